using System.Numerics;
using Engine;

namespace _Project.Scripts;

/// <summary>
/// The outer surface of a revealed structure, as the world boxes of its renderers: the landing points of the pieces
/// a collection zone flies into it. Points lie on the boxes' sides and tops (never on a bottom face, which sits on
/// the ground or inside a lower part), chosen in proportion to area so the pieces spread over the whole structure.
/// </summary>
public sealed class StructureSurface
{
    // Side and top faces of one box: +X, −X, +Z, −Z, top.
    private const int FacesPerBox = 5;

    // Tries to find a face below the height limit before falling back to the lowest point found.
    private const int Attempts = 12;

    private readonly List<(Vector3 Center, Vector3 Extents)> _boxes = new();
    private readonly List<float> _cumulativeArea = new();

    /// <summary>True when the structure has nothing to land on (no renderer with a mesh).</summary>
    public bool IsEmpty => _boxes.Count == 0;

    /// <summary>Lowest and highest world height of the surface.</summary>
    public (float Bottom, float Top) Heights { get; private set; }

    /// <summary>Reads the boxes of the renderers now (the structure does not move while it is revealed).</summary>
    public void Capture(IReadOnlyList<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        _boxes.Clear();
        _cumulativeArea.Clear();
        var bottom = float.MaxValue;
        var top = float.MinValue;
        var total = 0f;
        foreach (var renderer in renderers)
        {
            if (renderer.IsDestroyed || renderer.Mesh is null)
            {
                continue;
            }

            var (c, e) = renderer.WorldBounds;
            if (e.X <= 0f || e.Y <= 0f || e.Z <= 0f)
            {
                continue;
            }

            _boxes.Add((c, e));
            bottom = MathF.Min(bottom, c.Y - e.Y);
            top = MathF.Max(top, c.Y + e.Y);
            for (var f = 0; f < FacesPerBox; f++)
            {
                total += FaceArea(e, f);
                _cumulativeArea.Add(total);
            }
        }

        Heights = _boxes.Count > 0 ? (bottom, top) : (0f, 0f);
    }

    /// <summary>
    /// A point on the surface, drawn from the engine's random source, no higher than <paramref name="maxHeight"/> where the surface allows (the part of
    /// the structure that is already revealed when the piece lands); the lowest candidate when none is low enough.
    /// </summary>
    public Vector3 Pick(float maxHeight)
    {
        if (IsEmpty)
        {
            throw new InvalidOperationException("The structure has no surface: capture renderers with meshes first.");
        }

        var lowest = Vector3.Zero;
        var lowestY = float.MaxValue;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            var index = FaceAt(Rng.Value * _cumulativeArea[^1]);
            var (c, e) = _boxes[index / FacesPerBox];
            var face = index % FacesPerBox;
            var top = c.Y + e.Y;
            var bottom = c.Y - e.Y;
            if (face == 4)
            {
                var p = new Vector3(c.X + Rng.Range(-e.X, e.X), top, c.Z + Rng.Range(-e.Z, e.Z));
                if (top <= maxHeight)
                {
                    return p;
                }

                Remember(p);
                continue;
            }

            // A side face: the height is drawn only over the part below the limit, so low parts fill first.
            var high = MathF.Min(top, maxHeight);
            var y = high > bottom ? Rng.Range(bottom, high) : bottom;
            var across = Rng.Range(-1f, 1f);
            var point = face switch
            {
                0 => new Vector3(c.X + e.X, y, c.Z + across * e.Z),
                1 => new Vector3(c.X - e.X, y, c.Z + across * e.Z),
                2 => new Vector3(c.X + across * e.X, y, c.Z + e.Z),
                _ => new Vector3(c.X + across * e.X, y, c.Z - e.Z),
            };
            if (high > bottom)
            {
                return point;
            }

            Remember(point);
        }

        return lowest;

        void Remember(Vector3 p)
        {
            if (p.Y < lowestY)
            {
                lowestY = p.Y;
                lowest = p;
            }
        }
    }

    private int FaceAt(float area)
    {
        // Binary search for the first face whose cumulative area passes the drawn value.
        int lo = 0, hi = _cumulativeArea.Count - 1;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (_cumulativeArea[mid] < area)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid;
            }
        }

        return lo;
    }

    private static float FaceArea(Vector3 e, int face) => face switch
    {
        0 or 1 => 4f * e.Y * e.Z,
        2 or 3 => 4f * e.Y * e.X,
        _ => 4f * e.X * e.Z,
    };
}
