using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Engine;
using Template.Scripts.Levels;
using Template.Scripts.Signal;

namespace Template.Scripts.DI;

/// <summary>
/// Base of every component that receives services. On creation it hands itself to the scene's container, which
/// fills its marked fields and then runs <see cref="OnSyncStart"/>, <see cref="OnSyncAfterStart"/> and
/// <see cref="OnSyncLastCallRoutine"/> in the container's own order.
/// </summary>
public abstract class InjectedMono : Behaviour
{
    [In]
    protected SignalBus _signalBus = null!;

    [In]
    protected SceneProgression _sceneProgression = null!;

    protected InjectedMono()
    {
    }

    /// <summary>First phase: subscribe to signals and set up state. Every component of the scene's first pass runs it before any second phase.</summary>
    public virtual void OnSyncStart()
    {
    }

    /// <summary>Second phase, run after every first phase of the pass.</summary>
    public virtual void OnSyncAfterStart()
    {
    }

    /// <summary>Routine started right after the second phase; the default waits one frame.</summary>
    public virtual IEnumerator OnSyncLastCallRoutine()
    {
        yield return null;
    }

    /// <summary>Runs the second phase and starts the last-call routine if the object is active. Only the container calls it.</summary>
    /// <remarks>
    /// The default last-call routine only waits a frame, so it is not started for a class that keeps it: components
    /// made while the game plays (every collected piece's copy) then cost no routine.
    /// </remarks>
    public void OnSyncStartInternal()
    {
        OnSyncAfterStart();
        if (!IsDestroyed && SceneObject.ActiveInHierarchy && HasOwnLastCallRoutine(GetType()))
        {
            StartRoutine(OnSyncLastCallRoutine());
        }
    }

    private static readonly ConcurrentDictionary<Type, bool> OwnLastCallRoutine = new();

    private static bool HasOwnLastCallRoutine(Type type) => OwnLastCallRoutine.GetOrAdd(type, static t =>
        t.GetMethod(nameof(OnSyncLastCallRoutine), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes)?.DeclaringType != typeof(InjectedMono));

    // A subclass that overrides this without calling base opts out of injection and of the phases.
    protected override void OnCreate()
    {
        var container = MonoDI.Instance ?? throw new InvalidOperationException(
            $"{GetType().Name} on '{SceneObject.Path}' needs a MonoDI in the loaded scene: add one to the scene's system object.");
        container.FixDependencies(this);
    }
}
