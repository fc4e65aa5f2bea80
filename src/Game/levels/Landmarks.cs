using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The landmarks collection zones reveal, each with a silhouette of its own: a statue raising a torch, a clock tower,
/// a suspension bridge, a triumphal arch, a big wheel, a lighthouse and a windmill. Every landmark stands on its pad
/// in the zone's own axes (the roller comes from −Z) and is a handful of parts, each one mesh of many faces, so the
/// reveal cuts and draws about as many renderers as a structure of plain boxes did. Parts that stand on the ground
/// keep out of the lane down the pad's middle where the landmark is one to drive through (bridge, arch, wheel), and
/// nothing hangs lower than <see cref="Clearance"/> over the lane.
/// </summary>
internal static class Landmarks
{
    /// <summary>Height over the ground up to which a landmark's parts are solid for the roller: its top and a margin.</summary>
    public const float Clearance = 3.2f;

    /// <summary>The materials a landmark is made of: its zone's colour, a light trim, a dark shade and a warm glow.</summary>
    public sealed record Palette(Material Stone, Material Trim, Material Dark, Material Glow);

    /// <summary>Builds the landmark's parts under <paramref name="parent"/>.</summary>
    public static void Build(ZoneStructure kind, GeneratedChildren children, Transform parent, Palette palette)
    {
        var parts = new Parts(children, parent, palette);
        switch (kind)
        {
            case ZoneStructure.Tower:
                ClockTower(parts);
                break;
            case ZoneStructure.Bridge:
                Bridge(parts);
                break;
            case ZoneStructure.Arch:
                Arch(parts);
                break;
            case ZoneStructure.Wheel:
                Wheel(parts);
                break;
            case ZoneStructure.Lighthouse:
                Lighthouse(parts);
                break;
            case ZoneStructure.Windmill:
                Windmill(parts);
                break;
            default:
                Statue(parts);
                break;
        }
    }

    // A robed figure on a plinth, a torch raised in its right hand and a tablet in its left, a spiked crown.
    private static void Statue(Parts p)
    {
        p.Add("Plinth", p.Dark, new Shapes("Statue Plinth")
            .Box(new Vector3(0f, 0.5f, 0f), new Vector3(3.8f, 1f, 3.8f))
            .Box(new Vector3(0f, 2.55f, 0f), new Vector3(3.3f, 0.3f, 3.3f)));
        p.Add("Pedestal", p.Stone, new Shapes("Statue Pedestal").Box(new Vector3(0f, 1.7f, 0f), new Vector3(2.8f, 1.4f, 2.8f)));
        p.Add("Robe", p.Stone, new Shapes("Statue Robe")
            .Prism(new Vector3(0f, 2.7f, 0f), 1.15f, 0.78f, 3.5f, 8, 22.5f, floor: false)
            .Box(new Vector3(0f, 6.75f, 0f), new Vector3(1.8f, 1.3f, 1f))
            .Box(new Vector3(0.95f, 7.9f, 0f), new Vector3(0.42f, 2.3f, 0.42f), new Vector3(0f, 0f, -12f))
            .Box(new Vector3(-1f, 6.35f, 0.2f), new Vector3(0.4f, 1.5f, 0.4f), new Vector3(-25f, 0f, 8f)));
        p.Add("Head", p.Stone, new Shapes("Statue Head")
            .Box(new Vector3(0f, 7.55f, 0f), new Vector3(0.45f, 0.4f, 0.45f))
            .Ball(new Vector3(0f, 8.15f, 0f), new Vector3(0.55f, 0.62f, 0.55f), 4, 7));
        var crown = new Shapes("Statue Crown").Prism(new Vector3(0f, 8.45f, 0f), 0.62f, 0.66f, 0.22f, 8);
        for (var i = 0; i < 5; i++)
        {
            var a = (-60f + (i * 30f)) * MathF.PI / 180f;
            var d = new Vector3(MathF.Sin(a), 0f, -MathF.Cos(a));
            crown.Turn(new Vector3(0f, 8.6f, 0f) + (d * 0.6f), new Vector3(-28f * d.Z, 0f, 28f * d.X))
                .Prism(new Vector3(0f, 8.6f, 0f) + (d * 0.6f), 0.13f, 0f, 0.8f, 4);
        }

        p.Add("Crown", p.Trim, crown.Straight(), sparse: true);
        p.Add("Tablet", p.Trim, new Shapes("Statue Tablet").Box(new Vector3(-1.25f, 6.7f, -0.35f), new Vector3(0.18f, 1.2f, 0.85f), new Vector3(0f, 0f, 8f)));
        p.Add("Torch", p.Trim, new Shapes("Statue Torch")
            .Prism(new Vector3(1.2f, 9f, 0f), 0.16f, 0.3f, 0.6f, 6)
            .Prism(new Vector3(1.2f, 9.6f, 0f), 0.4f, 0.4f, 0.12f, 8));
        p.Add("Flame", p.Glow, new Shapes("Statue Flame")
            .Ball(new Vector3(1.2f, 10.05f, 0f), new Vector3(0.36f, 0.42f, 0.36f), 3, 6)
            .Prism(new Vector3(1.2f, 10.2f, 0f), 0.26f, 0f, 0.75f, 5));
    }

