/*
 * Builds the objects a scene or prefab file places through a "prefab" key. BuildInstance reads the
 * key, has BuildPrefab build the prefab's tree under the given parent, then applies the instance's
 * own keys to the root at once and queues its overrides. The queued overrides run in
 * LoadPass.Finish after the queued field values, so an override wins over the prefab's value.
 * Paths, parsed documents and parse problems are cached on the loader, while the chain of prefabs
 * under construction and the problem list belong to the pass.
 */
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Engine.Scenes;

/// <summary>Prefab instances: the prefab's tree built in place, its ids reachable from the scene, and overrides.</summary>
public sealed partial class SceneFileLoader
{
    // A process static with weak keys, like the loaded ids: it keeps no object alive.
    private static readonly ConditionalWeakTable<SceneObject, string> InstancePrefabs = new();

    /// <summary>The prefab file an object was placed from as an instance's root, if any (the writer keeps the link).</summary>
    public static string? PrefabOf(SceneObject obj) => InstancePrefabs.TryGetValue(obj, out var path) ? path : null;

    /// <summary>
    /// Returns null, with the reason reported, when the key is not a string or the prefab cannot be
    /// built. A bad key on the instance is only reported, and the object is kept.
    /// </summary>
    private SceneObject? BuildInstance(JsonElement e, Transform? parent, IdScope scope, string file, string parentPath, LoadPass pass)
    {
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath, Scope = scope };
        var prefab = e.GetProperty("prefab");
        if (prefab.ValueKind != JsonValueKind.String)
        {
            ctx.Report("prefab", $"expected the path of a prefab file, got {ValueReader.KindName(prefab)}");
            return null;
        }

        // The prefab fills its own id scope, so its ids cannot clash with those of the file that
        // places it, or with a second instance.
        var root = BuildPrefab(prefab.GetString()!, parent, pass, parentPath, file, out var inner);
        if (root is null)
        {
            return null;
        }

        // Keeps the path as the file spells it, not the resolved full path, so PrefabOf gives back
        // the authored text.
        InstancePrefabs.AddOrUpdate(root, prefab.GetString()!);
        // Taken before the keys are applied, so problems name the instance by the prefab's root
        // name even if a "name" key follows.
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
                            // With id "door" and inner id "handle" the key is "door/handle".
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

        // Added after the loop, so the root is listed under the name it has once the instance's
        // keys are applied.
        if (parentPath.Length == 0)
        {
            scope.Roots.Add((root.Name, root));
        }

        return root;
    }

    /// <summary>
    /// Builds a fresh tree on each call from a document parsed once. The out scope is set before
    /// any early return, so the caller gets an empty scope when the result is null.
    /// </summary>
    private SceneObject? BuildPrefab(string prefabPath, Transform? parent, LoadPass pass, string parentPath, string file, out IdScope inner)
    {
        inner = new IdScope();
        var ctx = new ReadContext(Assets, file, pass.Problems) { ObjectPath = parentPath };
        // Resolved once per path, as the prefab is parsed once: following the path's links is a call to the system per part.
        if (!_prefabPaths.TryGetValue(prefabPath, out var resolved))
        {
            // On a miss the out variable is a default tuple, filled in here and then stored, so a
            // refused path keeps its reason and is reported again for each instance.
            resolved.Full = AssetPaths.Resolve(Assets.Root, prefabPath, out resolved.Reason);
            _prefabPaths[prefabPath] = resolved;
        }

        var (full, reason) = resolved;
        if (full is null)
        {
            ctx.Report("prefab", reason!);
            return null;
        }

        // Keyed by full path, so two spellings that resolve to one file share a document. A null
        // is cached too: a missing or unreadable file is tried once.
        if (!_prefabs.TryGetValue(full, out var doc))
        {
            var parseProblems = new List<SceneProblem>();
            doc = File.Exists(full) ? SceneJson.Parse(full, prefabPath, parseProblems) : null;
            _prefabs[full] = doc;
            _prefabParseProblems[full] = parseProblems;
        }

        if (doc is null)
        {
            // Stored parse problems are copied into this pass, since a later load hitting the
            // cache would otherwise fail without saying why. An empty list here means the file did
            // not exist.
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

        // Holds the prefabs being built around this one: A inside B inside A stops at the second
        // A. The Add stays outside the try, because a refused Add must not let the finally remove
        // the outer build's entry. Removing it afterwards lets the same prefab be placed twice
        // side by side.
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

            // The prefab's own path and an empty parent path make problems inside it point into
            // the prefab file.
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
            // An empty name or "." means the instance's root; other names are paths below it.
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

            var overrideJson = entry.Value;
            var obj = target.SceneObject;
            var overrideCtx = new ReadContext(Assets, ctx.File, ctx.Problems) { ObjectPath = $"{ctx.ObjectPath}/{label}", Scope = ctx.Scope };
            // The closure holds the object, not its path, so renames by earlier overrides do not
            // matter. Its context carries the placing file's scope, so ids in an override are
            // looked up there and not in the prefab's own scope.
            pass.Overrides.Add(() => ApplyOverride(overrideJson, obj, overrideCtx));
        }
    }

    /// <summary>
    /// Runs from LoadPass.Finish. A bad key or component is reported and skipped, and the rest of
    /// the override still applies.
    /// </summary>
    private void ApplyOverride(JsonElement overrideJson, SceneObject obj, ReadContext ctx)
    {
        foreach (var p in overrideJson.EnumerateObject())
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
                    // A null here has two causes, an unknown type or an object without that
                    // component, and the report below tells them apart.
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
