using System.Collections;
using Engine.Hosting;

namespace Engine.Routines;

/// <summary>
/// Starts and resumes routines once per frame. A wait never completes in the frame it was yielded in;
/// a routine that throws is logged with its owner and ends.
/// </summary>
internal sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<Routine> _running = new(256);

    // Ended pooled routines, reused by the next pooled start. A routine goes back only when compaction takes it out
    // of the running list, so it is never in that list twice.
    private readonly Stack<Routine> _pool = new(64);
    /// <summary>
    /// Ended routines still sitting in _running: Stop adds one, Compact and Clear reset it. With 5
    /// entries of which 2 have ended, Count gives 3.
    /// </summary>
    private int _compactHoles;

    // What the scene asked room for: the most pooled routines at once that any one request named, and those asked for
    // on top of that one by one; forgotten with the scene (its pooled routines stay for the next one).
    private int _reservedAtOnce;
    private int _reservedMore;

    public RoutineScheduler(GameEngine engine)
    {
        _engine = engine;
    }

    public int Count => _running.Count - _compactHoles;

    /// <summary>Pooled routine objects waiting for a start (for the checks of the room made ahead).</summary>
    internal int Spare => _pool.Count;

    public Routine Start(Behaviour owner, IEnumerator enumerator, string? name) => Start(owner, enumerator, name, pooled: false);

    /// <summary>Starts a routine whose object comes from the pool and goes back to it once it has ended.</summary>
    public RoutineHandle StartPooled(Behaviour owner, IEnumerator enumerator) => new(Start(owner, enumerator, null, pooled: true));

    private Routine Start(Behaviour owner, IEnumerator enumerator, string? name, bool pooled)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        Routine routine;
        if (!pooled)
        {
            routine = new Routine(owner, name);
        }
        else if (_pool.TryPop(out var reused))
        {
            reused.Reuse(owner);
            routine = reused;
        }
        else
        {
            routine = Routine.NewPooled(owner);
        }

        if (owner.IsDestroyed || !owner.SceneObject.ActiveInHierarchy || owner.SceneObject.Scene is not { IsLive: true })
        {
            _engine.Log.Warning($"Routine '{name ?? enumerator.GetType().Name}' was not started: {owner.GetType().Name} on '{owner.SceneObject.Name}' is inactive or destroyed.");
            routine.IsRunning = false;
            if (pooled)
            {
                // This routine never entered _running, so Compact will not find it and it must go
                // back to the pool here.
                _pool.Push(routine);
            }

            return routine;
        }

        routine.Push(enumerator);
        // The links must be in place before Step, since the routine's first stretch may already
        // stop it and Unlink works from them.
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
        // Returning early on a second call keeps _compactHoles from counting one entry twice.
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
            // Stop normally moves LastRoutine back by one. For a linked routine already marked as
            // ended it would not, and the loop would never finish, so this throws.
            if (ReferenceEquals(owner.LastRoutine, last))
            {
                throw new InvalidOperationException($"A stopped routine is still linked to {owner.GetType().Name} on '{owner.SceneObject.Name}'.");
            }
        }
    }

    /// <summary>
    /// With A, B and C started in that order, LastRoutine is C. Unlinking B joins A and C;
    /// unlinking C makes B the last.
    /// </summary>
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

        foreach (var r in _running)
        {
            if (r.Pooled)
            {
                _pool.Push(r);
            }
        }

        _running.Clear();
        _compactHoles = 0;
        _reservedAtOnce = 0;
        _reservedMore = 0;
    }

    /// <summary>Makes pooled routine objects ahead, so that up to <paramref name="count"/> pooled routines can run at once without allocating.</summary>
    public void Reserve(int count)
    {
        _reservedAtOnce = Math.Max(_reservedAtOnce, count);
        Fill(_reservedAtOnce + _reservedMore);
    }

    /// <summary>Makes room for <paramref name="count"/> more pooled routines at once on top of what the scene reserved so far.</summary>
    public void ReserveMore(int count)
    {
        _reservedMore += count;
        Fill(_reservedAtOnce + _reservedMore);
    }

    private void Fill(int count)
    {
        var running = 0;
        foreach (var r in _running)
        {
            running += r.Pooled && r.IsRunning ? 1 : 0;
        }

        _running.EnsureCapacity(_running.Count + count);
        for (var i = running + _pool.Count; i < count; i++)
        {
            var spare = Routine.NewPooled(null!);
            spare.IsRunning = false;
            _pool.Push(spare);
        }
    }

    /// <summary>Resumes every routine whose wait has completed; routines started during the pass wait for the next frame.</summary>
    public void ResumeAll()
    {
        var n = _running.Count;
        // Routines started during the pass land at or after n and are left out. The second bound
        // covers routine code that leads to Clear, which empties the list mid-pass.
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
            Compact();
        }
    }

    /// <summary>Drops ended routines from the list, keeping order, and pools the pooled ones.</summary>
    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _running.Count; read++)
        {
            var r = _running[read];
            if (r.IsRunning)
            {
                // write never passes read, so only entries already looked at are overwritten: [A,
                // ended, B] becomes [A, B] and the last slot is cut.
                _running[write++] = r;
            }
            else if (r.Pooled)
            {
                _pool.Push(r);
            }
        }

        _running.RemoveRange(write, _running.Count - write);
        _compactHoles = 0;
    }

    private bool IsReady(Routine r)
    {
        var time = _engine.Time;
        // Tested before the kind of wait, so even 0 seconds or a condition that already holds
        // waits for a later frame.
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
                // If the other routine sits earlier in the list and ends in this pass, the waiter
                // resumes in the same pass; if it sits later, a frame after.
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

    /// <summary>
    /// Runs the routine until it yields something to wait on or ends. A nested enumerator starts,
    /// and the outer one resumes after it, within the same call, so nesting costs no extra frame.
    /// </summary>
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
                // Ends the whole routine: outer enumerators are dropped too and get no chance to
                // catch a nested one's exception.
                Stop(r);
                return;
            }

            // MoveNext may have stopped this very routine; going on would push an enumerator or
            // record a wait on one already cleared.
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
