using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Triangle geometry made in code. Flat shading: each triangle has its own three vertices and normal.
/// Front faces wind clockwise seen from outside (Cross(b − a, c − a) points inwards) in the engine's left-handed world.
/// </summary>
public sealed class Mesh
{
    public string Name = "Mesh";
    public Vector3[] Vertices = [];
    public Vector3[] Normals = [];
    public Vector2[] Uvs = [];

    /// <summary>Three indices per triangle into <see cref="Vertices"/>.</summary>
    public int[] Indices = [];

    /// <summary>Bumped on every geometry change so that uploaded copies and cached bounds are refreshed.</summary>
    public int Version;

    private int _boundsVersion = -1;
    private (Vector3 Center, Vector3 Extents) _bounds;

    /// <summary>Local bounds of the vertices (centre and half extents), cached until <see cref="Version"/> changes.</summary>
    public (Vector3 Center, Vector3 Extents) Bounds
    {
        get
        {
            if (_boundsVersion == Version && _boundsVersion >= 0)
            {
                return _bounds;
            }

            if (Vertices.Length == 0)
            {
                _bounds = (Vector3.Zero, Vector3.Zero);
            }
            else
            {
                var min = Vertices[0];
                var max = Vertices[0];
                foreach (var v in Vertices)
                {
                    min = Vector3.Min(min, v);
                    max = Vector3.Max(max, v);
                }

                _bounds = ((min + max) / 2f, (max - min) / 2f);
            }

            _boundsVersion = Version;
            return _bounds;
        }
    }
}
