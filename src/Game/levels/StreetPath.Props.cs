using System.Numerics;
using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// The street's props: lamps standing in the hedges, a park round every corner (benches, bins, hydrants and flower
/// beds along the hedge, trees and bushes further back, a fountain on the outer side and a parking lot on the inner
/// one) and a row of trees on the lawns behind the roadside buildings. Everything stands outside the street's bounds
/// and off the buildings' ground; only a lamp's arm reaches over the pavement, high above the roller.
/// </summary>
public sealed partial class StreetPath
{
    /// <summary>Distance between lamps along a side (they alternate sides).</summary>
    public float LampSpacing = 26f;

    /// <summary>Distance between the trees on the lawns behind the roadside buildings.</summary>
    public float TreeSpacing = 9f;

    // How far from the camera props are drawn: a tree there is a few pixels high and mostly in the fog.
    private const float PropViewDistance = 160f;

    // Low props only this near the drivable edge: the camera's view of the roller passes low over the first lawn.
    private const float LowBand = 4.2f;

    // The park's grid and how far past the corner's clearing it reaches.
    private const float ParkCell = 3.6f;
    private const float ParkReach = 7f;

    private static readonly Color[] LeafTints =
    [
        new(1f, 1f, 1f), new(0.82f, 0.95f, 0.72f), new(1.15f, 1.08f, 0.72f), new(0.78f, 0.88f, 0.86f), new(1.05f, 0.92f, 0.62f),
    ];

    private static readonly Color[] PetalTints =
    [
        new(1f, 0.45f, 0.6f), new(1f, 0.85f, 0.3f), new(0.95f, 0.35f, 0.3f), new(0.75f, 0.55f, 1f), new(1f, 1f, 0.95f),
    ];

    private static readonly Color[] PaintTints =
    [
        new(0.9f, 0.22f, 0.2f), new(0.2f, 0.45f, 0.9f), new(0.95f, 0.95f, 0.95f), new(0.98f, 0.78f, 0.2f), new(0.25f, 0.7f, 0.6f),
        new(0.3f, 0.3f, 0.34f),
    ];

    private readonly List<PropPlacement> _props = new();

    // The buildings' ground and the props laid so far, by cell: a prop is tested against its neighbours only.
    private const float LayoutCell = 16f;
    private readonly GroundCells _footprintCells = new(LayoutCell);
    private readonly GroundCells _propCells = new(LayoutCell);
    private readonly List<int> _near = new();

    /// <summary>The props as laid out when the street was built.</summary>
    public IReadOnlyList<PropPlacement> PlacedProps => _props;

    /// <summary>The drivable street's edge: the hedges' faces towards the road, this far from the centre line.</summary>
    public float DrivableHalfWidth => (Width / 2f) + PavementWidth;

    private void Props(GeneratedChildren children)
    {
        LayOutProps();
        var kit = new PropKit();
        var holder = Kit.Child(children, Transform, "Props", Vector3.Zero);
        for (var i = 0; i < _props.Count; i++)
        {
            kit.Place(children, holder.Transform, i, _props[i]);
        }

        // Props are small: drawn less far than the buildings, well inside the fog.
        holder.AddComponent<SceneryCulling>().ViewDistance = PropViewDistance;
    }

    /// <summary>Lays the props out on the path and the buildings' ground as they are now (the buildings placed first).</summary>
    private void LayOutProps()
    {
        _props.Clear();
        _propCells.Clear();
        _footprintCells.Clear();
        for (var i = 0; i < _footprints.Count; i++)
        {
            var f = _footprints[i];
            _footprintCells.Add(i, f.Center, f.Size.Length() / 2f);
        }

        var random = new Random((Seed * 4099) + 7);
        for (var i = 1; i + 1 < _path.Count; i++)
        {
            if (IsCorner(i))
            {
                CornerPark(i, random);
            }
        }

        Lamps();
        LawnTrees(random);
    }

