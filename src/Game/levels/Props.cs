using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>The kinds of street furniture and greenery the level kit sets on lawns, corners and hedges.</summary>
public enum PropKind
{
    Tree,
    Conifer,
    Bush,
    Lamp,
    Bench,
    Bin,
    Hydrant,
    FlowerBed,
    Car,
    ParkingLot,
    Fountain,
}

/// <summary>One prop as laid out: where it stands, which way it faces (degrees about Y), its size and the ground it covers.</summary>
/// <param name="Radius">Half the width of the ground it covers, at its scale (a parking lot: half its shorter side).</param>
/// <param name="Tint">The colour its paint or leaves are multiplied by.</param>
public readonly record struct PropPlacement(PropKind Kind, Vector3 Position, float Yaw, float Scale, float Radius, Color Tint);

/// <summary>
/// Builds props from a few meshes made once for the process and a few materials made once per street: every tree,
/// lamp or car of a level shares its meshes and materials with the others of its kind, so the backend draws each
/// part of a kind as one instanced batch; colour differences are per-renderer tints, which instancing keeps. Props
/// have no colliders: those the roller could reach stand outside the street's bounds anyway.
/// </summary>
internal sealed class PropKit
{
    /// <summary>How high the lowest part of a lamp that reaches over the pavement hangs.</summary>
    public const float LampArmHeight = 4.6f;

    /// <summary>How far a lamp's head reaches towards the road from its pole.</summary>
    public const float LampReach = 1.6f;

    private static readonly Lazy<PropMeshes> Meshes = new(() => new PropMeshes());

    private readonly Material _bark = Kit.Lit("Prop Bark", new Color(0.45f, 0.3f, 0.2f));
    private readonly Material _leaves = Kit.Lit("Prop Leaves", new Color(0.36f, 0.66f, 0.3f));
    private readonly Material _needles = Kit.Lit("Prop Needles", new Color(0.2f, 0.45f, 0.28f));
    private readonly Material _iron = Kit.Lit("Prop Iron", new Color(0.22f, 0.24f, 0.27f));
    private readonly Material _lampGlow = Kit.Glow("Prop Lamp", new Color(1f, 0.92f, 0.65f), 0.9f);
    private readonly Material _wood = Kit.Lit("Prop Wood", new Color(0.72f, 0.5f, 0.3f));
    private readonly Material _binGreen = Kit.Lit("Prop Bin", new Color(0.2f, 0.55f, 0.4f));
    private readonly Material _hydrantRed = Kit.Lit("Prop Hydrant", new Color(0.9f, 0.2f, 0.15f));
    private readonly Material _stone = Kit.Lit("Prop Stone", new Color(0.8f, 0.78f, 0.74f));
    private readonly Material _petals = Kit.Lit("Prop Flowers", new Color(1f, 1f, 1f));
    private readonly Material _paint = Kit.Lit("Prop Car Paint", new Color(1f, 1f, 1f));
    // Windows and tyres of the parked cars in one dark blue-grey: one batch for both.
    private readonly Material _carGlass = Kit.Lit("Prop Car Glass", new Color(0.2f, 0.26f, 0.34f));
    private readonly Material _lot = Kit.Lit("Prop Lot", new Color(0.36f, 0.37f, 0.4f), Kit.GroundCoverQueue);
    private readonly Material _lines = Kit.Lit("Prop Lot Lines", new Color(0.95f, 0.95f, 0.9f), Kit.GroundCoverQueue - 5);
    private readonly Material _water = Kit.Glow("Prop Water", new Color(0.45f, 0.78f, 1f), 0.35f);

