using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Rendering;
using Template.Scripts.Utils;

/// <summary>Camera helpers of the template (top level, outside any namespace).</summary>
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
