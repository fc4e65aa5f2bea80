using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Routines;

namespace Template.Scripts.RuntimeUtils;

/// <summary>
/// The scene's deferred calls: each request is one routine on this component, so every pending call of the scene
/// ends with it. Timed waits count game time and pause while the time scale is 0.
/// </summary>
public class WaitSystem : Behaviour
{
    /// <summary>Requests that can wait at once before one allocates: the finish of a level alone makes three.</summary>
    internal const int PreparedCalls = 8;

    // Requests are made while the game plays (a hidden control, a booster's end, the finish): their steps are made
    // with the scene and used again once done.
    private readonly List<DeferredCall> _calls = new(PreparedCalls);

    public WaitSystem()
    {
        for (var i = 0; i < PreparedCalls; i++)
        {
            _calls.Add(new DeferredCall());
        }
    }

    // Each request runs as a routine of its own: room for them in the engine's routine pool too.
    protected override void OnCreate() => GameEngine.Current?.ReserveRoutines(PreparedCalls);

    /// <summary>Calls <paramref name="callBack"/> once, on the first frame after <paramref name="seconds"/> of game time.</summary>
    /// <exception cref="ArgumentNullException">No callback was given: pass the method to call.</exception>
    public RoutineHandle WaitRoutine(float seconds, Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return FreeCall().Run(this, seconds, callBack, timed: true);
    }

    /// <summary>Calls <paramref name="callBack"/> once, on the next frame, whatever the time scale.</summary>
    /// <exception cref="ArgumentNullException">No callback was given: pass the method to call.</exception>
    public RoutineHandle WaitFrameRoutine(Action callBack)
    {
        ArgumentNullException.ThrowIfNull(callBack);
        return FreeCall().Run(this, 0f, callBack, timed: false);
    }

    private DeferredCall FreeCall()
    {
        foreach (var call in _calls)
        {
            if (call.IsFree)
            {
                return call;
            }
        }

        var made = new DeferredCall();
        _calls.Add(made);
        return made;
    }

    // A callback made from a static method has no target and is dropped without a word. A target that was destroyed
    // meanwhile is still a target: its callback runs.
    private static void ValidateAndInvokeCallBack(Action callBack)
    {
        if (callBack.Target is null)
        {
            return;
        }

        try
        {
            callBack();
        }
        catch (Exception e)
        {
            Log.Error(e.StackTrace ?? string.Empty);
        }
    }

    /// <summary>One request: a wait (game seconds, or the next frame), then the call.</summary>
    private sealed class DeferredCall : RoutineSteps
    {
        private readonly WaitSeconds _wait = new(0f);
        private Action? _callBack;
        private bool _timed;
        private bool _waited;

        public RoutineHandle Run(WaitSystem owner, float seconds, Action callBack, bool timed)
        {
            _wait.Seconds = seconds;
            _callBack = callBack;
            _waited = false;
            _timed = timed;
            return Run(owner);
        }

        protected override bool Step()
        {
            if (!_waited)
            {
                _waited = true;
                Current = _timed ? _wait : null;
                return true;
            }

            var callBack = _callBack!;
            _callBack = null;
            ValidateAndInvokeCallBack(callBack);
            return false;
        }
    }
}
