using System.Reflection;

namespace Engine.Scenes;

/// <summary>
/// The types authored files may name: components and data-asset classes of the registered assemblies (the engine's
/// is always there). A short name works when it is unique across them; otherwise the full name is needed.
/// </summary>
internal sealed class TypeCatalog
{
    private readonly HashSet<Assembly> _assemblies = new();
    private readonly Dictionary<string, List<Type>> _byShortName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Type> _byFullName = new(StringComparer.Ordinal);

    public TypeCatalog(params Assembly[] assemblies)
    {
        Add(typeof(TypeCatalog).Assembly);
        foreach (var a in assemblies)
        {
            Add(a);
        }
    }

    /// <summary>Adds the classes of an assembly (the host registers the game's assemblies).</summary>
    public void Add(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_assemblies.Add(assembly))
        {
            return;
        }

        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        foreach (var t in types)
        {
            if (t is null || !t.IsClass || t.IsAbstract || t.IsGenericTypeDefinition || t.FullName is null || t.Name.Contains('<'))
            {
                continue;
            }

            if (!_byShortName.TryGetValue(t.Name, out var list))
            {
                _byShortName[t.Name] = list = new List<Type>(1);
            }

            list.Add(t);
            _byFullName[t.FullName] = t;
            _byFullName[t.FullName.Replace('+', '.')] = t;
        }
    }

    /// <summary>Finds a concrete component type by short or full name; null with a reason when there is none or several.</summary>
    public Type? FindComponent(string name, out string? reason) =>
        Find(name, t => typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t), "component type", out reason);

    /// <summary>Finds a data-asset class (not a component, with a parameterless constructor) by short or full name.</summary>
    public Type? FindDataType(string name, out string? reason) =>
        Find(name, t => !typeof(EngineObject).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) is not null, "data type", out reason);

    /// <summary>The name a file should use for a type: the short name when it is unique, else the full name.</summary>
    public string NameOf(Type type) =>
        _byShortName.TryGetValue(type.Name, out var list) && list.Count == 1 ? type.Name : type.FullName!.Replace('+', '.');

    private Type? Find(string name, Func<Type, bool> accept, string kind, out string? reason)
    {
        reason = null;
        if (_byFullName.TryGetValue(name, out var exact) && accept(exact))
        {
            return exact;
        }

        if (_byShortName.TryGetValue(name, out var list))
        {
            Type? found = null;
            var count = 0;
            foreach (var t in list)
            {
                if (accept(t))
                {
                    found = t;
                    count++;
                }
            }

            if (count == 1)
            {
                return found;
            }

            if (count > 1)
            {
                var names = new List<string>();
                foreach (var t in list)
                {
                    if (accept(t))
                    {
                        names.Add(t.FullName!.Replace('+', '.'));
                    }
                }

                reason = $"{kind} '{name}' is ambiguous; use the full name ({string.Join(", ", names)})";
                return null;
            }
        }

        reason = $"unknown {kind} '{name}'";
        return null;
    }
}
