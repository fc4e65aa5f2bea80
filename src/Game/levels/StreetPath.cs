using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>
/// Streets along a polyline of points on the ground, with pavements, lane marks and a row of buildings on both sides
/// for looks. Buildings keep clear of every segment of the street, so corners stay open.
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

    private static readonly Color[] Facades =
    [
        new(0.95f, 0.78f, 0.55f), new(0.62f, 0.8f, 0.95f), new(0.95f, 0.62f, 0.6f), new(0.75f, 0.9f, 0.65f),
        new(0.98f, 0.9f, 0.6f), new(0.8f, 0.7f, 0.95f), new(0.9f, 0.9f, 0.92f),
    ];

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        if (Points.Count < 2)
        {
            return;
        }

        var asphalt = Kit.Lit("Asphalt", new Color(0.3f, 0.32f, 0.36f));
        var pavement = Kit.Lit("Pavement", new Color(0.78f, 0.76f, 0.72f));
        var paint = Kit.Glow("Lane Paint", new Color(1f, 0.95f, 0.75f), 0.3f);
        for (var i = 0; i + 1 < Points.Count; i++)
        {
            Segment(children, i, Points[i], Points[i + 1], asphalt, pavement, paint);
        }

        for (var i = 0; i < Points.Count; i++)
        {
            // Square junction pads cover the seams where two segments meet.
            var pad = Kit.Box(children, Transform, $"Junction {i}", Points[i] + new Vector3(0f, 0.02f, 0f), new Vector3(Width, 0.04f, Width), asphalt);
            pad.GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        Buildings(children);
    }

    private void Segment(GeneratedChildren children, int index, Vector3 a, Vector3 b, Material asphalt, Material pavement, Material paint)
    {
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
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, holder.Transform, side < 0f ? "Pavement L" : "Pavement R", new Vector3(side * (Width / 2f + 1.5f), 0.08f, 0f), new Vector3(3f, 0.16f, length), pavement)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        var dashes = (int)(length / 6f);
        for (var k = 0; k < dashes; k++)
        {
            var z = -length / 2f + 3f + k * 6f;
            Kit.Box(children, holder.Transform, $"Dash {k}", new Vector3(0f, 0.05f, z), new Vector3(0.35f, 0.02f, 2.5f), paint).GetComponent<MeshRenderer>()!.CastShadows = false;
        }
    }

    private void Buildings(GeneratedChildren children)
    {
        var random = new Random(Seed);
        var roof = Kit.Lit("Roof", new Color(0.35f, 0.33f, 0.38f));
        var window = Kit.Glow("Window", new Color(0.55f, 0.8f, 1f), 0.35f);
        var materials = new Material[Facades.Length];
        for (var i = 0; i < Facades.Length; i++)
        {
            materials[i] = Kit.Lit($"Facade {i}", Facades[i]);
        }

        var count = 0;
        for (var i = 0; i + 1 < Points.Count; i++)
        {
            var a = Points[i];
            var b = Points[i + 1];
            var d = b - a;
            var length = new Vector2(d.X, d.Z).Length();
            var along = Vector3.Normalize(new Vector3(d.X, 0f, d.Z));
            var right = new Vector3(along.Z, 0f, -along.X);
            var yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            for (var s = BuildingSpacing / 2f; s < length; s += BuildingSpacing)
            {
                foreach (var side in new[] { -1f, 1f })
                {
                    var depth = 7f + (float)random.NextDouble() * 4f;
                    var width = BuildingSpacing - 1.5f - (float)random.NextDouble() * 2f;
                    var height = 5f + (float)random.NextDouble() * 12f;
                    var centre = a + along * s + right * side * (Width / 2f + 3.5f + depth / 2f);
                    if (!ClearOfStreet(centre, MathF.Max(depth, width) / 2f))
                    {
                        continue;
                    }

                    Building(children, count++, centre, yaw, new Vector3(depth, height, width), materials[random.Next(materials.Length)], roof, window, side);
                }
            }
        }
    }

    private bool ClearOfStreet(Vector3 centre, float radius)
    {
        var p = new Vector2(centre.X, centre.Z);

        // Corners stay open wide: the camera swings round behind a turning roller and must not end up in a building.
        for (var i = 1; i + 1 < Points.Count; i++)
        {
            if (Vector2.Distance(p, new Vector2(Points[i].X, Points[i].Z)) < Width / 2f + CornerClearance + radius)
            {
                return false;
            }
        }

        for (var i = 0; i + 1 < Points.Count; i++)
        {
            var a = new Vector2(Points[i].X, Points[i].Z);
            var b = new Vector2(Points[i + 1].X, Points[i + 1].Z);
            var ab = b - a;
            var t = MathHelper.Clamp01(Vector2.Dot(p - a, ab) / MathF.Max(ab.LengthSquared(), 1e-4f));
            if (Vector2.Distance(p, a + ab * t) < Width / 2f + 3f + radius * 0.8f)
            {
                return false;
            }
        }

        return true;
    }

    private void Building(GeneratedChildren children, int index, Vector3 centre, float yaw, Vector3 size, Material facade, Material roof, Material window, float side)
    {
        var holder = Kit.Child(children, Transform, $"Building {index}", centre);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, yaw, 0f);
        Kit.Box(children, holder.Transform, "Block", new Vector3(0f, size.Y / 2f, 0f), size, facade);
        Kit.Box(children, holder.Transform, "Roof", new Vector3(0f, size.Y + 0.2f, 0f), new Vector3(size.X + 0.4f, 0.4f, size.Z + 0.4f), roof);

        // Window bands on the face towards the street (local X runs across the street, Z along it).
        var face = -side * (size.X / 2f + 0.02f);
        var floors = (int)((size.Y - 1.5f) / 3f);
        for (var f = 0; f < floors; f++)
        {
            Kit.Box(children, holder.Transform, $"Windows {f}", new Vector3(face, 2.2f + f * 3f, 0f), new Vector3(0.05f, 1.2f, size.Z * 0.8f), window);
        }
    }
}
