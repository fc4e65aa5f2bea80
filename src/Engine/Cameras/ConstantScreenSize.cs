using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;

namespace Engine.Cameras;

/// <summary>
/// Keeps a world-space object (a bar over a vehicle) the same height on screen however far the output camera stands
/// and however wide it sees: the camera system sets its uniform local scale after placing the camera each frame.
/// Meant for objects under parents of unit scale.
/// </summary>
public sealed class ConstantScreenSize : Behaviour
{
    /// <summary>The object's height at unit scale, in world units.</summary>
    public float Height = 1f;

    /// <summary>Share of the screen's height the object spans (0 … 1).</summary>
    public float ScreenHeight = 0.02f;

    internal override void EngineEnable() => GameEngine.Current?.Cameras.Add(this);

    internal override void EngineDisable() => GameEngine.Current?.Cameras.Remove(this);

    /// <summary>Scales the object for the camera as it stands now.</summary>
    internal void Fit(Camera camera)
    {
        if (Height <= 0f || ScreenHeight <= 0f)
        {
            return;
        }

        var lens = camera.Transform;
        var depth = MathF.Max(Vector3.Dot(Transform.Position - lens.Position, lens.Forward), camera.NearClip);
        var scale = ScreenHeight * 2f * depth * MathF.Tan(camera.FieldOfView * MathF.PI / 360f) / Height;
        Transform.LocalScale = new Vector3(scale);
    }
}
