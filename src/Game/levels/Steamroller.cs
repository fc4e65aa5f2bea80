/*
 * Describes one vehicle and builds its visible parts under transforms the caller passes in. The
 * properties are fixed figures and colours, and the object keeps no state, so each build starts
 * afresh from its arguments. Look assembles the body, Drum the steerable front assembly and
 * Collector the pickup volume; none of them reads what another made. They agree only through
 * hand-placed coordinates: metres with the ground at y = 0 and +Z ahead, so moving a part in one
 * builder may call for a matching change in another or in the size properties.
 */
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// The steam roller: a broad green machine with a boiler and a brass-banded smokestack over a wide front drum on a
/// yoke, a canopy on posts over the driver and two big red rear rolls. It drives at three quarters of the roller's
/// speed, turns at 0.8 of its rate, weighs more, takes 1.8 times the health and sweeps a wider path.
/// </summary>
public sealed class Steamroller : IVehicleModel
{
    /// <summary>Width of the front drum, in metres (the roller's is 3.1).</summary>
    public const float DrumWidth = 4.3f;

    /// <summary>Radius of the front drum (the roller's is 1).</summary>
    public const float DrumRadius = 1.15f;

    /// <summary>
    /// Matches the outer faces of the rear rolls in Look: 2.02 + 0.56 / 2 = 2.3 to each side.
    /// </summary>
    public float Width => 4.6f;

    /// <summary>
    /// Lower than the canopy and the smokestack, whose crown ends at 4.05 + 0.08 = 4.13, so it must
    /// not be read as the full drawn height.
    /// </summary>
    public float Top => 2.3f;

    /// <summary>
    /// Close to the drum's leading edge, which Drum puts at 1.5 + 1.6 + 1.15 = 4.25 ahead of the
    /// origin.
    /// </summary>
    public float Front => 4.2f;

    public float Back => 3.1f;

    public float Mass => 32f;

    public float SpeedFactor => 0.75f;

    public float TurnFactor => 0.8f;

    public float HealthFactor => 1.8f;

    /// <summary>
    /// Look does not read this or Trim; it draws with the materials it is handed, so the colours
    /// reach the body only through the caller.
    /// </summary>
    public Color Paint => new(0.16f, 0.5f, 0.3f);

    public Color Trim => new(0.13f, 0.13f, 0.15f);

    public float ShadowSize => 8f;

    public Vector3 UpgradeFit => new(1.35f, 1.05f, 1.1f);

