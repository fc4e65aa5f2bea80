using Engine;

/// <summary>
/// Starts and stops the showcase tractor and truck and works their lights. For now it holds only the state flags
/// that the equipment rigs read; for most of them true means off, and the next toggle switches on.
/// </summary>
public sealed class Appliances_control : Behaviour
{
    /// <summary>The tractor is stopped.</summary>
    public bool Tractor_C_Bool = true;

    /// <summary>The truck is stopped.</summary>
    public bool Truck_C_Bool = true;

    /// <summary>A vehicle is running, so the light keys work.</summary>
    public bool check_ON_Tractor_Turn_Bool;

    public bool key_turn_Indicator_Bool = true;
    public bool key_headlights_Bool = true;
    public bool SoundTurnIndicator_Bool = true;
    public bool Light_headlights_Bool = true;
    public bool Light_TurnIndicator_Bool = true;
    public bool Tractorturn_Indicator_Bool = true;
    public bool Truck_turn_Indicator_Bool = true;
    public bool Tractor_headlights_Bool = true;
    public bool Truck_headlights_Bool = true;
    public bool optional_equipment_Bool = true;
    public bool ControlKey_Bool = true;
    public bool StartDV_Tractor_Bool = true;
    public bool StartDV_Truck_Bool = true;
}
