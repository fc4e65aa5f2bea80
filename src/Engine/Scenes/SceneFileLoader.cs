using System.Runtime.CompilerServices;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Scenes;

/// <summary>
/// Loads scene and prefab files (JSON) into object trees. Every problem (unknown type or field, wrong value kind, bad
/// enum name, dangling reference, missing asset, missing hook method, malformed JSON) is collected with file, object
/// path, field and reason; loading goes on with what can be read, so a broken file gives a scene with the good parts
/// and the list of what was wrong, never a crash. A file that is not JSON at all gives an empty scene.
/// </summary>
/// <remarks>
/// Loading runs in three passes over a tree that belongs to no scene yet: objects and components first (so that
/// references in either direction resolve), then field values and prefab overrides, then generators. Only then do the
/// roots join the scene, so no hook sees a half-filled object.
/// </remarks>
public sealed partial class SceneFileLoader
{
    private static readonly ConditionalWeakTable<SceneObject, string> LoadedIds = new();

    private readonly Dictionary<string, JsonDocument?> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<SceneProblem>> _prefabParseProblems = new(StringComparer.Ordinal);
    private readonly Dictionary<string, (string? Full, string? Reason)> _prefabPaths = new(StringComparer.Ordinal);

    public SceneFileLoader(AssetRegistry assets)
    {
        Assets = assets ?? throw new ArgumentNullException(nameof(assets));
    }

    public AssetRegistry Assets { get; }

    /// <summary>
    /// Most objects one file may describe, prefab instances (and their instances) included: a few small prefabs that
    /// nest a hundred instances each would otherwise ask for millions. Generated objects have their own budget.
    /// </summary>
    public int MaxObjectsPerFile { get; init; } = 200_000;

    /// <summary>The id an object had in the file it was loaded from, if any (the writer keeps it).</summary>
    public static string? IdOf(SceneObject obj) => LoadedIds.TryGetValue(obj, out var id) ? id : null;

    /// <summary>
    /// Loads a scene file (relative to the asset folder) into <paramref name="scene"/>, normally while it is being
    /// built. Each problem is logged as an error and returned.
    /// </summary>
    public List<SceneProblem> LoadInto(Scene scene, string relativePath)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var problems = new List<SceneProblem>();
        var roots = LoadDetached(relativePath, problems);
        AddToScene(scene, roots);
        var log = GameEngine.Current?.Log ?? Logger.Fallback;
        foreach (var p in problems)
        {
            log.Error(p.ToString());
        }

