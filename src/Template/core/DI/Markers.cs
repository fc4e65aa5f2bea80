namespace Template.Scripts.DI;

// Field markers read by GeneralInstaller. When a field carries several, the first of In, Get, GetChild, Find decides.

/// <summary>Fill the field with the first injection-list entry whose class is exactly the field's type.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class In : Attribute
{
}

/// <summary>Fill the field with the first component of the field's type on the component's own object, or empty.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class Get : Attribute
{
}

/// <summary>Fill the field with the first component of the field's type on the object or a descendant, inactive ones included.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class GetChild : Attribute
{
}

/// <summary>Fill the field with the first component of the field's type on an active object of the loaded scenes.</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true, AllowMultiple = false)]
public sealed class Find : Attribute
{
}