    /// <summary>
    /// Builds the whole body in one of two variants with the same shapes. With flames the brass and
    /// wheel materials glow and fire is added at the back and on the stack; without it the stack
    /// gives off steam. The paint and trim materials are used as given in both.
    /// </summary>
    public SceneObject Look(GeneratedChildren children, Transform parent, string name, Material paint, Material trim, bool flames)
    {
        ArgumentNullException.ThrowIfNull(children);
        var look = children.Create(parent, name);
        var at = look.Transform;
        var brass = flames ? Kit.Glow("Steam Brass Hot", new Color(1f, 0.78f, 0.3f), 0.6f) : Kit.Lit("Steam Brass", new Color(0.86f, 0.66f, 0.26f));
        var wheelPaint = flames ? Kit.Glow("Steam Wheel Hot", new Color(1f, 0.4f, 0.12f), 0.4f) : Kit.Lit("Steam Wheel", new Color(0.74f, 0.14f, 0.12f));
        var glass = Kit.Glow("Cabin Glass", new Color(0.55f, 0.85f, 1f), 0.25f);

        Kit.Box(children, at, "Chassis", new Vector3(0f, 0.85f, -0.8f), new Vector3(3.6f, 1f, 4.4f), paint);
        Kit.Box(children, at, "Skirt", new Vector3(0f, 0.32f, -0.8f), new Vector3(3.7f, 0.3f, 4.5f), trim);
        Kit.Box(children, at, "Coal Bunker", new Vector3(0f, 1.6f, -2.3f), new Vector3(3.2f, 0.6f, 1.2f), paint);

        // The boiler lies along the body, its smokestack in front.
        Cylinder(children, at, "Boiler", new Vector3(0f, 2.05f, 0.15f), new Vector3(90f, 0f, 0f), new Vector3(1.5f, 2.9f, 1.5f), paint, 20);
        // Spans z 1.59 to 1.65, so it overlaps the boiler's end at 0.15 + 2.9 / 2 = 1.6 and leaves
        // no gap.
        Cylinder(children, at, "Boiler Front", new Vector3(0f, 2.05f, 1.62f), new Vector3(90f, 0f, 0f), new Vector3(1.3f, 0.06f, 1.3f), trim, 20);
        foreach (var z in new[] { -0.8f, 0.15f, 1.1f })
        {
            Cylinder(children, at, "Boiler Band", new Vector3(0f, 2.05f, z), new Vector3(90f, 0f, 0f), new Vector3(1.56f, 0.1f, 1.56f), brass, 20);
        }

        // Its foot is at 3.3 - 0.7 = 2.6, sunk 0.2 into the boiler, whose top is at 2.8, so the
        // round surface shows no gap beneath it.
        Cylinder(children, at, "Smokestack", new Vector3(0f, 3.3f, 1.15f), Vector3.Zero, new Vector3(0.46f, 1.4f, 0.46f), trim, 14);
        Cylinder(children, at, "Smokestack Crown", new Vector3(0f, 4.05f, 1.15f), Vector3.Zero, new Vector3(0.66f, 0.16f, 0.66f), brass, 14);

        // The canopy over the driver's stand, on four posts, with the beacon on its roof.
        foreach (var x in new[] { -1.6f, 1.6f })
        {
            foreach (var z in new[] { -1.3f, -3f })
            {
                Kit.Box(children, at, "Canopy Post", new Vector3(x, 2.35f, z), new Vector3(0.14f, 1.9f, 0.14f), brass);
            }
        }

        Kit.Box(children, at, "Canopy", new Vector3(0f, 3.35f, -2.15f), new Vector3(3.4f, 0.12f, 1.9f), trim);
        Kit.Box(children, at, "Canopy Edge", new Vector3(0f, 3.25f, -2.15f), new Vector3(3.5f, 0.12f, 2f), brass);
        Kit.Box(children, at, "Windscreen", new Vector3(0f, 2.75f, -1.3f), new Vector3(2.6f, 0.8f, 0.06f), glass);
        Kit.Box(children, at, "Driver Seat", new Vector3(0f, 2.05f, -2.5f), new Vector3(1f, 0.3f, 0.7f), trim);
        Kit.Box(children, at, "Roof Beacon", new Vector3(0f, 3.5f, -2.15f), new Vector3(0.5f, 0.2f, 0.5f), Kit.Glow("Beacon", Kit.Orange, 1f));

        // Two big rear rolls with brass hubs.
        foreach (var side in new[] { -1f, 1f })
        {
            // The centre height equals the radius, 1.9 / 2 = 0.95, so the roll rests on the
            // ground; a new diameter needs a new height.
            Cylinder(children, at, side < 0f ? "Rear Wheel L" : "Rear Wheel R", new Vector3(side * 2.02f, 0.95f, -2.3f), new Vector3(0f, 0f, 90f), new Vector3(1.9f, 0.56f, 1.9f), wheelPaint, 20);
            Cylinder(children, at, "Hub", new Vector3(side * 2.31f, 0.95f, -2.3f), new Vector3(0f, 0f, 90f), new Vector3(0.6f, 0.06f, 0.6f), brass, 12);
        }

        if (flames)
        {
            var fire = Kit.Glow("Flame", new Color(1f, 0.55f, 0.05f), 1f);
            var core = Kit.Glow("Flame Core", new Color(1f, 0.95f, 0.4f), 1f);
            foreach (var side in new[] { -1f, 1f })
            {
                // Fire should not darken the ground, so its shadow is off. The lookup relies on
                // the box carrying its renderer on the returned object.
                Kit.Box(children, at, "Flame", new Vector3(side * 1.1f, 0.95f, -3.55f), new Vector3(0.7f, 0.55f, 1.5f), fire).GetComponent<MeshRenderer>()!.CastShadows = false;
                Kit.Box(children, at, "Flame Core", new Vector3(side * 1.1f, 0.95f, -3.25f), new Vector3(0.36f, 0.32f, 1f), core).GetComponent<MeshRenderer>()!.CastShadows = false;
            }

            // The smokestack blazes while a booster runs.
            Cylinder(children, at, "Stack Flame", new Vector3(0f, 4.45f, 1.15f), Vector3.Zero, new Vector3(0.5f, 0.7f, 0.5f), fire, 10).GetComponent<MeshRenderer>()!.CastShadows = false;
            var sparks = Kit.Child(children, at, "Sparks", new Vector3(0f, 4.4f, 1.15f));
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.StartColor = new Color(1f, 0.7f, 0.2f);
            ps.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
            ps.StartSize = 0.35f;
            ps.EndSize = 0.05f;
        }
        else
        {
            // A puff of steam from the smokestack while the roller runs.
            var steam = Kit.Child(children, at, "Steam", new Vector3(0f, 4.2f, 1.15f)).AddComponent<ParticleSystem>();
            // Tips local Z up from straight ahead to ten degrees short of vertical.
            steam.Transform.LocalRotation = MathHelper.Euler(-80f, 0f, 0f);
            // At 6 a second living 1.6 seconds, about 10 puffs exist at once, well under the cap
            // of 24 below.
            steam.EmissionRate = 6f;
            steam.StartLifetime = 1.6f;
            steam.StartSpeed = 1.6f;
            steam.ConeAngle = 14f;
            steam.StartSize = 0.4f;
            steam.EndSize = 1.3f;
            steam.StartColor = new Color(0.93f, 0.93f, 0.95f, 0.5f);
            // Same colour as at the start with zero alpha, so a puff fades out instead of
            // vanishing at full strength.
            steam.EndColor = new Color(0.93f, 0.93f, 0.95f, 0f);
            steam.GravityModifier = -0.05f;
            steam.MaxParticles = 24;
        }

        return look;
    }

