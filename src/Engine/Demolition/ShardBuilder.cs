using System.Numerics;
using Engine.Rendering;

namespace Engine.Demolition;

/// <summary>One convex piece of a broken box: its flat-shaded mesh (centred on <see cref="Center"/>), centre and volume.</summary>
public readonly record struct Shard(Mesh Mesh, Vector3 Center, float Volume);

/// <summary>
/// Breaks a box into convex pieces by cutting it with random planes, the largest piece first, so the pieces look
/// like broken concrete. Deterministic for a given seed. Runs when pieces are built, never on a frame path.
/// </summary>
public static class ShardBuilder
{
    private const float Epsilon = 1e-5f;

    /// <summary>
    /// Cuts the box (centre, half extents, local units) into <paramref name="count"/> convex pieces. The lower
    /// <paramref name="axisBias"/>, the more the cuts run at odd angles (irregular wedges) instead of across the
    /// piece's longest side (chunky slabs).
    /// </summary>
    public static List<Shard> Split(Vector3 center, Vector3 extents, int count, int seed, float axisBias = 1.5f)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        var random = new Random(seed);
        var pieces = new List<List<Vector3[]>> { Box(center, Vector3.Max(extents, new Vector3(1e-3f))) };
        var volumes = new List<float> { Volume(pieces[0]) };

        var failures = 0;
        while (pieces.Count < count && failures < count * 8)
        {
            var largest = 0;
            for (var i = 1; i < volumes.Count; i++)
            {
                if (volumes[i] > volumes[largest])
                {
                    largest = i;
                }
            }

            var piece = pieces[largest];
            var (min, max) = BoundsOf(piece);
            var size = max - min;

            // A plane through a point near the middle, its normal leaning towards the piece's longest axis so the
            // pieces stay chunky instead of turning into slivers.
            var point = (min + max) * 0.5f + (new Vector3(Next(random), Next(random), Next(random)) * size * 0.25f);
            var normal = LongestAxis(size) * axisBias + new Vector3(Next(random), Next(random), Next(random));
            normal = Vector3.Normalize(normal);
            var d = Vector3.Dot(normal, point);

            var front = Clip(piece, normal, d);
            var back = Clip(piece, -normal, -d);
            var frontVolume = front is null ? 0f : Volume(front);
            var backVolume = back is null ? 0f : Volume(back);
            var whole = volumes[largest];
            if (front is null || back is null || frontVolume < whole * 0.08f || backVolume < whole * 0.08f)
            {
                failures++;
                continue;
            }

            pieces[largest] = front;
            volumes[largest] = frontVolume;
            pieces.Add(back);
            volumes.Add(backVolume);
        }

        var shards = new List<Shard>(pieces.Count);
        for (var i = 0; i < pieces.Count; i++)
        {
            shards.Add(ToShard(pieces[i], volumes[i], i));
        }

