using System.Numerics;
using Engine;
using Engine.Rendering;

namespace RubbleRoller.Levels;

/// <summary>
/// Low-poly solids added to one mesh: boxes (straight or placed by a matrix), tapered prisms, pyramids, rings and
/// lumpy balls. Many small parts of a prop or a structure become one mesh and so one renderer, which the backend
/// draws instanced wherever the mesh and its material repeat. Flat shaded like every mesh made in code, but a flat
/// quad keeps four corners instead of six: the software rasteriser shades each corner of an instanced mesh once
/// per instance, and most of these meshes are quads. Runs while a level is built, never on a frame path.
/// </summary>
internal sealed class Shapes(string name, Func<Vector3, Vector2>? uv = null)
{
    private readonly FlatQuads _builder = new(name, uv);

    // Where the parts being added go: every point passes through it.
    private Matrix4x4 _place = Matrix4x4.Identity;

    public Mesh Build() => _builder.Build();

    /// <summary>Places the parts added after this by <paramref name="placement"/> (identity: as given).</summary>
    public Shapes Place(Matrix4x4 placement)
    {
        _place = placement;
        return this;
    }

    /// <summary>Places the parts added after this turned by <paramref name="degrees"/> (pitch, yaw, roll) about <paramref name="pivot"/>.</summary>
    public Shapes Turn(Vector3 pivot, Vector3 degrees) =>
        Place(Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateFromQuaternion(MathHelper.Euler(degrees)) * Matrix4x4.CreateTranslation(pivot));

    /// <summary>Back to placing parts as given.</summary>
    public Shapes Straight() => Place(Matrix4x4.Identity);

