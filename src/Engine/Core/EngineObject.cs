using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a valid C# reference;
/// <see cref="IsAlive"/> tells whether it still takes part in the engine.
/// </summary>
public abstract class EngineObject
{
    /// <summary>Where the object is in its life; the lifecycle alone moves it on.</summary>
    internal LifeStage Stage;

    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed => Stage == LifeStage.Destroyed;

    /// <summary>True for a reference that is set and whose object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>Destroys a scene object (with its children) or a component at the end of the frame.</summary>
    public static void Destroy(EngineObject? obj) => GameEngine.Require().Lifecycle.RequestDestroy(obj);

    /// <summary>Destroys a scene object or component at once, running its disable and destruction hooks now.</summary>
    public static void DestroyImmediate(EngineObject? obj) => GameEngine.Require().Lifecycle.DestroyNow(obj);

    /// <summary>Copies a whole object tree into the active scene (see <see cref="ObjectCloner"/>).</summary>
    public static SceneObject Instantiate(SceneObject template, Transform? parent = null) =>
        ObjectCloner.Instantiate(template, parent, null, null);

    /// <summary>Copies a whole object tree into the active scene, placing its root at a world position and rotation.</summary>
    public static SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        ObjectCloner.Instantiate(template, parent, position, rotation);

    /// <summary>Copies the object tree of a component and returns the copy's counterpart of that component.</summary>
    public static T Instantiate<T>(T component, Vector3 position, Quaternion rotation, Transform? parent = null)
        where T : Component
    {
        var copy = ObjectCloner.Instantiate(component.SceneObject, parent, position, rotation, out var map);
        _ = copy;
        return (T)map[component];
    }
}

/// <summary>Helpers that treat destroyed engine objects as absent.</summary>
public static class EngineObjectExtensions
{
    /// <summary>The object itself, or null when it is unset or destroyed.</summary>
    public static T? OrNull<T>(this T? obj)
        where T : EngineObject => obj is null || obj.IsDestroyed ? null : obj;
}

/// <summary>
/// The life of an engine object, in order. A scene object goes from <see cref="New"/> straight to
/// <see cref="Destroyed"/>; a component is created on a live, active object, a behaviour is
/// <see cref="Live"/> while it is created, enabled and on an object active in the hierarchy.
/// </summary>
internal enum LifeStage
{
    New,
    Created,
    Live,
    Destroyed,
}

/// <summary>Whether a behaviour's first-frame hook is still to come, waiting in the start queue, or done.</summary>
internal enum StartStage
{
    NotQueued,
    Queued,
    Started,
}