        return problems;
    }

    /// <summary>A scene definition that builds its scene from a file; problems are logged and the good parts load.</summary>
    public SceneDefinition Definition(string name, string relativePath) => new(name, scene => LoadInto(scene, relativePath));

    /// <summary>Loads the roots of a scene file as detached objects (no scene, no hooks), adding problems to the list.</summary>
    public List<SceneObject> LoadDetached(string relativePath, List<SceneProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var path = AssetPaths.Resolve(Assets.Root, relativePath, out var reason);
        if (path is null || !File.Exists(path))
        {
            problems.Add(new SceneProblem(relativePath, string.Empty, string.Empty, reason ?? "no such scene file"));
            return new List<SceneObject>();
        }

        using var doc = SceneJson.Parse(path, relativePath, problems);
        return doc is null ? new List<SceneObject>() : LoadScene(doc.RootElement, relativePath, problems);
    }

    /// <summary>Loads scene JSON given as text (tools and tests); <paramref name="label"/> names it in problems.</summary>
    public List<SceneObject> LoadDetachedFromText(string json, string label, List<SceneProblem> problems)
    {
        using var doc = SceneJson.Parse(System.Text.Encoding.UTF8.GetBytes(json), label, problems);
        return doc is null ? new List<SceneObject>() : LoadScene(doc.RootElement, label, problems);
    }

    /// <summary>
    /// Loads a prefab file as a detached template for <see cref="EngineObject.Instantiate(SceneObject, Transform?)"/>;
    /// null when the file cannot be read at all.
    /// </summary>
    public SceneObject? LoadPrefab(string relativePath, List<SceneProblem> problems)
    {
        ArgumentNullException.ThrowIfNull(problems);
        var pass = new LoadPass(problems, relativePath);
        var root = BuildPrefab(relativePath, null, pass, string.Empty, relativePath, out _);
        pass.Finish();
        return root;
    }

    /// <summary>Adds detached roots to a scene: they join its root list in order, and run their hooks at once if the scene is live.</summary>
    public static void AddToScene(Scene scene, IReadOnlyList<SceneObject> roots)
    {
        var engine = GameEngine.Current;
        foreach (var root in roots)
        {
            engine?.Lifecycle.MoveToScene(root, scene);
            if (engine is null)
            {
                SetScene(root, scene);
            }

            scene.AddRoot(root);
            SetHierarchyFlags(root, true);
        }

        if (scene.IsLive && engine is not null)
        {
            foreach (var root in roots)
            {
                engine.Lifecycle.CreateTree(root);
            }
        }
    }

    private List<SceneObject> LoadScene(JsonElement root, string file, List<SceneProblem> problems)
    {
        var roots = new List<SceneObject>();
        var ctx = new ReadContext(Assets, file, problems);
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("objects", out var objects) || objects.ValueKind != JsonValueKind.Array)
        {
            ctx.Report("objects", "a scene file needs an \"objects\" list");
            return roots;
        }

        foreach (var p in root.EnumerateObject())
        {
            if (p.Name is not ("objects" or "name"))
            {
                ctx.Report(p.Name, "unknown key (a scene file has \"name\" and \"objects\")");
            }
        }

        var pass = new LoadPass(problems, file);
        var scope = new IdScope();
        foreach (var o in objects.EnumerateArray())
        {
            var obj = BuildObject(o, null, scope, file, string.Empty, pass);
            if (obj is not null)
            {
                roots.Add(obj);
            }
        }

        pass.Finish();
        return roots;
    }

    private static void SetScene(SceneObject obj, Scene scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.ChildList)
        {
            SetScene(child.SceneObject, scene);
        }
    }

    private static void SetHierarchyFlags(SceneObject obj, bool parentActive)
    {
        obj.ActiveInHierarchy = parentActive && obj.ActiveSelf && obj.Scene is not null;
        foreach (var child in obj.Transform.ChildList)
        {
            SetHierarchyFlags(child.SceneObject, obj.ActiveInHierarchy);
        }
    }

    /// <summary>The work of one load: field values and overrides wait until every object exists; generators run last.</summary>
    private sealed class LoadPass(List<SceneProblem> problems, string file)
    {
        public List<SceneProblem> Problems { get; } = problems;

        /// <summary>The file this load started from (prefabs it uses are loaded within it).</summary>
        public string File { get; } = file;

        public List<Action> Values { get; } = new();

        public List<Action> Overrides { get; } = new();

        public List<(IGenerator Generator, ReadContext Context)> Generators { get; } = new();

        public HashSet<string> PrefabChain { get; } = new(StringComparer.Ordinal);

        /// <summary>Objects built so far by this load.</summary>
        public int Objects { get; set; }

        public void Finish()
        {
            foreach (var a in Values)
            {
                a();
            }

            foreach (var a in Overrides)
            {
                a();
            }

            // One budget for the whole file: a generator past it stops, the others still get their turn with what is left.
            var children = new GeneratedChildren();
            foreach (var (generator, ctx) in Generators)
            {
                var name = generator.GetType().Name;
                if (generator is ILimitedGenerator limited)
                {
                    // Checked before anything is built, so values out of range allocate nothing.
                    var limits = new GeneratorLimits();
                    limited.CheckLimits(limits);
                    foreach (var (field, reason) in limits.Problems)
                    {
                        ctx.Report($"{name}.{field}", reason);
                    }

                    if (limits.Problems.Count > 0)
                    {
                        continue;
                    }
                }

                var owner = (generator as Component)?.SceneObject;
                var before = owner?.Components.Count ?? 0;
                try
                {
                    generator.Generate(children);
                }
                catch (GeneratorLimitException e)
                {
                    ctx.Report(name, e.Message);
                }
                catch (Exception e)
                {
                    ctx.Report(name, $"the generator failed: {e.GetType().Name}: {e.Message}");
                }
                finally
                {
                    if (owner is not null)
                    {
                        GeneratedChildren.MarkBuilt(owner, before);
                    }
                }
            }
        }
    }
}
