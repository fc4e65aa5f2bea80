using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// The six planes of a perspective camera's view volume in the engine's world, for testing renderers' boxes before
/// they are drawn: the software rasteriser transforms, clips and sets up every triangle it is given on the drawing
/// thread, in view or not, and a level's buildings and pieces lie along the whole street, most of them behind the
/// camera at any time.
/// </summary>
internal readonly struct ViewVolume
{
    private readonly Vector4 _near;
    private readonly Vector4 _far;
    private readonly Vector4 _left;
    private readonly Vector4 _right;
    private readonly Vector4 _top;
    private readonly Vector4 _bottom;

    /// <summary>
    /// The volume seen from <paramref name="position"/> along <paramref name="forward"/> (with <paramref name="up"/>),
    /// <paramref name="fieldOfView"/> degrees high, <paramref name="aspect"/> (width over height) wide, from
    /// <paramref name="near"/> to <paramref name="far"/>. The axes need not be exactly square: each plane is worked out
    /// from the axes given, so a box the view touches is never reported out.
    /// </summary>
    public ViewVolume(Vector3 position, Vector3 forward, Vector3 up, float fieldOfView, float aspect, float near, float far)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Normalize(Vector3.Cross(up, forward));
        up = Vector3.Cross(forward, right);
        var tanY = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        _near = Plane(forward, position + (forward * near));
        _far = Plane(-forward, position + (forward * far));

        // In the camera's axes the right plane keeps x <= z tanX, so its inward normal is (-1, 0, tanX); and so on.
        _right = Plane((forward * tanX) - right, position);
        _left = Plane((forward * tanX) + right, position);
        _top = Plane((forward * tanY) - up, position);
        _bottom = Plane((forward * tanY) + up, position);
        IsSet = true;
    }

    /// <summary>False for the default value, which sees everything.</summary>
    public bool IsSet { get; }

    /// <summary>Whether the box (centre and half extents) lies inside or crosses the volume; an unset volume sees every box.</summary>
    public bool Sees(Vector3 center, Vector3 extents) =>
        !IsSet || (Inside(_near, center, extents) && Inside(_far, center, extents) && Inside(_left, center, extents)
            && Inside(_right, center, extents) && Inside(_top, center, extents) && Inside(_bottom, center, extents));

    private static Vector4 Plane(Vector3 inward, Vector3 through) => new(inward, -Vector3.Dot(inward, through));

    // Out only when the box's corner farthest along the inward normal is still behind the plane.
    private static bool Inside(Vector4 plane, Vector3 center, Vector3 extents)
    {
        var normal = new Vector3(plane.X, plane.Y, plane.Z);
        return Vector3.Dot(normal, center) + plane.W + Vector3.Dot(Vector3.Abs(normal), extents) >= 0f;
    }
}
