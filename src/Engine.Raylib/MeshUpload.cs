using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace Engine.Raylib;

/// <summary>Copies an engine mesh to the GPU: unindexed triangles (so no 16-bit index limit), positions and texture coordinates.</summary>
internal static class MeshUpload
{
    public static RlMesh Create(Engine.Mesh mesh)
    {
        var indices = mesh.Indices;
        var count = indices.Length - indices.Length % 3;
        var gpu = new RlMesh(count, count / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        var vertices = gpu.VerticesAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        for (var i = 0; i < count; i++)
        {
            var index = indices[i];
            vertices[i] = (uint)index < (uint)mesh.Vertices.Length ? mesh.Vertices[index] : Vector3.Zero;
            uvs[i] = (uint)index < (uint)mesh.Uvs.Length ? mesh.Uvs[index] : Vector2.Zero;
        }

        Raylib_cs.Raylib.UploadMesh(ref gpu, false);
        return gpu;
    }
}
