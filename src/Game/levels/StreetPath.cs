using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// Streets along a polyline of points on the ground, with pavements, lane marks and a row of buildings on both sides,
/// and city blocks beyond them. The street is closed: a hedge with a solid collider runs along the outer edge of both
/// pavements and a barrier stands across the road at both ends, so the roller stays on the street. Past the
/// barriers the road and the city go on for a while, so the world never ends in view.
/// </summary>
public sealed partial class StreetPath : Component, IGenerator
{
    public List<Vector3> Points = new();

    public float Width = 12f;

    /// <summary>Seed of the building layout: the same seed gives the same street.</summary>
    public int Seed = 1;

    /// <summary>Distance between building slots along a side.</summary>
    public float BuildingSpacing = 11f;

    /// <summary>Open ground kept round every corner of the street.</summary>
    public float CornerClearance = 14f;

    /// <summary>Length of road shown past the barrier at each end, for looks only.</summary>
    public float Extension = 70f;

    private const float PavementWidth = 3f;
    private const float PavementHeight = 0.06f;
    private const float HedgeThickness = 0.5f;
    private const float HedgeHeight = 0.8f;

    // Tall and thick, so the roller (whose sink keeps it on the ground) can neither climb nor tunnel through it at
    // booster speed.
    private const float BoundHeight = 4f;
    private const float BoundThickness = 1.5f;

    // The drawn street: the points with the extension added before the first and after the last.
    private readonly List<Vector3> _path = new();

    // The ground the buildings stand on, so the props keep off it.
    private readonly List<Footprint> _footprints = new();

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        if (Points.Count < 2)
        {
            return;
        }

        BuildPath();
        var asphalt = Kit.Lit("Asphalt", new Color(0.3f, 0.32f, 0.36f), Kit.GroundCoverQueue);
        var paint = Kit.Glow("Lane Paint", new Color(1f, 0.95f, 0.75f), 0.3f);
        paint.RenderQueue = Kit.GroundCoverQueue - 5;
        for (var i = 0; i + 1 < _path.Count; i++)
        {
            Segment(children, i, asphalt, paint);
        }

        for (var i = 1; i + 1 < _path.Count; i++)
        {
            // Square junction pads cover the seams where two segments meet.
            var pad = Kit.Box(children, Transform, $"Junction {i}", _path[i] + new Vector3(0f, 0.02f, 0f), new Vector3(Width, 0.04f, Width), asphalt);
            pad.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        Pavements(children);
        Hedges(children);
        Barrier(children, "Start Barrier", Points[0], Points[1] - Points[0]);
        Barrier(children, "End Barrier", Points[^1], Points[^1] - Points[^2]);
        // One set of facade, roof and window materials for the roadside row and the city, so both draw in the same batches.
        var facades = FacadeMaterials();
        var glass = BuildingWindows.Glass("Window Glass");
        _footprints.Clear();
        Buildings(children, facades, glass);
        CityBlocks(children, facades, Kit.Lit("City Roof", new Color(0.4f, 0.39f, 0.43f)), glass);
        Props(children);
        SceneObject.AddComponent<SceneryCulling>();
    }

    private void BuildPath()
    {
        _path.Clear();
        var first = Flat(Points[1] - Points[0]);
        var last = Flat(Points[^1] - Points[^2]);
        _path.Add(Points[0] - first * Extension);
        _path.AddRange(Points);
        _path.Add(Points[^1] + last * Extension);
    }

    private static Vector3 Flat(Vector3 d)
    {
        var flat = new Vector3(d.X, 0f, d.Z);
        return flat.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(flat);
    }

    private static Vector3 RightOf(Vector3 along) => new(along.Z, 0f, -along.X);

    /// <summary>The point at <paramref name="offset"/> to the right of path point <paramref name="i"/>, mitred at corners.</summary>
    private Vector3 Offset(int i, float offset)
    {
        var p = _path[i];
        if (i == 0)
        {
            return p + RightOf(Flat(_path[1] - p)) * offset;
        }

        if (i == _path.Count - 1)
        {
            return p + RightOf(Flat(p - _path[i - 1])) * offset;
        }

        var before = RightOf(Flat(p - _path[i - 1]));
        var after = RightOf(Flat(_path[i + 1] - p));
        var sum = before + after;
        if (sum.LengthSquared() < 1e-6f)
        {
            return p + after * offset;
        }

        var miter = Vector3.Normalize(sum);
        return p + miter * (offset / MathF.Max(Vector3.Dot(miter, after), 0.25f));
    }

    private void Segment(GeneratedChildren children, int index, Material asphalt, Material paint)
    {
        var a = _path[index];
        var b = _path[index + 1];
        var d = b - a;
        var length = new Vector2(d.X, d.Z).Length();
        if (length < 0.01f)
        {
            return;
        }

        var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
        var holder = Kit.Child(children, Transform, $"Street {index}", (a + b) / 2f);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, yaw, 0f);
        Kit.Box(children, holder.Transform, "Road", new Vector3(0f, 0.02f, 0f), new Vector3(Width, 0.04f, length), asphalt).GetComponent<MeshRenderer>()!.CastShadows = false;