    /// <summary>Builds the prop under <paramref name="parent"/> as laid out.</summary>
    public SceneObject Place(GeneratedChildren children, Transform parent, int index, PropPlacement p)
    {
        var m = Meshes.Value;
        var holder = Kit.Child(children, parent, $"{p.Kind} {index}", p.Position);
        holder.Transform.LocalRotation = MathHelper.Euler(0f, p.Yaw, 0f);
        holder.Transform.LocalScale = new Vector3(p.Scale);
        var t = holder.Transform;
        switch (p.Kind)
        {
            case PropKind.Tree:
                Part(children, t, "Trunk", m.Trunk, _bark);
                Part(children, t, "Crown", m.Crown, _leaves, p.Tint);
                break;
            case PropKind.Conifer:
                Part(children, t, "Trunk", m.Trunk, _bark);
                Part(children, t, "Crown", m.ConiferCrown, _needles, p.Tint);
                break;
            case PropKind.Bush:
                Part(children, t, "Leaves", m.Bush, _leaves, p.Tint);
                break;
            case PropKind.Lamp:
                Part(children, t, "Post", m.LampPost, _iron);
                Part(children, t, "Light", m.LampHead, _lampGlow);
                break;
            case PropKind.Bench:
                Part(children, t, "Seat", m.BenchSeat, _wood);
                Part(children, t, "Frame", m.BenchFrame, _iron);
                break;
            case PropKind.Bin:
                Part(children, t, "Bin", m.Bin, _binGreen);
                break;
            case PropKind.Hydrant:
                Part(children, t, "Hydrant", m.Hydrant, _hydrantRed);
                break;
            case PropKind.FlowerBed:
                Part(children, t, "Bed", m.Bed, _stone);
                Part(children, t, "Flowers", m.Flowers, _petals, p.Tint);
                break;
            case PropKind.Car:
                Part(children, t, "Body", m.CarBody, _paint, p.Tint);
                Part(children, t, "Glass And Wheels", m.CarDark, _carGlass);
                break;
            case PropKind.ParkingLot:
                Part(children, t, "Surface", m.LotSurface, _lot);
                Part(children, t, "Lines", m.LotLines, _lines);
                break;
            case PropKind.Fountain:
                Part(children, t, "Basin", m.FountainStone, _stone);
                Part(children, t, "Water", m.FountainWater, _water);
                break;
        }

        return holder;
    }

    private static void Part(GeneratedChildren children, Transform parent, string name, Mesh mesh, Material material, Color? tint = null)
    {
        var o = children.Create(parent, name);
        var r = Kit.Render(o, mesh, material);
        r.CastShadows = false;
        if (tint is { } c)
        {
            r.Tint = c;
        }
    }

    /// <summary>
    /// The ground a kind covers, at scale 1, as a radius round its position (its crown or its length for the spread
    /// of a tree or a car; a parking lot and a fountain's plaza their half width).
    /// </summary>
    public static float Footprint(PropKind kind) => kind switch
    {
        PropKind.Tree => 1.9f,
        PropKind.Conifer => 1.4f,
        PropKind.Bush => 1f,
        PropKind.Lamp => 0.2f,
        PropKind.Bench => 1.1f,
        PropKind.Bin => 0.4f,
        PropKind.Hydrant => 0.35f,
        PropKind.FlowerBed => 1.2f,
        PropKind.Car => 2.3f,
        PropKind.ParkingLot => LotHalfSize,
        PropKind.Fountain => 4.2f,
        _ => 1f,
    };

    /// <summary>Half the side of a parking lot's square.</summary>
    public const float LotHalfSize = 5.5f;

    /// <summary>The meshes of every kind, made once and shared by every level.</summary>
    private sealed class PropMeshes
    {
        // Few faces each: a level has a couple of hundred trees, most of them far off. The trunk's ends are hidden.
        public readonly Mesh Trunk = new Shapes("Prop Trunk").Prism(Vector3.Zero, 0.24f, 0.16f, 2.6f, 5, top: false, floor: false).Build();

        public readonly Mesh Crown = new Shapes("Prop Crown")
            .Ball(new Vector3(0f, 3.5f, 0f), new Vector3(1.8f, 1.6f, 1.8f), 3, 6)
            .Ball(new Vector3(0.55f, 4.55f, 0.3f), new Vector3(1.05f, 0.95f, 1.05f), 2, 5, 20f)
            .Build();

        public readonly Mesh ConiferCrown = new Shapes("Prop Conifer")
            .Prism(new Vector3(0f, 1.3f, 0f), 1.45f, 0f, 2.6f, 6, floor: false)
            .Prism(new Vector3(0f, 2.6f, 0f), 1.15f, 0f, 2.4f, 6, 30f, floor: false)
            .Prism(new Vector3(0f, 3.8f, 0f), 0.8f, 0f, 2f, 6, floor: false)
            .Build();

        public readonly Mesh Bush = new Shapes("Prop Bush")
            .Ball(new Vector3(0f, 0.45f, 0f), new Vector3(0.9f, 0.6f, 0.8f), 3, 6)
            .Ball(new Vector3(0.45f, 0.6f, 0.2f), new Vector3(0.55f, 0.5f, 0.55f), 2, 5, 30f)
            .Build();

