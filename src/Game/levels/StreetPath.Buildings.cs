using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>The street's scenery: a solid row of buildings along both sides, and city blocks further out.</summary>
public sealed partial class StreetPath
{
    /// <summary>How far the city blocks reach beyond the street's ends and sides.</summary>
    public float CityMargin = 110f;

    private const float CityCell = 22f;

    // Window bands on a city block at most: the city stands behind the roadside row, most of it in the fog.
    private const int CityBands = 6;

    // Where the roadside row begins, measured from the street's centre line past its half width.
    private const float RowSetback = PavementWidth + HedgeThickness + 0.5f;
    private const float RowDepth = 11f;

    private static readonly Color[] Facades =
    [
        new(0.95f, 0.78f, 0.55f), new(0.62f, 0.8f, 0.95f), new(0.95f, 0.62f, 0.6f), new(0.75f, 0.9f, 0.65f),
        new(0.98f, 0.9f, 0.6f), new(0.8f, 0.7f, 0.95f), new(0.9f, 0.9f, 0.92f),
    ];

    private void Buildings(GeneratedChildren children, Material[] materials, Material glass)
    {
        var random = new Random(Seed);
        var roof = Kit.Lit("Roof", new Color(0.35f, 0.33f, 0.38f));
        var count = 0;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = _path[i];
            var b = _path[i + 1];
            var d = b - a;
            var length = new Vector2(d.X, d.Z).Length();
            var along = Flat(d);
            var right = RightOf(along);
            var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            for (var s = BuildingSpacing / 2f; s < length; s += BuildingSpacing)
            {
                foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
                {
                    var depth = 7f + (float)random.NextDouble() * 4f;
                    var width = BuildingSpacing - 1.5f - (float)random.NextDouble() * 2f;
                    var height = 5f + (float)random.NextDouble() * 12f;
                    var centre = a + along * s + right * side * (Width / 2f + RowSetback + depth / 2f);
                    if (!ClearOfStreet(centre, MathF.Max(depth, width) / 2f))
                    {
                        continue;
                    }

                    Building(children, count++, centre, yaw, new Vector3(depth, height, width), materials[random.Next(materials.Length)], roof, glass);
                }
            }
        }
    }

    private static Material[] FacadeMaterials()
    {
        var materials = new Material[Facades.Length];
        for (var i = 0; i < Facades.Length; i++)
        {
            materials[i] = Kit.Lit($"Facade {i}", Facades[i]);
        }

        return materials;
    }

    // A turn of the street (not a straight join of two segments).
    private bool IsCorner(int i)
    {
        var before = Flat(_path[i] - _path[i - 1]);
        var after = Flat(_path[i + 1] - _path[i]);
        return Vector3.Dot(before, after) < 0.985f;
    }

    private bool ClearOfStreet(Vector3 centre, float radius)
    {
        var p = new Vector2(centre.X, centre.Z);

        // Corners stay open wide: the camera swings round behind a turning roller and must not end up in a building.
        for (var i = 1; i + 1 < _path.Count; i++)
        {
            if (IsCorner(i) && Vector2.Distance(p, new Vector2(_path[i].X, _path[i].Z)) < Width / 2f + CornerClearance + radius)
            {
                return false;
            }
        }

        return DistanceToStreet(p) >= Width / 2f + RowSetback - 0.5f + radius * 0.8f;
    }

    private float DistanceToStreet(Vector2 p)
    {
        var best = float.MaxValue;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = new Vector2(_path[i].X, _path[i].Z);
            var b = new Vector2(_path[i + 1].X, _path[i + 1].Z);
            var ab = b - a;
            var t = MathHelper.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f));
            best = MathF.Min(best, Vector2.Distance(p, a + ab * t));
        }

        return best;
    }

    private void Building(GeneratedChildren children, int index, Vector3 centre, float yaw, Vector3 size, Material facade, Material roof, Material glass)
    {
        var holder = Kit.Child(children, Transform, $"Building {index}", centre);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, yaw, 0f);

        // Solid: nothing drives or falls into a building shell.
        var shell = holder.AddComponent<BoxCollider>().Sliding();
        shell.Size = size;
        shell.Center = new Vector3(0f, size.Y / 2f, 0f);
        Kit.Box(children, holder.Transform, "Block", new Vector3(0f, size.Y / 2f, 0f), size, facade);
        Kit.Box(children, holder.Transform, "Roof", new Vector3(0f, size.Y + 0.2f, 0f), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f), roof);

        // Windows on all four faces: the backs and sides show at corners and through the gaps.
        BuildingWindows.Sleeve(children, holder.Transform, Vector3.Zero, size, glass);
        _footprints.Add(new Footprint(new Vector2(centre.X, centre.Z), yaw, new Vector2(size.X, size.Z)));
    }

    // Plain blocks on a jittered grid round the street, behind the roadside row: the city the street runs through.
    // They cast no shadow and share the facade materials, so they draw in a few instanced batches.
    private void CityBlocks(GeneratedChildren children, Material[] materials, Material roof, Material glass)
    {
        var random = new Random(Seed * 7919 + 13);
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in _path)
        {
            min = Vector2.Min(min, new Vector2(p.X, p.Z));
            max = Vector2.Max(max, new Vector2(p.X, p.Z));
        }

        min -= new Vector2(CityMargin);
        max += new Vector2(CityMargin);
        var holder = Kit.Child(children, Transform, "City", Vector3.Zero);
        var count = 0;
        for (var x = min.X; x <= max.X; x += CityCell)
        {
            for (var z = min.Y; z <= max.Y; z += CityCell)
            {
                var footprint = new Vector2(12f + (float)random.NextDouble() * 6f, 12f + (float)random.NextDouble() * 6f);
                var height = 10f + (float)random.NextDouble() * 30f;
                var material = materials[random.Next(materials.Length)];
                var centre = new Vector2(x + ((float)random.NextDouble() - 0.5f) * 4f, z + ((float)random.NextDouble() - 0.5f) * 4f);
                if (DistanceToStreet(centre) < Width / 2f + RowSetback + RowDepth + 2f + footprint.Length() / 2f)
                {
                    continue;
                }

                var block = Kit.Child(children, holder.Transform, $"Block {count++}", new Vector3(centre.X, 0f, centre.Y));
                Kit.Box(children, block.Transform, "Walls", new Vector3(0f, height / 2f, 0f), new Vector3(footprint.X, height, footprint.Y), material).GetComponent<MeshRenderer>()!.CastShadows = false;
                Kit.Box(children, block.Transform, "Roof", new Vector3(0f, height + 0.2f, 0f), new Vector3(footprint.X + 0.4f, 0.4f, footprint.Y + 0.4f), roof).GetComponent<MeshRenderer>()!.CastShadows = false;
                BuildingWindows.Sleeve(children, block.Transform, Vector3.Zero, new Vector3(footprint.X, height, footprint.Y), glass, CityBands);
                _footprints.Add(new Footprint(centre, 0f, footprint));
            }
        }
    }
}
