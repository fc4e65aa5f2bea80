using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Cameras;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The player's roller, built on this holder: the body with its handler, looks, idle-tilt drum, health bar and
/// engine sound, and the main virtual camera that follows it from behind and above. The holder itself stays put.
/// </summary>
public sealed partial class RollerKit : Component, IGenerator
{
    /// <summary>Which vehicle the kit builds; it scales the health and forces below by its own factors.</summary>
    public RollerModel Model = RollerModel.Roller;

    /// <summary>
    /// Copied into the handler during Generate, so a change made here afterwards doesn't reach the
    /// built vehicle.
    /// </summary>
    public float Health = 10f;

    /// <summary>Speed at full throttle, in metres per physics step of force (the handler's move force).</summary>
    public float MoveForce = 600f;

    /// <summary>
    /// Yaw rate in radians per second while steering (the handler's rotation force). Steering is all or nothing, so
    /// this alone sets how far a tap swings the roller: at 1 a 0.3 s tap turns it about 17 degrees.
    /// </summary>
    public float RotationForce = 1f;

    /// <summary>
    /// Used twice: as the camera's starting position under the holder and as its follow offset. The
    /// default of 13 up and 13 back puts the camera about 18.4 units from the vehicle's origin.
    /// </summary>
    public Vector3 CameraOffset = new(0f, 13f, -13f);

    // How far ahead of the body's origin its centre of mass lies, the point it turns about.
    private const float TurningPoint = 0f;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var model = VehicleModels.Of(Model);
        var vehicle = children.Create(Transform, "Vehicle");
        vehicle.Tag = "Player";
        var body = vehicle.AddComponent<Rigidbody>();
        body.Mass = model.Mass;
        body.AngularDrag = 0f;
        body.Constraints = RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        RollerHull.Add(vehicle, width: model.Width, bottom: 0.05f, top: model.Top, front: model.Front, back: model.Back, pivot: TurningPoint).Sliding();

        var handler = vehicle.AddComponent<VehicleDirectionHandler>();
        handler.Health = Health * model.HealthFactor;

        // The looks and the drum sit on a body of their own, which the wreck slumps when the level is lost.
        var bodyPose = children.Create(vehicle.Transform, "Body");
        var paint = Kit.Lit("Roller Paint", model.Paint);
        var trim = Kit.Lit("Roller Trim", model.Trim);
        var normal = model.Look(children, bodyPose.Transform, "Normal Look", paint, trim, flames: false);
        var booster = model.Look(children, bodyPose.Transform, "Booster Look", Kit.Glow("Booster Paint", new Color(1f, 0.3f, 0.15f), 0.35f), Kit.Glow("Booster Trim", new Color(1f, 0.85f, 0.2f), 0.5f), flames: true);
        handler.NonBoosterView = normal.Transform;
        handler.BoosterView = booster.Transform;
        var drumPivot = model.Drum(children, bodyPose.Transform, out var drumSteel);
        handler.Wire(drumPivot, MoveForce * model.SpeedFactor, RotationForce * model.TurnFactor);
        var collector = model.Collector(children, vehicle.Transform);
        RollerUpgradeParts.Build(children, vehicle, handler, collector, model.UpgradeFit);
        var rollers = vehicle.AddComponent<RolldersUV>();
        rollers.Rigidbody = body;
        rollers.Material = drumSteel;

        // Dust thrown up behind the drum and the rear wheels while the roller drives.
        var emitter = vehicle.AddComponent<EmitParticles>();
        foreach (var side in new[] { -1.2f, 1.2f })
        {
            var dust = Kit.Child(children, vehicle.Transform, "Dust", new Vector3(side, 0.3f, -2.6f)).AddComponent<ParticleSystem>();
            dust.Transform.LocalRotation = MathHelper.Euler(-150f, 0f, 0f);
            dust.EmissionRate = 18f;
            dust.StartLifetime = 0.9f;
            dust.StartSpeed = 2.2f;
            dust.ConeAngle = 30f;
            dust.StartSize = 0.35f;
            dust.EndSize = 0.9f;
            dust.StartColor = new Color(0.72f, 0.66f, 0.55f, 0.8f);
            dust.EndColor = new Color(0.72f, 0.66f, 0.55f, 0f);
            dust.GravityModifier = 0.15f;
            dust.MaxParticles = 60;
            dust.PlayOnCreate = false;
            emitter._particle.Add(dust);
        }

