namespace Engine.Tweening;

/// <summary>
/// A handle to a running tween. The default handle holds no tween; a handle to a tween that finished or was killed
/// stays inactive even after the engine reuses the tween's storage.
/// </summary>
public readonly struct Tween : IEquatable<Tween>
{
    private readonly TweenSystem? _system;
    private readonly TweenState? _state;
    private readonly int _version;

    internal Tween(TweenSystem system, TweenState state)
    {
        _system = system;
        _state = state;
        _version = state.Version;
    }

    /// <summary>True while the tween runs (neither finished nor killed).</summary>
    public bool IsActive => _state is not null && _state.Version == _version && _state.Alive;

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to the end and runs its completion.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            _system!.Kill(_state!, complete);
        }
    }

    /// <summary>Runs the tween on real (unscaled) time, so time scale 0 does not stop it.</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        if (IsActive)
        {
            _state!.RealTime = realTime;
        }

        return this;
    }

    /// <summary>Sets the curve of the tween.</summary>
    public Tween SetEase(Ease ease)
    {
        if (IsActive)
        {
            _state!.Ease = ease;
        }

        return this;
    }

    /// <summary>Runs <paramref name="action"/> once when the tween reaches its end (or is killed with completing).</summary>
    public Tween OnComplete(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (IsActive)
        {
            _state!.OnComplete += action;
        }

        return this;
    }

    public bool Equals(Tween other) => ReferenceEquals(_state, other._state) && _version == other._version;

    public override bool Equals(object? obj) => obj is Tween other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_state, _version);

    public static bool operator ==(Tween left, Tween right) => left.Equals(right);

    public static bool operator !=(Tween left, Tween right) => !left.Equals(right);
}
