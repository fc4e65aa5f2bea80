using System.Collections.Concurrent;
using System.Numerics;
using RlMesh = Raylib_cs.Mesh;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Copies an engine mesh to the GPU with a normal per triangle, worked out from its corners (whatever normals the
/// mesh carries, every surface is drawn flat): the shaders light each face once per corner instead of once per pixel.
/// Corners equal in position, texture coordinate and normal are merged and drawn indexed (a cube is 24 vertices, not
/// 36), which cuts vertex work for instanced debris. Meshes with more than 65,535 distinct corners (16-bit indices)
/// go up unindexed.
/// </summary>
internal static class MeshUpload
{
    // Meshes made ready on another thread before the window could take them (the first scene's, while the window
    // opens); taken, or dropped when the mesh changed since, at their first upload.
    private static readonly ConcurrentDictionary<Engine.Rendering.Mesh, Prepared> Ahead = new();

    /// <summary>
    /// Copies <paramref name="mesh"/> to the GPU, merging its corners in <paramref name="merger"/>'s space, kept from
    /// upload to upload by the renderer: a mesh first drawn while the game plays (a piece's fragment coming into view)
    /// goes up without managed allocations.
    /// </summary>
    public static RlMesh Create(Engine.Rendering.Mesh mesh, Merger merger)
    {
        if (Ahead.TryRemove(mesh, out var ready) && ready.Version == mesh.Version)
        {
            return Create(ready);
        }

        if (!merger.Merge(mesh))
        {
            return Create(Unindexed(mesh, merger.Count, mesh.Version));
        }

        var corners = merger.Order;
        var gpu = new RlMesh(corners.Count, merger.Count / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        gpu.AllocIndices();
        var vertices = gpu.VerticesAs<Vector3>();
        var uvs = gpu.TexCoordsAs<Vector2>();
        var normals = gpu.NormalsAs<Vector3>();
        for (var i = 0; i < corners.Count; i++)
        {
            (vertices[i], uvs[i], normals[i]) = corners[i];
        }

        merger.Remap.AsSpan(0, merger.Count).CopyTo(gpu.IndicesAs<ushort>());
        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Copies a prepared mesh to the GPU.</summary>
    private static RlMesh Create(Prepared prepared)
    {
        var gpu = prepared.Indices is { } indices ? new RlMesh(prepared.Vertices.Length, indices.Length / 3) : new RlMesh(prepared.Vertices.Length, prepared.Vertices.Length / 3);
        gpu.AllocVertices();
        gpu.AllocTexCoords();
        gpu.AllocNormals();
        prepared.Vertices.AsSpan().CopyTo(gpu.VerticesAs<Vector3>());
        prepared.Uvs.AsSpan().CopyTo(gpu.TexCoordsAs<Vector2>());
        prepared.Normals.AsSpan().CopyTo(gpu.NormalsAs<Vector3>());
        if (prepared.Indices is { } list)
        {
            gpu.AllocIndices();
            list.AsSpan().CopyTo(gpu.IndicesAs<ushort>());
        }

        Rl.UploadMesh(ref gpu, false);
        return gpu;
    }

    /// <summary>Makes <paramref name="mesh"/> ready for its upload on the calling thread (any thread; no GL).</summary>
    public static void PrepareAhead(Engine.Rendering.Mesh mesh)
    {
        if (!Ahead.ContainsKey(mesh))
        {
            Ahead[mesh] = Prepare(mesh);
        }
    }

    /// <summary>Lets go of meshes made ready that no frame has taken (their renderers went before being drawn).</summary>
    public static void ForgetUntaken()
    {
        if (!Ahead.IsEmpty)
        {
            Ahead.Clear();
        }
    }

    /// <summary>
    /// The mesh as it goes to the GPU: corners merged where position, texture coordinate and triangle normal agree
    /// (normals compared to about 1/4096, so that two triangles of one flat face share their corners).
    /// </summary>
    internal static Prepared Prepare(Engine.Rendering.Mesh mesh)
    {
        var merger = new Merger();
        if (!merger.Merge(mesh))
        {
            return Unindexed(mesh, merger.Count, mesh.Version);
        }

        var order = merger.Order;
        var vertices = new Vector3[order.Count];
        var uvs = new Vector2[order.Count];
        var normals = new Vector3[order.Count];
        for (var i = 0; i < order.Count; i++)
        {
            (vertices[i], uvs[i], normals[i]) = order[i];
        }

        return new Prepared(vertices, uvs, normals, merger.Remap[..merger.Count], mesh.Version);
    }

    private static Prepared Unindexed(Engine.Rendering.Mesh mesh, int count, int version)
    {
        var vertices = new Vector3[count];
        var uvs = new Vector2[count];
        var normals = new Vector3[count];
        var indices = mesh.Indices;
        for (var i = 0; i < count; i++)
        {
            vertices[i] = Corner(mesh, indices[i]);
            uvs[i] = Uv(mesh, indices[i]);
            normals[i] = FaceNormal(mesh, indices, i - (i % 3));
        }

        return new Prepared(vertices, uvs, normals, null, version);
    }

    /// <summary>
    /// The unit normal of the triangle starting at <paramref name="first"/>, by its winding in the mesh's own space
    /// (the shaders turn it towards the eye, so its sign does not matter); straight up for a triangle with no area.
    /// </summary>
    private static Vector3 FaceNormal(Engine.Rendering.Mesh mesh, int[] indices, int first)
    {
        var a = Corner(mesh, indices[first]);
        var n = Vector3.Cross(Corner(mesh, indices[first + 1]) - a, Corner(mesh, indices[first + 2]) - a);
        var length = n.Length();
        return length > 1e-20f && float.IsFinite(length) ? n / length : Vector3.UnitY;
    }

    private static Vector3 Quantised(Vector3 n) => new(MathF.Round(n.X * 4096f), MathF.Round(n.Y * 4096f), MathF.Round(n.Z * 4096f));

    private static Vector2 Uv(Engine.Rendering.Mesh mesh, int index) => (uint)index < (uint)mesh.Uvs.Length ? mesh.Uvs[index] : Vector2.Zero;

    private static Vector3 Corner(Engine.Rendering.Mesh mesh, int index) => (uint)index < (uint)mesh.Vertices.Length ? mesh.Vertices[index] : Vector3.Zero;

    /// <summary>The corners of a mesh merged where position, texture coordinate and triangle normal agree, in space kept for the next mesh.</summary>
    internal sealed class Merger
    {
        private readonly Dictionary<(Vector3, Vector2, Vector3), int> _unique = new();

        /// <summary>The distinct corners, in order of first use.</summary>
        public List<(Vector3 Position, Vector2 Uv, Vector3 Normal)> Order { get; } = new();

        /// <summary>Each index of the mesh's whole triangles, as the number of its corner in <see cref="Order"/>.</summary>
        public ushort[] Remap { get; private set; } = [];

        /// <summary>Indices of the mesh's whole triangles.</summary>
        public int Count { get; private set; }

        /// <summary>Merges the mesh's corners; false when there are more than 16-bit indices can number.</summary>
        public bool Merge(Engine.Rendering.Mesh mesh)
        {
            var indices = mesh.Indices;
            Count = indices.Length - (indices.Length % 3);
            _unique.Clear();
            Order.Clear();
            if (Remap.Length < Count)
            {
                Remap = new ushort[Math.Max(Count, Remap.Length * 2)];
            }

            for (var i = 0; i < Count; i++)
            {
                var normal = FaceNormal(mesh, indices, i - (i % 3));
                var position = Corner(mesh, indices[i]);
                var uv = Uv(mesh, indices[i]);
                if (!_unique.TryGetValue((position, uv, Quantised(normal)), out var slot))
                {
                    slot = Order.Count;
                    if (slot > ushort.MaxValue)
                    {
                        return false;
                    }

                    _unique[(position, uv, Quantised(normal))] = slot;
                    Order.Add((position, uv, normal));
                }

                Remap[i] = (ushort)slot;
            }

            return true;
        }
    }

    /// <summary>A mesh as it goes to the GPU: merged corners and 16-bit indices, or plain corners (null indices).</summary>
    internal sealed record Prepared(Vector3[] Vertices, Vector2[] Uvs, Vector3[] Normals, ushort[]? Indices, int Version);
}
