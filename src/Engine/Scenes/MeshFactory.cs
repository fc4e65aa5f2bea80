using System.Numerics;

namespace Engine;

/// <summary>
/// The built-in meshes, made in code with flat normals (every triangle has its own three vertices). Unit sized and
/// centred on the origin: cube 1×1×1, cylinder and sphere of diameter 1 (the cylinder 1 high), a 1×1 plane facing
/// +Y, and a wedge on a 1×1 base whose slope rises towards +Z. Triangles wind so that
/// cross(b − a, c − a) points out of the solid.
/// </summary>
public static class MeshFactory
{
    /// <summary>The names the asset registry knows these meshes by.</summary>
    public static readonly string[] BuiltInNames = ["cube", "cylinder", "sphere", "plane", "wedge"];

    /// <summary>A new built-in mesh by name, or null for an unknown name.</summary>
    public static Mesh? Create(string name) => name switch
    {
        "cube" => Cube(),
        "cylinder" => Cylinder(),
        "sphere" => Sphere(),
        "plane" => Plane(),
        "wedge" => Wedge(),
        _ => null,
    };

    public static Mesh Cube()
    {
        var b = new Builder("cube", new Vector3(0f));
        Vector3[] c =
        [
            new(-0.5f, -0.5f, -0.5f), new(0.5f, -0.5f, -0.5f), new(0.5f, 0.5f, -0.5f), new(-0.5f, 0.5f, -0.5f),
            new(-0.5f, -0.5f, 0.5f), new(0.5f, -0.5f, 0.5f), new(0.5f, 0.5f, 0.5f), new(-0.5f, 0.5f, 0.5f),
        ];
        b.Quad(c[0], c[1], c[2], c[3]);
        b.Quad(c[5], c[4], c[7], c[6]);
        b.Quad(c[4], c[0], c[3], c[7]);
        b.Quad(c[1], c[5], c[6], c[2]);
        b.Quad(c[3], c[2], c[6], c[7]);
        b.Quad(c[4], c[5], c[1], c[0]);
        return b.Build();
    }

    public static Mesh Plane()
    {
        var b = new Builder("plane", new Vector3(0f, -1f, 0f));
        b.Quad(new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f));
        return b.Build();
    }

    public static Mesh Wedge()
    {
        // The vertex centroid lies inside the solid, so it orients the faces outwards.
        var b = new Builder("wedge", new Vector3(0f, -1f / 6f, 1f / 6f));
        Vector3 l0 = new(-0.5f, -0.5f, -0.5f), r0 = new(0.5f, -0.5f, -0.5f), l1 = new(-0.5f, -0.5f, 0.5f), r1 = new(0.5f, -0.5f, 0.5f);
        Vector3 lt = new(-0.5f, 0.5f, 0.5f), rt = new(0.5f, 0.5f, 0.5f);
        b.Quad(l0, r0, r1, l1);
        b.Quad(l1, r1, rt, lt);
        b.Quad(l0, r0, rt, lt);
        b.Triangle(l0, l1, lt);
        b.Triangle(r0, r1, rt);
        return b.Build();
    }

    public static Mesh Cylinder(int segments = 24)
    {
        var b = new Builder("cylinder", Vector3.Zero);
        for (var i = 0; i < segments; i++)
        {
            var a0 = MathF.Tau * i / segments;
            var a1 = MathF.Tau * (i + 1) / segments;
            var p0 = new Vector3(MathF.Cos(a0) * 0.5f, 0f, MathF.Sin(a0) * 0.5f);
            var p1 = new Vector3(MathF.Cos(a1) * 0.5f, 0f, MathF.Sin(a1) * 0.5f);
            var up = new Vector3(0f, 0.5f, 0f);
            b.Quad(p0 - up, p1 - up, p1 + up, p0 + up);
            b.Triangle(up, p0 + up, p1 + up);
            b.Triangle(-up, p0 - up, p1 - up);
        }

        return b.Build();
    }

    public static Mesh Sphere(int longitude = 24, int latitude = 12)
    {
        var b = new Builder("sphere", Vector3.Zero);
        for (var j = 0; j < latitude; j++)
        {
            var t0 = MathF.PI * j / latitude;
            var t1 = MathF.PI * (j + 1) / latitude;
            for (var i = 0; i < longitude; i++)
            {
                var a0 = MathF.Tau * i / longitude;
                var a1 = MathF.Tau * (i + 1) / longitude;
                var p00 = Point(t0, a0);
                var p01 = Point(t0, a1);
                var p10 = Point(t1, a0);
                var p11 = Point(t1, a1);
                if (j > 0)
                {
                    b.Triangle(p00, p01, p11);
                }

                if (j < latitude - 1)
                {
                    b.Triangle(p00, p11, p10);
                }
            }
        }

        return b.Build();

        static Vector3 Point(float theta, float phi) =>
            new(MathF.Sin(theta) * MathF.Cos(phi) * 0.5f, MathF.Cos(theta) * 0.5f, MathF.Sin(theta) * MathF.Sin(phi) * 0.5f);
    }

    /// <summary>Collects flat triangles, turning each so that its normal points away from an inside point.</summary>
    private sealed class Builder(string name, Vector3 inside)
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Vector3> _normals = new();
        private readonly List<Vector2> _uvs = new();

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
        {
            Triangle(a, b, c, new(0f, 0f), new(1f, 0f), new(1f, 1f));
            Triangle(a, c, d, new(0f, 0f), new(1f, 1f), new(0f, 1f));
        }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c) => Triangle(a, b, c, new(0f, 0f), new(1f, 0f), new(0.5f, 1f));

        public Mesh Build()
        {
            var indices = new int[_vertices.Count];
            for (var i = 0; i < indices.Length; i++)
            {
                indices[i] = i;
            }

            return new Mesh { Name = name, Vertices = _vertices.ToArray(), Normals = _normals.ToArray(), Uvs = _uvs.ToArray(), Indices = indices };
        }

        private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector2 ua, Vector2 ub, Vector2 uc)
        {
            var n = Vector3.Cross(b - a, c - a);
            if (n.LengthSquared() < 1e-12f)
            {
                return;
            }

            n = Vector3.Normalize(n);
            if (Vector3.Dot(n, (a + b + c) / 3f - inside) < 0f)
            {
                (b, c) = (c, b);
                (ub, uc) = (uc, ub);
                n = -n;
            }

            _vertices.Add(a);
            _vertices.Add(b);
            _vertices.Add(c);
            _normals.Add(n);
            _normals.Add(n);
            _normals.Add(n);
            _uvs.Add(ua);
            _uvs.Add(ub);
            _uvs.Add(uc);
        }
    }
}
