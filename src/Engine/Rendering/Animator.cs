using System.Numerics;
using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>One keyframed clip of an <see cref="Animator"/>: local scale and Euler rotation over time.</summary>
[AuthoredRecord]
public sealed class AnimatorState
{
    public string Name = "Idle";
    public float Length = 1f;
    public bool Loop = true;

    /// <summary>Keys as (time in seconds, local scale, local Euler angles in degrees), in time order.</summary>
    public List<(float Time, Vector3 Scale, Vector3 Euler)> Keys = new();

    internal (Vector3 Scale, Vector3 Euler) Sample(float time)
    {
        if (Keys.Count == 0)
        {
            return (Vector3.One, Vector3.Zero);
        }

        if (time <= Keys[0].Time)
        {
            return (Keys[0].Scale, Keys[0].Euler);
        }

        for (var i = 1; i < Keys.Count; i++)
        {
            if (time <= Keys[i].Time)
            {
                var a = Keys[i - 1];
                var b = Keys[i];
                var t = (time - a.Time) / MathF.Max(1e-6f, b.Time - a.Time);
                return (Vector3.Lerp(a.Scale, b.Scale, t), Vector3.Lerp(a.Euler, b.Euler, t));
            }
        }

        return (Keys[^1].Scale, Keys[^1].Euler);
    }
}

/// <summary>
/// A minimal animator: plays one named state at a time, setting its object's local scale and rotation. Its first
/// state is its entry state: an animator plays it from the start whenever it is enabled, until told otherwise.
/// </summary>
public sealed class Animator : Behaviour
{
    public List<AnimatorState> States = new();

    /// <summary>Playback speed multiplier.</summary>
    public float Speed = 1f;

    /// <summary>Plays on unscaled time, so it goes on while the game's time scale is slowed or stopped (an overlay's pulse).</summary>
    public bool UnscaledTime;

    private AnimatorState? _current;
    private float _time;

    public string? CurrentState => _current?.Name;

    /// <summary>Starts the state named <paramref name="state"/> from its beginning; an unknown name is logged and ignored.</summary>
    public void Play(string state)
    {
        foreach (var s in States)
        {
            if (string.Equals(s.Name, state, StringComparison.Ordinal))
            {
                _current = s;
                _time = 0f;
                Apply();
                return;
            }
        }

        GameEngine.Current?.Log.Warning($"Animator on '{Name}' has no state '{state}'");
    }

    protected internal override void OnEnabled()
    {
        // Back to the entry state, which the next frame starts (the states may be added after the component).
        _current = null;
        _time = 0f;
    }

    protected internal override void OnFrame()
    {
        if (_current is null)
        {
            if (States.Count > 0)
            {
                _current = States[0];
                _time = 0f;
                Apply();
            }

            return;
        }

        _time += (UnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime) * Speed;
        if (_current.Loop && _current.Length > 0f)
        {
            _time %= _current.Length;
        }

        Apply();
    }

    private void Apply()
    {
        var (scale, euler) = _current!.Sample(_time);
        Transform.LocalScale = scale;
        Transform.LocalEulerAngles = euler;
    }
}
