using Engine;

/// <summary>Spins an air-conditioner fan about its own z axis by <see cref="speed"/> degrees every frame.</summary>
public sealed class AirConFanRotate : Behaviour
{
    /// <summary>Degrees per frame: the visible speed follows the frame rate and ignores the time scale.</summary>
    public float speed = 1f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(0f, 0f, speed), Space.Self);
}

/// <summary>Spins a wind turbine about its own x axis by <see cref="speed"/> degrees every frame.</summary>
public sealed class WindTurbineRotate : Behaviour
{
    /// <summary>Degrees per frame: the visible speed follows the frame rate and ignores the time scale.</summary>
    public float speed = 1f;

    protected override void OnFrame() => Transform.Rotate(new System.Numerics.Vector3(speed, 0f, 0f), Space.Self);
}
