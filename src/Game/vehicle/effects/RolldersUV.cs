using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using _Project.Scripts;

/// <summary>
/// Scrolls a roller's texture with the vehicle's forward speed and steering. The material is changed in place,
/// so every roller that shares it scrolls together.
/// </summary>
public class RolldersUV : InjectedMono
{
    public Rigidbody Rigidbody = null!;

    public Material Material = null!;

    /// <summary>Scroll per unit of forward distance.</summary>
    public float Speed = 0.1f;

    /// <summary>A right-hand roller: steering scrolls it the other way from a left one.</summary>
    public bool IsRight;

    [Get]
    private IPlayerVehicle _vehicle = null!;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        var forward = Transform.InverseTransformDirection(Rigidbody.Velocity).Z;
        var turn = _vehicle.Direction.X * dt;
        if (!IsRight)
        {
            turn = -turn;
        }

        var offset = Material.MainTextureOffset;
        Material.MainTextureOffset = offset with { X = offset.X + turn - (Speed * (forward * dt)) };
    }
}
