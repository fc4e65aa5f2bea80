using Engine.Demolition;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine;

/// <summary>
/// The build list (index 0 is the first scene, then the levels), named scenes that are not levels, and single-mode
/// loading: a requested scene replaces the current one at the end of the frame, ending every object, routine and
/// subscription of the old scene.
/// </summary>
public sealed class SceneManager
{
    private readonly GameEngine _engine;
    private readonly List<SceneDefinition> _build = new();
    private readonly Dictionary<string, SceneDefinition> _named = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> _pending = new();
    private readonly List<Scene> _loaded = new(1);
    private Scene? _building;
    private readonly List<Scenes.ILoadPreparation> _preparations = new();
    private readonly List<MeshRenderer> _renderers = new();

    internal SceneManager(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>The scene that was loaded last; an empty untitled scene before any load.</summary>
    public Scene ActiveScene { get; private set; } = new("Untitled", -1) { IsLoaded = true };

    public IReadOnlyList<Scene> LoadedScenes
    {
        get
        {
            if (_loaded.Count == 0)
            {
                _loaded.Add(ActiveScene);
            }

            return _loaded;
        }
    }

    /// <summary>Number of scenes in the build list.</summary>
    public int SceneCountInBuild => _build.Count;

    /// <summary>
    /// Runs a full collection at the end of every scene load (off by default): what the old scene and the load left is
    /// collected while the load is under way, so the collector's budget is fresh when the new scene starts and no
    /// collection falls in its play for them.
    /// </summary>
    public bool CollectAfterLoad { get; set; }

    /// <summary>True while a load requested this frame waits for the end of the frame.</summary>
    public bool IsLoadPending => _pending.Count > 0;

    internal Scene SceneForNewObjects => _building ?? ActiveScene;

    /// <summary>Sets the build list and the named scenes; names of both can be opened by name.</summary>
    public void SetBuild(IEnumerable<SceneDefinition> build, IEnumerable<SceneDefinition>? named = null)
    {
        _build.Clear();
        _named.Clear();
        foreach (var d in build)
        {
            _build.Add(d);
            _named[d.Name] = d;
        }

        foreach (var d in named ?? [])
        {
            _named[d.Name] = d;
        }
    }

    /// <summary>The build index of a scene name, or −1.</summary>
    public int BuildIndexOf(string name) => _build.FindIndex(d => d.Name == name);

    public string GetBuildSceneName(int buildIndex) => _build[buildIndex].Name;

    public bool HasScene(string name) => _named.ContainsKey(name);

    /// <summary>Asks for the scene at a build index to replace the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= _build.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(buildIndex), buildIndex, $"The build has {_build.Count} scenes; pass an index from 0 to {_build.Count - 1}.");
        }

