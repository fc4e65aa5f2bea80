// What the window's distance fog needs from a level's meshes: fog is worked out per vertex and spread over triangles.
using System.Numerics;
using Engine;
using Engine.Rendering;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class SurfaceFogTests
{
    // About where the follow camera rides over the street, and how often its path is sampled.
    private const float EyeHeight = 8f;
    private const float EyeStep = 4f;

    public static TheoryData<int> EveryLevel => new() { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12 };

    // Regression: the ground was one quad of 1400 units whose corners lay far past the fog's end, so the whole ground
    // was drawn in the horizon colour and past every street corner the city stood in an empty pale void. A triangle
    // whose corners are all past the fog's end is drawn in the horizon colour all over, however near it comes.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void No_surface_near_the_street_is_drawn_all_in_fog(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        run.Host.Step();
        var settings = run.Engine.RenderWorld.Settings;
        var eyes = Eyes(SceneObject.FindFirst<StreetPath>()!.Points);

        foreach (var renderer in run.Engine.RenderWorld.Renderers.Items)
        {
            if (renderer.Mesh is not { } mesh || !renderer.IsActiveAndEnabled)
            {
                continue;
            }

            var toWorld = renderer.Transform.LocalToWorldMatrix;
            var world = new Vector3[mesh.Vertices.Length];
            for (var v = 0; v < world.Length; v++)
            {
                world[v] = Vector3.Transform(mesh.Vertices[v], toWorld);
            }

            var (centre, radius) = Enclosing(world);
            var nearEyes = eyes.FindAll(eye => !Decided(eye, centre, radius, settings));
            var indices = mesh.Indices;
            for (var i = 0; nearEyes.Count > 0 && i + 2 < indices.Length; i += 3)
            {
                var a = world[indices[i]];
                var b = world[indices[i + 1]];
                var c = world[indices[i + 2]];
                var (middle, reach) = Enclosing([a, b, c]);
                foreach (var eye in nearEyes)
                {
                    if (Decided(eye, middle, reach, settings))
                    {
                        continue;
                    }

                    var fogged = Vector3.Distance(eye, a) >= settings.FogEnd && Vector3.Distance(eye, b) >= settings.FogEnd && Vector3.Distance(eye, c) >= settings.FogEnd;
                    if (fogged)
                    {
                        var near = Vector3.Distance(eye, ClosestOnTriangle(eye, a, b, c));
                        Assert.True(near > settings.FogStart, $"level {level}: '{renderer.SceneObject.Name}' ({mesh.Name}) comes within {near:0} units of the camera at {eye} with every corner past the fog's end");
                    }
                }
            }
        }
    }

    // Whether the check above cannot fail for any triangle inside the ball (centre, radius) seen from the eye: every
    // point of the ball lies before the fog's end (no corner is past it), or past the fog's start (nothing is near).
    // The margin keeps rounding from skipping a pair that the exact test would flag; it only costs exact tests.
    private static bool Decided(Vector3 eye, Vector3 centre, float radius, RenderSettingsData settings)
    {
        const float Margin = 0.5f;
        var distance = Vector3.Distance(eye, centre);
        return distance + radius < settings.FogEnd - Margin || distance - radius > settings.FogStart + Margin;
    }

    // A ball holding every point: centred on the points' bounds, reaching the farthest one.
    private static (Vector3 Centre, float Radius) Enclosing(ReadOnlySpan<Vector3> points)
    {
        if (points.IsEmpty)
        {
            return (Vector3.Zero, 0f);
        }

        var min = points[0];
        var max = points[0];
        foreach (var p in points)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        var centre = (min + max) / 2f;
        var radius = 0f;
        foreach (var p in points)
        {
            radius = MathF.Max(radius, Vector3.Distance(centre, p));
        }

        return (centre, radius);
    }

    private static List<Vector3> Eyes(List<Vector3> points)
    {
        var eyes = new List<Vector3>();
        for (var i = 0; i + 1 < points.Count; i++)
        {
            var length = Vector3.Distance(points[i], points[i + 1]);
            for (var d = 0f; d < length; d += EyeStep)
            {
                eyes.Add(Vector3.Lerp(points[i], points[i + 1], d / length) + new Vector3(0f, EyeHeight, 0f));
            }
        }

        eyes.Add(points[^1] + new Vector3(0f, EyeHeight, 0f));
        return eyes;
    }

    // The point of triangle abc nearest to p, by the regions of the triangle's corners, edges and face.
    private static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        var ab = b - a;
        var ac = c - a;
        var ap = p - a;
        float d1 = Vector3.Dot(ab, ap), d2 = Vector3.Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f)
        {
            return a;
        }

        var bp = p - b;
        float d3 = Vector3.Dot(ab, bp), d4 = Vector3.Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3)
        {
            return b;
        }

        var vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f)
        {
            return a + ab * (d1 / (d1 - d3));
        }

        var cp = p - c;
        float d5 = Vector3.Dot(ab, cp), d6 = Vector3.Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6)
        {
            return c;
        }

        var vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f)
        {
            return a + ac * (d2 / (d2 - d6));
        }

        var va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
        {
            return b + (c - b) * ((d4 - d3) / (d4 - d3 + (d5 - d6)));
        }

        var denominator = 1f / (va + vb + vc);
        return a + ab * (vb * denominator) + ac * (vc * denominator);
    }
}
