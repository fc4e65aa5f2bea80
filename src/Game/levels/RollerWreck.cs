using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

namespace RubbleRoller.Levels;

/// <summary>
/// The roller's wrecked look, shown the moment a level is lost: the body slumps onto the corner that lost its wheel,
/// everything on it goes dark with soot, the drum lies where it fell off its arms, the wheel, the beacon and a
/// panel lie about on the road, and smoke, a few flames and sparks rise from the engine. All of it is built with the
/// roller and waits switched off; the loss only switches it on, tints and turns what is there, and stops the engine.
/// </summary>
public sealed class RollerWreck : InjectedMono, ILoadPreparation
{
    /// <summary>Multiplies every colour of the wrecked roller: soot and scorch.</summary>
    public static readonly Color Soot = new(0.42f, 0.38f, 0.36f);

    /// <summary>How the body slumps: nose down a little, rolled onto the corner that lost its wheel (degrees).</summary>
    public static readonly Vector3 Slump = new(4f, 6f, -9f);

    /// <summary>What the wreck switches: the body that slumps, the parts hidden, the loose parts and the smoke shown.</summary>
    internal Transform Body = null!;
    internal SceneObject[] Hidden = [];
    internal SceneObject Loose = null!;
    internal ParticleSystem[] Smoke = [];
    internal AudioSource? Engine;

    /// <summary>True once the level was lost and the wreck shown.</summary>
    public bool IsWrecked { get; private set; }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    public void PrepareAtLoad()
    {
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
    }

    public override void OnSyncStart() => _signalBus.Sub(_subOnFinish ??= OnFinish);

    private void OnFinish(FinishLevelHandler.FinishSignal signal)
    {
        if (!signal.IsWin)
        {
            Wreck();
        }
    }

    /// <summary>Shows the wreck (once; later calls do nothing).</summary>
    public void Wreck()
    {
        if (IsWrecked)
        {
            return;
        }

        IsWrecked = true;
        foreach (var o in Hidden)
        {
            o.SetActive(false);
        }

        // The looks stop rocking from the last hit; the body slumps and sinks on the wheel it lost.
        for (var i = 0; i < Body.ChildCount; i++)
        {
            Tweens.KillAll(Body.GetChild(i));
            Body.GetChild(i).LocalRotation = Quaternion.Identity;
        }

        Body.LocalRotation = MathHelper.Euler(Slump);
        Body.LocalPosition = new Vector3(0f, -0.12f, 0f);

        // Everything on the roller, the parts it shed included, goes dark; the parts stay on the road where they
        // fell, whatever the roller does after.
        Loose.SetActive(true);
        foreach (var r in Transform.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            r.Tint = new Color(r.Tint.R * Soot.R, r.Tint.G * Soot.G, r.Tint.B * Soot.B, r.Tint.A);
        }

        Loose.Transform.SetParent(null, worldPositionStays: true);

        foreach (var smoke in Smoke)
        {
            smoke.SceneObject.SetActive(true);
            smoke.Play();
        }

        Engine?.Stop();
    }
}

