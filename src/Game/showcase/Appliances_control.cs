using System.Collections;
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Rendering;
using Engine.Routines;
using Engine.UI;

/// <summary>
/// Starts and stops the showcase tractor and truck (one at a time), switches the camera to the running vehicle,
/// plays the engine start and stop sounds and hands the vehicle's equipment to its rigs. While a vehicle runs,
/// H toggles the headlights and F the blinking turn indicators. For most flags true means off, and the next toggle
/// switches on.
/// </summary>
public sealed partial class Appliances_control : Behaviour
{
    private const float IndicatorInterval = 0.35f;
    private const float EngineStartDelay = 0.5f;
    private const float ClickVolume = 0.5f;
    private const float TickPitch = 0.98f;
    private const float TickVolume = 0.38f;

    private const string BlinkRoutine = "Light_TurnIndicatorIE";
    private const string TractorStartRoutine = "Start_DV_Tractor";
    private const string TruckStartRoutine = "Start_DV_Truck";
    private const string EmissionKeyword = "_EMISSION";

    /// <summary>Icon colours: lit, headlight icon off, indicator icon off.</summary>
    public static readonly Color IconWhite = Color.FromBytes(255, 255, 255, 255);
    public static readonly Color IconGrey = Color.FromBytes(101, 101, 101, 255);
    public static readonly Color IconDim = Color.FromBytes(101, 101, 101, 101);

    public Light?[] tractor_headlights = [];
    public Light?[] truck_headlights = [];
    public Light?[] tractor_turn_Indicator = [];
    public Light?[] truck_turn_Indicator = [];

    public Image headlights_I = null!;
    public Image turn_Indicator_I = null!;

    /// <summary>Body materials whose "_EMISSION" keyword shows the lit lamps.</summary>
    public Material tractor_Mat = null!;
    public Material truck_Mat = null!;

    public AudioClip turnIndicator_Audio = null!;
    public AudioClip headlights_Audio = null!;
    public AudioClip start_DV = null!;
    public AudioClip stop_DV = null!;

    /// <summary>The vehicles: each carries its rigs and an engine sound source.</summary>
    public SceneObject TractorON_OFF = null!;
    public SceneObject TruckON_OFF = null!;

    /// <summary>Optional-equipment images, hidden until the first toggle; empty slots are skipped.</summary>
    public Image?[] optional_equipment = new Image?[15];

    /// <summary>The two vehicle cameras (each with a sound source for the engine start and stop) and the idle view.</summary>
    public Camera camera_Tractor = null!;
    public Camera camera_Truck = null!;
    public Camera camera_Start = null!;

    public Image control_A = null!;
    public Image control_B = null!;

    /// <summary>The tractor is stopped.</summary>
    public bool Tractor_C_Bool = true;

    /// <summary>The truck is stopped.</summary>
    public bool Truck_C_Bool = true;

    /// <summary>A vehicle is running, so the light keys work.</summary>
    public bool check_ON_Tractor_Turn_Bool;

    /// <summary>The indicators are not blinking; F starts them.</summary>
    public bool key_turn_Indicator_Bool = true;

    /// <summary>H switches the headlights on next.</summary>
    public bool key_headlights_Bool = true;

    /// <summary>The tick sound is stopped.</summary>
    public bool SoundTurnIndicator_Bool = true;

    /// <summary>The headlight icon shows grey.</summary>
    public bool Light_headlights_Bool = true;

    /// <summary>The indicator icon is dim.</summary>
    public bool Light_TurnIndicator_Bool = true;

    public bool Tractorturn_Indicator_Bool = true;
    public bool Truck_turn_Indicator_Bool = true;
    public bool Tractor_headlights_Bool = true;
    public bool Truck_headlights_Bool = true;

    /// <summary>The optional-equipment images are hidden.</summary>
    public bool optional_equipment_Bool = true;

    /// <summary>The next toggle enables the control-hint images.</summary>
    public bool ControlKey_Bool = true;

    /// <summary>The engine-start sound is due on the next start.</summary>
    public bool StartDV_Tractor_Bool = true;
    public bool StartDV_Truck_Bool = true;

    /// <summary>The sound source on this object: the indicator tick and the headlight clicks.</summary>
    public AudioSource? OwnSound => GetComponent<AudioSource>();

