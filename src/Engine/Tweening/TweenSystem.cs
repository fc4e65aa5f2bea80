namespace Engine;

/// <summary>Runs the tweens of one engine, on game or real time per tween.</summary>
public sealed class TweenSystem
{
    private readonly GameEngine _engine;

    internal TweenSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Advances every tween by the frame's scaled or unscaled time.</summary>
    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        _ = _engine;
        _ = scaledDelta;
        _ = unscaledDelta;
    }
}
