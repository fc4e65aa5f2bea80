using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// A pyramid of wooden crates (boards in a frame of darker battens) that burst when driven into: a crate hit hard
/// enough goes in a puff of sawdust, splinters and boards, and nothing of it is left lying on the road.
/// </summary>
public sealed partial class CrateStack : Component, IGenerator
{
    /// <summary>Crates in the bottom row; each row above has one fewer.</summary>
    public int BaseCount = 3;

    public float CrateSize = 1.2f;

    // The frame's battens on every edge of the unit crate and a brace across each side, a little proud of the boards.
    private static readonly Lazy<Mesh> FrameMesh = new(BuildFrame);

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        SceneObject.AddComponent<CrateBurst>();
        var wood = Kit.Lit("Crate", new Color(0.86f, 0.62f, 0.33f));
        wood.SetFloat("_Stripes", 5f);
        wood.SetFloat("_StripeStrength", 0.12f);
        var dark = Kit.Lit("Crate Dark", new Color(0.78f, 0.53f, 0.27f));
        dark.SetFloat("_Stripes", 5f);
        dark.SetFloat("_StripeStrength", 0.12f);
        var frame = Kit.Lit("Crate Frame", new Color(0.5f, 0.32f, 0.16f));
        var n = 0;
        for (var row = 0; row < BaseCount; row++)
        {
            var count = BaseCount - row;
            for (var k = 0; k < count; k++)
            {
                var x = (k - ((count - 1) / 2f)) * (CrateSize + 0.05f);
                var crate = Kit.Child(children, Transform, $"Crate {n}", new Vector3(x, (CrateSize * (row + 0.5f)) + 0.01f, 0f));
                crate.Transform.LocalScale = new Vector3(CrateSize);
                Kit.Render(crate, MeshFactory.UnitCube, (row + k) % 2 == 0 ? wood : dark);
                Kit.Render(children.Create(crate.Transform, "Frame"), FrameMesh.Value, frame).CastShadows = false;
                crate.AddComponent<BoxCollider>();
                var body = crate.AddComponent<Rigidbody>();
                body.Mass = 0.5f;
                body.FirstRestSeconds = Kit.SettleSeconds;

                // One piece is enough: a crate bursts into effects, its fragments never go live.
                var shards = crate.AddComponent<ShardfallRigid>();
                shards.FragmentCount = 1;
                shards.DemolishOnImpact = true;
                shards.ImpactThreshold = 3f;
                shards.Seed = n + 1;
                n++;
            }
        }
    }

    private static Mesh BuildFrame()
    {
        const float T = 0.09f;
        const float Out = 0.5f + (T / 2f) - 0.03f;
        var s = new Shapes("Crate Frame");
        foreach (var a in (ReadOnlySpan<float>)[-Out, Out])
        {
            foreach (var b in (ReadOnlySpan<float>)[-Out, Out])
            {
                s.Box(new Vector3(0f, a, b), new Vector3(1f + T, T, T))
                    .Box(new Vector3(a, 0f, b), new Vector3(T, 1f + T, T))
                    .Box(new Vector3(a, b, 0f), new Vector3(T, T, 1f + T));
            }
        }

        // A brace from corner to corner on each upright side.
        foreach (var side in (ReadOnlySpan<float>)[-Out, Out])
        {
            s.Beam(new Vector3(-0.45f, -0.45f, side), new Vector3(0.45f, 0.45f, side), T * 0.9f)
                .Beam(new Vector3(side, -0.45f, 0.45f), new Vector3(side, 0.45f, -0.45f), T * 0.9f);
        }

        return s.Build();
    }
}

/// <summary>
/// Makes every crate under its object burst instead of breaking into fragments: when a crate's fracture starts, the
/// scene's effects throw its dust and splinters, and the crate goes before any fragment comes to life.
/// </summary>
public sealed class CrateBurst : Behaviour, ILoadPreparation
{
    private bool _wired;

    /// <summary>Wires the crates during the level's load (a stack made later wires them on its first frame).</summary>
    public void PrepareAtLoad() => Wire();

    protected override void OnFirstFrame() => Wire();

    private void Wire()
    {
        if (_wired)
        {
            return;
        }

        _wired = true;
        var effects = DemolitionEffects.For(SceneObject);
        foreach (var body in SceneObject.GetComponentsInChildren<ShardfallRigid>(includeInactive: true))
        {
            var crate = body;
            crate.OnDemolish.AddListener(() => Burst(effects, crate));
        }
    }

    private static void Burst(DemolitionEffects effects, ShardfallRigid crate)
    {
        var o = crate.SceneObject;
        var renderer = o.GetComponent<MeshRenderer>();
        var (center, extents) = renderer is { Mesh: not null } ? renderer.WorldBounds : (crate.Transform.Position, new Vector3(0.5f));
        var frame = o.Transform.ChildCount > 0 ? o.Transform.GetChild(0).SceneObject.GetComponent<MeshRenderer>()?.SharedMaterial : null;
        effects.OnBurst(center, extents, o.GetComponent<Rigidbody>()?.Velocity ?? Vector3.Zero, renderer?.SharedMaterial, frame);

        // Switched off before its fracture goes on, the body releases no fragment; it leaves the world at once.
        crate.Enabled = false;
        o.SetActive(false);
        Destroy(o);
    }
}