        HealthBarCanvas(children, vehicle.Transform);
        var shadow = vehicle.AddComponent<BlobShadow>();
        shadow.Size = model.ShadowSize;

        var centre = Kit.Child(children, vehicle.Transform, "Centre Of Mass", new Vector3(0f, 0.6f, TurningPoint));
        var sound = vehicle.AddComponent<AudioSource>();
        sound.Clip = ClipFactory.EngineHum();
        sound.Loop = true;
        sound.Volume = 0.25f;
        sound.PlayOnCreate = true;
        // Lost, the roller sheds its drum, a rear wheel and its beacon: copies of them lie about, the originals go.
        SceneObject[] fallen =
        [
            drumPivot.SceneObject, normal.Transform.Find("Rear Wheel L")!.SceneObject, booster.Transform.Find("Rear Wheel L")!.SceneObject,
            normal.Transform.Find("Roof Beacon")!.SceneObject, booster.Transform.Find("Roof Beacon")!.SceneObject,
        ];
        RollerWreckKit.Build(children, vehicle.Transform, bodyPose.Transform, fallen, paint, trim, drumSteel, sound);

        var car = vehicle.AddComponent<CarController>();
        car.rg = body;
        car.COM = centre.Transform;
        car.minPitch = 0.8f;
        car.audioSourceCar = sound;

