/*
 * Reads a JSON list of materials into Material objects, collecting what is wrong with the data as
 * problems so that one bad value does not lose the rest. LoadMaterials resolves and parses the
 * file, hands each list entry to ReadMaterial, and registers what comes back. ReadMaterial drops
 * an entry only if it is not an object or has no usable name; any other fault costs just the value
 * concerned. One ReadContext goes through all the calls, and its ObjectPath says which entry a
 * problem belongs to, so it has to be set before that entry is read.
 */
using System.Numerics;
using System.Text.Json;
using Engine.Rendering;

namespace Engine.Scenes;

public sealed partial class AssetRegistry
{
    /// <summary>The materials file, relative to the asset folder.</summary>
    public const string MaterialsFile = "materials.json";

    /// <summary>
    /// Registers the materials of the materials file: {"materials": [{"name", "shader", "color", "floats", "colors",
    /// "vectors", "keywords", "renderQueue", "textureOffset"}]}. Returns every problem; good entries are kept.
    /// A missing file is no problem (a game may make all its materials in code).
    /// </summary>
    public List<SceneProblem> LoadMaterials(string relativePath = MaterialsFile)
    {
        var problems = new List<SceneProblem>();
        var path = AssetPaths.Resolve(Root, relativePath, out var reason);
        // Resolve sets a reason whenever it returns null, which is why reason! holds here. A
        // refused path is therefore reported, while a path that is merely missing gives an empty
        // list below.
        if (path is null)
        {
            problems.Add(new SceneProblem(relativePath, string.Empty, string.Empty, reason!));
            return problems;
        }

        if (!File.Exists(path))
        {
            return problems;
        }

        // The document is disposed on return and its JsonElements die with it, so a material may
        // keep only strings and numbers copied out of them, never an element.
        using var doc = SceneJson.Parse(path, relativePath, problems);
        if (doc is null)
        {
            return problems;
        }

        var ctx = new ReadContext(this, relativePath, problems);
        // The kind test has to come first: TryGetProperty throws on an element that is not an
        // object, such as a file whose root is an array.
        if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("materials", out var list) || list.ValueKind != JsonValueKind.Array)
        {
            ctx.Report("materials", "the materials file needs a \"materials\" list");
            return problems;
        }

        var index = 0;
        foreach (var entry in list.EnumerateArray())
        {
            // The index advances for dropped entries too, so materials[2] is the third entry as
            // written in the file. ReadMaterial replaces this path with the name once it has one.
            ctx.ObjectPath = $"materials[{index++}]";
            var material = ReadMaterial(entry, ctx);
            if (material is not null)
            {
                RegisterMaterial(material);
            }
        }

