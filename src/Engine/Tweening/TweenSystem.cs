using System.Numerics;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>
/// Runs the tweens of one engine, on game or real time per tween. Tween objects are pooled: a steady stream of
/// tweens allocates nothing once the pool has grown to the peak number running at once.
/// </summary>
internal sealed class TweenSystem
{
    private readonly GameEngine _engine;

    // Ended tweens stay in the list (not alive) until the next compaction, so a kill from a callback never shifts
    // the list under the advancing loop. Only compaction returns states to the pool.
    private readonly List<TweenState> _tweens = new(64);
    private readonly Stack<TweenState> _pool = new(64);
    private readonly Dictionary<Transform, TweenState> _firstOfTarget = new(64, ReferenceEqualityComparer.Instance);
    private int _iterating;
    private int _killMark;

    /// <summary>Tweens made with the engine: the few a level runs without reserving (a bobbing prop, a button's pulse) allocate nothing.</summary>
    internal const int MadeAhead = 64;

    internal TweenSystem(GameEngine engine)
    {
        _engine = engine;
        Reserve(MadeAhead);
    }

    /// <summary>Number of tweens running now.</summary>
    public int ActiveCount { get; private set; }

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="scale"/>.</summary>
    public Tween Scale(Transform target, Vector3 scale, float duration)
    {
        var s = StartTransform(TweenKind.Scale, target, duration);
        s.FromVector = target.LocalScale;
        s.ToVector = scale;
        return new Tween(this, s);
    }

    /// <summary>Tweens the world position of <paramref name="target"/> to <paramref name="position"/>.</summary>
    public Tween Move(Transform target, Vector3 position, float duration)
    {
        var s = StartTransform(TweenKind.Position, target, duration);
        s.FromVector = target.Position;
        s.ToVector = position;
        return new Tween(this, s);
    }

    /// <summary>Tweens the local position of <paramref name="target"/> to <paramref name="localPosition"/>.</summary>
    public Tween LocalMove(Transform target, Vector3 localPosition, float duration)
    {
        var s = StartTransform(TweenKind.LocalPosition, target, duration);
        s.FromVector = target.LocalPosition;
        s.ToVector = localPosition;
        return new Tween(this, s);
    }

    /// <summary>Turns the local rotation of <paramref name="target"/> to the Euler angles (degrees), the shortest way.</summary>
    public Tween LocalRotate(Transform target, Vector3 eulerAngles, float duration) =>
        LocalRotate(target, MathHelper.Euler(eulerAngles), duration);