    // A square tower with bands, a clock face on every side, an open belfry with its bell, and a pyramid roof.
    private static void ClockTower(Parts p)
    {
        p.Add("Base", p.Dark, new Shapes("Tower Base").Box(new Vector3(0f, 0.6f, 0f), new Vector3(4.2f, 1.2f, 4.2f)));
        p.Add("Shaft", p.Stone, new Shapes("Tower Shaft").Box(new Vector3(0f, 4.7f, 0f), new Vector3(3.2f, 7f, 3.2f)));
        var bands = new Shapes("Tower Bands")
            .Box(new Vector3(0f, 3.4f, 0f), new Vector3(3.45f, 0.25f, 3.45f))
            .Box(new Vector3(0f, 8.3f, 0f), new Vector3(3.7f, 0.4f, 3.7f))
            .Box(new Vector3(0f, 10.35f, 0f), new Vector3(3.6f, 0.3f, 3.6f));
        foreach (var (x, z) in Corners(1.55f))
        {
            bands.Box(new Vector3(x, 4.7f, z), new Vector3(0.32f, 7f, 0.32f));
        }

        p.Add("Bands", p.Trim, bands);
        var faces = new Shapes("Tower Clock Faces");
        var hands = new Shapes("Tower Clock Hands");
        foreach (var yaw in (ReadOnlySpan<float>)[0f, 90f, 180f, 270f])
        {
            var turn = MathHelper.Euler(0f, yaw, 0f);
            var centre = new Vector3(0f, 6.2f, 0f);
            faces.Turn(centre, new Vector3(90f, yaw, 0f)).Prism(centre + new Vector3(0f, 1.62f, 0f), 1.15f, 1.15f, 0.1f, 12, 15f, floor: false);
            var front = Vector3.Transform(new Vector3(0f, 0f, -1.74f), turn);
            hands.Straight()
                .Box(centre + front + new Vector3(0f, 0.38f, 0f), Vector3.Abs(Vector3.Transform(new Vector3(0.12f, 0.8f, 0.06f), turn)))
                .Box(centre + front + Vector3.Transform(new Vector3(0.28f, 0f, 0f), turn), Vector3.Abs(Vector3.Transform(new Vector3(0.6f, 0.1f, 0.06f), turn)));
        }

        p.Add("Clock Faces", p.Glow, faces.Straight());
        p.Add("Clock Hands", p.Dark, hands, sparse: true);
        var belfry = new Shapes("Tower Belfry");
        foreach (var (x, z) in Corners(1.35f))
        {
            belfry.Box(new Vector3(x, 9.35f, z), new Vector3(0.55f, 1.9f, 0.55f));
        }

        p.Add("Belfry", p.Stone, belfry, sparse: true);
        p.Add("Bell", p.Glow, new Shapes("Tower Bell").Prism(new Vector3(0f, 8.6f, 0f), 0.75f, 0.35f, 1.3f, 8).Ball(new Vector3(0f, 9.9f, 0f), new Vector3(0.35f), 2, 6));
        p.Add("Roof", p.Dark, new Shapes("Tower Roof").Pyramid(new Vector3(0f, 10.5f, 0f), new Vector2(3.9f, 3.9f), 2.6f));
        p.Add("Spire", p.Trim, new Shapes("Tower Spire")
            .Prism(new Vector3(0f, 12.9f, 0f), 0.12f, 0.08f, 0.8f, 5)
            .Ball(new Vector3(0f, 13.75f, 0f), new Vector3(0.22f), 3, 6));
    }

