using System.Collections;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Routines;

namespace Engine;

/// <summary>
/// A component with an enabled flag, lifecycle hooks and routines. Override only the hooks you need:
/// the engine finds the overridden ones once per type and keeps one dispatch list per hook.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    internal HookSet Hooks = null!;
    internal HookSlotArray HookSlots;
    // The routines running on this behaviour, newest last, linked through the routines themselves so that starting
    // one allocates no list.
    internal Routine? LastRoutine;

    /// <summary>True once the first-frame hook has run.</summary>
    public bool HasStarted => Start == StartStage.Started;

    internal StartStage Start;

    /// <summary>True while the hooks are live: created, enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Stage == LifeStage.Live;

    /// <summary>Whether the behaviour runs; switching it runs the enable or disable hook at once.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            (GameEngine.Current?.Lifecycle ?? Lifecycle.Detached).OnEnabledChanged(this);
        }
    }

    internal void SetEnabledRaw(bool value) => _enabled = value;

    /// <summary>Creation hook: runs once, when the component first exists on a live, active object.</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected internal virtual void OnEnabled()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active, and before destruction.</summary>
    protected internal virtual void OnDisabled()
    {
    }

    /// <summary>Runs once, at the start of the first frame in which the behaviour is enabled.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>
    /// Runs every frame after the first-frame hooks and before the physics steps: for behaviours that turn the
    /// frame's input into state the steps read, so a press moves a body in the frame it arrives.
    /// </summary>
    protected internal virtual void OnEarlyFrame()
    {
    }

    /// <summary>Runs every frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Runs every frame after every-frame hooks, routines and tweens.</summary>
    protected internal virtual void OnLateFrame()
    {
    }

    /// <summary>Runs before every physics step; the frame time then reads the step length.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>A collider entered a trigger that this object (or its body) takes part in.</summary>
    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>A collider left a trigger that this object (or its body) takes part in.</summary>
    protected internal virtual void OnTriggerExited(Collider other)
    {
    }

    /// <summary>A collision started between this object (or its body) and another collider.</summary>
    protected internal virtual void OnCollisionEntered(Collision collision)
    {
    }

    /// <summary>Runs once when the component or its object is destroyed (only if it was created).</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>Immediate-mode drawing, once per drawn frame.</summary>
    protected internal virtual void OnGui()
    {
    }

    /// <summary>Starts a routine owned by this behaviour; its first step runs inside this call.</summary>
    public Routine StartRoutine(IEnumerator routine) => Scheduler.Start(this, routine, null);

    /// <summary>
    /// Starts a routine owned by this behaviour, like <see cref="StartRoutine(IEnumerator)"/>, on storage the engine
    /// reuses once it has ended: for routines started while the game plays. Stop it through the handle.
    /// </summary>
    public RoutineHandle RunRoutine(IEnumerator routine) => Scheduler.StartPooled(this, routine);

    /// <summary>Starts the routine returned by this behaviour's parameterless method of that name, stoppable by name.</summary>
    public Routine StartRoutine(string methodName)
    {
        var method = GetType().GetMethod(methodName, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic, Type.EmptyTypes);
        if (method is null || !typeof(IEnumerator).IsAssignableFrom(method.ReturnType))
        {
            throw new ArgumentException($"{GetType().Name} has no parameterless routine method named '{methodName}'.", nameof(methodName));
        }

        // Through a delegate, not reflection's call, whose emitted stub a Windows compatibility layer cannot free.
        var start = (Func<IEnumerator>)method.CreateDelegate(typeof(Func<IEnumerator>), this);
        return Scheduler.Start(this, start(), methodName);
    }

    /// <summary>Stops a routine started on this behaviour; a finished or foreign handle is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this))
        {
            Scheduler.Stop(routine);
        }
    }

    /// <summary>Stops every routine of this behaviour that was started by the given method name.</summary>
    public void StopRoutine(string methodName)
    {
        for (var r = LastRoutine; r is not null;)
        {
            var earlier = r.PreviousOfOwner;
            if (r.Name == methodName)
            {
                Scheduler.Stop(r);
            }

            r = earlier;
        }
    }

    public void StopAllRoutines()
    {
        if (LastRoutine is not null)
        {
            Scheduler.StopAllOf(this);
        }
    }

    private static RoutineScheduler Scheduler => GameEngine.Require().Routines;
}

/// <summary>
/// A behaviour's index in each repeating hook's dispatch list, plus one (0: not listed). Held inline: behaviours are
/// made while the game plays (every copied piece), and an initialised array would cost each one an allocation.
/// </summary>
[System.Runtime.CompilerServices.InlineArray(5)]
internal struct HookSlotArray
{
    private int _first;
}
