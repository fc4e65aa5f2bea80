using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// A building of loose blocks that the roller takes apart: a grid of dynamic, pre-fragmented blocks on the debris
/// layer under a <see cref="BuildingHandler"/>, so every block and every fragment is a debris piece the collector
/// picks up. A block hit hard enough breaks into its fragments.
/// </summary>
public sealed partial class DebrisBuilding : Component, IGenerator
{
    /// <summary>Blocks across (local X), deep (local Z) and high.</summary>
    public int Columns = 2;
    public int Rows = 2;
    public int Floors = 3;

    public Vector3 BlockSize = new(2f, 1.6f, 2f);

    public Color Color = new(0.95f, 0.78f, 0.55f);

    /// <summary>Pieces each block breaks into.</summary>
    public int FragmentCount = 3;

    /// <summary>Relative speed that breaks a block.</summary>
    public float ImpactThreshold = 7f;

    public int Seed = 1;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        DebrisSetup.ConfigureLayers();
        // The relays before the handler: at the end of the level's load the relays wire the fragments the blocks made at
        // creation, then the handler makes the pieces and their copies, which must take the relays with them.
        SceneObject.AddComponent<DebrisRelays>();
        SceneObject.AddComponent<BuildingHandler>();
        SceneObject.AddComponent<_Project.Scripts.DemolitionFeel>();

        var mesh = MeshFactory.Cube(BlockSize);
        var walls = new[] { Kit.Lit("Building Wall", Color), Kit.Lit("Building Wall Shade", new Color(Color.R * 0.9f, Color.G * 0.9f, Color.B * 0.92f)) };
        var roof = Kit.Lit("Building Roof", new Color(Color.R * 0.55f, Color.G * 0.55f, Color.B * 0.6f));
        var window = Kit.Glow("Building Window", new Color(0.55f, 0.8f, 1f), 0.35f);
        var origin = new Vector3(-(Columns - 1) * BlockSize.X / 2f, BlockSize.Y / 2f, -(Rows - 1) * BlockSize.Z / 2f);
        var index = 0;
        for (var f = 0; f < Floors; f++)
        {
            for (var c = 0; c < Columns; c++)
            {
                for (var r = 0; r < Rows; r++)
                {
                    // The top floor is the roof; below it a checker of two wall tones with a window on each outer face.
                    var top = f == Floors - 1;
                    var position = origin + new Vector3(c * BlockSize.X, f * (BlockSize.Y + 0.01f), r * BlockSize.Z);
                    var block = Block(children, $"Block {index}", position, mesh, top ? roof : walls[(c + r + f) % 2], Seed * 101 + index);
                    if (!top)
                    {
                        Windows(children, block.Transform, OuterSides(c, r), window);
                    }

                    index++;
                }
            }
        }
    }

    /// <summary>
    /// The sides of the building a block at column <paramref name="c"/> and row <paramref name="r"/> is on, as the
    /// outward directions (−X, +X, −Z, +Z) of its faces there: a block of a building one block wide is on both.
    /// </summary>
    internal BuildingSides OuterSides(int c, int r) =>
        (c == 0 ? BuildingSides.Left : 0) | (c == Columns - 1 ? BuildingSides.Right : 0)
        | (r == 0 ? BuildingSides.Front : 0) | (r == Rows - 1 ? BuildingSides.Back : 0);

    // Panes just outside the block's outer faces; they go with the block when it is collected or broken.
    private void Windows(GeneratedChildren children, Transform block, BuildingSides sides, Material window)
    {
        var pane = new Vector3(BlockSize.X * 0.5f, BlockSize.Y * 0.45f, BlockSize.Z * 0.5f);
        foreach (var (side, outward) in BuildingSidesExtensions.All)
        {
            if ((sides & side) == 0)
            {
                continue;
            }

            var across = outward.X != 0f;
            var at = new Vector3(outward.X * ((BlockSize.X / 2f) + 0.02f), 0.05f, outward.Z * ((BlockSize.Z / 2f) + 0.02f));
            var size = across ? new Vector3(0.04f, pane.Y, pane.Z) : new Vector3(pane.X, pane.Y, 0.04f);
            Kit.Box(children, block, across ? "Window X" : "Window Z", at, size, window);
        }
    }

    private SceneObject Block(GeneratedChildren children, string name, Vector3 position, Mesh mesh, Material material, int seed)
    {
        var o = Kit.Child(children, Transform, name, position);
        o.Layer = DebrisLayers.Debris;
        Kit.Render(o, mesh, material);
        o.AddComponent<BoxCollider>().Size = BlockSize;
        var body = o.AddComponent<Rigidbody>();
        body.Mass = 1.5f;
        body.FirstRestSeconds = Kit.SettleSeconds;
        var fracture = o.AddComponent<ShardfallRigid>();
        fracture.FragmentCount = FragmentCount;
        fracture.PreFragment = true;
        fracture.DemolishOnImpact = true;
        fracture.ImpactThreshold = ImpactThreshold;
        fracture.Seed = seed;
        DebrisRelays.Wire(o);
        return o;
    }
}