    // Lamps in the hedges, alternating sides, their arms over the pavement.
    private void Lamps()
    {
        var hedge = DrivableHalfWidth + (HedgeThickness / 2f);
        var k = 0;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = _path[i];
            var d = _path[i + 1] - a;
            var length = new Vector2(d.X, d.Z).Length();
            var along = Flat(d);
            var right = RightOf(along);
            for (var s = LampSpacing / 2f; s < length; s += LampSpacing / 2f)
            {
                var side = (k++ % 2 == 0) ? 1f : -1f;
                var at = a + (along * s) + (right * side * hedge);

                // Its head reaches to the road (local +Z towards the street's centre line).
                var yaw = YawOf(-right * side);
                TryAdd(new PropPlacement(PropKind.Lamp, at, yaw, 1f, PropKit.Footprint(PropKind.Lamp), Color.White), minimumEdge: 0.05f);
            }
        }
    }

    // A row of trees on the lawn between the roadside buildings and the city, seen at corners and through the gaps.
    private void LawnTrees(Random random)
    {
        var lateral = (Width / 2f) + RowSetback + RowDepth + 3f;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = _path[i];
            var d = _path[i + 1] - a;
            var length = new Vector2(d.X, d.Z).Length();
            var along = Flat(d);
            var right = RightOf(along);
            foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
            {
                for (var s = Jitter(random, TreeSpacing / 2f); s < length; s += TreeSpacing + Jitter(random, 2f))
                {
                    var at = a + (along * s) + (right * side * (lateral + Jitter(random, 2.5f)));
                    var kind = random.NextDouble() < 0.7 ? PropKind.Tree : PropKind.Conifer;
                    var scale = 0.9f + ((float)random.NextDouble() * 0.45f);
                    TryAdd(new PropPlacement(kind, at, (float)random.NextDouble() * 360f, scale, PropKit.Footprint(kind) * scale, Pick(random, LeafTints)), minimumEdge: LowBand);
                }
            }
        }
    }

    // The clearing round a corner made into a small park.
    private void CornerPark(int i, Random random)
    {
        var corner = _path[i];
        var before = Flat(corner - _path[i - 1]);
        var after = Flat(_path[i + 1] - corner);
        var outer = before - after;
        outer = outer.LengthSquared() < 1e-6f ? RightOf(after) : Vector3.Normalize(outer);
        var reach = (Width / 2f) + CornerClearance + ParkReach;

        // The set pieces first, so the scattered props fill round them: a fountain out on the open side, cars parked
        // in the angle of the turn.
        // Along the bisector, distance from the streets grows by this much less than distance from the corner.
        var diagonal = 1f / MathF.Max(MathF.Abs(Vector3.Dot(outer, RightOf(after))), 0.5f);
        var fountainAt = corner + (outer * (DrivableHalfWidth + 9f) * diagonal);
        TryAdd(new PropPlacement(PropKind.Fountain, fountainAt, 0f, 1f, PropKit.Footprint(PropKind.Fountain), Color.White), minimumEdge: LowBand);
        ParkingLot(corner - (outer * (DrivableHalfWidth + PropKit.LotHalfSize + 1.5f) * diagonal), YawOf(after), random);

        var cells = (int)MathF.Ceiling(reach / ParkCell);
        for (var gx = -cells; gx <= cells; gx++)
        {
            for (var gz = -cells; gz <= cells; gz++)
            {
                var at = corner + (before * (gz * ParkCell)) + (RightOf(before) * (gx * ParkCell))
                    + new Vector3(Jitter(random, ParkCell * 0.35f), 0f, Jitter(random, ParkCell * 0.35f));
                if (Vector3.Distance(at with { Y = 0f }, corner with { Y = 0f }) > reach)
                {
                    continue;
                }

                var edge = DistanceToStreet(new Vector2(at.X, at.Z)) - DrivableHalfWidth;
                var roll = random.NextDouble();
                if (edge < LowBand)
                {
                    // Street furniture along the hedge, facing the road.
                    var facing = YawOf(TowardsStreet(at));
                    var kind = roll switch
                    {
                        < 0.3 => PropKind.Bench,
                        < 0.45 => PropKind.Bin,
                        < 0.55 => PropKind.Hydrant,
                        < 0.75 => PropKind.FlowerBed,
                        < 0.9 => PropKind.Bush,
                        _ => (PropKind?)null,
                    };
                    if (kind is { } k)
                    {
                        var tint = k == PropKind.FlowerBed ? Pick(random, PetalTints) : k == PropKind.Bush ? Pick(random, LeafTints) : Color.White;
                        TryAdd(new PropPlacement(k, at, facing, 1f, PropKit.Footprint(k), tint), minimumEdge: 1f);
                    }

                    continue;
                }

                var back = roll switch
                {
                    < 0.5 => PropKind.Tree,
                    < 0.72 => PropKind.Conifer,
                    < 0.84 => PropKind.Bush,
                    < 0.9 => PropKind.Lamp,
                    < 0.95 => PropKind.FlowerBed,
                    _ => (PropKind?)null,
                };
                if (back is { } b)
                {
                    var scale = b is PropKind.Tree or PropKind.Conifer ? 0.85f + ((float)random.NextDouble() * 0.5f) : 1f;
                    var tint = b == PropKind.FlowerBed ? Pick(random, PetalTints) : b is PropKind.Lamp ? Color.White : Pick(random, LeafTints);
                    TryAdd(new PropPlacement(b, at, (float)random.NextDouble() * 360f, scale, PropKit.Footprint(b) * scale, tint), minimumEdge: LowBand);
                }
            }
        }
    }

    // A lot of two rows of bays with cars in most of them.
    private void ParkingLot(Vector3 centre, float yaw, Random random)
    {
        // Square to the street after the turn, and so (at a right angle) to the one before: its half side is its reach towards either.
        if (!TryAdd(new PropPlacement(PropKind.ParkingLot, centre, yaw, 1f, PropKit.LotHalfSize, Color.White), minimumEdge: 1f, overlapOthers: false))
        {
            return;
        }

        var turn = MathHelper.Euler(0f, yaw, 0f);
        for (var k = 0; k < 4; k++)
        {
            foreach (var row in (ReadOnlySpan<float>)[-1f, 1f])
            {
                if (random.NextDouble() < 0.3)
                {
                    continue;
                }

                var local = new Vector3(-PropKit.LotHalfSize + 1.825f + (k * 2.45f), 0f, row * (PropKit.LotHalfSize - 2.6f));
                var at = centre + Vector3.Transform(local, turn);

                // Nose in, and a little askew, as people park.
                var carYaw = yaw + (row > 0f ? 0f : 180f) + Jitter(random, 6f);
                AddProp(new PropPlacement(PropKind.Car, at, carYaw, 1f, 1.05f, Pick(random, PaintTints)));
            }
        }
    }

    /// <summary>
    /// Adds the prop when all of its ground is at least <paramref name="minimumEdge"/> beyond the drivable edge, off
    /// every building and (unless <paramref name="overlapOthers"/> is false for a set piece laid first) clear of the props already laid.
    /// </summary>
    private bool TryAdd(PropPlacement p, float minimumEdge, bool overlapOthers = true)
    {
        var ground = new Vector2(p.Position.X, p.Position.Z);
        if (DistanceToStreet(ground) - p.Radius < DrivableHalfWidth + minimumEdge)
        {
            return false;
        }

        _near.Clear();
        _footprintCells.Gather(ground, p.Radius + 0.3f, _near);
        foreach (var i in _near)
        {
            if (_footprints[i].Overlaps(ground, p.Radius + 0.3f))
            {
                return false;
            }
        }

        if (overlapOthers)
        {
            _near.Clear();
            _propCells.Gather(ground, p.Radius, _near);
            foreach (var i in _near)
            {
                var other = _props[i];
                var centre = new Vector2(other.Position.X, other.Position.Z);
                var clash = other.Kind == PropKind.ParkingLot
                    ? new Footprint(centre, other.Yaw, new Vector2(2f * PropKit.LotHalfSize)).Overlaps(ground, p.Radius)
                    : Vector2.Distance(ground, centre) < p.Radius + other.Radius;
                if (clash)
                {
                    return false;
                }
            }
        }

        AddProp(p);
        return true;
    }

    // A prop is kept in the cells of the ground it takes: its circle, or for a parking lot the circle round its square.
    private void AddProp(PropPlacement p)
    {
        var reach = p.Kind == PropKind.ParkingLot ? PropKit.LotHalfSize * MathF.Sqrt(2f) : p.Radius;
        _propCells.Add(_props.Count, new Vector2(p.Position.X, p.Position.Z), reach);
        _props.Add(p);
    }

    private Vector3 TowardsStreet(Vector3 at)
    {
        var p = new Vector2(at.X, at.Z);
        var best = float.MaxValue;
        var nearest = p;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            var a = new Vector2(_path[i].X, _path[i].Z);
            var b = new Vector2(_path[i + 1].X, _path[i + 1].Z);
            var ab = b - a;
            var t = MathHelper.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f));
            var q = a + (ab * t);
            var distance = Vector2.Distance(p, q);
            if (distance < best)
            {
                best = distance;
                nearest = q;
            }
        }

        return Flat(new Vector3(nearest.X - p.X, 0f, nearest.Y - p.Y));
    }

    private static float YawOf(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * 180f / MathF.PI;

    private static float Jitter(Random random, float amount) => ((float)random.NextDouble() * 2f - 1f) * amount;

    private static Color Pick(Random random, Color[] colors) => colors[random.Next(colors.Length)];
}

/// <summary>The ground a building stands on: its centre, its turn about Y (degrees) and its size across (local X) and along (local Z).</summary>
internal readonly record struct Footprint(Vector2 Center, float Yaw, Vector2 Size)
{
    /// <summary>Whether a disc of <paramref name="radius"/> at <paramref name="point"/> reaches onto the footprint.</summary>
    public bool Overlaps(Vector2 point, float radius)
    {
        var turn = Yaw * MathF.PI / 180f;
        var d = point - Center;

        // Into the footprint's own axes: local X is the world direction (cos, −sin) of the turn, local Z (sin, cos).
        var x = (d.X * MathF.Cos(turn)) - (d.Y * MathF.Sin(turn));
        var z = (d.X * MathF.Sin(turn)) + (d.Y * MathF.Cos(turn));
        var dx = MathF.Max(MathF.Abs(x) - (Size.X / 2f), 0f);
        var dz = MathF.Max(MathF.Abs(z) - (Size.Y / 2f), 0f);
        return (dx * dx) + (dz * dz) < radius * radius;
    }
}
