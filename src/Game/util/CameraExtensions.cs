using System.Numerics;
using Engine;

/// <summary>An axis-aligned box given by its centre and full size.</summary>
public readonly record struct AxisAlignedBox(Vector3 Center, Vector3 Size)
{
    public Vector3 Extents => Size * 0.5f;

    public Vector3 Min => Center - Extents;

    public Vector3 Max => Center + Extents;
}

public static class CameraExtensions
{
    /// <summary>The box an orthographic view covers around the camera: (2 × half-height × aspect, 2 × half-height, 0).</summary>
    public static AxisAlignedBox OrthographicBounds(this Camera camera)
    {
        ArgumentNullException.ThrowIfNull(camera);
        var aspect = Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 1f;
        var height = camera.OrthographicSize * 2f;
        return new AxisAlignedBox(camera.Transform.Position, new Vector3(height * aspect, height, 0f));
    }
}
