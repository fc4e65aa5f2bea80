using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Template.Scripts.Signal;
using Template.Scripts.Utils;

namespace Template.Scripts.DI;

/// <summary>
/// The scene's dependency container, placed on the scene's system object. Its injection list holds the behaviours
/// under it, the scene's <see cref="SingleMono"/> components and the scene's <see cref="SignalBus"/>. Components
/// created before its first frame wait for one ordered pass; later ones run their phases inside their creation.
/// </summary>
public sealed class MonoDI : Behaviour
{
    // Per thread, like the engine that owns the scene: engines on other threads have containers of their own.
    [ThreadStatic]
    private static MonoDI? _instance;

    private readonly List<object?> _toInject = new();
    private readonly GeneralInstaller _generalInstaller = new();
    private readonly List<InjectedMono> _injectOnStart = new();
    private bool _wasStart;

    // True while the first-frame pass runs its second phases: a component created then runs its phases at once.
    private bool _passInSecondPhase;

    /// <summary>The container of the loaded scene, found on first use after each scene load; null when the scene has none.</summary>
    public static MonoDI? Instance
    {
        get
        {
            if (IsCurrent(_instance))
            {
                return _instance;
            }

            _instance = SceneObject.FindFirst<MonoDI>();
            _instance?.Init();
            return _instance;
        }
    }

    /// <summary>Fills the component's marked fields, then queues it for the first-frame pass or runs its phases now.</summary>
    public void FixDependencies(InjectedMono injectedMono)
    {
        ArgumentNullException.ThrowIfNull(injectedMono);
        _generalInstaller.Inject(injectedMono, _toInject);
        if (!_wasStart && !_passInSecondPhase)
        {
            // Waiting for the first pass (the scene is loading): what starting its routine then takes is made now.
            _injectOnStart.Add(injectedMono);
            if (injectedMono.PrepareLastCallRoutine())
            {
                GameEngine.Current?.ReserveMoreRoutines(1);
            }

            return;
        }

        RunPhase(injectedMono, first: true);
        RunPhase(injectedMono, first: false);
    }

    protected override void OnFirstFrame()
    {
        // Walked by index over the live list: a component created by a first phase joins this first pass.
        for (var i = 0; i < _injectOnStart.Count; i++)
        {
            RunPhase(_injectOnStart[i], first: true);
        }

        _passInSecondPhase = true;
        try
        {
            for (var i = 0; i < _injectOnStart.Count; i++)
            {
                RunPhase(_injectOnStart[i], first: false);
            }
        }
        finally
        {
            _passInSecondPhase = false;
            _wasStart = true;
            _injectOnStart.Clear();
        }
    }

    private static bool IsCurrent(MonoDI? container)
    {
        if (!IsAlive(container) || container.SceneObject.Scene is not { IsLoaded: true } scene)
        {
            return false;
        }

        // A container left alive by an engine that was never shut down belongs to none of this engine's scenes.
        var engine = GameEngine.Current;
        if (engine is null)
        {
            return false;
        }

        var loaded = engine.Scenes.LoadedScenes;
        for (var i = 0; i < loaded.Count; i++)
        {
            if (ReferenceEquals(loaded[i], scene))
            {
                return true;
            }
        }

        return false;
    }

    // Each handler is guarded so that one failing component does not keep the rest of the scene from starting.
    private static void RunPhase(InjectedMono component, bool first)
    {
        if (component.IsDestroyed)
        {
            return;
        }

        try
        {
            if (first)
            {
                component.OnSyncStart();
            }
            else
            {
                component.OnSyncStartInternal();
            }
        }
        catch (Exception e)
        {
            var phase = first ? nameof(InjectedMono.OnSyncStart) : nameof(InjectedMono.OnSyncAfterStart);
            Log.Error($"{phase} of {component.GetType().Name} on '{component.SceneObject.Path}' failed: {e}");
        }
    }

    private void Init()
    {
        // Once per container: the injection list never changes after it was built.
        if (_toInject.Count > 0)
        {
            return;
        }

        // Behaviours on the system object and its active descendants, in hierarchy order, the container included.
        SingleMono? misplaced = null;
        foreach (var behaviour in SceneObject.GetComponentsInChildren<Behaviour>(includeInactive: false))
        {
            _toInject.Add(behaviour);
            misplaced ??= behaviour as SingleMono;
        }

        if (misplaced is not null)
        {
            Log.Error($"SingleMono {misplaced.GetType().Name} on '{misplaced.SceneObject.Path}' must not be placed in the system object template: use an ordinary component there instead.");
        }

        foreach (var single in SceneObjectUtils.Find<SingleMono>())
        {
            _toInject.Add(single);
        }

        _toInject.Add(new SignalBus());
    }
}