        return problems;
    }

    /// <summary>
    /// Works in two passes: name and shader are looked up first because the Material constructor
    /// takes them, then the properties are walked in file order and applied to the new material.
    /// </summary>
    private static Material? ReadMaterial(JsonElement e, ReadContext ctx)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(string.Empty, $"expected an object, got {ValueReader.KindName(e)}");
            return null;
        }

        if (!e.TryGetProperty("name", out var name) || name.ValueKind != JsonValueKind.String || name.GetString()!.Length == 0)
        {
            ctx.Report("name", "a material needs a name");
            return null;
        }

        ctx.ObjectPath = name.GetString()!;
        // A missing shader silently becomes "lit". One that is not a string does too, but is
        // reported in the property loop below, so each fault is reported once.
        var shader = e.TryGetProperty("shader", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString()! : "lit";
        if (!Material.ShaderNames.Contains(shader))
        {
            // A name, never a path: the material keeps the plain shader and the file gets a problem.
            ctx.Report("shader", $"unknown shader '{shader}' (known: {string.Join(", ", Material.ShaderNames)})");
            shader = "lit";
        }

        var m = new Material(ctx.ObjectPath, shader);
        foreach (var p in e.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                // Already used above; without this case the key would fall to the default and be
                // reported as unknown.
                case "name":
                    break;
                case "shader":
                    if (v.ValueKind != JsonValueKind.String)
                    {
                        ctx.Report(p.Name, $"expected a string, got {ValueReader.KindName(v)}");
                    }

                    break;
                case "color":
                    if (ValueReader.TryParseColor(v, out var c))
                    {
                        m.Color = c;
                    }
                    else
                    {
                        ctx.Report(p.Name, $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {ValueReader.KindName(v)}");
                    }

                    break;
                case "renderQueue":
                    // TryGetInt32 throws on anything but a number, hence the kind test before it.
                    // It returns false for a fraction such as 2000.5 or a value beyond the int
                    // range.
                    if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var q))
                    {
                        m.RenderQueue = q;
                    }
                    else
                    {
                        ctx.Report(p.Name, $"expected a whole number, got {ValueReader.KindName(v)}");
                    }

                    break;
                case "textureOffset":
                    if (ValueReader.TryNumbers(v, 2, 2, out var o))
                    {
                        m.MainTextureOffset = new Vector2(o[0], o[1]);
                    }
                    else
                    {
                        ctx.Report(p.Name, "expected 2 numbers [x, y]");
                    }

                    break;
                case "floats":
                    ForEachProperty(v, ctx, p.Name, (key, value) =>
                    {
                        if (value.ValueKind == JsonValueKind.Number)
                        {
                            // A number too large for a float, such as 1e39, can parse as infinity
                            // instead of failing, so the IsFinite test is what catches it.
                            if (!value.TryGetSingle(out var f) || !float.IsFinite(f))
                            {
                                return $"{value.GetRawText()} is out of range (a number here must be finite and within ±3.4e38)";
                            }

                            m.SetFloat(key, f);
                            return null;
                        }

                        return $"expected a number, got {ValueReader.KindName(value)}";
                    });
                    break;
                case "colors":
                    ForEachProperty(v, ctx, p.Name, (key, value) =>
                    {
                        if (ValueReader.TryParseColor(value, out var pc))
                        {
                            m.SetColor(key, pc);
                            return null;
                        }

                        return $"expected a colour \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a], got {ValueReader.KindName(value)}";
                    });
                    break;
                case "vectors":
                    ForEachProperty(v, ctx, p.Name, (key, value) =>
                    {
                        if (ValueReader.TryNumbers(value, 2, 4, out var n))
                        {
                            // Missing components become 0: [1, 2] is stored as (1, 2, 0, 0) and
                            // [1, 2, 3] as (1, 2, 3, 0).
                            m.SetVector(key, new Vector4(n[0], n[1], n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : 0f));
                            return null;
                        }

                        return "expected 2 to 4 numbers";
                    });
                    break;
                case "keywords":
                    if (v.ValueKind != JsonValueKind.Array)
                    {
                        ctx.Report(p.Name, $"expected a list of strings, got {ValueReader.KindName(v)}");
                        // Leaves the switch, not the property loop, so the entry's remaining keys
                        // are still read.
                        break;
                    }

                    foreach (var k in v.EnumerateArray())
                    {
                        if (k.ValueKind == JsonValueKind.String)
                        {
                            m.EnableKeyword(k.GetString()!);
                        }
                        else
                        {
                            ctx.Report(p.Name, $"expected a string keyword, got {ValueReader.KindName(k)}");
                        }
                    }

                    break;
                default:
                    // The material is still returned without the key. A new key needs its own case
                    // above, or it ends up here.
                    ctx.Report(p.Name, $"unknown material key '{p.Name}'");
                    break;
            }
        }

        return m;
    }

    /// <summary>
    /// Calls set for each named value of an object. The callback applies the value and returns
    /// null, or returns the problem text, which is reported under a path such as floats.x before
    /// the next value is tried.
    /// </summary>
    private static void ForEachProperty(JsonElement e, ReadContext ctx, string field, Func<string, JsonElement, string?> set)
    {
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(field, $"expected an object of named values, got {ValueReader.KindName(e)}");
            return;
        }

        foreach (var p in e.EnumerateObject())
        {
            if (set(p.Name, p.Value) is { } problem)
            {
                ctx.Report($"{field}.{p.Name}", problem);
            }
        }
    }
}
