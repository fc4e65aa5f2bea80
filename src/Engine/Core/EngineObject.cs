using System.Diagnostics.CodeAnalysis;
using System.Numerics;

namespace Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object stays a valid C# reference;
/// <see cref="IsAlive"/> tells whether it still takes part in the engine.
/// </summary>
public abstract class EngineObject
{
    /// <summary>True once the object has been destroyed (at the end of the frame of its destruction).</summary>
    public bool IsDestroyed { get; internal set; }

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
