// Landing points on a revealed structure: on its boxes' sides and tops, below the revealed height where possible.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using _Project.Scripts;

namespace Game.Tests.Demolition;

/// <summary>
/// Checks that StructureSurface picks landing points on the boxes it captured and respects a height
/// limit. Tower loads a scene with two unit cubes scaled into a base and a column plus a renderer
/// without a mesh, and hands them all to Capture. The theory then asks Pick for many points per
/// limit and uses OnSurface to test each against both boxes.
/// </summary>
public class StructureSurfaceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    // A tower: a base 4 wide from height 0 to 2 and a column 1 wide from 2 to 10, at x = 5.
    private StructureSurface Tower()
    {
        var renderers = new List<MeshRenderer>();
        _host.Load("surface", _ =>
        {
            foreach (var (center, size) in new[] { (new Vector3(5f, 1f, 0f), new Vector3(4f, 2f, 4f)), (new Vector3(5f, 6f, 0f), new Vector3(1f, 8f, 1f)) })
            {
                var o = new SceneObject("Part");
                o.Transform.Position = center;
                o.Transform.LocalScale = size;
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                renderers.Add(r);
            }

            // A renderer with nothing to draw offers nothing to land on.
            renderers.Add(new SceneObject("Empty").AddComponent<MeshRenderer>());
        });
        var surface = new StructureSurface();
        surface.Capture(renderers);
        return surface;
    }

    /// <summary>
    /// At limit 3 the base's top (height 2) and the column's sides up to 3 qualify. At 0.5 just the
    /// base's sides do. Nothing lies as low as -4, so the points fall back to the structure's
    /// lowest height, 0.
    /// </summary>
    [Theory]
    [InlineData(10f, 10f)]
    [InlineData(3f, 3f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(-4f, 0f)]
    public void Points_lie_on_a_side_or_top_and_no_higher_than_the_revealed_height_unless_nothing_is_that_low(float limit, float highest)
    {
        var surface = Tower();
        Assert.Equal((0f, 10f), surface.Heights);
        for (var i = 0; i < 200; i++)
        {
            var p = surface.Pick(limit);
            Assert.True(p.Y <= highest + 1e-4f, $"{p} above {highest}");
            var onBase = OnSurface(p, new Vector3(5f, 1f, 0f), new Vector3(2f, 1f, 2f));
            var onColumn = OnSurface(p, new Vector3(5f, 6f, 0f), new Vector3(0.5f, 4f, 0.5f));
            Assert.True(onBase || onColumn, $"{p} is on neither box");
        }
    }

    /// <summary>
    /// Takes the box's centre and half its size. The top test is signed, so a point in the middle
    /// of the underside fails.
    /// </summary>
    private static bool OnSurface(Vector3 p, Vector3 c, Vector3 e)
    {
        var d = Vector3.Abs(p - c);
        const float T = 1e-3f;
        var inside = d.X <= e.X + T && d.Y <= e.Y + T && d.Z <= e.Z + T;
        var onSide = MathF.Abs(d.X - e.X) < T || MathF.Abs(d.Z - e.Z) < T;
        var onTop = MathF.Abs(p.Y - (c.Y + e.Y)) < T;
        return inside && (onSide || onTop);
    }
}
