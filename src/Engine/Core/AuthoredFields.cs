using System.Collections.Concurrent;
using System.Reflection;

namespace Engine;

/// <summary>
/// The authored fields of a type: public instance fields (not read-only, not marked <see cref="NotAuthoredAttribute"/>) and non-public fields marked <see cref="AuthoredAttribute"/>, from the most derived class up to
/// the engine's base classes. Scene files and Instantiate use exactly these.
/// </summary>
public static class AuthoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static IReadOnlyList<FieldInfo> Of(Type type) => Cache.GetOrAdd(type, Collect);

    /// <summary>Finds an authored field by name, or null.</summary>
    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var list = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        for (var t = type; t is not null && t != typeof(object) && t != typeof(Component) && t != typeof(EngineObject); t = t.BaseType)
        {
            var chain = new List<FieldInfo>();
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.IsInitOnly || f.IsLiteral || f.IsDefined(typeof(NotAuthoredAttribute)) || f.Name.Contains('<'))
                {
                    continue;
                }

                if ((f.IsPublic || f.IsDefined(typeof(AuthoredAttribute))) && seen.Add(f.Name))
                {
                    chain.Add(f);
                }
            }

            // Base-class fields first, like the declaration order a reader expects.
            list.InsertRange(0, chain);
        }

        return list.ToArray();
    }
}
