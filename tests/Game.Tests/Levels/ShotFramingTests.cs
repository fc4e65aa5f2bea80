// Our shot framing: the eye and look point that show a set of points inside a part of the screen; not the cameras.
using System.Numerics;
using Engine;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

/// <summary>
/// Lays out corner points of boxes standing for a roller and a landmark, asks ShotFraming.Fit for
/// an eye and a look point, and projects the points back by hand to judge the answer. Shots pairs
/// each Shown value with three views, and Points turns the value into world positions. The
/// projection is worked out here from the field of view and aspect, so the test does not lean on
/// Fit's own arithmetic.
/// </summary>
public class ShotFramingTests
{
    public enum Shown
    {
        RollerBesideStatue,
        RollerFarFromTower,
        WideBridge,
        RollerAlone,
    }

    /// <summary>
    /// The roller's eight corners come first, and a landmark adds eight more. RollerAlone has no
    /// case in the switch, so it yields the roller's corners only.
    /// </summary>
    private static Vector3[] Points(Shown shown)
    {
        var points = new List<Vector3>();
        void Box(Vector3 center, Vector3 extents)
        {
            Span<Vector3> corners = stackalloc Vector3[8];
            ShotPlanner.Corners(center, extents, corners);
            points.AddRange(corners.ToArray());
        }

        var roller = shown == Shown.RollerFarFromTower ? new Vector3(-40f, 1.5f, -25f) : new Vector3(0f, 1.5f, -7f);
        // Extents are half sizes: a centre height of 1.5 with a half height of 1.5 spans 0 to 3,
        // so the box rests on the ground. The landmark boxes follow the same rule.
        Box(roller, new Vector3(1.8f, 1.5f, 3.6f));
        switch (shown)
        {
            case Shown.RollerBesideStatue:
                Box(new Vector3(0f, 3.75f, 0f), new Vector3(1.8f, 3.75f, 1.8f));
                break;
            case Shown.RollerFarFromTower:
                Box(new Vector3(0f, 15f, 0f), new Vector3(3f, 15f, 3f));
                break;
            case Shown.WideBridge:
                Box(new Vector3(0f, 3f, 0f), new Vector3(20f, 3f, 2f));
                break;
        }

        return points.ToArray();
    }

    public static TheoryData<Shown, float, float, string> Shots()
    {
        var data = new TheoryData<Shown, float, float, string>();
        foreach (var shown in Enum.GetValues<Shown>())
        {
            data.Add(shown, 30f, 35f, "play");
            data.Add(shown, 50f, -70f, "play");
            data.Add(shown, 25f, 0f, "finish");
        }

        return data;
    }

    // Each point inside the area (seen from the eye towards the look point, the way the camera turns), and the area used:
    // some point near its edge, so the shot is not needlessly far.
    [Theory]
    [MemberData(nameof(Shots))]
    public void Every_point_shows_inside_the_area_and_the_shot_is_no_wider_than_it_needs(Shown shown, float pitch, float turn, string area)
    {
        var frame = area == "play" ? ScreenArea.Play : FinishCameraRig.Area;
        const float FieldOfView = 55f;
        const float Aspect = 9f / 16f;
        var points = Points(shown);
        var forward = ShotPlanner.Forward(new Vector3(0f, 0f, -1f), turn, pitch);

        var (eye, look) = ShotFraming.Fit(points, forward, FieldOfView, Aspect, frame);

        var rotation = MathHelper.LookRotation(look - eye, Vector3.UnitY);
        var inverse = Quaternion.Conjugate(rotation);
        // Dividing by 360 rather than 180 halves the angle while turning it into radians: 55
        // degrees gives the tangent of 27.5 degrees, about 0.52.
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var slack = 0.02f;
        var widest = 0f;
        foreach (var p in points)
        {
            var local = Vector3.Transform(p - eye, inverse);
            Assert.True(local.Z > 0f, $"{p} is behind the lens at {eye}");
            // The inner quotient is the screen position, -1 to 1 across the full width. Taking off
            // the area's centre and dividing by its half width rescales it so that -1 and 1 are
            // the area's own edges.
            var x = (local.X / (local.Z * tan * Aspect) - frame.CenterX) / frame.HalfWidth;
            var y = (local.Y / (local.Z * tan) - frame.CenterY) / frame.HalfHeight;
            Assert.True(MathF.Abs(x) <= 1f + slack && MathF.Abs(y) <= 1f + slack, $"{p} shows at ({x:0.00}, {y:0.00}) of the area");
            widest = MathF.Max(widest, MathF.Max(MathF.Abs(x), MathF.Abs(y)));
        }

        Assert.True(widest > 0.9f, $"the points fill only {widest:0.00} of the area");
    }
}
