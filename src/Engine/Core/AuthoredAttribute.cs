namespace Engine;

/// <summary>
/// Marks a non-public field as authored data: scene files set it and Instantiate copies it.
/// Public instance fields are authored without the marker.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class AuthoredAttribute : Attribute
{
}

/// <summary>Keeps a public field out of scene files and copies (runtime state that happens to be public).</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class NotAuthoredAttribute : Attribute
{
}

/// <summary>
/// Marks a plain class as an authored record: scene files fill its fields and Instantiate copies it deeply
/// (other reference types, such as assets, are shared between copies).
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class AuthoredRecordAttribute : Attribute
{
}