    /// <summary>Turns the local rotation of <paramref name="target"/> to <paramref name="rotation"/>, the shortest way.</summary>
    public Tween LocalRotate(Transform target, Quaternion rotation, float duration)
    {
        if (!float.IsFinite(rotation.X) || !float.IsFinite(rotation.Y) || !float.IsFinite(rotation.Z) || !float.IsFinite(rotation.W) || rotation.LengthSquared() < 1e-12f)
        {
            throw new ArgumentException("The target rotation must be a finite, non-zero quaternion.", nameof(rotation));
        }

        var s = StartTransform(TweenKind.LocalRotation, target, duration);
        var from = target.LocalRotation;
        var to = Quaternion.Normalize(rotation);

        // q and -q are the same rotation; picking the one on the start's side makes the slerp take the short arc.
        if (Quaternion.Dot(from, to) < 0f)
        {
            to = -to;
        }

        s.FromRotation = from;
        s.ToRotation = to;
        return new Tween(this, s);
    }

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, reporting every value (the last is exactly <paramref name="to"/>).</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        ArgumentNullException.ThrowIfNull(onValue);
        var s = Start(TweenKind.Value, duration);
        s.FromValue = from;
        s.ToValue = to;
        s.OnValue = onValue;
        return new Tween(this, s);
    }

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> each jumps to its end and completes.</summary>
    /// <returns>The number of tweens stopped.</returns>
    public int KillAll(Transform target, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(target);
        if (!_firstOfTarget.TryGetValue(target, out var first))
        {
            return 0;
        }

        // Mark the tweens running now: a completion may start new tweens on the target, which must survive.
        var mark = ++_killMark;
        for (var s = first; s is not null; s = s.NextOfTarget)
        {
            s.KillMark = mark;
        }

        var killed = 0;
        while (FirstMarked(target, mark) is { } s)
        {
            Kill(s, complete);
            killed++;
        }

        return killed;
    }

    /// <summary>Makes tween storage ahead so that <paramref name="count"/> tweens can run at once without allocating.</summary>
    public void Reserve(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _tweens.EnsureCapacity(count);
        _pool.EnsureCapacity(count);
        _firstOfTarget.EnsureCapacity(count);
        for (var made = _tweens.Count + _pool.Count; made < count; made++)
        {
            _pool.Push(new TweenState());
        }
    }

    /// <summary>Stops every tween of this engine without completing it.</summary>
    public void KillEverything()
    {
        foreach (var s in _tweens)
        {
            if (s.Alive)
            {
                End(s);
            }
        }

        Compact();
    }

    /// <summary>Advances every tween by the frame's scaled or unscaled time.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        _iterating++;
        try
        {
            // Tweens started by a callback in this pass are appended past `count` and first advance next frame.
            var count = _tweens.Count;
            for (var i = 0; i < count; i++)
            {
                var s = _tweens[i];
                if (s.Alive)
                {
                    Step(s, s.RealTime ? unscaledDelta : scaledDelta);
                }
            }
        }
        finally
        {
            _iterating--;
        }

        Compact();
    }

    internal void Kill(TweenState s, bool complete)
    {
        if (!s.Alive)
        {
            return;
        }

        if (!complete)
        {
            End(s);
            return;
        }

        if (s.Kind != TweenKind.Value && !EngineObject.IsAlive(s.Target))
        {
            End(s);
        }
        else
        {
            Finish(s);
        }
    }

    private void Step(TweenState s, float delta)
    {
        if (s.Kind != TweenKind.Value && !EngineObject.IsAlive(s.Target))
        {
            // The object went away: the tween stops silently, without its completion.
            End(s);
            return;
        }

        s.Elapsed += delta;
        if (s.Elapsed >= s.Duration)
        {
            Finish(s);
            return;
        }

        Apply(s, s.Elapsed / s.Duration);
    }

    /// <summary>Puts the tween at its end, ends it, then runs its completion (after ending, so a completion that
    /// restarts a tween on the same target is not killed with it).</summary>
    private void Finish(TweenState s)
    {
        if (!Apply(s, 1f))
        {
            return;
        }

        var onComplete = s.OnComplete;
        End(s);
        if (onComplete is null)
        {
            return;
        }

        try
        {
            onComplete();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A tween completion callback failed: {e}");
        }
    }

    /// <summary>Writes the tween's value; a failing value callback is logged and ends the tween.</summary>
    private bool Apply(TweenState s, float t)
    {
        try
        {
            s.Apply(t);
            return true;
        }
        catch (Exception e)
        {
            _engine.Log.Error($"A tween value callback failed; the tween stops: {e}");
            End(s);
            return false;
        }
    }

    private TweenState StartTransform(TweenKind kind, Transform target, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);

        // A destroyed target is accepted like a live one: its tween stops silently at the next advance, the same as
        // a tween whose target goes away while it runs.
        var s = Start(kind, duration);
        s.Target = target;
        s.KillMark = 0;
        s.NextOfTarget = null;
        s.PreviousOfTarget = null;
        if (_firstOfTarget.TryGetValue(target, out var first))
        {
            var last = first;
            while (last.NextOfTarget is not null)
            {
                last = last.NextOfTarget;
            }

            last.NextOfTarget = s;
            s.PreviousOfTarget = last;
        }
        else
        {
            _firstOfTarget.Add(target, s);
        }

        return s;
    }

    private TweenState Start(TweenKind kind, float duration)
    {
        if (!float.IsFinite(duration) || duration < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween duration is a finite number of seconds, 0 or more.");
        }

        var s = _pool.Count > 0 ? _pool.Pop() : new TweenState();
        s.Alive = true;
        s.Kind = kind;
        s.Duration = duration;
        s.Elapsed = 0f;
        s.Ease = Ease.OutQuad;
        s.RealTime = false;
        _tweens.Add(s);
        ActiveCount++;
        return s;
    }

    private void End(TweenState s)
    {
        if (s.Target is { } target)
        {
            if (s.PreviousOfTarget is { } previous)
            {
                previous.NextOfTarget = s.NextOfTarget;
            }
            else if (s.NextOfTarget is { } next)
            {
                _firstOfTarget[target] = next;
            }
            else
            {
                _firstOfTarget.Remove(target);
            }

            if (s.NextOfTarget is { } following)
            {
                following.PreviousOfTarget = s.PreviousOfTarget;
            }

            s.NextOfTarget = null;
            s.PreviousOfTarget = null;
        }

        s.End();
        ActiveCount--;
    }

    private TweenState? FirstMarked(Transform target, int mark)
    {
        if (!_firstOfTarget.TryGetValue(target, out var s))
        {
            return null;
        }

        for (; s is not null; s = s.NextOfTarget)
        {
            if (s.KillMark == mark)
            {
                return s;
            }
        }

        return null;
    }

    /// <summary>Drops ended tweens from the list, keeping order, and pools them; never while a loop walks the list.</summary>
    private void Compact()
    {
        if (_iterating > 0 || ActiveCount == _tweens.Count)
        {
            return;
        }

        var write = 0;
        for (var read = 0; read < _tweens.Count; read++)
        {
            var s = _tweens[read];
            if (s.Alive)
            {
                _tweens[write++] = s;
            }
            else
            {
                _pool.Push(s);
            }
        }

        _tweens.RemoveRange(write, _tweens.Count - write);
    }
}