        // A pole with a short arm at the top reaching over the pavement (local +Z), the head under its end.
        public readonly Mesh LampPost = new Shapes("Prop Lamp Post")
            .Prism(Vector3.Zero, 0.2f, 0.14f, 0.4f, 6, floor: false)
            .Prism(new Vector3(0f, 0.4f, 0f), 0.09f, 0.07f, LampArmHeight + 0.35f, 5, top: false, floor: false)
            .Box(new Vector3(0f, LampArmHeight + 0.75f, LampReach / 2f), new Vector3(0.12f, 0.12f, LampReach + 0.1f))
            .Box(new Vector3(0f, LampArmHeight + 0.62f, LampReach), new Vector3(0.5f, 0.16f, 0.7f))
            .Build();

        public readonly Mesh LampHead = new Shapes("Prop Lamp Light").Box(new Vector3(0f, LampArmHeight + 0.49f, LampReach), new Vector3(0.36f, 0.1f, 0.56f)).Build();

        // Seat and back slats across local X, the bench facing local +Z.
        public readonly Mesh BenchSeat = new Shapes("Prop Bench Seat")
            .Box(new Vector3(0f, 0.48f, 0.12f), new Vector3(1.9f, 0.06f, 0.2f))
            .Box(new Vector3(0f, 0.48f, -0.12f), new Vector3(1.9f, 0.06f, 0.2f))
            .Box(new Vector3(0f, 0.72f, -0.3f), new Vector3(1.9f, 0.16f, 0.05f))
            .Box(new Vector3(0f, 0.95f, -0.32f), new Vector3(1.9f, 0.16f, 0.05f))
            .Build();

        public readonly Mesh BenchFrame = new Shapes("Prop Bench Frame")
            .Box(new Vector3(-0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.55f))
            .Box(new Vector3(0.8f, 0.22f, 0f), new Vector3(0.08f, 0.45f, 0.55f))
            .Box(new Vector3(-0.8f, 0.7f, -0.3f), new Vector3(0.08f, 0.6f, 0.06f))
            .Box(new Vector3(0.8f, 0.7f, -0.3f), new Vector3(0.08f, 0.6f, 0.06f))
            .Box(new Vector3(-0.96f, 0.66f, 0f), new Vector3(0.06f, 0.06f, 0.5f))
            .Box(new Vector3(0.96f, 0.66f, 0f), new Vector3(0.06f, 0.06f, 0.5f))
            .Build();

        public readonly Mesh Bin = new Shapes("Prop Bin")
            .Prism(Vector3.Zero, 0.3f, 0.36f, 0.95f, 8, top: false, floor: false)
            .Prism(new Vector3(0f, 0.95f, 0f), 0.4f, 0.32f, 0.1f, 8)
            .Prism(new Vector3(0f, 1.05f, 0f), 0.12f, 0.1f, 0.06f, 6, floor: false)
            .Build();

        public readonly Mesh Hydrant = new Shapes("Prop Hydrant")
            .Prism(Vector3.Zero, 0.26f, 0.22f, 0.12f, 8)
            .Prism(new Vector3(0f, 0.12f, 0f), 0.17f, 0.15f, 0.55f, 8)
            .Prism(new Vector3(0f, 0.67f, 0f), 0.2f, 0.08f, 0.18f, 8)
            .Box(new Vector3(0f, 0.48f, 0f), new Vector3(0.56f, 0.12f, 0.12f))
            .Box(new Vector3(0f, 0.48f, 0.16f), new Vector3(0.14f, 0.14f, 0.16f))
            .Build();

        // A stone-edged bed; the flowers hide the ground inside it.
        public readonly Mesh Bed = new Shapes("Prop Bed")
            .Box(new Vector3(0f, 0.15f, 0.85f), new Vector3(2.2f, 0.3f, 0.2f))
            .Box(new Vector3(0f, 0.15f, -0.85f), new Vector3(2.2f, 0.3f, 0.2f))
            .Box(new Vector3(1f, 0.15f, 0f), new Vector3(0.2f, 0.3f, 1.5f))
            .Box(new Vector3(-1f, 0.15f, 0f), new Vector3(0.2f, 0.3f, 1.5f))
            .Box(new Vector3(0f, 0.11f, 0f), new Vector3(1.8f, 0.22f, 1.5f))
            .Build();

        public readonly Mesh Flowers = FlowerMesh();

