using System.Collections;
using Engine;
using Engine.Diagnostics;
using Engine.Routines;

namespace MKitUtils.StateMachine;

/// <summary>One state of a <see cref="StateMachine"/>: a component that receives the machine's calls while active.</summary>
public abstract class State : Behaviour
{
    /// <summary>The machine that owns this state; set by the machine on its creation.</summary>
    public StateMachine? StateMachine;

    public abstract void StateEnter();

    public abstract void StateUpdate();

    public abstract void StateFixedUpdate();

    public abstract void StateExit();
}

/// <summary>An authored entry of a machine: a name and the state component it stands for.</summary>
[AuthoredRecord]
public sealed class StateData
{
    public string Name = string.Empty;
    public State? Component;
}

/// <summary>
/// Keeps at most one active state, forwards the frame and physics-step calls to it, and switches by name after a wait
/// of game time. Between a switch request and the end of its wait the previous state, already exited, stays active.
/// </summary>
public sealed class StateMachine : Behaviour
{
    public List<StateData> states = new();

    private readonly Dictionary<string, StateData> stateDict = new(StringComparer.Ordinal);
    private State? activeState;
    private string? activeStateName;
    private Routine? _switchRoutine;

    /// <summary>The name most recently accepted by <see cref="SetState"/>.</summary>
    public string? ActiveStateName => activeStateName;

    /// <summary>The state receiving the per-frame calls, or null.</summary>
    public State? ActiveState => activeState.OrNull();

    /// <summary>Switches to the state named <paramref name="state"/> once <paramref name="waitTime"/> seconds of game time have passed.</summary>
    public void SetState(string state, float waitTime)
    {
        if (state is null || !stateDict.TryGetValue(state, out var data))
        {
            Log.Error("State does not exist");
            return;
        }

        // Destroyed components count as none, so two absent states compare equal.
        if (ReferenceEquals(data.Component.OrNull(), activeState.OrNull()))
        {
            return;
        }

        activeStateName = state;
        activeState.OrNull()?.StateExit();
        if (_switchRoutine is not null)
        {
            StopRoutine(_switchRoutine);
        }

        _switchRoutine = StartRoutine(WaitTime(waitTime, () =>
        {
            activeState = data.Component;
            activeState.OrNull()?.StateEnter();
        }));
    }

    protected override void OnCreate()
    {
        foreach (var entry in states)
        {
            // Entries without a name or component are authoring errors; they are left out rather than stopping creation.
            if (entry?.Name is null || entry.Component is null)
            {
                continue;
            }

            stateDict[entry.Name] = entry;
            entry.Component.StateMachine = this;
        }
    }

    protected override void OnFrame() => activeState.OrNull()?.StateUpdate();

    protected override void OnPhysicsStep() => activeState.OrNull()?.StateFixedUpdate();

    // Always yields once, so a switch never completes inside SetState even with no wait.
    private static IEnumerator WaitTime(float time, Action? callBack)
    {
        yield return new WaitSeconds(time);
        callBack?.Invoke();
    }
}
