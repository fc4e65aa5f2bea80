using System.Numerics;
using System.Text.Json;

namespace Engine;

public sealed partial class SceneFileLoader
{
    /// <summary>Builds one object (or prefab instance) with its components and children; null when it is not an object.</summary>
    private SceneObject? BuildObject(JsonElement e, Transform? parent, Dictionary<string, SceneObject> scope, string file, string parentPath, LoadPass pass)
    {
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath, Scope = scope };
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(string.Empty, $"expected an object, got {ValueReader.KindName(e)}");
            return null;
        }

        if (e.TryGetProperty("prefab", out _))
        {
            return BuildInstance(e, parent, scope, file, parentPath, pass);
        }

        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var ui = e.TryGetProperty("ui", out var u) && u.ValueKind == JsonValueKind.True;
        var obj = SceneObject.CreateIn(null, name, ui);
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        ctx.ObjectPath = path;
        parent?.AttachChildRaw(obj.Transform);
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id":
                    RegisterId(p.Value, obj, scope, ctx);
                    break;
                case "ui":
                    if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    {
                        ctx.Report(p.Name, $"expected true or false, got {ValueReader.KindName(p.Value)}");
                    }

                    break;
                case "components":
                    AddComponents(p.Value, obj, ctx, pass);
                    break;
                case "children":
                    if (p.Value.ValueKind != JsonValueKind.Array)
                    {
                        ctx.Report(p.Name, $"expected a list of objects, got {ValueReader.KindName(p.Value)}");
                        break;
                    }

                    foreach (var child in p.Value.EnumerateArray())
                    {
                        BuildObject(child, obj.Transform, scope, file, path, pass);
                    }

                    break;
                default:
                    if (!ApplyProperty(p, obj, ctx))
                    {
                        ctx.Report(p.Name, $"unknown key '{p.Name}'");
                    }

                    break;
            }
        }

        return obj;
    }

    /// <summary>Sets one of the keys objects and overrides share (name, tag, layer, active, transform, rect); false for other keys.</summary>
    private static bool ApplyProperty(JsonProperty p, SceneObject obj, ReadContext ctx)
    {
        var v = p.Value;
        switch (p.Name)
        {
            case "name":
                if (v.ValueKind == JsonValueKind.String)
                {
                    obj.Name = v.GetString()!;
                }
                else
                {
                    ctx.Report(p.Name, $"expected a string, got {ValueReader.KindName(v)}");
                }

                return true;
            case "tag":
                if (v.ValueKind == JsonValueKind.String)
                {
                    obj.Tag = v.GetString()!;
                }
                else
                {
                    ctx.Report(p.Name, $"expected a string, got {ValueReader.KindName(v)}");
                }

                return true;
            case "layer":
                if (v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var layer) && layer is >= 0 and <= 31)
                {
                    obj.Layer = layer;
                }
                else
                {
                    ctx.Report(p.Name, $"expected a layer from 0 to 31, got {v.GetRawText()}");
                }

                return true;
            case "active":
                if (v.ValueKind is JsonValueKind.True or JsonValueKind.False)
                {
                    obj.SetActiveSelfRaw(v.GetBoolean());
                }
                else
                {
                    ctx.Report(p.Name, $"expected true or false, got {ValueReader.KindName(v)}");
                }

                return true;
            case "position":
                if (ValueReader.TryRead(v, typeof(Vector3), ctx, p.Name, out var position))
                {
                    obj.Transform.LocalPosition = (Vector3)position!;
                }

                return true;
            case "rotation":
                if (ValueReader.TryRead(v, typeof(Quaternion), ctx, p.Name, out var rotation))
                {
                    obj.Transform.LocalRotation = (Quaternion)rotation!;
                }

                return true;
            case "scale":
                if (ValueReader.TryRead(v, typeof(Vector3), ctx, p.Name, out var scale))
                {
                    obj.Transform.LocalScale = (Vector3)scale!;
                }

                return true;
            case "rect":
                if (obj.Transform is RectTransform rect)
                {
                    ValueReader.FillFields(rect, v, ctx, "rect.");
                }
                else
                {
                    ctx.Report(p.Name, "only user-interface objects (\"ui\": true) have a rect");
                }

                return true;
            default:
                return false;
        }
    }

    private static void RegisterId(JsonElement v, SceneObject obj, Dictionary<string, SceneObject> scope, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
        {
            ctx.Report("id", $"expected a non-empty string, got {ValueReader.KindName(v)}");
            return;
        }

        var id = v.GetString()!;
        if (!scope.TryAdd(id, obj))
        {
            ctx.Report("id", $"the id '{id}' is used twice in this file");
            return;
        }

        LoadedIds.AddOrUpdate(obj, id);
    }

    private void AddComponents(JsonElement list, SceneObject obj, ReadContext ctx, LoadPass pass)
    {
        if (list.ValueKind != JsonValueKind.Array)
        {
            ctx.Report("components", $"expected a list of components, got {ValueReader.KindName(list)}");
            return;
        }

        var index = 0;
        foreach (var c in list.EnumerateArray())
        {
            var label = $"components[{index++}]";
            if (c.ValueKind != JsonValueKind.Object || !c.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
            {
                ctx.Report(label, "a component needs a \"type\" string");
                continue;
            }

            var type = Assets.Types.FindComponent(typeName.GetString()!, out var reason);
            if (type is null)
            {
                ctx.Report(label, reason!);
                continue;
            }

            label = type.Name;
            Component component;
            try
            {
                component = obj.AddComponent(type);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ctx.Report(label, $"could not be added: {e.GetType().Name}: {e.Message}");
                continue;
            }

            var fieldCtx = new ReadContext(Assets, ctx.File, ctx.Problems) { ObjectPath = ctx.ObjectPath, Scope = ctx.Scope };
            foreach (var p in c.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "type":
                        break;
                    case "enabled":
                        if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                        {
                            ctx.Report($"{label}.enabled", $"expected true or false, got {ValueReader.KindName(p.Value)}");
                        }
                        else if (component is Behaviour b)
                        {
                            b.SetEnabledRaw(p.Value.GetBoolean());
                        }
                        else
                        {
                            ctx.Report($"{label}.enabled", $"{type.Name} cannot be disabled");
                        }

                        break;
                    case "fields":
                        var fields = p.Value;
                        pass.Values.Add(() => ValueReader.FillFields(component, fields, fieldCtx, label + "."));
                        break;
                    default:
                        ctx.Report($"{label}.{p.Name}", "unknown key (a component has \"type\", \"enabled\" and \"fields\")");
                        break;
                }
            }

            if (component is IGenerator generator)
            {
                pass.Generators.Add((generator, fieldCtx));
            }
        }
    }

    private SceneObject? BuildInstance(JsonElement e, Transform? parent, Dictionary<string, SceneObject> scope, string file, string parentPath, LoadPass pass)
    {
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath, Scope = scope };
        var prefab = e.GetProperty("prefab");
        if (prefab.ValueKind != JsonValueKind.String)
        {
            ctx.Report("prefab", $"expected the path of a prefab file, got {ValueReader.KindName(prefab)}");
            return null;
        }

        var root = BuildPrefab(prefab.GetString()!, parent, pass, parentPath, file, out var inner);
        if (root is null)
        {
            return null;
        }

        var path = parentPath.Length == 0 ? root.Name : $"{parentPath}/{root.Name}";
        ctx.ObjectPath = path;
        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "prefab":
                    break;
                case "id":
                    RegisterId(p.Value, root, scope, ctx);
                    if (p.Value.ValueKind == JsonValueKind.String)
                    {
                        // Objects inside the instance are reachable from the scene as "instance-id/inner-id".
                        foreach (var (innerId, obj) in inner)
                        {
                            scope.TryAdd($"{p.Value.GetString()}/{innerId}", obj);
                        }
                    }

                    break;
                case "overrides":
                    QueueOverrides(p.Value, root, ctx, pass);
                    break;
                default:
                    if (!ApplyProperty(p, root, ctx))
                    {
                        ctx.Report(p.Name, $"unknown key '{p.Name}' (a prefab instance takes id, name, tag, layer, active, position, rotation, scale, rect and overrides)");
                    }

                    break;
            }
        }

        return root;
    }

    private SceneObject? BuildPrefab(string prefabPath, Transform? parent, LoadPass pass, string parentPath, string file, out Dictionary<string, SceneObject> inner)
    {
        inner = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath };
        var full = AssetPaths.Resolve(Assets.Root, prefabPath, out var reason);
        if (full is null)
        {
            ctx.Report("prefab", reason!);
            return null;
        }

        if (!_prefabs.TryGetValue(full, out var doc))
        {
            var parseProblems = new List<SceneProblem>();
            doc = File.Exists(full) ? SceneJson.Parse(full, prefabPath, parseProblems) : null;
            _prefabs[full] = doc;
            _prefabParseProblems[full] = parseProblems;
        }

        if (doc is null)
        {
            var stored = _prefabParseProblems[full];
            if (stored.Count > 0)
            {
                pass.Problems.AddRange(stored);
            }
            else
            {
                ctx.Report("prefab", $"no prefab file '{prefabPath}'");
            }

            return null;
        }

        if (!pass.PrefabChain.Add(full))
        {
            ctx.Report("prefab", $"'{prefabPath}' contains an instance of itself");
            return null;
        }

        try
        {
            if (doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("prefab", out _))
            {
                ctx.Report("prefab", $"'{prefabPath}' must describe an object, not another prefab instance");
                return null;
            }

            return BuildObject(doc.RootElement, parent, inner, prefabPath, string.Empty, pass);
        }
        finally
        {
            pass.PrefabChain.Remove(full);
        }
    }

    /// <summary>
    /// Resolves the override targets now (by the prefab's own names, before any override renames them) and queues the
    /// changes to run after the prefab's own values.
    /// </summary>
    private void QueueOverrides(JsonElement overrides, SceneObject root, ReadContext ctx, LoadPass pass)
    {
        if (overrides.ValueKind != JsonValueKind.Object)
        {
            ctx.Report("overrides", $"expected an object of paths inside the prefab, got {ValueReader.KindName(overrides)}");
            return;
        }

        foreach (var entry in overrides.EnumerateObject())
        {
            var label = $"overrides[{entry.Name}]";
            var target = entry.Name is "" or "." ? root.Transform : root.Transform.Find(entry.Name);
            if (target is null)
            {
                ctx.Report(label, $"the prefab has no object at '{entry.Name}'");
                continue;
            }

            if (entry.Value.ValueKind != JsonValueKind.Object)
            {
                ctx.Report(label, $"expected an object, got {ValueReader.KindName(entry.Value)}");
                continue;
            }

            var spec = entry.Value;
            var obj = target.SceneObject;
            var overrideCtx = new ReadContext(Assets, ctx.File, ctx.Problems) { ObjectPath = $"{ctx.ObjectPath}/{label}", Scope = ctx.Scope };
            pass.Overrides.Add(() => ApplyOverride(spec, obj, overrideCtx));
        }
    }

    private void ApplyOverride(JsonElement spec, SceneObject obj, ReadContext ctx)
    {
        foreach (var p in spec.EnumerateObject())
        {
            if (p.Name == "fields")
            {
                if (p.Value.ValueKind != JsonValueKind.Object)
                {
                    ctx.Report("fields", $"expected an object of component types, got {ValueReader.KindName(p.Value)}");
                    continue;
                }

                foreach (var c in p.Value.EnumerateObject())
                {
                    var type = ValueReader.FindComponentOrTransform(Assets.Types, c.Name, out var reason);
                    var component = type is null ? null : obj.GetComponent(type);
                    if (component is null)
                    {
                        ctx.Report(c.Name, type is null ? reason! : $"'{obj.Name}' has no {type.Name} component");
                        continue;
                    }

                    ValueReader.FillFields(component, c.Value, ctx, c.Name + ".");
                }
            }
            else if (!ApplyProperty(p, obj, ctx))
            {
                ctx.Report(p.Name, $"unknown key '{p.Name}' (an override takes name, tag, layer, active, position, rotation, scale, rect and fields)");
            }
        }
    }
}