    /// <summary>An axis-aligned box.</summary>
    public Shapes Box(Vector3 center, Vector3 size) => Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center));

    /// <summary>A box turned by <paramref name="degrees"/> (pitch, yaw, roll) about its own centre.</summary>
    public Shapes Box(Vector3 center, Vector3 size, Vector3 degrees) =>
        Box(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(MathHelper.Euler(degrees)) * Matrix4x4.CreateTranslation(center));

    /// <summary>A box from <paramref name="from"/> to <paramref name="to"/> (its length), <paramref name="thickness"/> square across.</summary>
    public Shapes Beam(Vector3 from, Vector3 to, float thickness)
    {
        var along = to - from;
        var length = along.Length();
        if (length < 1e-4f)
        {
            return this;
        }

        var y = along / length;
        var helper = MathF.Abs(y.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX;
        var x = Vector3.Normalize(Vector3.Cross(helper, y));
        var z = Vector3.Cross(x, y);
        var basis = new Matrix4x4(
            x.X * thickness, x.Y * thickness, x.Z * thickness, 0f,
            y.X * length, y.Y * length, y.Z * length, 0f,
            z.X * thickness, z.Y * thickness, z.Z * thickness, 0f,
            0f, 0f, 0f, 1f);
        return Box(basis * Matrix4x4.CreateTranslation((from + to) / 2f));
    }

    /// <summary>The unit cube (side 1, centred on the origin) carried by <paramref name="placement"/>.</summary>
    public Shapes Box(Matrix4x4 placement)
    {
        Span<Vector3> p = stackalloc Vector3[8];
        for (var i = 0; i < 8; i++)
        {
            p[i] = Vector3.Transform(new Vector3((i & 1) != 0 ? 0.5f : -0.5f, (i & 2) != 0 ? 0.5f : -0.5f, (i & 4) != 0 ? 0.5f : -0.5f), placement);
        }

        var centre = Vector3.Transform(Vector3.Zero, placement);
        Quad(p[0], p[2], p[6], p[4], centre);
        Quad(p[1], p[5], p[7], p[3], centre);
        Quad(p[0], p[4], p[5], p[1], centre);
        Quad(p[2], p[3], p[7], p[6], centre);
        Quad(p[0], p[1], p[3], p[2], centre);
        Quad(p[4], p[6], p[7], p[5], centre);
        return this;
    }

    /// <summary>
    /// An upright prism of <paramref name="sides"/> flat sides from <paramref name="bottom"/> up by
    /// <paramref name="height"/>, its radius going from <paramref name="bottomRadius"/> to <paramref name="topRadius"/>
    /// (0 makes a cone), capped at the ends asked for (a cap that never shows is triangles for nothing).
    /// </summary>
    public Shapes Prism(Vector3 bottom, float bottomRadius, float topRadius, float height, int sides, float turnDegrees = 0f, bool top = true, bool floor = true)
    {
        var apex = bottom + new Vector3(0f, height, 0f);
        var centre = bottom + new Vector3(0f, height / 2f, 0f);
        var underTop = centre - new Vector3(0f, height, 0f);
        var overFloor = centre + new Vector3(0f, height, 0f);
        var turn = turnDegrees * MathF.PI / 180f;
        for (var i = 0; i < sides; i++)
        {
            var a0 = turn + (i * MathF.Tau / sides);
            var a1 = turn + ((i + 1) * MathF.Tau / sides);
            var d0 = new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var d1 = new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var b0 = bottom + (d0 * bottomRadius);
            var b1 = bottom + (d1 * bottomRadius);
            var t0 = apex + (d0 * topRadius);
            var t1 = apex + (d1 * topRadius);
            if (topRadius > 1e-4f)
            {
                Quad(b0, b1, t1, t0, centre);
                if (top)
                {
                    Triangle(apex, t0, t1, underTop);
                }
            }
            else
            {
                Triangle(b0, b1, apex, centre);
            }

            if (floor && bottomRadius > 1e-4f)
            {
                Triangle(bottom, b0, b1, overFloor);
            }
        }

        return this;
    }

    /// <summary>A square pyramid on a base of <paramref name="size"/> (X by Z) centred on <paramref name="baseCenter"/>.</summary>
    public Shapes Pyramid(Vector3 baseCenter, Vector2 size, float height)
    {
        var h = new Vector3(size.X / 2f, 0f, size.Y / 2f);
        var a = baseCenter + new Vector3(-h.X, 0f, -h.Z);
        var b = baseCenter + new Vector3(h.X, 0f, -h.Z);
        var c = baseCenter + new Vector3(h.X, 0f, h.Z);
        var d = baseCenter + new Vector3(-h.X, 0f, h.Z);
        var apex = baseCenter + new Vector3(0f, height, 0f);
        var inside = baseCenter + new Vector3(0f, height * 0.3f, 0f);
        Triangle(a, b, apex, inside);
        Triangle(b, c, apex, inside);
        Triangle(c, d, apex, inside);
        Triangle(d, a, apex, inside);
        Quad(a, b, c, d, inside);
        return this;
    }

    /// <summary>
    /// A flat ring standing in the plane of the local X and Y axes (facing Z), of <paramref name="segments"/> straight
    /// pieces, <paramref name="depth"/> thick along Z; from <paramref name="fromDegrees"/> to <paramref name="toDegrees"/>
    /// (counted from +X towards +Y) it is an arc, its cut ends closed.
    /// </summary>
    public Shapes Ring(Vector3 center, float outerRadius, float innerRadius, float depth, int segments, float fromDegrees = 0f, float toDegrees = 360f)
    {
        var z = new Vector3(0f, 0f, depth / 2f);
        var from = fromDegrees * MathF.PI / 180f;
        var span = (toDegrees - fromDegrees) * MathF.PI / 180f;
        var mean = (outerRadius + innerRadius) / 2f;
        for (var i = 0; i < segments; i++)
        {
            var a0 = from + (i * span / segments);
            var a1 = from + ((i + 1) * span / segments);
            var d0 = new Vector3(MathF.Cos(a0), MathF.Sin(a0), 0f);
            var d1 = new Vector3(MathF.Cos(a1), MathF.Sin(a1), 0f);
            var o0 = center + (d0 * outerRadius);
            var o1 = center + (d1 * outerRadius);
            var i0 = center + (d0 * innerRadius);
            var i1 = center + (d1 * innerRadius);
            var mid = center + (Vector3.Normalize(d0 + d1) * mean);
            Quad(o0 - z, o1 - z, o1 + z, o0 + z, mid);
            Quad(i0 - z, i1 - z, i1 + z, i0 + z, mid);
            Quad(o0 + z, o1 + z, i1 + z, i0 + z, mid - z);
            Quad(o0 - z, o1 - z, i1 - z, i0 - z, mid + z);
            if (span < MathF.Tau - 1e-3f && (i == 0 || i == segments - 1))
            {
                var (eo, ei) = i == 0 ? (o0, i0) : (o1, i1);
                Quad(eo - z, eo + z, ei + z, ei - z, mid);
            }
        }

        return this;
    }

    /// <summary>A faceted ball of the given radii (a low-poly sphere squashed or stretched per axis).</summary>
    public Shapes Ball(Vector3 center, Vector3 radii, int rings = 4, int segments = 6, float turnDegrees = 0f)
    {
        var turn = turnDegrees * MathF.PI / 180f;
        Vector3 At(int ring, int seg)
        {
            var lat = (MathF.PI * ring / rings) - (MathF.PI / 2f);
            var lon = turn + (MathF.Tau * seg / segments);
            return center + (new Vector3(MathF.Cos(lat) * MathF.Cos(lon), MathF.Sin(lat), MathF.Cos(lat) * MathF.Sin(lon)) * radii);
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = At(r, s);
                var c = At(r + 1, s);
                var d = At(r + 1, s + 1);
                var e = At(r, s + 1);
                if (r > 0)
                {
                    Triangle(a, c, e, center);
                }

                if (r < rings - 1)
                {
                    Triangle(c, d, e, center);
                }
            }
        }

        return this;
    }

    // Every face goes through the placement; "inside" is a point the face looks away from.
    private void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 inside)
    {
        a = Vector3.Transform(a, _place);
        b = Vector3.Transform(b, _place);
        c = Vector3.Transform(c, _place);
        d = Vector3.Transform(d, _place);
        _builder.Quad(a, b, c, d, ((a + b + c + d) / 4f) - Vector3.Transform(inside, _place));
    }

    private void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 inside)
    {
        a = Vector3.Transform(a, _place);
        b = Vector3.Transform(b, _place);
        c = Vector3.Transform(c, _place);
        _builder.Triangle(a, b, c, ((a + b + c) / 3f) - Vector3.Transform(inside, _place));
    }
}