        // A small hatchback, length along local Z, 4 m long and 1.8 m wide; paint, glass and wheels apart.
        public readonly Mesh CarBody = new Shapes("Prop Car Body")
            .Box(new Vector3(0f, 0.62f, 0f), new Vector3(1.8f, 0.62f, 4f))
            .Box(new Vector3(0f, 1.22f, -0.25f), new Vector3(1.6f, 0.6f, 2.1f))
            .Build();

        public readonly Mesh CarDark = CarDarkMesh();

        public readonly Mesh LotSurface = new Shapes("Prop Lot").Box(new Vector3(0f, 0.03f, 0f), new Vector3(2f * LotHalfSize, 0.06f, 2f * LotHalfSize)).Build();

        public readonly Mesh LotLines = LotLineMesh();

        public readonly Mesh FountainStone = new Shapes("Prop Fountain Stone")
            .Prism(Vector3.Zero, 4.2f, 4.2f, 0.05f, 14, floor: false)
            .Ring(new Vector3(0f, 0.3f, 0f), 2.6f, 2.25f, 0.6f, 14)
            .Prism(new Vector3(0f, 0.05f, 0f), 0.45f, 0.35f, 1.6f, 8)
            .Prism(new Vector3(0f, 1.65f, 0f), 1.1f, 0.3f, 0.3f, 10)
            .Prism(new Vector3(0f, 1.95f, 0f), 0.22f, 0.16f, 0.7f, 8)
            .Build();

        public readonly Mesh FountainWater = new Shapes("Prop Fountain Water")
            .Prism(new Vector3(0f, 0.05f, 0f), 2.3f, 2.3f, 0.4f, 14)
            .Prism(new Vector3(0f, 1.9f, 0f), 0.95f, 0.95f, 0.08f, 10)
            .Prism(new Vector3(0f, 2.6f, 0f), 0.25f, 0.05f, 0.7f, 6)
            .Build();

        private static Mesh FlowerMesh()
        {
            var s = new Shapes("Prop Flowers");
            for (var i = 0; i < 7; i++)
            {
                var x = -0.6f + ((i % 4) * 0.4f);
                var z = i < 4 ? -0.35f : 0.35f;
                s.Ball(new Vector3(x + (i < 4 ? 0f : 0.2f), 0.36f, z), new Vector3(0.26f, 0.18f, 0.26f), 2, 5, i * 17f);
            }

            return s.Build();
        }

        // The windows, the wheels and the bumpers of a car.
        private static Mesh CarDarkMesh()
        {
            var s = new Shapes("Prop Car Glass And Wheels")
                .Box(new Vector3(0f, 1.24f, 0.82f), new Vector3(1.5f, 0.48f, 0.05f))
                .Box(new Vector3(0f, 1.24f, -1.31f), new Vector3(1.5f, 0.44f, 0.05f))
                .Box(new Vector3(0.81f, 1.24f, -0.25f), new Vector3(0.04f, 0.44f, 1.8f))
                .Box(new Vector3(-0.81f, 1.24f, -0.25f), new Vector3(0.04f, 0.44f, 1.8f));
            foreach (var (x, z) in new[] { (-0.86f, 1.25f), (0.86f, 1.25f), (-0.86f, -1.3f), (0.86f, -1.3f) })
            {
                // Upright cylinders turned onto their side: a prism along Y placed, then laid across X by a box-free build.
                s.Box(new Vector3(x, 0.34f, z), new Vector3(0.24f, 0.62f, 0.62f), new Vector3(45f, 0f, 0f));
                s.Box(new Vector3(x, 0.34f, z), new Vector3(0.24f, 0.62f, 0.62f));
            }

            s.Box(new Vector3(0f, 0.45f, 2.02f), new Vector3(1.84f, 0.22f, 0.1f));
            s.Box(new Vector3(0f, 0.45f, -2.02f), new Vector3(1.84f, 0.22f, 0.1f));
            return s.Build();
        }

        private static Mesh LotLineMesh()
        {
            var s = new Shapes("Prop Lot Lines");
            for (var k = 0; k <= 4; k++)
            {
                var x = -LotHalfSize + 0.6f + (k * 2.45f);
                s.Box(new Vector3(x, 0.07f, LotHalfSize - 2.6f), new Vector3(0.12f, 0.02f, 4.6f));
                s.Box(new Vector3(x, 0.07f, -LotHalfSize + 2.6f), new Vector3(0.12f, 0.02f, 4.6f));
            }

            return s.Build();
        }
    }
}
