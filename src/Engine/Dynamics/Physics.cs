/*
 * Forwards each static call to the PhysicsWorld of the engine that GameEngine.Require returns, so
 * callers need no reference to either. The class holds no state: queries, gravity and the layer
 * collision settings are read from or written to that world, found again through the private World
 * property on each call. The optional arguments of the queries are filled in here and passed on
 * explicitly.
 */
using System.Numerics;
using Engine.Hosting;

namespace Engine.Dynamics;

/// <summary>Physics queries and settings of the engine running on the calling thread.</summary>
public static class Physics
{
    /// <summary>Every layer but "Ignore Raycast".</summary>
    public const int DefaultRaycastLayers = Layers.DefaultRaycastLayers;

    /// <summary>
    /// The value −1 has all 32 bits set, so unlike the default mask, ~(1 &lt;&lt; 2) = −5, it also
    /// takes in the "Ignore Raycast" layer.
    /// </summary>
    public const int AllLayers = Layers.AllLayers;

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Runs the same query as the overload with a hit and discards the hit.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.Raycast(origin, direction, out _, maxDistance, layerMask, triggers);

    /// <summary>Every hit of a ray, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    /// <summary>Every collider a swept sphere meets, nearest first; the distance may be unlimited.</summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = DefaultRaycastLayers, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static void SetLayerCollision(int layerA, int layerB, bool collide) => World.SetLayerCollision(layerA, layerB, collide);

    public static bool GetLayerCollision(int layerA, int layerB) => World.GetLayerCollision(layerA, layerB);

    /// <summary>
    /// Looked up on each access instead of kept in a static field, so a call cannot reach the world
    /// of an engine that was current earlier.
    /// </summary>
    private static PhysicsWorld World => GameEngine.Require().Physics;
}
