// Which meshes the window backend may draw instanced as the three sides that face the eye: only plain boxes, whose
// picture the shell reproduces exactly. No window: only the mesh test.
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

/// <summary>
/// Each case pairs a way to make a mesh with the half size that BoxSides.HalfSize must return, or
/// null where the mesh must be refused. The refused boxes start as a one-unit cube and get one
/// defect each through Changed, so a failing case points at one defect. The shell and the plane are
/// refused as they are made.
/// </summary>
public class BoxSidesTests
{
    [Fact]
    public void Only_a_closed_outward_box_centred_on_its_origin_with_its_own_texture_coordinates_counts_as_a_box()
    {
        var cases = new (string Name, Func<Mesh> Make, Vector3? Half)[]
        {
            ("the unit cube", () => MeshFactory.UnitCube, new Vector3(0.5f)),
            ("a long box", () => MeshFactory.Cube(new Vector3(2f, 1f, 3f)), new Vector3(1f, 0.5f, 1.5f)),
            ("a box with one triangle turned inside out", () => Changed(m => (m.Indices[1], m.Indices[2]) = (m.Indices[2], m.Indices[1])), null),
            ("a box off its origin", () => Changed(m => m.Vertices = [.. m.Vertices.Select(v => v + Vector3.UnitX)]), null),
            ("a box with texture coordinates of its own", () => Changed(m => m.Uvs[4] = new Vector2(0.3f, 0.7f)), null),
            ("a box missing a side", () => Changed(m => m.Indices = m.Indices[..30]), null),
            ("a box with one side drawn twice and another left out", () => Changed(m => Array.Copy(m.Indices, 0, m.Indices, 6, 6)), null),
            ("the three-sided shell itself", BoxSides.Shell, null),
            ("a plane", () => MeshFactory.UnitPlane, null),
        };

        foreach (var (name, make, half) in cases)
        {
            // Both sides are nullable, so null equals null for a refused mesh. Sizes must match
            // exactly: a 2 by 1 by 3 box gives (1, 0.5, 1.5).
            Assert.True(half == BoxSides.HalfSize(make()), name);
        }
    }

    private static Mesh Changed(Action<Mesh> change)
    {
        var m = MeshFactory.Cube(Vector3.One);
        change(m);
        return m;
    }
}
