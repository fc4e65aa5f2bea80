using Engine;
using Engine.Audio;
using Engine.Rendering;

// Lamps, icons and the start and stop sequences of the two vehicles.
public sealed partial class Appliances_control
{
    /// <summary>Toggles the tractor's headlights: off always works, on only while the tractor runs.</summary>
    public void Tractor_headlights()
    {
        if (!Tractor_headlights_Bool)
        {
            SwitchLampsWithClick(tractor_headlights, false);
            Tractor_headlights_Bool = true;
            tractor_Mat.DisableKeyword(EmissionKeyword);
        }
        else if (!Tractor_C_Bool)
        {
            SwitchLampsWithClick(tractor_headlights, true);
            tractor_Mat.EnableKeyword(EmissionKeyword);
            Tractor_headlights_Bool = false;
        }
    }

    /// <summary>Toggles the truck's headlights: off always works, on only while the truck runs.</summary>
    public void Truck_headlights()
    {
        if (!Truck_headlights_Bool)
        {
            SwitchLampsWithClick(truck_headlights, false);
            Truck_headlights_Bool = true;
            truck_Mat.DisableKeyword(EmissionKeyword);
        }
        else if (!Truck_C_Bool)
        {
            SwitchLampsWithClick(truck_headlights, true);
            truck_Mat.EnableKeyword(EmissionKeyword);
            Truck_headlights_Bool = false;
        }
    }

    /// <summary>Toggles the tractor's indicator lamps; a stopped tractor's lamps can go off but never on.</summary>
    public void Tractorturn_Indicator()
    {
        if (Tractorturn_Indicator_Bool)
        {
            if (!Tractor_C_Bool)
            {
                SwitchLamps(tractor_turn_Indicator, true);
                Tractorturn_Indicator_Bool = false;
            }
        }
        else
        {
            SwitchLamps(tractor_turn_Indicator, false);
            Tractorturn_Indicator_Bool = true;
        }
    }

    /// <summary>Toggles the truck's indicator lamps; a stopped truck's lamps can go off but never on.</summary>
    public void Truck_turn_Indicator()
    {
        if (Truck_turn_Indicator_Bool)
        {
            if (!Truck_C_Bool)
            {
                SwitchLamps(truck_turn_Indicator, true);
                Truck_turn_Indicator_Bool = false;
            }
        }
        else
        {
            SwitchLamps(truck_turn_Indicator, false);
            Truck_turn_Indicator_Bool = true;
        }
    }

    /// <summary>Toggles the headlight icon between white and grey.</summary>
    public void Light_headlights()
    {
        SetColor(headlights_I, Light_headlights_Bool ? IconWhite : IconGrey);
        Light_headlights_Bool = !Light_headlights_Bool;
    }

    // The icon's flag follows its colour, so that the next blinking starts with the icon lit together with the
    // lamps rather than out of step with them.
    private void DimIndicatorIcon()
    {
        SetColor(turn_Indicator_I, IconDim);
        Light_TurnIndicator_Bool = true;
    }

    /// <summary>Toggles the indicator icon between white and dim.</summary>
    public void Light_TurnIndicator()
    {
        SetColor(turn_Indicator_I, Light_TurnIndicator_Bool ? IconWhite : IconDim);
        Light_TurnIndicator_Bool = !Light_TurnIndicator_Bool;
    }

    /// <summary>Starts the looping indicator tick if it is stopped, else stops it.</summary>
    public void SoundTurnIndicator()
    {
        var source = OwnSound;
        if (SoundTurnIndicator_Bool)
        {
            if (source is not null)
            {
                source.Clip = turnIndicator_Audio;
                source.Loop = true;
                source.Pitch = TickPitch;
                source.Volume = TickVolume;
                source.Play();
            }

            SoundTurnIndicator_Bool = false;
        }
        else
        {
            source?.Stop();
            SoundTurnIndicator_Bool = true;
        }
    }

