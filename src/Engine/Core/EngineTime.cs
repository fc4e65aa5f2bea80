using Engine.Hosting;

namespace Engine;

/// <summary>
/// Frame timing of one engine: scaled and unscaled frame time (clamped after a stall), the time scale,
/// the fixed physics step, the target frame rate and the frame count.
/// </summary>
public sealed class EngineTime
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;
    private bool _paused;

    /// <summary>Longest frame time taken from the clock; a longer stall counts as this much.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>At most this many physics steps run in one frame; time beyond them is dropped.</summary>
    public int MaxStepsPerFrame { get; set; } = 8;

    /// <summary>Scaled frame time, or the step length while a physics-step hook runs.</summary>
    public float DeltaTime => InPhysicsStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled frame time of the current frame.</summary>
    public float FrameDeltaTime { get; private set; }

    /// <summary>Real frame time of the current frame (clamped), independent of the time scale.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Multiplier of game time; 0 stops physics, game-time waits and scaled tweens.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale must be 0 or more.");
            }

            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in seconds of game time (0.02 by default).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step must be positive.");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>
    /// Holds the whole game still: while true, neither game nor real time advances (no physics step, routine, tween,
    /// camera blend or service countdown moves), but input, hooks and drawing go on so a pause menu can work. The time
    /// scale is left as it is, so whatever set it (a slow-motion overlay, say) carries on exactly on resume.
    /// </summary>
    public bool Paused
    {
        get => _paused;
        set
        {
            _paused = value;
            if (value)
            {
                // Paused from a hook: what is left of this frame (routines, tweens, blends) already stands still.
                FrameDeltaTime = 0f;
                UnscaledDeltaTime = 0f;
            }
        }
    }

    /// <summary>Frames per second the host aims for; 0 or less means as fast as possible.</summary>
    public int TargetFrameRate { get; set; } = 60;

    /// <summary>Frames begun since the engine started.</summary>
    public long FrameCount { get; private set; }

    /// <summary>Seconds of game time since the engine started.</summary>
    public float GameTime => (float)GameTimeDouble;

    /// <summary>Seconds of real time since the engine started.</summary>
    public float RealTime => (float)RealTimeDouble;

    internal double GameTimeDouble { get; private set; }

    internal double RealTimeDouble { get; private set; }

    /// <summary>True while physics-step hooks run.</summary>
    public bool InPhysicsStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    internal void BeginFrame(float realDelta)
    {
        if (float.IsNaN(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }

        var unscaled = _paused ? 0f : MathF.Min(realDelta, MaximumDeltaTime);
        UnscaledDeltaTime = unscaled;
        FrameDeltaTime = unscaled * _timeScale;
        FrameCount++;
        RealTimeDouble += unscaled;
        GameTimeDouble += FrameDeltaTime;
    }
}

/// <summary>Static access to the time of the engine running on this thread.</summary>
public static class Time
{
    private static EngineTime T => GameEngine.Require().Time;

    public static float DeltaTime => T.DeltaTime;

    public static float UnscaledDeltaTime => T.UnscaledDeltaTime;

    public static float FixedDeltaTime
    {
        get => T.FixedDeltaTime;
        set => T.FixedDeltaTime = value;
    }

    public static float TimeScale
    {
        get => T.TimeScale;
        set => T.TimeScale = value;
    }

    public static float GameTime => T.GameTime;

    public static float RealTime => T.RealTime;

    public static long FrameCount => T.FrameCount;

    public static int TargetFrameRate
    {
        get => T.TargetFrameRate;
        set => T.TargetFrameRate = value;
    }

    public static bool InPhysicsStep => T.InPhysicsStep;

    public static bool Paused
    {
        get => T.Paused;
        set => T.Paused = value;
    }
}
