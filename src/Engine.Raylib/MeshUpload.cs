using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Copies an engine mesh to the GPU. The shaders take normals from screen-space derivatives, so corners shared by
/// several flat triangles can be one vertex: equal (position, texture coordinate) pairs are merged and drawn indexed
/// (a cube is 8 vertices, not 36), which cuts vertex work for instanced debris. Meshes with more than 65,535
/// distinct corners (16-bit indices) go up unindexed.
/// </summary>
internal static class MeshUpload
{
    public static RlMesh Create(Engine.Rendering.Mesh mesh)
    {
        var indices = mesh.Indices;
        var count = indices.Length - indices.Length % 3;
        var unique = new Dictionary<(Vector3, Vector2), int>();
        var order = new List<(Vector3 Position, Vector2 Uv)>();
        var remap = new ushort[count];
        var indexed = true;
        for (var i = 0; i < count; i++)
        {
            var p = (Corner(mesh, indices[i]), Uv(mesh, indices[i]));
            if (!unique.TryGetValue(p, out var slot))
            {
                slot = order.Count;
                if (slot > ushort.MaxValue)
                {
                    indexed = false;
                    break;
                }

                unique[p] = slot;
                order.Add(p);
            }

            remap[i] = (ushort)slot;
        }

        RlMesh gpu;
        if (indexed)
        {
            gpu = new RlMesh(order.Count, count / 3);
            gpu.AllocVertices();
            gpu.AllocTexCoords();
            gpu.AllocIndices();
            var vertices = gpu.VerticesAs<Vector3>();
            var uvs = gpu.TexCoordsAs<Vector2>();
            for (var i = 0; i < order.Count; i++)
            {
                vertices[i] = order[i].Position;
                uvs[i] = order[i].Uv;
            }

            remap.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        }
        else
        {
            gpu = new RlMesh(count, count / 3);
            gpu.AllocVertices();
            gpu.AllocTexCoords();
            var vertices = gpu.VerticesAs<Vector3>();
            var uvs = gpu.TexCoordsAs<Vector2>();
            for (var i = 0; i < count; i++)
            {
                vertices[i] = Corner(mesh, indices[i]);
                uvs[i] = Uv(mesh, indices[i]);
            }
        }

        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    private static Vector2 Uv(Engine.Rendering.Mesh mesh, int index) => (uint)index < (uint)mesh.Uvs.Length ? mesh.Uvs[index] : Vector2.Zero;

    private static Vector3 Corner(Engine.Rendering.Mesh mesh, int index) => (uint)index < (uint)mesh.Vertices.Length ? mesh.Vertices[index] : Vector3.Zero;
}
