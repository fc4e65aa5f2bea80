using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Instanced boxes drawn as the three sides that can face the eye instead of all six. A box never shows more than
/// three sides, and which three follows from the side of each of its middle planes the eye is on; the vertex stage
/// works that out per instance and mirrors one shared three-sided shell onto those sides. The sides the full box would
/// show are the same, drawn with the same culling, so the picture is the same; what goes is the six triangles a frame
/// that the rasteriser set up for every box only to cull them, a large part of its per-box cost on a software
/// rasteriser.
/// </summary>
internal static class BoxSides
{
    /// <summary>
    /// The shell: the +X, +Y and +Z sides of the box from −1 to 1 (seven corners, six triangles), wound as the engine's
    /// meshes are, with the texture coordinates the box mesh would have there (the corner's X and Z).
    /// </summary>
    public static Engine.Rendering.Mesh Shell()
    {
        var b = new Engine.Rendering.MeshBuilder("Box sides");
        Vector3 P(int x, int y, int z) => new(x, y, z);
        b.Quad(P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1), Vector3.UnitX);
        b.Quad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), Vector3.UnitY);
        b.Quad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>
    /// The half size of <paramref name="mesh"/> when it is a closed box centred on its origin and aligned with its
    /// axes, two outward-facing triangles on each side, each corner's texture coordinate its X and Z (so the shell,
    /// scaled, draws exactly what the mesh would); otherwise null.
    /// </summary>
    public static Vector3? HalfSize(Engine.Rendering.Mesh mesh)
    {
        var indices = mesh.Indices;
        var vertices = mesh.Vertices;
        if (indices.Length != 36)
        {
            return null;
        }

        var half = Vector3.Zero;
        foreach (var index in indices)
        {
            if ((uint)index >= (uint)vertices.Length)
            {
                return null;
            }

            half = Vector3.Max(half, Vector3.Abs(vertices[index]));
        }

        if (half.X <= 0f || half.Y <= 0f || half.Z <= 0f)
        {
            return null;
        }

        // Per side (−X, +X, −Y, +Y, −Z, +Z): the triangles on it and the corners they use, as bits of the 8 corners.
        Span<int> triangles = stackalloc int[6];
        Span<int> corners = stackalloc int[6];
        Span<Vector3> p = stackalloc Vector3[3];
        for (var t = 0; t < 12; t++)
        {
            var side = -1;
            var used = 0;
            for (var k = 0; k < 3; k++)
            {
                var index = indices[(t * 3) + k];
                var v = vertices[index];
                var corner = Corner(v, half);
                if (corner < 0 || (uint)index >= (uint)mesh.Uvs.Length || mesh.Uvs[index] != new Vector2(v.X, v.Z))
                {
                    return null;
                }

                used |= 1 << corner;
                p[k] = v;
            }

            for (var axis = 0; axis < 3 && side < 0; axis++)
            {
                var a = p[0][axis];
                if (p[1][axis] == a && p[2][axis] == a)
                {
                    side = (axis * 2) + (a > 0f ? 1 : 0);
                }
            }

            // The engine's front faces are clockwise seen from outside: the plain cross product points inwards.
            var outward = Vector3.Zero;
            if (side >= 0)
            {
                outward[side / 2] = side % 2 == 1 ? 1f : -1f;
            }

            if (side < 0 || System.Numerics.BitOperations.PopCount((uint)used) != 3 || Vector3.Dot(Vector3.Cross(p[1] - p[0], p[2] - p[0]), outward) >= 0f)
            {
                return null;
            }

            triangles[side]++;
            corners[side] |= used;
        }

        for (var side = 0; side < 6; side++)
        {
            if (triangles[side] != 2 || System.Numerics.BitOperations.PopCount((uint)corners[side]) != 4)
            {
                return null;
            }
        }

        return half;
    }

    /// <summary>The corner (0 … 7, a bit per axis set where the coordinate is positive) <paramref name="v"/> is, or −1.</summary>
    private static int Corner(Vector3 v, Vector3 half)
    {
        var corner = 0;
        for (var axis = 0; axis < 3; axis++)
        {
            if (v[axis] == half[axis])
            {
                corner |= 1 << axis;
            }
            else if (v[axis] != -half[axis])
            {
                return -1;
            }
        }

        return corner;
    }
}
