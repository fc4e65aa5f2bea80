/*
 * Turns the JSON of scene and prefab objects into a tree. BuildObject walks the "children" lists
 * depth first: it creates an object, attaches it to its parent, then applies its keys in file
 * order through ApplyProperty, RegisterId and AddComponents. Components are added at once, but
 * their field values and generators are only queued on the LoadPass, which the whole walk shares
 * along with its object count and problem list. A bad value is reported and skipped, so one
 * mistake does not stop the rest of the file from loading.
 */
using System.Numerics;
using System.Text.Json;
using Engine.UI;

namespace Engine.Scenes;

public sealed partial class SceneFileLoader
{
    /// <summary>Builds one object (or prefab instance) with its components and children; null when it is not an object.</summary>
    private SceneObject? BuildObject(JsonElement e, Transform? parent, IdScope scope, string file, string parentPath, LoadPass pass)
    {
        // The object's own name is not known yet, so a problem reported before ObjectPath is set
        // below carries the parent's path.
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath, Scope = scope };
        if (e.ValueKind != JsonValueKind.Object)
        {
            ctx.Report(string.Empty, $"expected an object, got {ValueReader.KindName(e)}");
            return null;
        }

        // The key alone decides, whatever its value. This comes before the count, so the instance
        // element itself is not counted here.
        if (e.TryGetProperty("prefab", out _))
        {
            return BuildInstance(e, parent, scope, file, parentPath, pass);
        }

        // Counted before anything is created. Returning null here also skips the element's
        // children, since the key loop is never reached.
        if (++pass.Objects > MaxObjectsPerFile)
        {
            // Only the first object past the limit reports; the count keeps rising, so later ones
            // fail this test and are dropped silently. The problem names the pass's file and no
            // object, because it concerns the load as a whole.
            if (pass.Objects == MaxObjectsPerFile + 1)
            {
                pass.Problems.Add(new SceneProblem(pass.File, string.Empty, string.Empty, $"the file describes more than {MaxObjectsPerFile} objects (prefab instances included); the rest is left out"));
            }

            return null;
        }

        // The name and "ui" are needed to create the object, so they are read ahead of the key
        // loop wherever they stand in the element. A missing or non-string name gives "Object";
        // the loop reports the wrong kind when it reaches the key.
        var name = e.TryGetProperty("name", out var n) && n.ValueKind == JsonValueKind.String ? n.GetString()! : "Object";
        var ui = e.TryGetProperty("ui", out var u) && u.ValueKind == JsonValueKind.True;
        var obj = SceneObject.CreateIn(null, name, ui);
        var path = parentPath.Length == 0 ? name : $"{parentPath}/{name}";
        ctx.ObjectPath = path;
        parent?.AttachChildRaw(obj.Transform);
        if (parentPath.Length == 0)
        {
            // Roots are listed in file order under the name the file gives, which IdScope.FindPath
            // compares with the first part of a path such as "Level/Door".
            scope.Roots.Add((name, obj));
        }

        foreach (var p in e.EnumerateObject())
        {
            switch (p.Name)
            {
                case "id":
                    RegisterId(p.Value, obj, scope, ctx);
                    break;
                // The value was already used at creation. This case only reports a wrong kind and
                // keeps the key from counting as unknown.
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
                        // The result can be ignored: a child that was built has attached itself to
                        // this transform, and a null one has nothing to attach.
                        BuildObject(child, obj.Transform, scope, file, path, pass);
                    }

                    break;
                default:
                    // False means the key is unknown. A known key with a bad value gives true, so
                    // it is not reported a second time here.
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
                // The kind is tested first because TryGetInt32 throws on anything but a number. It
                // returns false for 2.5, so fractions are reported like 32 or -1, and the object
                // keeps its layer.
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
                // When the read fails the transform keeps the position it had; the context and key
                // name go along so that the reader can report.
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
                // The kind of transform was settled when the object was created, so this key
                // cannot turn a plain object into a user-interface one.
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

    private static void RegisterId(JsonElement v, SceneObject obj, IdScope scope, ReadContext ctx)
    {
        if (v.ValueKind != JsonValueKind.String || v.GetString()!.Length == 0)
        {
            ctx.Report("id", $"expected a non-empty string, got {ValueReader.KindName(v)}");
            return;
        }

        var id = v.GetString()!;
        // The first object keeps a repeated id and the later one stays without it. The scope
        // compares ordinally, so "Door" and "door" are two ids.
        if (!scope.TryAdd(id, obj))
        {
            ctx.Report("id", $"the id '{id}' is used twice in this file");
            return;
        }

        // The reverse lookup, from object to id, written only once the scope has accepted the id.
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
            // The index also advances for entries that are skipped, so the label gives the
            // position in the file: the third entry is components[2].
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
                // Adding can throw; the catch turns that into a problem and goes on with the next
                // component. Running out of memory is let through.
                component = obj.AddComponent(type);
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ctx.Report(label, $"could not be added: {e.GetType().Name}: {e.Message}");
                continue;
            }

            // A separate context for the queued work, which keeps this object's path and scope
            // even if the caller's context is changed before the queue runs.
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
                        // Setting fields now would fail for a reference to an object further down
                        // the file, whose id is not registered yet. The queued call still reads
                        // from the parsed JSON, so its document must not be disposed before the
                        // queue has run.
                        pass.Values.Add(() => ValueReader.FillFields(component, fields, fieldCtx, label + "."));
                        break;
                    default:
                        ctx.Report($"{label}.{p.Name}", "unknown key (a component has \"type\", \"enabled\" and \"fields\")");
                        break;
                }
            }

            // Queued even when the component has no "fields" key, since its default values can
            // build too. Generate expects the fields to be set, so the value queue has to run
            // before this one.
            if (component is IGenerator generator)
            {
                pass.Generators.Add((generator, fieldCtx));
            }
        }
    }
}
