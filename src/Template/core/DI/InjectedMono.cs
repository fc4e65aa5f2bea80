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
    /// made while the game plays (every collected piece's copy) then cost no routine. The routine runs on the engine's
    /// pooled storage, with steps made ahead where the container could (see <see cref="PrepareLastCallRoutine"/>).
    /// </remarks>
    public void OnSyncStartInternal()
    {
        OnSyncAfterStart();
        if (!IsDestroyed && SceneObject.ActiveInHierarchy && LastCallOf(GetType()) != LastCall.Default)
        {
            var steps = _lastCallAhead ?? OnSyncLastCallRoutine();
            _lastCallAhead = null;
            RunRoutine(steps);
        }
    }

    // The last-call routine's steps, made while the scene loads for a component that waits for the container's first
    // pass: calling an iterator method runs none of its code (that starts with the routine's first step), so making its
    // steps early changes nothing but when their object is allocated.
    private IEnumerator? _lastCallAhead;

    /// <summary>
    /// Makes the last-call routine's steps now, when the class writes that routine as an iterator method (other
    /// overrides may do work when called, so theirs are made at the start as before); true when it made them.
    /// </summary>
    internal bool PrepareLastCallRoutine()
    {
        if (_lastCallAhead is not null || LastCallOf(GetType()) != LastCall.OwnIterator)
        {
            return false;
        }

        _lastCallAhead = OnSyncLastCallRoutine();
        return true;
    }

    private enum LastCall
    {
        Default,
        Own,
        OwnIterator,
    }

    private static readonly ConcurrentDictionary<Type, LastCall> LastCalls = new();

    private static LastCall LastCallOf(Type type) => LastCalls.GetOrAdd(type, static t =>
    {
        var method = t.GetMethod(nameof(OnSyncLastCallRoutine), BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        return method is null || method.DeclaringType == typeof(InjectedMono) ? LastCall.Default
            : method.IsDefined(typeof(System.Runtime.CompilerServices.IteratorStateMachineAttribute), false) ? LastCall.OwnIterator
            : LastCall.Own;
    });

    // A subclass that overrides this without calling base opts out of injection and of the phases.
    protected override void OnCreate()
    {
        var container = MonoDI.Instance ?? throw new InvalidOperationException(
            $"{GetType().Name} on '{SceneObject.Path}' needs a MonoDI in the loaded scene: add one to the scene's system object.");
        container.FixDependencies(this);
    }
}