/// <summary>The outer sides of a building of blocks a block is on.</summary>
[Flags]
internal enum BuildingSides
{
    Left = 1,
    Right = 2,
    Front = 4,
    Back = 8,
}

internal static class BuildingSidesExtensions
{
    /// <summary>Every side with the outward direction of its faces.</summary>
    public static readonly (BuildingSides Side, Vector3 Outward)[] All =
    [
        (BuildingSides.Left, -Vector3.UnitX), (BuildingSides.Right, Vector3.UnitX), (BuildingSides.Front, -Vector3.UnitZ), (BuildingSides.Back, Vector3.UnitZ),
    ];
}

/// <summary>
/// Gives every fracturable body under its object that has no trigger relay yet (the fragments made at creation) the
/// relay that collects it, before the first frame of play: during the load for a building loaded with its level, on its
/// first frame for one made later.
/// </summary>
public sealed class DebrisRelays : Behaviour, ILoadPreparation
{
    private bool _wired;

    /// <summary>Adds the relay whose entry calls the piece's <see cref="DestroyableObject.SetDestroyedState"/>.</summary>
    public static void Wire(SceneObject piece)
    {
        ArgumentNullException.ThrowIfNull(piece);
        var relay = piece.AddComponent<TriggerEntryObject>();
        var call = new EventHookCall { Target = piece, ComponentType = nameof(DestroyableObject), Method = nameof(DestroyableObject.SetDestroyedState) };
        relay.VornEvent.Calls.Add(call);
        EventHook.Prepare(call);
    }

    public void PrepareAtLoad() => WireFragments();

    protected override void OnFirstFrame() => WireFragments();

    private void WireFragments()
    {
        if (_wired)
        {
            return;
        }

        _wired = true;
        foreach (var body in SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true))
        {
            if (body.SceneObject.GetComponent<TriggerEntryObject>() is null)
            {
                DebrisRelays.Wire(body.SceneObject);
            }
        }
    }
}

/// <summary>
/// A roadside obstacle with two looks: plain concrete normally, glowing hazard paint while a booster runs. A solid
/// collider on this object keeps the roller out.
/// </summary>
public sealed partial class ObstacleKit : Component, IGenerator
{
    public Vector3 Size = new(2.4f, 1.2f, 1.2f);

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var box = SceneObject.AddComponent<BoxCollider>().Sliding();
        box.Size = Size;
        box.Center = new Vector3(0f, Size.Y / 2f, 0f);
        var obstacle = SceneObject.AddComponent<Obstacle>();

        var normal = children.Create(Transform, "Normal Look");
        Kit.Box(children, normal.Transform, "Barrier", new Vector3(0f, Size.Y / 2f, 0f), Size, Kit.Lit("Concrete", new Color(0.74f, 0.74f, 0.72f)));
        Kit.Box(children, normal.Transform, "Band", new Vector3(0f, Size.Y * 0.75f, 0f), new Vector3(Size.X + 0.02f, Size.Y * 0.15f, Size.Z + 0.02f), Kit.Lit("Band", Kit.Red));

        var boosted = children.Create(Transform, "Booster Look");
        Kit.Box(children, boosted.Transform, "Barrier", new Vector3(0f, Size.Y / 2f, 0f), Size, Kit.Glow("Hazard", Kit.Orange, 0.6f));
        for (var i = 0; i < 3; i++)
        {
            var x = (i - 1) * Size.X / 3f;
            Kit.Box(children, boosted.Transform, $"Stripe {i}", new Vector3(x, Size.Y / 2f, 0f), new Vector3(Size.X / 8f, Size.Y + 0.02f, Size.Z + 0.02f), Kit.Glow("Hazard Stripe", Kit.Yellow, 1f));
        }

        obstacle.Wire(boosted.Transform, normal.Transform);
    }
}

/// <summary>Sets up the collection layers for the world being built.</summary>
internal static class DebrisSetup
{
    /// <summary>Configures the layers when an engine is building the scene; a file check without an engine has no world to set.</summary>
    public static void ConfigureLayers()
    {
        if (GameEngine.Current is not null)
        {
            DebrisLayers.Configure();
        }
    }
}
