using System.Numerics;

namespace Engine;

/// <summary>Triangle geometry made in code. Flat shading: each triangle has its own three vertices and normal.</summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];

    /// <summary>Three indices per triangle into <see cref="Vertices"/>.</summary>
    public int[] Indices = [];

    /// <summary>Bumped on every geometry change so that uploaded copies can be refreshed.</summary>
    public int Version;

    /// <summary>Local bounds of the vertices (centre and half extents).</summary>
    public (Vector3 Center, Vector3 Extents) Bounds
    {
        get
        {
            if (Vertices.Length == 0)
            {
                return (Vector3.Zero, Vector3.Zero);
            }

            var min = Vertices[0];
            var max = Vertices[0];
            foreach (var v in Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }

            return ((min + max) / 2f, (max - min) / 2f);
        }
    }
}
