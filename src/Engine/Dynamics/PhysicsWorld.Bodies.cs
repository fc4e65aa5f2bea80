namespace Engine.Dynamics;

public sealed partial class PhysicsWorld
{
    /// <summary>The bodies in the world, in the order they were added.</summary>
    internal IReadOnlyList<Rigidbody> Bodies => _bodies;
}
