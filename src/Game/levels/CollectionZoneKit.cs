using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>The hidden landmark a collection zone reveals.</summary>
public enum ZoneStructure
{
    /// <summary>A robed figure on a plinth raising a torch.</summary>
    Statue,

    /// <summary>A clock tower with a belfry and a pyramid roof.</summary>
    Tower,

    /// <summary>A suspension bridge over the lane, on piers at the pad's sides.</summary>
    Bridge,

    /// <summary>A triumphal arch over the lane.</summary>
    Arch,

    /// <summary>A big wheel with cabins, its trestles at the pad's sides.</summary>
    Wheel,

    /// <summary>A banded lighthouse with a glowing lantern.</summary>
    Lighthouse,

    /// <summary>A windmill with four sails turned to the approach.</summary>
    Windmill,
}

/// <summary>
/// A collection zone on a glowing pad: the zone's trigger on the zones layer, its hidden structure in cut-off
/// materials (revealed bottom to top by its <see cref="CutOff"/>), the low and high cut markers, the point the
/// pieces fly to and the zone's own camera, which looks at the structure while it is revealed.
/// </summary>
public sealed partial class CollectionZoneKit : Component, IGenerator
{
    public int Order = 1;

    public int AmountToCollect = 20;

    public ZoneStructure Structure = ZoneStructure.Statue;

    public Color Color = new(0.3f, 0.8f, 1f);

    /// <summary>Side of the square pad and of the trigger.</summary>
    public float PadSize = 10f;

    public float RevealSeconds = 2f;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        DebrisSetup.ConfigureLayers();
        SceneObject.Layer = DebrisLayers.Zones;
        var trigger = SceneObject.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(PadSize, 4f, PadSize);
        trigger.Center = new Vector3(0f, 2f, 0f);

        var glow = Kit.Glow("Zone Glow", Color, 0.9f);
        Kit.Box(children, Transform, "Pad", new Vector3(0f, 0.05f, 0f), new Vector3(PadSize, 0.06f, PadSize), Kit.Lit("Zone Pad", new Color(Color.R * 0.35f, Color.G * 0.35f, Color.B * 0.4f)))
            .GetComponent<MeshRenderer>()!.CastShadows = false;
        foreach (var (x, z, sx, sz) in new[] { (0f, 1f, 1f, 0f), (0f, -1f, 1f, 0f), (1f, 0f, 0f, 1f), (-1f, 0f, 0f, 1f) })
        {
            Kit.Box(children, Transform, "Pad Edge", new Vector3(x * PadSize / 2f, 0.1f, z * PadSize / 2f), new Vector3(sx * PadSize + 0.4f, 0.1f, sz * PadSize + 0.4f), glow)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
        }

        // The shared materials start cut at the low marker, so a zone that is not yet current shows nothing either.
        var cutAt = Transform.Position.Y + 0.1f;
        var palette = new Landmarks.Palette(
            Stone: CutMaterial("Zone Structure", Color, cutAt),
            Trim: CutMaterial("Zone Structure Trim", Color.Lerp(Color, Color.White, 0.62f), cutAt),
            Dark: CutMaterial("Zone Structure Shade", new Color(Color.R * 0.45f, Color.G * 0.45f, (Color.B * 0.5f) + 0.06f), cutAt),
            Glow: CutMaterial("Zone Structure Glow", new Color(1f, 0.84f, 0.42f), cutAt, glow: 0.75f));
        var structure = Kit.Child(children, Transform, "Structure", Vector3.Zero);
        Landmarks.Build(Structure, children, structure.Transform, palette);
        var height = Top(structure.Transform);
        var min = Kit.Child(children, Transform, "Min", new Vector3(0f, 0.1f, 0f));
        var max = Kit.Child(children, Transform, "Max", new Vector3(0f, height + 0.3f, 0f));
        var target = Kit.Child(children, Transform, "Target To Move Parts", new Vector3(0f, height * 0.5f, 0f));
        var cut = structure.AddComponent<CutOff>();
        Foundations(children, structure.Transform, height);

        var zone = SceneObject.AddComponent<TriggerWin>();
        var camera = RevealCameras(children, zone, structure.Transform, new Vector3(PadSize * 0.5f, height + 9f, -PadSize - 5f));
        zone.Order = Order;
        zone.AmountToCollect = AmountToCollect;
        zone.TimeToAnimateCutOff = RevealSeconds;
        zone.CutOff = cut;
        zone.Min = min.Transform;
        zone.Max = max.Transform;
        zone.TargetToMoveParts = target.Transform;
        zone._target = camera;
        SceneObject.AddComponent<ZonePadHint>();