    private void SwitchLampsWithClick(Light?[] lamps, bool on)
    {
        var source = OwnSound;
        for (var i = 0; i < lamps.Length; i++)
        {
            var lamp = lamps[i].OrNull();
            if (lamp is null)
            {
                continue;
            }

            lamp.Enabled = on;
            source?.PlayOneShot(headlights_Audio, ClickVolume);
        }
    }

    private void StartTractor()
    {
        SetEnabled<RearArron>(TractorON_OFF, true);
        SetEnabled<FrontArrow>(TractorON_OFF, true);
        SetEnabled<Cabin>(TractorON_OFF, true);
        SetEnabled<CarController>(TractorON_OFF, true);
        check_ON_Tractor_Turn_Bool = true;
        SetCameras(start: false, tractor: true, truck: false);
        StartRoutine(TractorStartRoutine);
        Tractor_C_Bool = false;
    }

    private void StartTruck()
    {
        SetEnabled<Truck>(TruckON_OFF, true);
        SetEnabled<CarController>(TruckON_OFF, true);
        check_ON_Tractor_Turn_Bool = true;
        SetCameras(start: false, tractor: false, truck: true);
        StartRoutine(TruckStartRoutine);
        Truck_C_Bool = false;
    }

    private void StopTractor()
    {
        SetEnabled<RearArron>(TractorON_OFF, false);
        SetEnabled<FrontArrow>(TractorON_OFF, false);
        SetEnabled<Cabin>(TractorON_OFF, false);
        SetEnabled<CarController>(TractorON_OFF, false);

        // A start still waiting for its engine sound would switch the engine on after this stop.
        StopRoutine(TractorStartRoutine);
        TractorON_OFF.GetComponent<AudioSource>()?.Stop();
        SoundOf(camera_Tractor)?.PlayOneShot(stop_DV, 1f);
        StartDV_Tractor_Bool = true;

        SetColor(headlights_I, IconGrey);
        DimIndicatorIcon();
        OwnSound?.Stop();
        ResetLightKeys();

        Tractorturn_Indicator();
        SwitchLamps(tractor_turn_Indicator, false);
        Tractorturn_Indicator_Bool = true;

        SwitchLamps(tractor_headlights, false);
        Tractor_headlights_Bool = true;
        Tractor_C_Bool = true;
        SetColor(headlights_I, IconGrey);
        Light_headlights_Bool = true;
    }

    private void StopTruck()
    {
        SetEnabled<Truck>(TruckON_OFF, false);
        SetEnabled<CarController>(TruckON_OFF, false);

        StopRoutine(TruckStartRoutine);
        var engine = TruckON_OFF.GetComponent<AudioSource>();
        engine?.Stop();
        SoundOf(camera_Truck)?.PlayOneShot(stop_DV, 1f);
        StartDV_Truck_Bool = true;

        SetColor(headlights_I, IconGrey);
        DimIndicatorIcon();
        OwnSound?.Stop();
        engine?.Stop();
        ResetLightKeys();

        Truck_turn_Indicator();
        SwitchLamps(truck_turn_Indicator, false);
        Truck_turn_Indicator_Bool = true;

        SwitchLamps(truck_headlights, false);
        Truck_headlights_Bool = true;
        Truck_C_Bool = true;
        SetColor(headlights_I, IconGrey);
        Light_headlights_Bool = true;
    }

    // The tick has been stopped by the caller; the light keys go back to their first press.
    private void ResetLightKeys()
    {
        StopRoutine(BlinkRoutine);
        key_turn_Indicator_Bool = true;
        key_headlights_Bool = true;
        SoundTurnIndicator_Bool = true;
        check_ON_Tractor_Turn_Bool = false;
    }

    private void SetCameras(bool start, bool tractor, bool truck)
    {
        SetCamera(camera_Start, start);
        SetCamera(camera_Tractor, tractor);
        SetCamera(camera_Truck, truck);
    }

    private static void SetCamera(Camera? camera, bool enabled)
    {
        var target = camera.OrNull();
        if (target is not null)
        {
            target.Enabled = enabled;
        }
    }
}
