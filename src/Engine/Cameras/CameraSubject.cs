using System.Numerics;
using Engine.Hosting;

namespace Engine.Cameras;

/// <summary>
/// What the real camera keeps in sight: whichever virtual camera is live, and through every blend, the camera system
/// keeps the line from the camera to this object clear of scenery and the camera out of every renderer's bounds.
/// The most recently enabled subject counts.
/// </summary>
public sealed class CameraSubject : Behaviour
{
    /// <summary>The point kept in sight, as an offset from the object's position in world axes.</summary>
    public Vector3 Offset = new(0f, 1f, 0f);

    /// <summary>Nearest the camera comes to that point when scenery is in the way; nearer it would see the inside of the subject.</summary>
    public float MinimumDistance = 5f;

    /// <summary>
    /// Most of the screen's height the subject's drawn boxes may fill (0 … 1; 0 sets no limit): a camera asked to stand
    /// nearer is moved back along its line to the subject, and scenery never pulls it in closer than that.
    /// </summary>
    public float MaximumScreenHeight;

    internal long EnableSequence;

    /// <summary>The world point kept in sight.</summary>
    public Vector3 Point => Transform.Position + Offset;

    internal override void EngineEnable() => GameEngine.Current?.Cameras.Clearance.Add(this);

    internal override void EngineDisable() => GameEngine.Current?.Cameras.Clearance.Remove(this);
}
