namespace Engine;

/// <summary>Virtual cameras of one engine: picks the live camera by priority and blends the real camera to it.</summary>
public sealed class CameraSystem
{
    private readonly GameEngine _engine;

    internal CameraSystem(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Runs after the after-every-frame hooks.</summary>
    internal void Update(float unscaledDelta)
    {
        _ = _engine;
        _ = unscaledDelta;
    }
}