        var handBack = SceneObject.AddComponent<RevealHandBack>();
        handBack.Zone = zone;
        zone.OnEnteredWin.AddCall(handBack, nameof(RevealHandBack.TakeOver));
    }

    /// <summary>
    /// A visible base under every part of the structure that stands on the pad, solid up to the structure's top: the
    /// roller can drive onto the pad but never into the footprint, so the structure never rises through it. The
    /// footprint is what the part covers up to the roller's height (a leaning leg covers more than its foot).
    /// </summary>
    private void Foundations(GeneratedChildren children, Transform structure, float height)
    {
        const float Margin = 0.35f;
        const float SlabHeight = 0.3f;
        var slab = Kit.Glow("Zone Foundation", new Color(Color.R * 0.6f, Color.G * 0.6f, Color.B * 0.65f), 0.25f);
        for (var i = 0; i < structure.ChildCount; i++)
        {
            if (GroundFootprint(structure.GetChild(i), Landmarks.Clearance) is not var (low, high))
            {
                continue;
            }

            var centre = (low + high) / 2f;
            var footprint = new Vector3(high.X - low.X + (2f * Margin), 0f, high.Y - low.Y + (2f * Margin));
            Kit.Box(children, Transform, "Foundation", new Vector3(centre.X, SlabHeight / 2f, centre.Y), new Vector3(footprint.X, SlabHeight, footprint.Z), slab)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
            var solid = Kit.Child(children, Transform, "Foundation Collider", new Vector3(centre.X, 0f, centre.Y));
            var box = solid.AddComponent<BoxCollider>().Sliding();
            box.Size = new Vector3(footprint.X, height, footprint.Z);
            box.Center = new Vector3(0f, height / 2f, 0f);
            var foundation = solid.AddComponent<ZoneFoundation>();
            foundation.Size = box.Size;
            foundation.InLane = MathF.Abs(centre.X) < footprint.X / 2f;
        }
    }

    /// <summary>
    /// The ground a part of the structure covers (its corners' X and Z, in the structure's axes) up to
    /// <paramref name="upTo"/>, when the part stands on the ground; null for a part that starts higher up.
    /// </summary>
    internal static (Vector2 Low, Vector2 High)? GroundFootprint(Transform part, float upTo)
    {
        if (part.SceneObject.GetComponent<MeshRenderer>()?.Mesh is not { } mesh)
        {
            return null;
        }

        var placement = Matrix4x4.CreateScale(part.LocalScale) * Matrix4x4.CreateFromQuaternion(part.LocalRotation) * Matrix4x4.CreateTranslation(part.LocalPosition);
        var low = new Vector2(float.MaxValue);
        var high = new Vector2(float.MinValue);
        var grounded = false;
        foreach (var v in mesh.Vertices)
        {
            var p = Vector3.Transform(v, placement);
            grounded |= p.Y <= 0.3f;
            if (p.Y <= upTo)
            {
                low = Vector2.Min(low, new Vector2(p.X, p.Z));
                high = Vector2.Max(high, new Vector2(p.X, p.Z));
            }
        }

        return grounded ? (low, high) : null;
    }

    /// <summary>The height of the structure's highest corner over the zone.</summary>
    private static float Top(Transform structure)
    {
        var top = 0f;
        for (var i = 0; i < structure.ChildCount; i++)
        {
            var part = structure.GetChild(i);
            if (part.SceneObject.GetComponent<MeshRenderer>()?.Mesh is { } mesh)
            {
                var (c, e) = mesh.Bounds;
                top = MathF.Max(top, part.LocalPosition.Y + ((c.Y + e.Y) * part.LocalScale.Y));
            }
        }

        return top;
    }

    private static Material CutMaterial(string name, Color color, float cutAt, float glow = 0f)
    {
        var m = new Material(name, "cutoff") { Color = color };
        m.SetFloat(CutOff.CutHeightProperty, cutAt);
        m.SetColor("_CapColor", new Color(1f, 0.95f, 0.7f));
        if (glow > 0f)
        {
            m.EnableKeyword("_EMISSION");
            m.SetColor("_EmissionColor", new Color(color.R * glow, color.G * glow, color.B * glow));
        }

        return m;
    }
}

/// <summary>Marks the solid footprint of a collection zone's structure, so drivers that plan a way (the autopilot) go round it.</summary>
public sealed class ZoneFoundation : Component
{
    /// <summary>Size of the solid box in the foundation's own axes.</summary>
    public Vector3 Size;

    /// <summary>True when it stands across the zone's centre line, the way through the pad.</summary>
    public bool InLane;
}