        Cameras(children, vehicle);
    }

    /// <summary>Builds one of the roller's looks (normal, or booster with flames) under <paramref name="parent"/>.</summary>
    public static SceneObject Look(GeneratedChildren children, Transform parent, string name, Material paint, Material trim, bool flames)
    {
        var look = children.Create(parent, name);
        var glass = Kit.Glow("Cabin Glass", new Color(0.55f, 0.85f, 1f), 0.25f);
        Kit.Box(children, look.Transform, "Chassis", new Vector3(0f, 0.75f, -0.6f), new Vector3(3f, 0.9f, 4f), paint);
        Kit.Box(children, look.Transform, "Skirt", new Vector3(0f, 0.3f, -0.6f), new Vector3(3.1f, 0.3f, 4.1f), trim);
        Kit.Box(children, look.Transform, "Cabin", new Vector3(0f, 1.95f, -1.4f), new Vector3(2.2f, 1.5f, 1.9f), paint);
        Kit.Box(children, look.Transform, "Windscreen", new Vector3(0f, 2.05f, -0.44f), new Vector3(1.9f, 1f, 0.06f), glass);
        Kit.Box(children, look.Transform, "Side Window L", new Vector3(-1.11f, 2.05f, -1.4f), new Vector3(0.06f, 0.9f, 1.5f), glass);
        Kit.Box(children, look.Transform, "Side Window R", new Vector3(1.11f, 2.05f, -1.4f), new Vector3(0.06f, 0.9f, 1.5f), glass);
        Kit.Box(children, look.Transform, "Roof Beacon", new Vector3(0f, 2.8f, -1.4f), new Vector3(0.5f, 0.2f, 0.5f), Kit.Glow("Beacon", Kit.Orange, 1f));
        Kit.Box(children, look.Transform, "Exhaust", new Vector3(0.9f, 2.2f, -2.3f), new Vector3(0.25f, 1.2f, 0.25f), trim);
        foreach (var side in new[] { -1f, 1f })
        {
            var wheel = Kit.Child(children, look.Transform, side < 0f ? "Rear Wheel L" : "Rear Wheel R", new Vector3(side * 1.55f, 0.7f, -1.8f));
            wheel.Transform.LocalRotation = MathHelper.Euler(0f, 0f, 90f);
            wheel.Transform.LocalScale = new Vector3(1.4f, 0.5f, 1.4f);
            Kit.Render(wheel, MeshFactory.Cylinder(0.5f, 1f, 16), trim);
        }

        if (flames)
        {
            var fire = Kit.Glow("Flame", new Color(1f, 0.55f, 0.05f), 1f);
            var core = Kit.Glow("Flame Core", new Color(1f, 0.95f, 0.4f), 1f);
            foreach (var side in new[] { -0.8f, 0.8f })
            {
                Kit.Box(children, look.Transform, "Flame", new Vector3(side, 0.9f, -3.2f), new Vector3(0.6f, 0.5f, 1.4f), fire).GetComponent<MeshRenderer>()!.CastShadows = false;
                Kit.Box(children, look.Transform, "Flame Core", new Vector3(side, 0.9f, -2.9f), new Vector3(0.3f, 0.3f, 0.9f), core).GetComponent<MeshRenderer>()!.CastShadows = false;
            }

            var sparks = Kit.Child(children, look.Transform, "Sparks", new Vector3(0f, 1f, -3.4f));
            var ps = sparks.AddComponent<ParticleSystem>();
            ps.StartColor = new Color(1f, 0.7f, 0.2f);
            ps.EndColor = new Color(1f, 0.3f, 0.05f, 0f);
            ps.StartSize = 0.35f;
            ps.EndSize = 0.05f;
        }

        return look;
    }

    /// <summary>
    /// The one trigger on the collector layer, a little wider and longer than the body so it reaches the debris the
    /// drum is about to hit.
    /// </summary>
    public static BoxCollider Collector(GeneratedChildren children, Transform vehicle)
    {
        DebrisSetup.ConfigureLayers();
        var collector = Kit.Child(children, vehicle, "Collector", Vector3.Zero);
        collector.Layer = DebrisLayers.Collector;
        var sensor = collector.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        sensor.Size = new Vector3(4.4f, 3f, 7.6f);
        sensor.Center = new Vector3(0f, 1.3f, 0.9f);
        return sensor;
    }

    /// <summary>The front drum on its arm: the part the idle tilt lifts. Returns its pivot and the steel that scrolls as it rolls.</summary>
    public static Transform Drum(GeneratedChildren children, Transform body, out Material steel)
    {
        var pivot = Kit.Child(children, body, "Drum Pivot", new Vector3(0f, 1.1f, 1.2f));
        steel = Kit.Lit("Drum Steel", new Color(0.72f, 0.74f, 0.78f));
        steel.SetFloat("_Stripes", 8f);
        var arm = Kit.Lit("Drum Arm", new Color(0.25f, 0.25f, 0.3f));
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, pivot.Transform, side < 0f ? "Arm L" : "Arm R", new Vector3(side * 1.65f, -0.2f, 0.7f), new Vector3(0.2f, 0.35f, 1.6f), arm);
        }

        var drum = Kit.Child(children, pivot.Transform, "Drum", new Vector3(0f, -0.1f, 1.35f));
        drum.Transform.LocalRotation = MathHelper.Euler(0f, 0f, 90f);
        drum.Transform.LocalScale = new Vector3(2f, 3.1f, 2f);
        Kit.Render(drum, MeshFactory.Cylinder(0.5f, 1f, 20), steel);
        foreach (var side in new[] { -1f, 1f })
        {
            var cap = Kit.Child(children, pivot.Transform, "Drum Cap", new Vector3(side * 1.58f, -0.1f, 1.35f));
            cap.Transform.LocalRotation = MathHelper.Euler(0f, 0f, 90f);
            cap.Transform.LocalScale = new Vector3(1.3f, 0.08f, 1.3f);
            Kit.Render(cap, MeshFactory.Cylinder(0.5f, 1f, 16), Kit.Lit("Drum Cap", Kit.Red));
        }

        return pivot.Transform;
    }

    /// <summary>World-space bar over the vehicle; the bar is as wide as the health bar's empty offset, so an empty bar has no fill.</summary>
    public static void HealthBarCanvas(GeneratedChildren children, Transform vehicle)
    {
        var o = children.Create(vehicle, "Health Bar", ui: true);
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        var rt = (RectTransform)o.Transform;
        rt.LocalPosition = new Vector3(0f, 4.2f, 0f);
        rt.LocalScale = new Vector3(1.6f);
        rt.SizeDelta = new Vector2(HealthBar.EmptyWidthOffset, 0.22f);
        var back = Kit.Fill(children, rt, "Back");
        Kit.Image(back, new Color(0f, 0f, 0f, 0.65f), 0.08f);
        var fillHolder = Kit.Fill(children, rt, "Fill Area");
        var fill = children.Create(fillHolder, "Fill", ui: true);
        var fillRect = (RectTransform)fill.Transform;
        fillRect.AnchorMin = Vector2.Zero;
        fillRect.AnchorMax = Vector2.One;
        fillRect.Pivot = new Vector2(0f, 0.5f);
        fillRect.SizeDelta = Vector2.Zero;
        Kit.Image(fillRect, Kit.Green, 0.08f);
        o.AddComponent<HealthBar>().Wire(fillRect);
        var size = o.AddComponent<ConstantScreenSize>();
        size.Height = rt.SizeDelta.Y;
        size.ScreenHeight = HealthBarScreenHeight;
    }
}
