using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.UI;
using Template.Samples.DI;
using Template.Samples.Monetization;
using Template.Samples.Pool;
using Template.Samples.Signals;
using Template.Scripts.DI;
using Template.Scripts.Monetization;
using static Template.Util.SceneBuilder;

namespace Template.Samples.Scenes;

/// <summary>
/// The four sample scenes, built in code. Each has a system object with the scene's container, a camera looking
/// along +Z at the sample's objects (which move in the screen plane), a light, a ground and a caption saying what
/// to press.
/// </summary>
public static class SampleScenes
{
    public static SceneDefinition Di { get; } = new("sample-di", BuildDi);

    public static SceneDefinition Signals { get; } = new("sample-signals", BuildSignals);

    public static SceneDefinition Pool { get; } = new("sample-pool", BuildPool);

    public static SceneDefinition Money { get; } = new("sample-money", BuildMoney);

    private static void BuildDi(Scene scene)
    {
        var system = Stage("W A S D: move the cubes");
        system.AddComponent<InputSystem>();

        var injected = Cube("Injected Player", new Vector3(-1.8f, 0f, 0f), new Color(0.9f, 0.3f, 0.2f));
        injected.AddComponent<PlayerController>();
        Tag(injected, "injected input");

        var single = Cube("Single Player", new Vector3(0f, 0f, 0f), new Color(0.25f, 0.45f, 0.9f));
        single.AddComponent<PlayerSingle>();
        single.AddComponent<PlayerMoveController>();
        Tag(single, "single + controller");

        // The body is only there to be injected and named in the log; it neither falls nor moves.
        var body = Cube("Rigid Body", new Vector3(1.8f, 0f, 0f), new Color(0.3f, 0.75f, 0.4f));
        var rigidbody = body.AddComponent<Rigidbody>();
        rigidbody.IsKinematic = true;
        rigidbody.UseGravity = false;
        body.AddComponent<GetRigidbody>();
        Tag(body, "logs its body");
    }

    private static void BuildSignals(Scene scene)
    {
        Stage("W A S D: send input signals to the cube");
        var sender = new SceneObject("Input Signals");
        sender.AddComponent<InputSignalSystem>();
        var player = Cube("Signalled Player", Vector3.Zero, new Color(0.95f, 0.7f, 0.15f));
        player.AddComponent<PlayerSignalController>();
    }

    private static void BuildPool(Scene scene)
    {
        Stage("Space: take a ball from the pool (back after 2 s)");
        var template = SceneObject.CreateDetached("Pooled Ball");
        var pooled = template.AddComponent<PoolObjectMono>();
        var renderer = template.AddComponent<MeshRenderer>();
        renderer.Mesh = MeshFactory.Sphere(0.5f, 8, 12);
        renderer.SharedMaterial = new Material("Ball") { Color = new Color(0.3f, 0.8f, 0.9f) };
        template.AddComponent<PoolBallDrift>();

        var controller = new SceneObject("Pool Controller");
        controller.AddComponent<PoolController>().Prefab = pooled;
    }

    private static void BuildMoney(Scene scene)
    {
        var system = Stage("Click +10 and -20 to change the balance");
        system.AddComponent<MoneySystem>();
        Cube("Coin", Vector3.Zero, new Color(1f, 0.8f, 0.2f)).AddComponent<SampleSpin>();

        var canvas = ScreenCanvas("Money Canvas").Transform;
        var panel = UiRect("Money Panel", canvas, new Vector2(0.5f, 0.5f), new Vector2(0f, 500f), new Vector2(700f, 200f));
        AddImage(panel, new Color(0.08f, 0.1f, 0.14f, 0.85f), 40f);
        var moneyText = Label("Money Text", panel, string.Empty, 110f, new Color(1f, 0.85f, 0.3f));

        var example = new SceneObject("Money Example").AddComponent<MoneyExample>();
        example.MoneyText = moneyText;
        SampleButton(canvas, "+10", new Vector2(-200f, 250f), example, nameof(MoneyExample.OnIncrepemtnWith10));
        example.Decrement = SampleButton(canvas, "-20", new Vector2(200f, 250f), example, nameof(MoneyExample.OnDecrementWith20));
    }

    /// <summary>The parts every sample has; returns the system object carrying the container.</summary>
    private static SceneObject Stage(string caption)
    {
        var system = new SceneObject("System");
        system.AddComponent<MonoDI>();

        CameraAt("Main Camera", new Vector3(0f, 3.5f, -13f), new Vector3(0f, 0.8f, 0f), 55f);
        Sun(new Vector3(45f, -30f, 0f), 0.95f);
        Shape("Ground", null, MeshFactory.UnitPlane, new Vector3(0f, -0.5f, 0f), new Vector3(3f, 1f, 3f), new Material("Ground") { Color = new Color(0.45f, 0.6f, 0.4f) });

        var band = UiRect("Caption", ScreenCanvas("Caption Canvas").Transform, new Vector2(0.5f, 0f), new Vector2(0f, 80f), new Vector2(1000f, 110f));
        AddImage(band, new Color(0.08f, 0.1f, 0.14f, 0.85f), 36f);
        Label("Caption Text", band, caption, 46f, bold: false);
        return system;
    }

    private static SceneObject Cube(string name, Vector3 position, Color color)
    {
        var cube = Box(name, null, position, Vector3.One, Lit(name, color)).SceneObject;
        cube.AddComponent<BlobShadow>().Size = 1.4f;
        return cube;
    }

    // A small tag floating above a cube: a world-space canvas would follow it, a plain 3D plate is enough here.
    private static void Tag(SceneObject cube, string text) =>
        Box(cube.Name + " Tag", cube.Transform, new Vector3(0f, 0.85f, 0f), new Vector3(0.9f, 0.12f, 0.05f), Lit(text, cube.GetComponent<MeshRenderer>()!.SharedMaterial!.Color * 0.6f));

    private static Button SampleButton(Transform canvas, string label, Vector2 position, Component target, string operation)
    {
        var rt = UiRect(label + " Button", canvas, new Vector2(0.5f, 0.5f), position, new Vector2(320f, 150f));
        var button = AddButton(rt, AddImage(rt, new Color(0.98f, 0.62f, 0.12f), 60f, raycast: true), target, operation);
        Label(label + " Label", rt, label, 72f);
        return button;
    }
}

/// <summary>Turns the money sample's coin slowly about the world up axis.</summary>
public sealed class SampleSpin : Behaviour
{
    public float DegreesPerSecond = 60f;

    protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
}

/// <summary>
/// Places a ball taken from the pool at a fresh spot each time it comes out and lets it rise slowly, so that
/// reused balls are seen to come back.
/// </summary>
public sealed class PoolBallDrift : Behaviour
{
    public float RiseSpeed = 0.8f;

    protected override void OnEnabled()
    {
        Transform.Position = new Vector3(Rng.Range(-2f, 2f), 0f, Rng.Range(-1f, 1f));
    }

    protected override void OnFrame() => Transform.Position += Vector3.UnitY * (RiseSpeed * Time.DeltaTime);
}
