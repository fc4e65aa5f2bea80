// Shared set-up for the appliance tests: two vehicles with two lamps of each kind, icons, cameras and sounds.
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Template.Scripts.DI;

namespace Game.Tests.Showcase;

/// <summary>A headless scene holding one <see cref="Appliances_control"/> wired to a tractor and a truck.</summary>
internal sealed class ApplianceScene : IDisposable
{
    public HeadlessHost Host { get; } = new();

    /// <summary>
    /// Filled in by the load callback in the constructor, before the first step, so it is set by
    /// the time a test can read it.
    /// </summary>
    public Appliances_control Control { get; private set; } = null!;

    /// <summary>
    /// Each sound is a separate clip object, because Count recognises clips by reference.
    /// </summary>
    public AudioClip Click { get; } = new("click", new float[8]);

    public AudioClip Tick { get; } = new("tick", new float[8]);

    public AudioClip StartSound { get; } = new("start", new float[8]);

    public AudioClip StopSound { get; } = new("stop", new float[8]);

    public ApplianceScene()
    {
        Host.Load("appliances", _ =>
        {
            new SceneObject("System").AddComponent<MonoDI>();
            var tractor = Vehicle("Tractor");
            // The rigs wait, disabled, until their vehicle starts.
            tractor.AddComponent<RearArron>().Enabled = false;
            tractor.AddComponent<FrontArrow>().Enabled = false;
            tractor.AddComponent<Cabin>().Enabled = false;
            var truck = Vehicle("Truck");
            truck.AddComponent<Truck>().Enabled = false;

            var controlObject = new SceneObject("Appliances");
            // The control's own audio source, which OwnSound returns; the lamp clicks and the
            // indicator tick are heard on it.
            controlObject.AddComponent<AudioSource>();
            var c = controlObject.AddComponent<Appliances_control>();
            c.TractorON_OFF = tractor;
            c.TruckON_OFF = truck;
            // Two lamps per array let the tests tell all lamps lit from only some lit, and let
            // them count one click per lamp.
            c.tractor_headlights = [Lamp("Tractor Head L"), Lamp("Tractor Head R")];
            c.truck_headlights = [Lamp("Truck Head L"), Lamp("Truck Head R")];
            c.tractor_turn_Indicator = [Lamp("Tractor Blink L"), Lamp("Tractor Blink R")];
            c.truck_turn_Indicator = [Lamp("Truck Blink L"), Lamp("Truck Blink R")];
            // Both icons start in the colour the tests expect while the lamps are off, so they
            // match the dark lamps from the beginning.
            c.headlights_I = Icon("Headlight Icon", Appliances_control.IconGrey);
            c.turn_Indicator_I = Icon("Indicator Icon", Appliances_control.IconDim);
            c.control_A = Icon("Hint A", Color.White);
            c.control_B = Icon("Hint B", Color.White);
            // One material per vehicle, so a test can check that lighting one body leaves the
            // other unchanged.
            c.tractor_Mat = new Material("Tractor Body");
            c.truck_Mat = new Material("Truck Body");
            c.headlights_Audio = Click;
            c.turnIndicator_Audio = Tick;
            c.start_DV = StartSound;
            c.stop_DV = StopSound;
            c.camera_Start = VehicleCamera("Idle View");
            c.camera_Tractor = VehicleCamera("Tractor Camera");
            c.camera_Truck = VehicleCamera("Truck Camera");
            Control = c;
        });
        // Lets one frame run before the constructor returns, so a test does not act on a scene
        // that has never been stepped.
        Host.Step();
    }

    public void Dispose() => Host.Dispose();

    /// <summary>
    /// Here and in the members below, true selects the tractor and false the truck, which lets one
    /// theory cover both vehicles.
    /// </summary>
    public SceneObject VehicleObject(bool tractor) => tractor ? Control.TractorON_OFF : Control.TruckON_OFF;

    public Light?[] Headlights(bool tractor) => tractor ? Control.tractor_headlights : Control.truck_headlights;

    public Light?[] Indicators(bool tractor) => tractor ? Control.tractor_turn_Indicator : Control.truck_turn_Indicator;

    public Material BodyMaterial(bool tractor) => tractor ? Control.tractor_Mat : Control.truck_Mat;

    public Camera VehicleCameraOf(bool tractor) => tractor ? Control.camera_Tractor : Control.camera_Truck;

    public AudioSource EngineSound(bool tractor) => VehicleObject(tractor).GetComponent<AudioSource>()!;

    /// <summary>
    /// The start and stop sounds are counted on the source of the vehicle's own camera, not on the
    /// vehicle, whose source carries the engine sound.
    /// </summary>
    public AudioSource CameraSound(bool tractor) => VehicleCameraOf(tractor).GetComponent<AudioSource>()!;

    public AudioSource OwnSound => Control.GetComponent<AudioSource>()!;

    /// <summary>Presses the vehicle's on-screen button and lets one frame pass.</summary>
    public void Press(bool tractor)
    {
        // Calls the handler directly and does not step the host, so a caller can look at this
        // frame's one-shots at once and must step by itself when it needs a frame. The same call
        // starts a stopped vehicle and stops a running one.
        if (tractor)
        {
            Control.OnTractor();
        }
        else
        {
            Control.OnTruck();
        }
    }

    /// <summary>Taps a key: it reads as pressed in the next frame.</summary>
    public void Tap(Key key)
    {
        // The key is queued before the step, so the control reacts within that single frame and
        // its one-shots can still be counted when this returns.
        Host.Engine.Input.TapKey(key);
        Host.Step();
    }

    /// <summary>
    /// The lamps of this scene are all set, hence the null-forgiving operator; a null entry would
    /// throw. For an empty array AnyLit gives false and AllLit gives true.
    /// </summary>
    public static bool AnyLit(Light?[] lamps) => Array.Exists(lamps, l => l!.Enabled);

    public static bool AllLit(Light?[] lamps) => Array.TrueForAll(lamps, l => l!.Enabled);

    /// <summary>
    /// Looks at the current frame only, so it must be called before the host is stepped again.
    /// </summary>
    public static int Count(AudioSource source, AudioClip clip) =>
        source.OneShotsThisFrame.Count(s => ReferenceEquals(s.Clip, clip));

    private SceneObject Vehicle(string name)
    {
        var vehicle = new SceneObject(name);
        // The only audio source on the vehicle, so EngineSound finds the same one that is handed
        // to the controller below.
        var engine = vehicle.AddComponent<AudioSource>();
        engine.Clip = new AudioClip(name + " engine", new float[64]);
        engine.Loop = true;
        var body = vehicle.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var controller = vehicle.AddComponent<CarController>();
        controller.rg = body;
        controller.COM = vehicle.Transform;
        controller.minPitch = 1f;
        controller.audioSourceCar = engine;
        // Disabled like the rigs, so a test that finds it enabled knows that the vehicle was
        // started.
        controller.Enabled = false;
        return vehicle;
    }

    private static Light Lamp(string name)
    {
        var lamp = new SceneObject(name).AddComponent<Light>();
        // Lamps start dark, so a lit lamp was switched on by the control.
        lamp.Enabled = false;
        return lamp;
    }

    private static Image Icon(string name, Color color)
    {
        var image = SceneObject.CreateUi(name).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    private static Camera VehicleCamera(string name)
    {
        var o = new SceneObject(name);
        // Added for CameraSound, which looks for an audio source on the camera's object.
        o.AddComponent<AudioSource>();
        return o.AddComponent<Camera>();
    }
}
