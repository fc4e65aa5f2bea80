using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// A part of the screen in view units: x from -1 (left edge) to 1 (right edge), y from -1 (bottom) to 1 (top).
/// </summary>
public readonly record struct ScreenArea(float CenterX, float CenterY, float HalfWidth, float HalfHeight)
{
    /// <summary>Between the level's caption at the top and the pedals at the bottom, clear of the sides.</summary>
    public static ScreenArea Play => new(0f, 0.05f, 0.74f, 0.6f);

    /// <summary>Below an open finish panel, which covers the middle of the screen.</summary>
    public static ScreenArea BelowPanel => new(0f, -0.71f, 0.8f, 0.17f);
}

/// <summary>
/// Where a camera looking along a given direction stands so that a set of points fills a part of the screen: as
/// near as it can be with every point inside. Pure geometry, so a shot can be framed from the real bounds of what it
/// shows, whatever their size.
/// </summary>
public static class ShotFraming
{
    // Nearest a framed point may come to the lens along its view.
    private const float NearestDepth = 1f;

    /// <summary>
    /// The eye and the point to look at that show every point of <paramref name="points"/> inside
    /// <paramref name="area"/>, for a camera whose view runs along <paramref name="forward"/> (before the turn that
    /// moves the area's centre off the middle of the screen).
    /// </summary>
    /// <param name="fieldOfView">Vertical field of view in degrees.</param>
    /// <param name="aspect">Screen width over height.</param>
    public static (Vector3 Eye, Vector3 LookAt) Fit(ReadOnlySpan<Vector3> points, Vector3 forward, float fieldOfView, float aspect, ScreenArea area)
    {
        if (points.IsEmpty)
        {
            throw new ArgumentException("A shot needs at least one point to show.", nameof(points));
        }

        var f = Vector3.Normalize(forward);
        var rotation = MathHelper.LookRotation(f, Vector3.UnitY);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var tanY = MathF.Tan(fieldOfView * MathF.PI / 360f) * area.HalfHeight;
        var tanX = MathF.Tan(fieldOfView * MathF.PI / 360f) * aspect * area.HalfWidth;

        var low = points[0];
        var high = points[0];
        for (var i = 1; i < points.Length; i++)
        {
            low = Vector3.Min(low, points[i]);
            high = Vector3.Max(high, points[i]);
        }

        // Centre the points in the view, then stand back until they all fit; the second and third rounds move the
        // focus to balance the margins that perspective left uneven.
        var focus = (low + high) * 0.5f;
        var distance = 0f;
        for (var round = 0; round < 3; round++)
        {
            distance = Distance(points, focus, right, up, f, tanX, tanY);
            var (minX, maxX, minY, maxY) = Extent(points, focus - f * distance, right, up, f);
            focus += right * ((minX + maxX) * 0.5f * distance) + up * ((minY + maxY) * 0.5f * distance);
        }

        distance = Distance(points, focus, right, up, f, tanX, tanY);
        var eye = focus - f * distance;

        // Turned so that the focus shows at the area's centre instead of the screen's; seen off the axis the points
        // spread a little differently, so a few rounds move the eye back or in, and across, until they fill the area.
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var look = Vector3.Normalize(f - (up * (area.CenterY * tan)) - (right * (area.CenterX * tan * aspect)));
        var turned = MathHelper.LookRotation(look, Vector3.UnitY);
        var turnedRight = Vector3.Transform(Vector3.UnitX, turned);
        var turnedUp = Vector3.Transform(Vector3.UnitY, turned);
        for (var round = 0; round < 4; round++)
        {
            var (minX, maxX, minY, maxY) = Extent(points, eye, turnedRight, turnedUp, look);
            var spread = MathF.Max((maxX - minX) / (2f * tanX), (maxY - minY) / (2f * tanY));
            var depth = Vector3.Dot(focus - eye, look);
            eye += (turnedRight * ((((minX + maxX) * 0.5f) - (area.CenterX * tan * aspect)) * depth))
                + (turnedUp * ((((minY + maxY) * 0.5f) - (area.CenterY * tan)) * depth));
            eye = focus + ((eye - focus) * spread);
        }

        return (eye, eye + look * Vector3.Distance(eye, focus));
    }

    /// <summary>Where each point shows, as offsets over depth from the view's axis: the least and most across and up.</summary>
    private static (float MinX, float MaxX, float MinY, float MaxY) Extent(ReadOnlySpan<Vector3> points, Vector3 eye, Vector3 right, Vector3 up, Vector3 forward)
    {
        var minX = float.PositiveInfinity;
        var maxX = float.NegativeInfinity;
        var minY = float.PositiveInfinity;
        var maxY = float.NegativeInfinity;
        foreach (var p in points)
        {
            var d = p - eye;
            var depth = MathF.Max(Vector3.Dot(d, forward), NearestDepth);
            var x = Vector3.Dot(d, right) / depth;
            var y = Vector3.Dot(d, up) / depth;
            minX = MathF.Min(minX, x);
            maxX = MathF.Max(maxX, x);
            minY = MathF.Min(minY, y);
            maxY = MathF.Max(maxY, y);
        }

        return (minX, maxX, minY, maxY);
    }

    // The least distance back from the focus at which every point lies within the half angles.
    private static float Distance(ReadOnlySpan<Vector3> points, Vector3 focus, Vector3 right, Vector3 up, Vector3 forward, float tanX, float tanY)
    {
        var distance = 0f;
        foreach (var p in points)
        {
            var d = p - focus;
            var z = Vector3.Dot(d, forward);
            distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(d, right)) / tanX - z);
            distance = MathF.Max(distance, MathF.Abs(Vector3.Dot(d, up)) / tanY - z);
            distance = MathF.Max(distance, NearestDepth - z);
        }

        return distance;
    }
}