        return shards;
    }

    private static float Next(Random random) => (float)(random.NextDouble() * 2.0 - 1.0);

    private static Vector3 LongestAxis(Vector3 size) =>
        size.X >= size.Y && size.X >= size.Z ? Vector3.UnitX : size.Y >= size.Z ? Vector3.UnitY : Vector3.UnitZ;

    /// <summary>The six faces of a box, each a polygon wound counter-clockwise seen from outside.</summary>
    private static List<Vector3[]> Box(Vector3 c, Vector3 e)
    {
        Vector3 P(float x, float y, float z) => c + new Vector3(x * e.X, y * e.Y, z * e.Z);
        return
        [
            [P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), P(1, -1, 1)],
            [P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), P(-1, -1, -1)],
            [P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1)],
            [P(-1, -1, 1), P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1)],
            [P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1)],
            [P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1)],
        ];
    }

    /// <summary>Keeps the part of a convex polyhedron where dot(n, p) ≤ d, closing the cut with a new face; null when nothing is left.</summary>
    private static List<Vector3[]>? Clip(List<Vector3[]> faces, Vector3 n, float d)
    {
        var result = new List<Vector3[]>(faces.Count + 1);
        var cut = new List<Vector3>();
        var polygon = new List<Vector3>(8);
        foreach (var face in faces)
        {
            polygon.Clear();
            for (var i = 0; i < face.Length; i++)
            {
                var a = face[i];
                var b = face[(i + 1) % face.Length];
                var da = Vector3.Dot(n, a) - d;
                var db = Vector3.Dot(n, b) - d;
                if (da <= Epsilon)
                {
                    polygon.Add(a);
                }

                if ((da < -Epsilon && db > Epsilon) || (da > Epsilon && db < -Epsilon))
                {
                    var p = a + (b - a) * (da / (da - db));
                    polygon.Add(p);
                    cut.Add(p);
                }
                else if (MathF.Abs(da) <= Epsilon)
                {
                    cut.Add(a);
                }
            }

            if (polygon.Count >= 3)
            {
                result.Add([.. polygon]);
            }
        }

        if (result.Count < 3)
        {
            return null;
        }

        var cap = Cap(cut, n);
        if (cap is not null)
        {
            result.Add(cap);
        }

        return result;
    }

    /// <summary>Orders the points of a cut into a polygon facing along <paramref name="n"/> (outwards of the kept part).</summary>
    private static Vector3[]? Cap(List<Vector3> points, Vector3 n)
    {
        var unique = new List<Vector3>(points.Count);
        foreach (var p in points)
        {
            var known = false;
            foreach (var q in unique)
            {
                if (Vector3.DistanceSquared(p, q) < 1e-8f)
                {
                    known = true;
                    break;
                }
            }

            if (!known)
            {
                unique.Add(p);
            }
        }

        if (unique.Count < 3)
        {
            return null;
        }

        var centre = Vector3.Zero;
        foreach (var p in unique)
        {
            centre += p;
        }

        centre /= unique.Count;
        var u = Vector3.Normalize(Vector3.Cross(n, MathF.Abs(n.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY));
        var v = Vector3.Cross(n, u);
        unique.Sort((a, b) =>
            MathF.Atan2(Vector3.Dot(a - centre, v), Vector3.Dot(a - centre, u))
                .CompareTo(MathF.Atan2(Vector3.Dot(b - centre, v), Vector3.Dot(b - centre, u))));
        return [.. unique];
    }

    private static (Vector3 Min, Vector3 Max) BoundsOf(List<Vector3[]> faces)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var face in faces)
        {
            foreach (var p in face)
            {
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }

        return (min, max);
    }

    private static Vector3 Centroid(List<Vector3[]> faces)
    {
        var sum = Vector3.Zero;
        var n = 0;
        foreach (var face in faces)
        {
            foreach (var p in face)
            {
                sum += p;
                n++;
            }
        }

        return sum / n;
    }

    private static float Volume(List<Vector3[]> faces)
    {
        var origin = Centroid(faces);
        var volume = 0f;
        foreach (var face in faces)
        {
            for (var i = 1; i + 1 < face.Length; i++)
            {
                volume += Vector3.Dot(face[0] - origin, Vector3.Cross(face[i] - origin, face[i + 1] - origin)) / 6f;
            }
        }

        return MathF.Abs(volume);
    }

    private static Shard ToShard(List<Vector3[]> faces, float volume, int index)
    {
        var centre = Centroid(faces);
        var triangles = 0;
        foreach (var face in faces)
        {
            triangles += face.Length - 2;
        }

        var vertices = new Vector3[triangles * 3];
        var normals = new Vector3[triangles * 3];
        var uvs = new Vector2[triangles * 3];
        var indices = new int[triangles * 3];
        var k = 0;
        foreach (var face in faces)
        {
            var normal = Vector3.Cross(face[1] - face[0], face[2] - face[0]);
            normal = normal.LengthSquared() > 1e-12f ? Vector3.Normalize(normal) : Vector3.UnitY;
            for (var i = 1; i + 1 < face.Length; i++)
            {
                Emit(face[0]);
                Emit(face[i]);
                Emit(face[i + 1]);
            }

            void Emit(Vector3 p)
            {
                var local = p - centre;
                vertices[k] = local;
                normals[k] = normal;

                // Planar mapping along the face's dominant axis: enough for a concrete texture.
                var a = Vector3.Abs(normal);
                uvs[k] = a.X >= a.Y && a.X >= a.Z ? new Vector2(p.Z, p.Y) : a.Y >= a.Z ? new Vector2(p.X, p.Z) : new Vector2(p.X, p.Y);
                indices[k] = k;
                k++;
            }
        }

        var mesh = new Mesh { Name = $"Shard{index}", Vertices = vertices, Normals = normals, Uvs = uvs, Indices = indices };
        return new Shard(mesh, centre, volume);
    }
}