    /// <summary>
    /// Returns the pivot, not the drum: arms, yoke, caps and drum all hang from it and turn
    /// together. The drum's centre lies 1.6 ahead of it, so a 30 degree turn swings that centre 0.8
    /// sideways. The steel handed out is the material the drum is drawn with.
    /// </summary>
    public Transform Drum(GeneratedChildren children, Transform vehicle, out Material steel)
    {
        ArgumentNullException.ThrowIfNull(children);
        var pivot = Kit.Child(children, vehicle, "Drum Pivot", new Vector3(0f, 1.25f, 1.5f));
        steel = Kit.Lit("Drum Steel", new Color(0.7f, 0.72f, 0.76f));
        steel.SetFloat("_Stripes", 10f);
        // The same red as the unlit rear wheels, but this method has no flames switch, so the yoke
        // never takes the hot look.
        var yoke = Kit.Lit("Drum Yoke", new Color(0.74f, 0.14f, 0.12f));
        var half = DrumWidth / 2f;
        foreach (var side in new[] { -1f, 1f })
        {
            // The inner face stands 0.02 clear of the drum's end, and the outer face, at half +
            // 0.22, is flush with the yoke bar's end.
            Kit.Box(children, pivot.Transform, side < 0f ? "Arm L" : "Arm R", new Vector3(side * (half + 0.12f), 0.15f, 0.85f), new Vector3(0.2f, 0.5f, 1.7f), yoke);
        }

        Kit.Box(children, pivot.Transform, "Yoke", new Vector3(0f, 0.55f, 1.6f), new Vector3(DrumWidth + 0.44f, 0.3f, 0.5f), yoke);
        Kit.Box(children, pivot.Transform, "Yoke Post", new Vector3(0f, 0.55f, 0.6f), new Vector3(0.5f, 0.3f, 1.6f), yoke);

        // World height is 1.25 - 0.1 = 1.15, the drum's radius, so it touches the ground; changing
        // DrumRadius means changing this offset too.
        var drum = Kit.Child(children, pivot.Transform, "Drum", new Vector3(0f, -0.1f, 1.6f));
        drum.Transform.LocalRotation = MathHelper.Euler(0f, 0f, 90f);
        // Scale applies before the rotation, so local Y, the cylinder's length, becomes the width
        // across the vehicle.
        drum.Transform.LocalScale = new Vector3(DrumRadius * 2f, DrumWidth, DrumRadius * 2f);
        Kit.Render(drum, MeshFactory.Cylinder(0.5f, 1f, 24), steel);
        var cap = Kit.Lit("Drum Cap", new Color(0.86f, 0.66f, 0.26f));
        foreach (var side in new[] { -1f, 1f })
        {
            // Parented to the pivot because the drum's uneven scale would stretch a child.
            Cylinder(children, pivot.Transform, "Drum Cap", new Vector3(side * (half + 0.03f), -0.1f, 1.6f), new Vector3(0f, 0f, 90f), new Vector3(1.4f, 0.08f, 1.4f), cap, 16);
        }

        return pivot.Transform;
    }

    public BoxCollider Collector(GeneratedChildren children, Transform vehicle)
    {
        var sensor = RollerKit.Collector(children, vehicle);
        // Replaces the size and centre the shared kit gave. The box reaches 2.9 to each side, from
        // 0.2 below ground to 3 above, and from 3.4 behind the origin to 6 ahead, which is 1.8
        // beyond Front.
        sensor.Size = new Vector3(5.8f, 3.2f, 9.4f);
        sensor.Center = new Vector3(0f, 1.4f, 1.3f);
        return sensor;
    }

    /// <summary>
    /// Places a unit cylinder, diameter 1 and length 1 along Y, so scale reads as diameter, length,
    /// diameter. Euler angles are in degrees: 90 about X lays it along the vehicle, 90 about Z
    /// across it.
    /// </summary>
    private static SceneObject Cylinder(GeneratedChildren children, Transform parent, string name, Vector3 position, Vector3 euler, Vector3 scale, Material material, int sides)
    {
        var o = Kit.Child(children, parent, name, position);
        o.Transform.LocalRotation = MathHelper.Euler(euler.X, euler.Y, euler.Z);
        o.Transform.LocalScale = scale;
        Kit.Render(o, MeshFactory.Cylinder(0.5f, 1f, sides), material);
        return o;
    }
}
