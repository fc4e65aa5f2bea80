using System.Numerics;

namespace Engine.Rendering;

/// <summary>Low-poly meshes made in code, flat shaded (every triangle owns its vertices and normal), centred on the origin.</summary>
public static class MeshFactory
{
    private static Mesh? _cube;
    private static Mesh? _plane;
    private static Mesh? _quad;

    /// <summary>A shared unit cube (side 1). Do not change its geometry; call <see cref="Cube(Vector3)"/> for an own copy.</summary>
    public static Mesh UnitCube => _cube ??= Cube(Vector3.One);

    /// <summary>A shared 10×10 ground plane facing up.</summary>
    public static Mesh UnitPlane => _plane ??= Plane(10f, 10f);

    /// <summary>A shared 1×1 quad facing up (+Y), for decals and blob shadows.</summary>
    public static Mesh UnitQuad => _quad ??= Plane(1f, 1f);

    public static Mesh Cube(Vector3 size)
    {
        var b = new MeshBuilder("Cube");
        var h = size / 2f;
        var p = new Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            p[i] = new Vector3((i & 1) != 0 ? h.X : -h.X, (i & 2) != 0 ? h.Y : -h.Y, (i & 4) != 0 ? h.Z : -h.Z);
        }

        b.Quad(p[0], p[2], p[6], p[4], -Vector3.UnitX);
        b.Quad(p[1], p[5], p[7], p[3], Vector3.UnitX);
        b.Quad(p[0], p[4], p[5], p[1], -Vector3.UnitY);
        b.Quad(p[2], p[3], p[7], p[6], Vector3.UnitY);
        b.Quad(p[0], p[1], p[3], p[2], -Vector3.UnitZ);
        b.Quad(p[4], p[6], p[7], p[5], Vector3.UnitZ);
        return b.Build();
    }

    /// <summary>A horizontal plane facing up, centred on the origin, cut into cells (so that world bending has vertices to move).</summary>
    public static Mesh Plane(float width, float depth, int cells = 1)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(cells, 1);
        var b = new MeshBuilder("Plane");
        var x0 = -width / 2f;
        var z0 = -depth / 2f;
        var dx = width / cells;
        var dz = depth / cells;
        for (var i = 0; i < cells; i++)
        {
            for (var k = 0; k < cells; k++)
            {
                var a = new Vector3(x0 + i * dx, 0, z0 + k * dz);
                b.Quad(a, a + new Vector3(dx, 0, 0), a + new Vector3(dx, 0, dz), a + new Vector3(0, 0, dz), Vector3.UnitY);
            }
        }

        return b.Build();
    }

    /// <summary>An upright cylinder along Y with <paramref name="sides"/> flat sides.</summary>
    public static Mesh Cylinder(float radius = 0.5f, float height = 1f, int sides = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sides, 3);
        // Texture u runs once around the side, v from bottom to top.
        var b = new MeshBuilder("Cylinder", p => new Vector2(MathF.Atan2(p.Z, p.X) / MathF.Tau + 0.5f, p.Y / MathF.Max(height, 1e-6f) + 0.5f));
        var y = height / 2f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = i * MathF.Tau / sides;
            var a1 = (i + 1) * MathF.Tau / sides;
            var p0 = new Vector3(MathF.Cos(a0) * radius, 0, MathF.Sin(a0) * radius);
            var p1 = new Vector3(MathF.Cos(a1) * radius, 0, MathF.Sin(a1) * radius);
            var top = new Vector3(0, y, 0);
            var mid = (p0 + p1) / 2f;
            b.Quad(p0 - top, p1 - top, p1 + top, p0 + top, Vector3.Normalize(mid));
            b.Triangle(top, p0 + top, p1 + top, Vector3.UnitY);
            b.Triangle(-top, p0 - top, p1 - top, -Vector3.UnitY);
        }

        return b.Build();
    }

    /// <summary>A low-poly sphere from latitude rings and longitude segments.</summary>
    public static Mesh Sphere(float radius = 0.5f, int rings = 8, int segments = 12)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        var b = new MeshBuilder("Sphere");
        Vector3 At(int ring, int seg)
        {
            var lat = MathF.PI * ring / rings - MathF.PI / 2f;
            var lon = MathF.Tau * seg / segments;
            return new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * radius;
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = At(r, s);
                var c = At(r + 1, s);
                var d = At(r + 1, s + 1);
                var e = At(r, s + 1);
                var centre = (a + c + d + e) / 4f;
                if (r > 0)
                {
                    b.Triangle(a, c, e, centre);
                }

                if (r < rings - 1)
                {
                    b.Triangle(c, d, e, centre);
                }
            }
        }

        return b.Build();
    }

    /// <summary>A ramp: a box whose top slopes from full height at −Z down to zero at +Z.</summary>
    public static Mesh Wedge(Vector3 size)
    {
        var b = new MeshBuilder("Wedge");
        var h = size / 2f;
        var bl = new Vector3(-h.X, -h.Y, -h.Z);
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var fl = new Vector3(-h.X, -h.Y, h.Z);
        var fr = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, -h.Z);
        var tr = new Vector3(h.X, h.Y, -h.Z);
        b.Quad(bl, br, fr, fl, -Vector3.UnitY);
        b.Quad(bl, tl, tr, br, -Vector3.UnitZ);
        b.Quad(tl, fl, fr, tr, Vector3.Normalize(new Vector3(0, size.Z, size.Y)));
        b.Triangle(bl, fl, tl, -Vector3.UnitX);
        b.Triangle(br, tr, fr, Vector3.UnitX);
        return b.Build();
    }

    /// <summary>A mesh from triangles given as corner positions (three per triangle); each triangle gets its own normal and is wound to face away from <paramref name="inside"/>.</summary>
    public static Mesh Custom(string name, IReadOnlyList<Vector3> triangleCorners, Vector3 inside)
    {
        ArgumentNullException.ThrowIfNull(triangleCorners);
        if (triangleCorners.Count % 3 != 0)
        {
            throw new ArgumentException("Give three corners per triangle.", nameof(triangleCorners));
        }

        var b = new MeshBuilder(name);
        for (var i = 0; i < triangleCorners.Count; i += 3)
        {
            var a = triangleCorners[i];
            var c = triangleCorners[i + 1];
            var d = triangleCorners[i + 2];
            b.Triangle(a, c, d, (a + c + d) / 3f - inside);
        }

        return b.Build();
    }
}

/// <summary>
/// Collects flat-shaded triangles (each owns its vertices and normal), fixing their winding from the outward direction
/// given, into one mesh; UVs default to the X and Z of each corner.
/// </summary>
public sealed class MeshBuilder(string name, Func<Vector3, Vector2>? uv = null)
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();

    /// <summary>A quad of corners in order round its edge, facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        Triangle(a, b, c, outward);
        Triangle(a, c, d, outward);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        // Clockwise from outside in a left-handed world: the plain cross product points inwards.
        if (Vector3.Dot(n, outward) > 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        var normal = Vector3.Normalize(-n);
        _normals.Add(normal);
        _normals.Add(normal);
        _normals.Add(normal);
    }

    public Mesh Build()
    {
        var indices = new int[_vertices.Count];
        var uvs = new Vector2[_vertices.Count];
        for (var i = 0; i < indices.Length; i++)
        {
            indices[i] = i;
            uvs[i] = uv?.Invoke(_vertices[i]) ?? new Vector2(_vertices[i].X, _vertices[i].Z);
        }

        return new Mesh { Name = name, Vertices = [.. _vertices], Normals = [.. _normals], Uvs = uvs, Indices = indices };
    }
}
