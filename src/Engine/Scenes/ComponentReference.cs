using System.Reflection;
using System.Text;

namespace Engine.Scenes;

/// <summary>
/// A reference of the components scene files may name: for each assembly, every public component class with its
/// authored fields, their types and the defaults a fresh component has, written as the scene format writes them.
/// The text depends only on the code, so a test can compare a committed copy against it.
/// </summary>
public static class ComponentReference
{
    /// <summary>The reference as Markdown, for the engine's assembly and then <paramref name="assemblies"/> in that order.</summary>
    public static string Markdown(string title, params Assembly[] assemblies)
    {
        ArgumentNullException.ThrowIfNull(assemblies);
        var writer = new SceneFileWriter(new AssetRegistry(Path.GetTempPath()));
        var sb = new StringBuilder();
        sb.Append("# ").Append(title).Append("\n\n");
        sb.Append("Every component a scene or prefab file can name, with its authored fields: their names as written in a file, ")
            .Append("their types, and the value a component has when a file leaves the field out. Made from the code; do not edit by hand.\n");
        var done = new HashSet<Assembly>();
        foreach (var assembly in assemblies.Prepend(typeof(Component).Assembly))
        {
            if (!done.Add(assembly))
            {
                continue;
            }

            var types = PublicComponents(assembly);
            if (types.Count == 0)
            {
                continue;
            }

            sb.Append("\n## ").Append(assembly.GetName().Name).Append("\n");
            foreach (var type in types)
            {
                sb.Append("\n### ").Append(type.Name).Append("\n\n");
                sb.Append('`').Append(type.FullName!.Replace('+', '.')).Append('`');
                if (type.BaseType is { } b && b != typeof(Component) && b != typeof(Behaviour))
                {
                    sb.Append(", a ").Append(TypeName(b));
                }

                sb.Append("\n\n");
                var fields = AuthoredFields.Of(type);
                if (fields.Count == 0)
                {
                    sb.Append("No authored fields.\n");
                    continue;
                }

                sb.Append("| field | type | default |\n|---|---|---|\n");
                foreach (var f in fields)
                {
                    var text = writer.DefaultText(type, f);
                    sb.Append("| `").Append(f.Name).Append("` | ").Append(TypeName(f.FieldType)).Append(" | ")
                        .Append(text is null ? "(made by the scene)" : "`" + Cell(text) + "`").Append(" |\n");
                }
            }
        }

        return sb.ToString();
    }

    private static List<Type> PublicComponents(Assembly assembly)
    {
        Type[] types;
        try
        {
            types = assembly.GetExportedTypes();
        }
        catch (Exception e) when (e is ReflectionTypeLoadException or NotSupportedException)
        {
            types = [];
        }

        var list = new List<Type>();
        foreach (var t in types)
        {
            if (t.IsClass && !t.IsAbstract && !t.IsGenericTypeDefinition && typeof(Component).IsAssignableFrom(t) && !typeof(Transform).IsAssignableFrom(t))
            {
                list.Add(t);
            }
        }

        list.Sort(static (a, b) => string.CompareOrdinal(a.FullName, b.FullName));
        return list;
    }

    private static string TypeName(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } inner)
        {
            return TypeName(inner) + "?";
        }

        if (t.IsArray)
        {
            return "list of " + TypeName(t.GetElementType()!);
        }

        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            return "list of " + TypeName(t.GetGenericArguments()[0]);
        }

        return Type.GetTypeCode(t) switch
        {
            TypeCode.Boolean => "bool",
            TypeCode.Int32 => "int",
            TypeCode.Int64 => "long",
            TypeCode.UInt16 => "ushort",
            TypeCode.UInt32 => "uint",
            TypeCode.Single => "float",
            TypeCode.Double => "double",
            TypeCode.String => "string",
            _ => t.IsEnum ? $"{t.Name} ({string.Join(", ", Enum.GetNames(t))})" : t.Name,
        };
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Replace("\n", " ", StringComparison.Ordinal);
}
