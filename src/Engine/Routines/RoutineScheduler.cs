using System.Collections;

namespace Engine;

/// <summary>
/// Starts and resumes routines once per frame. A wait never completes in the frame it was yielded in;
/// a routine that throws is logged with its owner and ends.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new(256);
    private int _compactHoles;

    public RoutineScheduler(GameEngine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count - _compactHoles;

    public Routine Start(Behaviour owner, IEnumerator enumerator, string? name)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var routine = new Routine(owner, name);
        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || owner.SceneObject.Scene is not { IsLive: true })
        {
            _engine.Log.Warning($"Routine '{name ?? enumerator.GetType().Name}' was not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive or destroyed.");
            routine.IsRunning = false;
            return routine;
        }

        routine.Push(enumerator);
        routine.PreviousOfOwner = owner.LastRoutine;
        if (owner.LastRoutine is { } last)
        {
            last.NextOfOwner = routine;
        }

        owner.LastRoutine = routine;
        _running.Add(routine);
        Step(routine);
        return routine;
    }

    public void Stop(Routine routine)
    {
        if (!routine.IsRunning)
        {
            return;
        }

        routine.IsRunning = false;
        routine.ClearEnumerators();
        routine.Current = null;
        Unlink(routine);
        _compactHoles++;
    }

    /// <summary>Stops the owner's routines, newest first.</summary>
    public void StopAllOf(Behaviour owner)
    {
        while (owner.LastRoutine is { } last)
        {
            Stop(last);
            if (ReferenceEquals(owner.LastRoutine, last))
            {
                throw new InvalidOperationException($"A stopped routine is still linked to {owner.GetType().Name} on '{owner.SceneObject.Name}'.");
            }
        }
    }

    private static void Unlink(Routine routine)
    {
        var owner = routine.Owner;
        if (routine.NextOfOwner is { } next)
        {
            next.PreviousOfOwner = routine.PreviousOfOwner;
        }
        else if (ReferenceEquals(owner.LastRoutine, routine))
        {
            owner.LastRoutine = routine.PreviousOfOwner;
        }

        if (routine.PreviousOfOwner is { } previous)
        {
            previous.NextOfOwner = routine.NextOfOwner;
        }

        routine.PreviousOfOwner = null;
        routine.NextOfOwner = null;
    }

    public void Clear()
    {
        foreach (var r in _running)
        {
            if (r.IsRunning)
            {
                r.IsRunning = false;
                r.ClearEnumerators();
                r.Owner.LastRoutine = null;
                r.PreviousOfOwner = null;
                r.NextOfOwner = null;
            }
        }

        _running.Clear();
        _compactHoles = 0;
    }

    /// <summary>Resumes every routine whose wait has completed; routines started during the pass wait for the next frame.</summary>
    public void ResumeAll()
    {
        var n = _running.Count;
        for (var i = 0; i < n && i < _running.Count; i++)
        {
            var r = _running[i];
            if (r.IsRunning && IsReady(r))
            {
                Step(r);
            }
        }

        if (_compactHoles > 0)
        {
            _running.RemoveAll(static r => !r.IsRunning);
            _compactHoles = 0;
        }
    }

    private bool IsReady(Routine r)
    {
        var time = _engine.Time;
        if (time.FrameCount <= r.YieldFrame)
        {
            return false;
        }

        switch (r.Current)
        {
            case null:
                return true;
            case WaitSeconds s:
                return time.GameTimeDouble - r.YieldGameTime >= s.Seconds;
            case WaitRealSeconds s:
                return time.RealTimeDouble - r.YieldRealTime >= s.Seconds;
            case WaitUntil u:
                return Test(r, u.Condition, true);
            case WaitWhile w:
                return Test(r, w.Condition, false);
            case Routine other:
                return !other.IsRunning;
            default:
                return true;
        }
    }

    private bool Test(Routine r, Func<bool> condition, bool expected)
    {
        try
        {
            return condition() == expected;
        }
        catch (Exception e)
        {
            _engine.Lifecycle.ReportFailure(r.Owner, "routine condition", e);
            Stop(r);
            return false;
        }
    }

    private void Step(Routine r)
    {
        while (r.IsRunning && r.Top is { } top)
        {
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                _engine.Lifecycle.ReportFailure(r.Owner, $"routine '{r.Name ?? top.GetType().Name}'", e);
                Stop(r);
                return;
            }

            if (!r.IsRunning)
            {
                return;
            }

            if (!moved)
            {
                r.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.Push(nested);
                continue;
            }

            r.Current = yielded;
            r.YieldFrame = _engine.Time.FrameCount;
            r.YieldGameTime = _engine.Time.GameTimeDouble;
            r.YieldRealTime = _engine.Time.RealTimeDouble;
            return;
        }

        if (r.IsRunning)
        {
            Stop(r);
        }
    }
}
