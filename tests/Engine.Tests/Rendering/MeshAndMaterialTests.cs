/*
 * Checks two independent things: the geometry that `MeshFactory` builds and the `BlendState` that
 * a `Material` derives from its settings. The mesh theory takes a shape name, builds the shape
 * through `Make` and walks its index list triangle by triangle. The material tests write
 * properties, keywords and queue first and then read `BlendState`, once per render mode and once
 * across a keyword change.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;

namespace Engine.Tests.Rendering;

// Mesh winding and normals from the mesh factory, and the blend state a material's properties and keywords give.
public class MeshAndMaterialTests
{
    public static TheoryData<string> Meshes => new() { "cube", "cylinder", "sphere", "wedge", "plane" };

    /// <summary>
    /// The names must match those in `Meshes`. An unknown name falls through to the plane here,
    /// while the test would still measure it from its bounds centre.
    /// </summary>
    private static Mesh Make(string name) => name switch
    {
        "cube" => MeshFactory.Cube(new Vector3(1f, 2f, 3f)),
        "cylinder" => MeshFactory.Cylinder(0.5f, 2f, 7),
        "sphere" => MeshFactory.Sphere(1f, 6, 9),
        "wedge" => MeshFactory.Wedge(new Vector3(2f, 1f, 3f)),
        _ => MeshFactory.Plane(4f, 2f),
    };

    [Theory]
    [MemberData(nameof(Meshes))]
    public void Every_triangle_winds_clockwise_from_outside_and_its_normal_points_out(string name)
    {
        var mesh = Make(name);
        // A point inside the solid (for the wedge, its centroid: the box centre lies on the slope's plane).
        var centre = name switch
        {
            "plane" => -Vector3.UnitY,
            "wedge" => new Vector3(0f, -1f / 6f, -0.5f),
            _ => mesh.Bounds.Center,
        };
        Assert.NotEmpty(mesh.Indices);
        for (var t = 0; t < mesh.Indices.Length; t += 3)
        {
            var a = mesh.Vertices[mesh.Indices[t]];
            var b = mesh.Vertices[mesh.Indices[t + 1]];
            var c = mesh.Vertices[mesh.Indices[t + 2]];
            var outward = (a + b + c) / 3f - centre;
            var n = mesh.Normals[mesh.Indices[t]];
            Assert.True(Vector3.Dot(n, outward) > 0f, $"{name} triangle {t / 3}: normal {n} points inwards");
            // Clockwise winding makes the cross product oppose the normal: with normal +Y, edges
            // +X then +Z give X x Z = -Y and a dot product of -1. The comparison is strict, so a
            // triangle without area, whose cross product is zero, fails too.
            Assert.True(Vector3.Dot(Vector3.Cross(b - a, c - a), n) < 0f, $"{name} triangle {t / 3} winds counter-clockwise");
        }
    }

    // (mode, src, dst, zwrite, alphatest, alphablend, premultiply, queue) as the standard render-mode switch writes them.
    [Theory]
    [InlineData(0, 1, 0, 1, false, false, false, -1, false, false, 2000)]
    [InlineData(1, 1, 0, 1, true, false, false, 2450, false, true, 2450)]
    [InlineData(2, 5, 10, 0, false, true, false, 3000, true, false, 3000)]
    [InlineData(3, 1, 10, 0, false, false, true, 3000, true, false, 3000)]
    public void Render_mode_properties_give_the_blend_state(int mode, int src, int dst, int zwrite, bool test, bool blend, bool premultiply, int queue, bool blended, bool alphaTest, int drawnQueue)
    {
        var m = new Material();
        m.SetFloat("_Mode", mode);
        m.SetInt("_SrcBlend", src);
        m.SetInt("_DstBlend", dst);
        m.SetInt("_ZWrite", zwrite);
        Toggle(m, "_ALPHATEST_ON", test);
        Toggle(m, "_ALPHABLEND_ON", blend);
        Toggle(m, "_ALPHAPREMULTIPLY_ON", premultiply);
        m.RenderQueue = queue;
        var s = m.BlendState;
        Assert.Equal(blended, s.Blend);
        Assert.Equal((BlendFactor)src, s.Source);
        Assert.Equal((BlendFactor)dst, s.Destination);
        Assert.Equal(zwrite != 0, s.DepthWrite);
        Assert.Equal(alphaTest, s.AlphaTest);
        // A queue of -1 in the first row reads back as 2000; the other rows keep the queue they
        // set.
        Assert.Equal(drawnQueue, s.Queue);
        Assert.Equal(drawnQueue >= 3000, s.IsTransparent);
    }

    [Fact]
    public void Switching_back_to_opaque_clears_the_cached_state()
    {
        var m = new Material();
        m.EnableKeyword("_ALPHABLEND_ON");
        // This read matters: it makes the material work out its state before the keyword changes,
        // so a stale state would show up below. No queue is set, so the keyword alone makes the
        // material transparent.
        Assert.True(m.BlendState.IsTransparent);
        m.DisableKeyword("_ALPHABLEND_ON");
        Assert.False(m.BlendState.Blend);
        Assert.Equal(Material.OpaqueQueue, m.BlendState.Queue);
    }

    private static void Toggle(Material m, string keyword, bool on)
    {
        if (on)
        {
            m.EnableKeyword(keyword);
        }
        else
        {
            m.DisableKeyword(keyword);
        }
    }
}
