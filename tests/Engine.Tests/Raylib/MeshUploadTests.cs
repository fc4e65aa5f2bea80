// What the window backend sends to the GPU for a mesh: the same triangles, each corner carrying its own triangle's
// normal, so that faces lit in the vertex stage come out flat as before. No window: the preparation alone.
using System.Numerics;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

public class MeshUploadTests
{
    [Fact]
    public void Every_corner_sent_carries_the_normal_of_its_triangle_and_the_triangles_stay_the_same()
    {
        var cases = new (string Name, Func<Mesh> Make, int? Vertices)[]
        {
            ("the unit cube: four corners a side", () => MeshFactory.UnitCube, 24),
            ("a plane of many cells: its corners stay shared", () => MeshFactory.Plane(10f, 10f, 8), 81),
            ("a cylinder", () => MeshFactory.Cylinder(0.5f, 2f, 12), null),
            ("a sphere", () => MeshFactory.Sphere(1f, 8, 6), null),
            ("a mesh with a triangle of no area", Degenerate, null),
        };

        foreach (var (name, make, vertices) in cases)
        {
            var mesh = make();
            var prepared = MeshUpload.Prepare(mesh);
            var indices = prepared.Indices!;
            Assert.True(indices.Length == mesh.Indices.Length - (mesh.Indices.Length % 3), $"{name}: {indices.Length} indices sent");
            if (vertices is { } expected)
            {
                Assert.True(expected == prepared.Vertices.Length, $"{name}: {prepared.Vertices.Length} corners sent, expected {expected}");
            }

            for (var t = 0; t < indices.Length; t += 3)
            {
                var p = new Vector3[3];
                for (var k = 0; k < 3; k++)
                {
                    p[k] = prepared.Vertices[indices[t + k]];
                    Assert.True(p[k] == mesh.Vertices[mesh.Indices[t + k]], $"{name}: triangle {t / 3} corner {k} moved");
                }

                var cross = Vector3.Cross(p[1] - p[0], p[2] - p[0]);
                for (var k = 0; k < 3; k++)
                {
                    var n = prepared.Normals[indices[t + k]];
                    Assert.True(MathF.Abs(n.Length() - 1f) < 1e-4f, $"{name}: triangle {t / 3} corner {k} has a normal of length {n.Length()}");
                    if (cross.Length() > 1e-6f)
                    {
                        var along = Vector3.Dot(Vector3.Normalize(cross), n);
                        Assert.True(along > 0.999f, $"{name}: triangle {t / 3} corner {k} has a normal {along:0.000} off its face");
                    }
                }
            }
        }
    }

    // Regression: every mesh first drawn while the game plays (a piece's fragment coming into view) was merged into a
    // new dictionary, list and arrays, a few hundred bytes a frame on average in the window.
    [Fact]
    public void Merging_in_kept_space_allocates_nothing_once_it_has_held_a_mesh_as_large()
    {
        var merger = new MeshUpload.Merger();
        Assert.True(merger.Merge(MeshFactory.Cylinder(0.5f, 2f, 16)));
        var meshes = new[] { MeshFactory.Cylinder(0.5f, 1f, 16), MeshFactory.UnitCube, MeshFactory.Cube(new Vector3(2f, 1f, 3f)), MeshFactory.Sphere(1f, 4, 6) };
        foreach (var mesh in meshes)
        {
            merger.Merge(mesh);
        }

        var before = GC.GetAllocatedBytesForCurrentThread();
        foreach (var mesh in meshes)
        {
            Assert.True(merger.Merge(mesh));
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        var prepared = MeshUpload.Prepare(MeshFactory.UnitCube);
        merger.Merge(MeshFactory.UnitCube);
        Assert.Equal(prepared.Vertices.Length, merger.Order.Count);
        Assert.Equal(prepared.Indices, merger.Remap[..merger.Count]);
    }

    private static Mesh Degenerate()
    {
        var m = MeshFactory.Cube(Vector3.One);
        var copy = new Mesh { Name = "Degenerate", Vertices = [.. m.Vertices], Uvs = [.. m.Uvs], Indices = [.. m.Indices, 0, 0, 1] };
        return copy;
    }
}