/// <summary>
/// Collects flat triangles and quads into a mesh, each face with its own corners and normal, wound as the engine's
/// meshes are (clockwise seen from outside, in its left-handed world): the outward direction given fixes the
/// winding. UVs default to the X and Z of each corner.
/// </summary>
internal sealed class FlatQuads(string name, Func<Vector3, Vector2>? uv = null)
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<int> _indices = new();

    /// <summary>A flat quad of corners in order round its edge, facing <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            Triangle(a, c, d, outward);
            return;
        }

        // The plain cross product points inwards for the engine's winding: reverse the corners when it points out.
        if (Vector3.Dot(n, outward) > 0f)
        {
            (b, d) = (d, b);
            n = -n;
        }

        var first = _vertices.Count;
        var normal = Vector3.Normalize(-n);
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        _vertices.Add(d);
        for (var i = 0; i < 4; i++)
        {
            _normals.Add(normal);
        }

        _indices.Add(first);
        _indices.Add(first + 1);
        _indices.Add(first + 2);
        _indices.Add(first);
        _indices.Add(first + 2);
        _indices.Add(first + 3);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a);
        if (n.LengthSquared() < 1e-12f)
        {
            return;
        }

        if (Vector3.Dot(n, outward) > 0f)
        {
            (b, c) = (c, b);
            n = -n;
        }

        var first = _vertices.Count;
        var normal = Vector3.Normalize(-n);
        _vertices.Add(a);
        _vertices.Add(b);
        _vertices.Add(c);
        for (var i = 0; i < 3; i++)
        {
            _normals.Add(normal);
            _indices.Add(first + i);
        }
    }

    public Mesh Build()
    {
        var uvs = new Vector2[_vertices.Count];
        for (var i = 0; i < uvs.Length; i++)
        {
            uvs[i] = uv?.Invoke(_vertices[i]) ?? new Vector2(_vertices[i].X, _vertices[i].Z);
        }

        return new Mesh { Name = name, Vertices = [.. _vertices], Normals = [.. _normals], Uvs = uvs, Indices = [.. _indices] };
    }
}
