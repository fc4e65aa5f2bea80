namespace Engine;

/// <summary>The physics of one engine: bodies, colliders, stepping, contact and trigger events, queries.</summary>
public sealed class PhysicsWorld : IDisposable
{
    private readonly GameEngine _engine;

    internal PhysicsWorld(GameEngine engine)
    {
        _engine = engine;
    }

    /// <summary>Advances the simulation by one fixed step.</summary>
    internal void Step(float dt)
    {
        _ = _engine;
        _ = dt;
    }

    /// <summary>Delivers the trigger and collision events of the last step, in a stable order.</summary>
    internal void DeliverEvents()
    {
    }

    public void Dispose()
    {
    }
}