    protected override void OnFrame()
    {
        if (Input.GetKeyDown(Key.F))
        {
            if (key_turn_Indicator_Bool && check_ON_Tractor_Turn_Bool)
            {
                StartRoutine(BlinkRoutine);
                SoundTurnIndicator();
                key_turn_Indicator_Bool = false;
            }
            else if (!key_turn_Indicator_Bool)
            {
                StopRoutine(BlinkRoutine);
                DimIndicatorIcon();
                SoundTurnIndicator();
                SwitchLamps(tractor_turn_Indicator, false);
                SwitchLamps(truck_turn_Indicator, false);
                Tractorturn_Indicator_Bool = true;
                Truck_turn_Indicator_Bool = true;
                key_turn_Indicator_Bool = true;
            }
        }

        if (Input.GetKeyDown(Key.H))
        {
            if (key_headlights_Bool && check_ON_Tractor_Turn_Bool)
            {
                ToggleAllHeadlights();
                key_headlights_Bool = false;
            }
            else if (!key_headlights_Bool)
            {
                ToggleAllHeadlights();
                key_headlights_Bool = true;
            }
        }
    }

    /// <summary>Stops the tractor if it runs; else starts it if the truck is stopped; else does nothing.</summary>
    public void OnTractor()
    {
        if (!Tractor_C_Bool)
        {
            StopTractor();
        }
        else if (Truck_C_Bool)
        {
            StartTractor();
        }
    }

    /// <summary>Stops the truck if it runs; else starts it if the tractor is stopped; else does nothing.</summary>
    public void OnTruck()
    {
        if (!Truck_C_Bool)
        {
            StopTruck();
        }
        else if (Tractor_C_Bool)
        {
            StartTruck();
        }
    }

    /// <summary>Shows every optional-equipment image if they are hidden, else hides them all.</summary>
    public void OptionalEquipment_ON_OFF()
    {
        var show = optional_equipment_Bool;
        for (var i = 0; i < optional_equipment.Length; i++)
        {
            var image = optional_equipment[i].OrNull();
            if (image is not null)
            {
                image.Enabled = show;
            }
        }

        optional_equipment_Bool = !show;
    }

    /// <summary>Enables both control-hint images when the flag is set, disables them otherwise, then inverts the flag.</summary>
    public void ControlKey()
    {
        control_A.Enabled = ControlKey_Bool;
        control_B.Enabled = ControlKey_Bool;
        ControlKey_Bool = !ControlKey_Bool;
    }

    private void ToggleAllHeadlights()
    {
        Tractor_headlights();
        Truck_headlights();
        Light_headlights();
    }

    private IEnumerator Light_TurnIndicatorIE()
    {
        var wait = new WaitSeconds(IndicatorInterval);
        while (true)
        {
            Light_TurnIndicator();
            Tractorturn_Indicator();
            Truck_turn_Indicator();
            yield return wait;
        }
    }

    private IEnumerator Start_DV_Tractor() => StartEngine(camera_Tractor, TractorON_OFF, isTractor: true);

    private IEnumerator Start_DV_Truck() => StartEngine(camera_Truck, TruckON_OFF, isTractor: false);

    private IEnumerator StartEngine(Camera vehicleCamera, SceneObject vehicle, bool isTractor)
    {
        if (!(isTractor ? StartDV_Tractor_Bool : StartDV_Truck_Bool))
        {
            yield break;
        }

        SoundOf(vehicleCamera)?.PlayOneShot(start_DV, 1f);
        yield return new WaitSeconds(EngineStartDelay);
        vehicle.GetComponent<AudioSource>()?.Play();
        if (isTractor)
        {
            StartDV_Tractor_Bool = false;
        }
        else
        {
            StartDV_Truck_Bool = false;
        }
    }

    private static AudioSource? SoundOf(Component? owner) => owner.OrNull()?.GetComponent<AudioSource>();

    private static void SetColor(Image? image, Color color)
    {
        var target = image.OrNull();
        if (target is not null)
        {
            target.Color = color;
        }
    }

    private static void SwitchLamps(Light?[] lamps, bool on)
    {
        for (var i = 0; i < lamps.Length; i++)
        {
            var lamp = lamps[i].OrNull();
            if (lamp is not null)
            {
                lamp.Enabled = on;
            }
        }
    }

    private static void SetEnabled<T>(SceneObject vehicle, bool enabled)
        where T : Behaviour
    {
        var component = vehicle.GetComponent<T>();
        if (component is not null)
        {
            component.Enabled = enabled;
        }
    }
}