    // Two piers out of the lane, pylons on them joined high up, a deck over the lane, and cables hung between.
    private static void Bridge(Parts p)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            p.Add(side < 0f ? "Pier L" : "Pier R", p.Dark, new Shapes("Bridge Pier").Box(new Vector3(side * 4.3f, 1.75f, 0f), new Vector3(1.2f, 3.5f, 2.4f)));
        }

        var pylons = new Shapes("Bridge Pylons").Box(new Vector3(0f, 8.55f, 0f), new Vector3(9.4f, 0.5f, 0.7f));
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            pylons.Box(new Vector3(side * 4.3f, 6.3f, -0.75f), new Vector3(0.7f, 4.6f, 0.55f))
                .Box(new Vector3(side * 4.3f, 6.3f, 0.75f), new Vector3(0.7f, 4.6f, 0.55f))
                .Box(new Vector3(side * 4.3f, 8.55f, 0f), new Vector3(0.8f, 0.6f, 2.1f));
        }

        p.Add("Pylons", p.Stone, pylons);
        p.Add("Deck", p.Stone, new Shapes("Bridge Deck")
            .Box(new Vector3(0f, 4.05f, 0f), new Vector3(11f, 0.7f, 2.9f))
            .Box(new Vector3(0f, 3.6f, 0f), new Vector3(10.6f, 0.2f, 2.5f)));
        var cables = new Shapes("Bridge Cables");
        foreach (var z in (ReadOnlySpan<float>)[-1.3f, 1.3f])
        {
            // Each main cable sags from the pylon tops to the middle of the span, with hangers down to the deck.
            var points = new Vector3[7];
            for (var k = 0; k < points.Length; k++)
            {
                var x = -4.3f + (k * 8.6f / (points.Length - 1));
                var t = x / 4.3f;
                points[k] = new Vector3(x, 4.9f + (3.5f * t * t), z);
            }

            for (var k = 0; k + 1 < points.Length; k++)
            {
                cables.Beam(points[k], points[k + 1], 0.16f);
            }

            for (var k = 1; k + 1 < points.Length; k++)
            {
                cables.Beam(points[k], points[k] with { Y = 4.4f }, 0.07f);
            }

            cables.Box(new Vector3(0f, 4.72f, z), new Vector3(11f, 0.1f, 0.1f)).Box(new Vector3(0f, 4.5f, z), new Vector3(11f, 0.3f, 0.08f));
        }

        p.Add("Cables", p.Trim, cables, sparse: true);
        var lamps = new Shapes("Bridge Lamps");
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            lamps.Ball(new Vector3(side * 4.3f, 9.05f, 0f), new Vector3(0.3f), 3, 6);
        }

        p.Add("Lamps", p.Glow, lamps, sparse: true);
    }

    // A triumphal arch: two piers out of the lane, a round arch over it, an attic with a cornice and a gilded group on top.
    private static void Arch(Parts p)
    {
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            p.Add(side < 0f ? "Pier L" : "Pier R", p.Stone, new Shapes("Arch Pier")
                .Box(new Vector3(side * 4.3f, 1.9f, 0f), new Vector3(1.2f, 3.8f, 2.4f))
                .Box(new Vector3(side * 4.3f, 0.25f, 0f), new Vector3(1.3f, 0.5f, 2.5f)));
        }

        p.Add("Arch", p.Stone, new Shapes("Arch Ring")
            .Ring(new Vector3(0f, 3.8f, 0f), 4.9f, 3.7f, 2.4f, 10, 0f, 180f)
            .Box(new Vector3(-4.1f, 7f, 0f), new Vector3(1.6f, 2.6f, 2.4f))
            .Box(new Vector3(4.1f, 7f, 0f), new Vector3(1.6f, 2.6f, 2.4f))
            .Box(new Vector3(0f, 8.5f, 0f), new Vector3(9.8f, 0.9f, 2.4f)));
        p.Add("Trim", p.Trim, new Shapes("Arch Trim")
            .Ring(new Vector3(0f, 3.8f, 0f), 3.95f, 3.65f, 2.6f, 10, 0f, 180f)
            .Box(new Vector3(0f, 9.05f, 0f), new Vector3(10.4f, 0.3f, 2.9f))
            .Box(new Vector3(0f, 10.75f, 0f), new Vector3(10f, 0.3f, 2.7f)), sparse: true);

        // Pilasters up the piers' faces, one part per side: a part standing on the ground never spans the lane.
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            var pilasters = new Shapes("Arch Pilasters");
            foreach (var face in (ReadOnlySpan<float>)[-1f, 1f])
            {
                pilasters.Box(new Vector3(side * 4.55f, 4.5f, face * 1.3f), new Vector3(0.45f, 8.4f, 0.3f));
            }

            p.Add(side < 0f ? "Pilasters L" : "Pilasters R", p.Trim, pilasters);
        }
        p.Add("Attic", p.Dark, new Shapes("Arch Attic").Box(new Vector3(0f, 9.9f, 0f), new Vector3(9.6f, 1.4f, 2.3f)));
        p.Add("Crown Group", p.Glow, new Shapes("Arch Group")
            .Box(new Vector3(0f, 11.2f, 0f), new Vector3(3.2f, 0.6f, 1.4f))
            .Box(new Vector3(0f, 12.1f, 0f), new Vector3(1.4f, 1.2f, 0.8f))
            .Ball(new Vector3(0f, 13f, 0f), new Vector3(0.4f), 3, 6)
            .Box(new Vector3(-1.2f, 11.9f, 0f), new Vector3(0.7f, 0.9f, 1f))
            .Box(new Vector3(1.2f, 11.9f, 0f), new Vector3(0.7f, 0.9f, 1f)));
    }

    // A big wheel facing the approach: two trestles out of the lane, an axle high over it, rim, spokes and cabins.
    private static void Wheel(Parts p)
    {
        const float AxleHeight = 9.2f;
        const float Radius = 5.2f;
        var axle = new Vector3(0f, AxleHeight, 0f);
        foreach (var side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            // A trestle of two upright legs, fore and aft of the wheel, braced above the roller's height.
            var trestle = new Shapes("Wheel Trestle")
                .Box(new Vector3(side * 4.4f, AxleHeight / 2f, -0.8f), new Vector3(0.55f, AxleHeight, 0.55f))
                .Box(new Vector3(side * 4.4f, AxleHeight / 2f, 0.8f), new Vector3(0.55f, AxleHeight, 0.55f))
                .Box(new Vector3(side * 4.4f, 0.3f, 0f), new Vector3(1f, 0.6f, 2.4f))
                .Beam(new Vector3(side * 4.4f, Clearance + 1f, -0.8f), new Vector3(side * 4.4f, AxleHeight - 0.4f, 0.8f), 0.22f)
                .Beam(new Vector3(side * 4.4f, Clearance + 1f, 0.8f), new Vector3(side * 4.4f, AxleHeight - 0.4f, -0.8f), 0.22f);
            p.Add(side < 0f ? "Trestle L" : "Trestle R", p.Dark, trestle);
        }

        p.Add("Hub", p.Trim, new Shapes("Wheel Hub")
            .Box(axle, new Vector3(8.9f, 0.35f, 0.35f))
            .Turn(axle, new Vector3(90f, 0f, 0f))
            .Prism(axle - new Vector3(0f, 0.5f, 0f), 0.75f, 0.75f, 1f, 10)
            .Straight());
        p.Add("Rim", p.Stone, new Shapes("Wheel Rim")
            .Ring(axle + new Vector3(0f, 0f, -0.45f), Radius, Radius - 0.35f, 0.3f, 20)
            .Ring(axle + new Vector3(0f, 0f, 0.45f), Radius, Radius - 0.35f, 0.3f, 20), sparse: true);
        var spokes = new Shapes("Wheel Spokes").Ring(axle, 2.5f, 2.3f, 0.2f, 12);
        for (var k = 0; k < 12; k++)
        {
            var a = k * MathF.Tau / 12f;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            spokes.Beam(axle + (d * 0.6f) + new Vector3(0f, 0f, -0.45f), axle + (d * (Radius - 0.2f)) + new Vector3(0f, 0f, -0.45f), 0.12f)
                .Beam(axle + (d * 0.6f) + new Vector3(0f, 0f, 0.45f), axle + (d * (Radius - 0.2f)) + new Vector3(0f, 0f, 0.45f), 0.12f);
        }

        p.Add("Spokes", p.Trim, spokes, sparse: true);

        // Cabins hang under the rim between the spokes, none at the very bottom, so the lowest stays over the roller.
        var cabins = new Shapes("Wheel Cabins");
        for (var k = 0; k < 8; k++)
        {
            var a = (22.5f + (k * 45f)) * MathF.PI / 180f;
            var hook = axle + (new Vector3(MathF.Cos(a), MathF.Sin(a), 0f) * Radius);
            cabins.Box(hook - new Vector3(0f, 0.55f, 0f), new Vector3(0.9f, 0.75f, 1.1f))
                .Pyramid(hook - new Vector3(0f, 0.18f, 0f), new Vector2(1f, 1.2f), 0.3f);
        }

        p.Add("Cabins", p.Glow, cabins);
    }

    // A banded tower on a stone base, a gallery round the lantern and a cone cap.
    private static void Lighthouse(Parts p)
    {
        p.Add("Base", p.Dark, new Shapes("Lighthouse Base")
            .Prism(Vector3.Zero, 2.25f, 2.1f, 1.1f, 8, 22.5f, floor: false)
            .Prism(new Vector3(0f, 1.1f, 0f), 2.2f, 2.2f, 0.2f, 8, 22.5f));
        var light = new Shapes("Lighthouse Bands Light");
        var colour = new Shapes("Lighthouse Bands");
        const float BandHeight = 2f;
        for (var k = 0; k < 4; k++)
        {
            var low = 1.3f + (k * BandHeight);
            var r0 = 1.75f - (k * 0.16f);
            (k % 2 == 0 ? colour : light).Prism(new Vector3(0f, low, 0f), r0, r0 - 0.16f, BandHeight, 10, 0f, top: k == 3, floor: false);
        }

        p.Add("Bands", p.Stone, colour);
        light.Box(new Vector3(0f, 2.3f, -1.62f), new Vector3(0.8f, 1.4f, 0.3f));
        p.Add("White Bands", p.Trim, light);
        p.Add("Gallery", p.Dark, new Shapes("Lighthouse Gallery")
            .Prism(new Vector3(0f, 9.3f, 0f), 1.25f, 1.75f, 0.35f, 10)
            .Prism(new Vector3(0f, 10.95f, 0f), 1.25f, 1.25f, 0.15f, 10, floor: false)
            .Prism(new Vector3(0f, 11.1f, 0f), 1.3f, 0f, 1.4f, 10, floor: false));
        var railing = new Shapes("Lighthouse Railing");
        for (var k = 0; k < 10; k++)
        {
            var a = k * MathF.Tau / 10f;
            railing.Box(new Vector3(MathF.Cos(a) * 1.6f, 9.95f, MathF.Sin(a) * 1.6f), new Vector3(0.08f, 0.6f, 0.08f));
        }

        railing.Prism(new Vector3(0f, 10.22f, 0f), 1.66f, 1.66f, 0.08f, 10).Ball(new Vector3(0f, 12.65f, 0f), new Vector3(0.22f), 3, 6);
        p.Add("Railing", p.Trim, railing, sparse: true);
        p.Add("Lantern", p.Glow, new Shapes("Lighthouse Lantern").Prism(new Vector3(0f, 9.65f, 0f), 0.95f, 0.95f, 1.3f, 8, 22.5f, floor: false));
    }

    // A tapering tower with a door and windows, a gallery, a cap and four sails turned to the approach.
    private static void Windmill(Parts p)
    {
        p.Add("Base", p.Dark, new Shapes("Windmill Base").Prism(Vector3.Zero, 2.3f, 2.2f, 0.9f, 8, 22.5f, floor: false));
        p.Add("Body", p.Stone, new Shapes("Windmill Body").Prism(new Vector3(0f, 0.9f, 0f), 1.95f, 1.25f, 6.9f, 8, 22.5f, top: false, floor: false));
        var details = new Shapes("Windmill Details")
            .Prism(new Vector3(0f, 4.3f, 0f), 2.05f, 2.05f, 0.25f, 8, 22.5f)
            .Box(new Vector3(0f, 1.75f, -1.85f), new Vector3(0.95f, 1.7f, 0.25f));
        // Windows on flat faces of the eight-sided body (their normals every 45 degrees), just proud of the wall.
        foreach (var (y, yaw) in new[] { (3.3f, 45f), (5.6f, -45f), (6.4f, 180f), (3.1f, -90f) })
        {
            var turn = MathHelper.Euler(0f, yaw, 0f);
            var apothem = (1.95f - ((y - 0.9f) * (0.7f / 6.9f))) * 0.924f;
            var at = new Vector3(0f, y, 0f) + Vector3.Transform(new Vector3(0f, 0f, -(apothem + 0.04f)), turn);
            details.Place(Matrix4x4.CreateScale(0.5f, 0.75f, 0.16f) * Matrix4x4.CreateFromQuaternion(turn) * Matrix4x4.CreateTranslation(at)).Box(Vector3.Zero, Vector3.One).Straight();
        }

        p.Add("Details", p.Trim, details);
        p.Add("Cap", p.Dark, new Shapes("Windmill Cap")
            .Prism(new Vector3(0f, 7.8f, 0f), 1.45f, 0.35f, 1.9f, 8, 22.5f)
            .Box(new Vector3(0f, 8.55f, -1.25f), new Vector3(0.8f, 0.8f, 1.1f)));
        const float HubHeight = 8.55f;
        var hub = new Vector3(0f, HubHeight, -1.95f);
        var sails = new Shapes("Windmill Sails");
        for (var k = 0; k < 4; k++)
        {
            var a = (45f + (k * 90f)) * MathF.PI / 180f;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            var side = new Vector3(-d.Y, d.X, 0f);
            sails.Beam(hub, hub + (d * 4.9f), 0.2f);

            // The sail cloth on a lattice along the spar, set off to one side of it.
            var roll = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
            sails.Box(hub + (d * 2.95f) + (side * 0.5f) + new Vector3(0f, 0f, 0.05f), new Vector3(3.7f, 0.95f, 0.06f), new Vector3(0f, 0f, roll));
            for (var rung = 0; rung < 4; rung++)
            {
                sails.Beam(hub + (d * (1.4f + (rung * 1.1f))), hub + (d * (1.4f + (rung * 1.1f))) + (side * 1.05f), 0.07f);
            }
        }

        p.Add("Sails", p.Trim, sails, sparse: true);
        p.Add("Hub", p.Glow, new Shapes("Windmill Hub").Turn(hub, new Vector3(90f, 0f, 0f)).Prism(hub - new Vector3(0f, 0.3f, 0f), 0.4f, 0.4f, 0.6f, 8).Straight());
    }

    private static (float X, float Z)[] Corners(float d) => [(-d, -d), (d, -d), (-d, d), (d, d)];

    /// <summary>Adds the parts of one landmark under its structure object.</summary>
    private sealed class Parts(GeneratedChildren children, Transform parent, Palette palette)
    {
        public Material Stone => palette.Stone;

        public Material Trim => palette.Trim;

        public Material Dark => palette.Dark;

        public Material Glow => palette.Glow;

        /// <summary>A part of one material; a sparse one (cables, spokes) is not landed on by the flying pieces.</summary>
        public void Add(string name, Material material, Shapes shapes, bool sparse = false)
        {
            var o = children.Create(parent, name);
            Kit.Render(o, shapes.Build(), material);
            if (sparse)
            {
                o.AddComponent<NoLanding>();
            }
        }
    }
}