        // Lane marks stop short of a junction, where the crossing road would carry them across its own lane.
        var startClear = index > 0 ? Width / 2f + 1.5f : 0f;
        var endClear = index + 2 < _path.Count ? Width / 2f + 1.5f : 0f;
        var dashes = (int)(length / 6f);
        for (var k = 0; k < dashes; k++)
        {
            var along = 3f + k * 6f;
            if (along - 1.25f < startClear || along + 1.25f > length - endClear)
            {
                continue;
            }

            Kit.Box(children, holder.Transform, $"Dash {k}", new Vector3(0f, 0.05f, along - length / 2f), new Vector3(0.35f, 0.02f, 2.5f), paint).GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    // Both pavements of the whole street as one flat mesh, mitred at the corners so no strip crosses the road.
    private void Pavements(GeneratedChildren children)
    {
        var surface = new MeshBuilder("Pavements");
        var top = new Vector3(0f, PavementHeight, 0f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var inner = side * Width / 2f;
            var outer = side * (Width / 2f + PavementWidth);
            for (var i = 0; i + 1 < _path.Count; i++)
            {
                var a = Offset(i, inner);
                var b = Offset(i + 1, inner);
                var c = Offset(i + 1, outer);
                var d = Offset(i, outer);
                surface.Quad(a + top, b + top, c + top, d + top, Vector3.UnitY);

                // The kerb: the low face towards the road.
                var towardsRoad = -RightOf(Flat(_path[i + 1] - _path[i])) * side;
                surface.Quad(a, b, b + top, a + top, towardsRoad);
            }
        }

        var pavement = Kit.Child(children, Transform, "Pavements", Vector3.Zero);
        Kit.Render(pavement, surface.Build(), Kit.Lit("Pavement", new Color(0.78f, 0.76f, 0.72f), Kit.GroundCoverQueue)).CastShadows = false;
    }

    // A hedge along the outer edge of each pavement, its collider the street's bound on that side.
    private void Hedges(GeneratedChildren children)
    {
        var hedge = Kit.Lit("Hedge", new Color(0.24f, 0.5f, 0.26f));
        Bevels(children, hedge);
        var centre = Width / 2f + PavementWidth + HedgeThickness / 2f;
        var count = 0;
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            for (var i = 0; i + 1 < _path.Count; i++)
            {
                var a = Offset(i, side * centre);
                var b = Offset(i + 1, side * centre);
                var d = b - a;
                var length = new Vector2(d.X, d.Z).Length() + HedgeThickness;
                var holder = Kit.Child(children, Transform, $"Hedge {count++}", (a + b) / 2f);
                holder.Transform.LocalRotation = MathHelper.Euler(0f, MathF.Atan2(d.X, d.Z) * 180f / MathF.PI, 0f);
                Kit.Box(children, holder.Transform, "Leaves", new Vector3(0f, HedgeHeight / 2f, 0f), new Vector3(HedgeThickness, HedgeHeight, length), hedge);
                var bound = holder.AddComponent<BoxCollider>().Sliding();
                bound.Size = new Vector3(BoundThickness, BoundHeight, length);

                // Thickened outwards only: the face towards the road stays where the pavement ends.
                bound.Center = new Vector3(side * (BoundThickness - HedgeThickness) / 2f, BoundHeight / 2f, 0f);
            }
        }
    }

    // A striped road block across the street and its pavements at an end of the playable street.
    private void Barrier(GeneratedChildren children, string name, Vector3 at, Vector3 along)
    {
        var dir = Flat(along);
        var holder = Kit.Child(children, Transform, name, at);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, MathF.Atan2(dir.X, dir.Z) * 180f / MathF.PI, 0f);
        var span = Width + 2f * PavementWidth;
        var bound = holder.AddComponent<BoxCollider>().Sliding();
        bound.Size = new Vector3(span, BoundHeight, BoundThickness);
        bound.Center = new Vector3(0f, BoundHeight / 2f, 0f);

        var concrete = Kit.Lit("Barrier Concrete", new Color(0.74f, 0.74f, 0.72f));
        var stripes = new[] { Kit.Lit("Barrier Red", Kit.Red), Kit.Lit("Barrier White", new Color(0.96f, 0.96f, 0.96f)) };
        Kit.Box(children, holder.Transform, "Base", new Vector3(0f, 0.45f, 0f), new Vector3(span, 0.9f, 0.7f), concrete);
        var count = (int)(span / 1.5f);
        var width = span / count;
        for (var k = 0; k < count; k++)
        {
            var x = -span / 2f + width * (k + 0.5f);
            Kit.Box(children, holder.Transform, $"Stripe {k}", new Vector3(x, 1.15f, 0f), new Vector3(width, 0.5f, 0.5f), stripes[k % 2]);
        }
    }
}