        var op = new SceneLoadOperation(_build[buildIndex], buildIndex);
        _pending.Add(op);
        return op;
    }

    /// <summary>Asks for a scene by name (a level or a named scene) to replace the current one at the end of this frame.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        if (!_named.TryGetValue(name, out var definition))
        {
            throw new ArgumentException($"No scene is named '{name}'. Known scenes: {string.Join(", ", _named.Keys)}.", nameof(name));
        }

        var op = new SceneLoadOperation(definition, BuildIndexOf(name));
        _pending.Add(op);
        return op;
    }

    /// <summary>Loads a scene at once (for hosts and tests before or between frames).</summary>
    public Scene LoadSceneNow(int buildIndex)
    {
        LoadSceneAsync(buildIndex);
        ProcessPendingLoads();
        return ActiveScene;
    }

    /// <summary>Loads a scene by name at once (for hosts and tests before or between frames).</summary>
    public Scene LoadSceneNow(string name)
    {
        LoadSceneAsync(name);
        ProcessPendingLoads();
        return ActiveScene;
    }

    /// <summary>Builds a scene from code at once, outside the build list (tests and tools).</summary>
    public Scene LoadSceneNow(string name, Action<Scene> build)
    {
        _pending.Add(new SceneLoadOperation(new SceneDefinition(name, build), -1));
        ProcessPendingLoads();
        return ActiveScene;
    }

    internal void ProcessPendingLoads()
    {
        // Requests made while a scene builds (by creation hooks) are honoured in order after it.
        for (var i = 0; i < _pending.Count; i++)
        {
            var op = _pending[i];
            Replace(op.Definition, op.BuildIndex);
            op.IsDone = true;
        }

        _pending.Clear();
    }

    /// <summary>Destroys every object of the active scene (the engine is shutting down).</summary>
    internal void UnloadAll()
    {
        Unload(ActiveScene);
        _loaded.Clear();
    }

    private void Replace(SceneDefinition definition, int buildIndex)
    {
        Unload(ActiveScene);
        _engine.Finds.Clear();
        _engine.Physics.RemoveParkedBodies();

        // The new scene's physics steps fall on the same frames whatever the scene before it left part-way through a
        // step: otherwise a level plays differently after another level than when it is opened on its own.
        _engine.Time.FixedAccumulator = 0;
        var scene = new Scene(definition.Name, buildIndex) { IsBuilding = true, IsLoaded = true };
        ActiveScene = scene;
        _loaded.Clear();
        _loaded.Add(scene);
        _building = scene;

        // The hulls of the pieces made ahead while the scene loads are built together at the end (on worker threads).
        _engine.Physics.BeginHullBatch();
        try
        {
            try
            {
                definition.Build(scene);
            }
            catch (Exception e)
            {
                _engine.Log.Error($"Scene '{definition.Name}' could not be built completely: {e.Message}{Environment.NewLine}{e}");
            }
            finally
            {
                _building = null;
                scene.IsBuilding = false;
            }

            foreach (var root in scene.RootList.ToArray())
            {
                _engine.Lifecycle.CreateTree(root);
            }

            ShardfallRigid.PrepareLoadedScene(scene);
            RunLoadPreparations(scene);
            EventHook.BindScene(scene);
        }
        finally
        {
            _engine.Physics.EndHullBatch();
        }

        // The scene's bodies and shapes join the physics library now instead of at the first step.
        _engine.Physics.Flush();
        ReserveForRenderers(scene);
        _engine.Backend.PrepareScene(_engine, scene);
        if (CollectAfterLoad)
        {
            // The finalizers of what the old scene left run now too, not on their own thread in the new scene's first frames.
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
    }

    // The components that asked for it do the set-up of the scene's start now, before its first frame is drawn; one
    // that fails is reported as a failing hook would be, and the load goes on.
    private void RunLoadPreparations(Scene scene)
    {
        var preparations = _preparations;
        preparations.Clear();
        foreach (var root in scene.RootList)
        {
            root.GetComponentsInChildren(includeInactive: false, preparations);
        }

        foreach (var preparation in preparations)
        {
            if (preparation is not Component component || component.IsDestroyed || !component.SceneObject.ActiveInHierarchy || component is Behaviour { Enabled: false })
            {
                continue;
            }

            try
            {
                preparation.PrepareAtLoad();
            }
            catch (Exception e)
            {
                _engine.Lifecycle.ReportFailure(component, nameof(Scenes.ILoadPreparation.PrepareAtLoad), e);
            }
        }

        preparations.Clear();
    }

    // Every renderer the scene holds, on or off (and as many again for copies made while it runs): the camera's lists
    // of what stands in its way get their room now instead of in the scene's first frames.
    private void ReserveForRenderers(Scene scene)
    {
        var renderers = _renderers;
        foreach (var root in scene.RootList)
        {
            root.GetComponentsInChildren(includeInactive: true, renderers);
        }

        _engine.Cameras.Clearance.Reserve(2 * renderers.Count);
        renderers.Clear();
    }

    private void Unload(Scene scene)
    {
        foreach (var root in scene.RootList.ToArray())
        {
            _engine.Lifecycle.DestroyNow(root);
        }

        scene.IsLoaded = false;
        _engine.Lifecycle.ClearQueues();
        _engine.Routines.Clear();
        _engine.OnSceneUnloaded(scene);
    }
}
