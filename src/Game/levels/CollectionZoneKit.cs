using System.Numerics;
using _Project.Scripts;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>The hidden structure a collection zone reveals.</summary>
public enum ZoneStructure
{
    Statue,
    Tower,
    Bridge,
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

        var height = Structure switch { ZoneStructure.Tower => 11f, ZoneStructure.Bridge => 5f, _ => 7.5f };
        var min = Kit.Child(children, Transform, "Min", new Vector3(0f, 0.1f, 0f));
        var max = Kit.Child(children, Transform, "Max", new Vector3(0f, height + 0.3f, 0f));
        var target = Kit.Child(children, Transform, "Target To Move Parts", new Vector3(0f, height * 0.5f, 0f));

        // The shared material starts cut at the low marker, so a zone that is not yet current shows nothing either.
        var stone = new Material("Zone Structure", "cutoff") { Color = Color };
        stone.SetFloat(CutOff.CutHeightProperty, Transform.Position.Y + 0.1f);
        stone.SetColor("_CapColor", new Color(1f, 0.95f, 0.7f));
        var structure = Kit.Child(children, Transform, "Structure", Vector3.Zero);
        Build(children, structure.Transform, stone);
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
    /// roller can drive onto the pad but never into the footprint, so the structure never rises through it.
    /// </summary>
    private void Foundations(GeneratedChildren children, Transform structure, float height)
    {
        const float Margin = 0.35f;
        const float SlabHeight = 0.3f;
        var slab = Kit.Glow("Zone Foundation", new Color(Color.R * 0.6f, Color.G * 0.6f, Color.B * 0.65f), 0.25f);
        for (var i = 0; i < structure.ChildCount; i++)
        {
            var part = structure.GetChild(i);
            var size = part.LocalScale;
            var at = part.LocalPosition;
            if (at.Y - size.Y / 2f > 0.3f)
            {
                continue;
            }

            var footprint = new Vector3(size.X + 2f * Margin, 0f, size.Z + 2f * Margin);
            Kit.Box(children, Transform, "Foundation", new Vector3(at.X, SlabHeight / 2f, at.Z), new Vector3(footprint.X, SlabHeight, footprint.Z), slab)
                .GetComponent<MeshRenderer>()!.CastShadows = false;
            var solid = Kit.Child(children, Transform, "Foundation Collider", new Vector3(at.X, 0f, at.Z));
            var box = solid.AddComponent<BoxCollider>().Sliding();
            box.Size = new Vector3(footprint.X, height, footprint.Z);
            box.Center = new Vector3(0f, height / 2f, 0f);
            var foundation = solid.AddComponent<ZoneFoundation>();
            foundation.Size = box.Size;
            foundation.InLane = MathF.Abs(at.X) < footprint.X / 2f;
        }
    }

    private void Build(GeneratedChildren children, Transform parent, Material stone)
    {
        switch (Structure)
        {
            case ZoneStructure.Tower:
                for (var i = 0; i < 5; i++)
                {
                    var w = 4.5f - i * 0.7f;
                    Kit.Box(children, parent, $"Tier {i}", new Vector3(0f, 1f + i * 2f, 0f), new Vector3(w, 2f, w), stone);
                }

                Kit.Box(children, parent, "Spire", new Vector3(0f, 10.5f, 0f), new Vector3(0.5f, 1f, 0.5f), stone);
                break;
            case ZoneStructure.Bridge:
                // Piers at the pad's sides leave the lane under the deck wide open for the roller.
                foreach (var side in new[] { -1f, 1f })
                {
                    Kit.Box(children, parent, "Pier", new Vector3(side * 4.3f, 1.75f, 0f), new Vector3(1.2f, 3.5f, 2.4f), stone);
                }

                Kit.Box(children, parent, "Deck", new Vector3(0f, 4f, 0f), new Vector3(10f, 1f, 2.8f), stone);
                for (var i = 0; i < 9; i++)
                {
                    Kit.Box(children, parent, $"Rail {i}", new Vector3(-4.4f + i * 1.1f, 4.8f, 1.2f), new Vector3(0.3f, 0.6f, 0.3f), stone);
                }

                break;
            default:
                Kit.Box(children, parent, "Plinth", new Vector3(0f, 0.6f, 0f), new Vector3(3.6f, 1.2f, 3.6f), stone);
                Kit.Box(children, parent, "Legs", new Vector3(0f, 2.4f, 0f), new Vector3(1.6f, 2.4f, 1f), stone);
                Kit.Box(children, parent, "Body", new Vector3(0f, 4.6f, 0f), new Vector3(2.2f, 2.2f, 1.3f), stone);
                Kit.Box(children, parent, "Arm L", new Vector3(-1.5f, 5.2f, 0f), new Vector3(0.6f, 2.4f, 0.6f), stone);
                Kit.Box(children, parent, "Arm R", new Vector3(1.5f, 5.8f, 0f), new Vector3(0.6f, 2.4f, 0.6f), stone);
                Kit.Box(children, parent, "Head", new Vector3(0f, 6.4f, 0f), new Vector3(1.2f, 1.2f, 1.2f), stone);
                break;
        }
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
