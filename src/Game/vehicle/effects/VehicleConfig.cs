/// <summary>Tuning of the wheel drive, shared by the vehicles that reference it.</summary>
public class VehicleConfig
{
    /// <summary>Motor torque per unit of throttle.</summary>
    public float Power = 999f;
}
