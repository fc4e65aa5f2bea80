using System.Numerics;
using Engine;
using Engine.Rendering;

namespace _Project.Scripts;

/// <summary>
/// The outer surface of a revealed structure, as the world boxes of its renderers: the landing points of the pieces
/// a collection zone flies into it. Points lie on the boxes' sides and tops (never on a bottom face, which sits on
/// the ground or inside a lower part), chosen in proportion to area so the pieces spread over the whole structure.
/// Parts marked <see cref="NoLanding"/> (wires and spokes, whose boxes are mostly air) are left out.
/// </summary>
public sealed class StructureSurface
{
    // Side and top faces of one box: +X, −X, +Z, −Z, top.
    private const int FacesPerBox = 5;

    private readonly List<(Vector3 Center, Vector3 Extents)> _boxes = new();

    /// <summary>True when the structure has nothing to land on (no renderer with a mesh).</summary>
    public bool IsEmpty => _boxes.Count == 0;

    /// <summary>Lowest and highest world height of the surface.</summary>
    public (float Bottom, float Top) Heights { get; private set; }

    /// <summary>Makes room for the boxes of <paramref name="renderers"/> now, so that a capture during play allocates nothing.</summary>
    public void Reserve(int renderers) => _boxes.EnsureCapacity(renderers);

    /// <summary>Reads the boxes of the renderers now (the structure does not move while it is revealed).</summary>
    public void Capture(IReadOnlyList<MeshRenderer> renderers)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        _boxes.Clear();
        var bottom = float.MaxValue;
        var top = float.MinValue;

        // By index: a foreach over the interface would box the list's enumerator.
        for (var i = 0; i < renderers.Count; i++)
        {
            var renderer = renderers[i];
            if (renderer.IsDestroyed || renderer.Mesh is null || renderer.SceneObject.GetComponent<NoLanding>() is not null)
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
        }

        Heights = _boxes.Count > 0 ? (bottom, top) : (0f, 0f);
    }

    /// <summary>
    /// A point on the surface, drawn from the engine's random source, no higher than <paramref name="maxHeight"/> (the
    /// part of the structure that is already revealed when the piece lands), spread in proportion to the area below
    /// that height; the foot of the lowest part when nothing is that low.
    /// </summary>
    public Vector3 Pick(float maxHeight)
    {
        if (IsEmpty)
        {
            throw new InvalidOperationException("The structure has no surface: capture renderers with meshes first.");
        }

        var faces = _boxes.Count * FacesPerBox;
        var total = 0f;
        for (var i = 0; i < faces; i++)
        {
            total += AreaBelow(i, maxHeight);
        }

        if (total <= 0f)
        {
            var lowest = 0;
            for (var b = 1; b < _boxes.Count; b++)
            {
                if (_boxes[b].Center.Y - _boxes[b].Extents.Y < _boxes[lowest].Center.Y - _boxes[lowest].Extents.Y)
                {
                    lowest = b;
                }
            }

            var (lc, le) = _boxes[lowest];
            return new Vector3(lc.X + le.X, lc.Y - le.Y, lc.Z + Rng.Range(-le.Z, le.Z));
        }

        // Walk the faces to the one the drawn area falls in; rounding past the end falls back to the last face with area.
        var drawn = Rng.Value * total;
        var index = -1;
        for (var i = 0; i < faces; i++)
        {
            var area = AreaBelow(i, maxHeight);
            if (area <= 0f)
            {
                continue;
            }

            index = i;
            if (drawn < area)
            {
                break;
            }

            drawn -= area;
        }

        var (c, e) = _boxes[index / FacesPerBox];
        var face = index % FacesPerBox;
        var top = c.Y + e.Y;
        var bottom = c.Y - e.Y;
        if (face == 4)
        {
            return new Vector3(c.X + Rng.Range(-e.X, e.X), top, c.Z + Rng.Range(-e.Z, e.Z));
        }

        var y = Rng.Range(bottom, MathF.Min(top, maxHeight));
        var across = Rng.Range(-1f, 1f);
        return face switch
        {
            0 => new Vector3(c.X + e.X, y, c.Z + across * e.Z),
            1 => new Vector3(c.X - e.X, y, c.Z + across * e.Z),
            2 => new Vector3(c.X + across * e.X, y, c.Z + e.Z),
            _ => new Vector3(c.X + across * e.X, y, c.Z - e.Z),
        };
    }

    // The area of a face below the height limit: all of a top face at or below it, the lower strip of a side.
    private float AreaBelow(int index, float maxHeight)
    {
        var (c, e) = _boxes[index / FacesPerBox];
        var face = index % FacesPerBox;
        var top = c.Y + e.Y;
        if (face == 4)
        {
            return top <= maxHeight ? FaceArea(e, face) : 0f;
        }

        var height = MathF.Min(top, maxHeight) - (c.Y - e.Y);
        return height <= 0f ? 0f : FaceArea(e, face) * height / (2f * e.Y);
    }

    private static float FaceArea(Vector3 e, int face) => face switch
    {
        0 or 1 => 4f * e.Y * e.Z,
        2 or 3 => 4f * e.Y * e.X,
        _ => 4f * e.X * e.Z,
    };
}