/// <summary>Builds the wreck's parts with the roller: its loose parts and smoke, switched off until a loss.</summary>
internal static class RollerWreckKit
{
    /// <summary>
    /// Adds the wreck to <paramref name="vehicle"/>: <paramref name="body"/> slumps, <paramref name="hidden"/> go
    /// (the parts that fell off), and copies of them lie about in <paramref name="paint"/>, <paramref name="trim"/>
    /// and <paramref name="steel"/>.
    /// </summary>
    public static RollerWreck Build(GeneratedChildren children, Transform vehicle, Transform body, SceneObject[] hidden, Material paint, Material trim, Material steel, AudioSource engine)
    {
        var wreck = vehicle.SceneObject.AddComponent<RollerWreck>();
        wreck.Body = body;
        wreck.Hidden = hidden;
        wreck.Engine = engine;

        var loose = children.Create(vehicle, "Wreck Parts");
        loose.SetActive(false);
        wreck.Loose = loose;
        var t = loose.Transform;

        // The drum, off its arms, rolled to the side and lying askew with one end dug in (the front is often at a wall).
        var drum = Kit.Child(children, t, "Fallen Drum", new Vector3(2.7f, 0.95f, 1.3f));
        drum.Transform.LocalRotation = MathHelper.Euler(0f, 62f, 84f);
        drum.Transform.LocalScale = new Vector3(1.9f, 3.1f, 1.9f);
        Kit.Render(drum, MeshFactory.Cylinder(0.5f, 1f, 20), steel);
        var cap = Kit.Child(children, t, "Fallen Drum Cap", new Vector3(-2.6f, 0.06f, 2.2f));
        cap.Transform.LocalRotation = MathHelper.Euler(0f, 30f, 0f);
        cap.Transform.LocalScale = new Vector3(1.3f, 0.08f, 1.3f);
        Kit.Render(cap, MeshFactory.Cylinder(0.5f, 1f, 16), Kit.Lit("Wreck Drum Cap", Kit.Red));

        // The rear wheel that came off, on its side beside the roller, and the roof beacon in the road.
        var wheel = Kit.Child(children, t, "Fallen Wheel", new Vector3(-2.9f, 0.26f, -2.9f));
        wheel.Transform.LocalRotation = MathHelper.Euler(0f, 35f, 8f);
        wheel.Transform.LocalScale = new Vector3(1.4f, 0.5f, 1.4f);
        Kit.Render(wheel, MeshFactory.Cylinder(0.5f, 1f, 16), trim);
        var beacon = Kit.Box(children, t, "Fallen Beacon", new Vector3(1.9f, 0.16f, -3.4f), new Vector3(0.5f, 0.22f, 0.5f), Kit.Lit("Wreck Beacon", new Color(0.9f, 0.45f, 0.1f)));
        beacon.Transform.LocalRotation = MathHelper.Euler(70f, 20f, 0f);

        // A panel torn off the chassis, and a couple of scraps.
        var panel = Kit.Box(children, t, "Torn Panel", new Vector3(2.5f, 0.12f, 0.6f), new Vector3(1.6f, 0.08f, 1.1f), paint);
        panel.Transform.LocalRotation = MathHelper.Euler(8f, -28f, 6f);
        Kit.Box(children, t, "Scrap", new Vector3(-1.9f, 0.08f, 0.2f), new Vector3(0.6f, 0.12f, 0.3f), trim).Transform.LocalRotation = MathHelper.Euler(0f, 50f, 12f);
        Kit.Box(children, t, "Scrap", new Vector3(1.2f, 0.06f, 2.3f), new Vector3(0.4f, 0.1f, 0.5f), paint).Transform.LocalRotation = MathHelper.Euler(15f, -20f, 0f);

        wreck.Smoke =
        [
            Smoke(children, vehicle, "Wreck Smoke", new Vector3(0.4f, 3f, -1.3f), rate: 10f, lifetime: 2.2f, speed: 1.9f, cone: 14f, size: (0.35f, 1.7f),
                new Color(0.16f, 0.15f, 0.15f, 0.8f), new Color(0.4f, 0.4f, 0.4f, 0f), gravity: -0.15f),
            Smoke(children, vehicle, "Wreck Flames", new Vector3(0.5f, 1.45f, 0.7f), rate: 18f, lifetime: 0.55f, speed: 1.7f, cone: 24f, size: (0.5f, 0.12f),
                new Color(1f, 0.6f, 0.1f, 0.95f), new Color(1f, 0.2f, 0.05f, 0f), gravity: -0.3f),
            Smoke(children, vehicle, "Wreck Sparks", new Vector3(0.6f, 1.2f, 1.2f), rate: 6f, lifetime: 0.7f, speed: 4.5f, cone: 55f, size: (0.12f, 0.04f),
                new Color(1f, 0.85f, 0.4f), new Color(1f, 0.4f, 0.1f, 0f), gravity: 1.2f),
        ];
        return wreck;
    }

    private static ParticleSystem Smoke(GeneratedChildren children, Transform parent, string name, Vector3 at, float rate, float lifetime, float speed, float cone, (float Start, float End) size, Color start, Color end, float gravity)
    {
        var o = Kit.Child(children, parent, name, at);
        o.SetActive(false);
        o.Transform.LocalRotation = MathHelper.Euler(-90f, 0f, 0f);
        var p = o.AddComponent<ParticleSystem>();
        p.EmissionRate = rate;
        p.StartLifetime = lifetime;
        p.StartSpeed = speed;
        p.ConeAngle = cone;
        p.Jitter = 0.5f;
        p.StartSize = size.Start;
        p.EndSize = size.End;
        p.StartColor = start;
        p.EndColor = end;
        p.GravityModifier = gravity;
        p.MaxParticles = (int)MathF.Ceiling(rate * lifetime) + 4;
        p.PlayOnCreate = false;
        p.Reserve();
        return p;
    }
}
