// The front loader: linked arm, plate and Det angles, limits in either order, steps that would leave the limits.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

namespace Game.Tests.Showcase;

/// <summary>
/// Drives a FrontArrow through simulated key presses and checks both its stored angles and the
/// rotations of its parts. A test calls Build first, which fills _loader and _sound, then holds
/// keys and steps frames through _rig. Raising the arm turns the plate and Det the opposite way,
/// while the plate can also turn alone.
/// </summary>
public sealed class FrontArrowTests : IDisposable
{
    private const Key ArmUp = Key.W;
    private const Key ArmDown = Key.S;
    private const Key PlateUp = Key.E;
    private const Key PlateDown = Key.D;
    private readonly RigHost _rig = new();
    private FrontArrow _loader = null!;
    private AudioSource _sound = null!;

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The arm starts at 0°, the plate at 20° and Det at 5°. The default plate limits of ±90° stay
    /// clear of the arm test, where the plate only goes from 20° down to 10°.
    /// </summary>
    private void Build(float minArm, float maxArm, float minPlate = -90f, float maxPlate = 90f)
    {
        _rig.Load(_ =>
        {
            var loader = new SceneObject("Loader");
            _sound = loader.AddComponent<AudioSource>();
            _loader = loader.AddComponent<FrontArrow>();
            _loader.arm = RigHost.Part("Arm");
            _loader.plate = RigHost.Part("Plate", new Vector3(20f, 0f, 0f));
            _loader.Det = RigHost.Part("Det", new Vector3(5f, 0f, 0f));
            (_loader.KeyAB1, _loader.KeyFOR1, _loader.KeyBAK1) = (RigHost.HoldKey, ArmUp, ArmDown);
            (_loader.KeyAB2, _loader.KeyFOR2, _loader.KeyBAK2) = (RigHost.HoldKey, PlateUp, PlateDown);
            (_loader.armSpeed, _loader.minArmAngle, _loader.maxArmAngle) = (10f, minArm, maxArm);
            (_loader.plateSpeed, _loader.minPlateAngle, _loader.maxPlateAngle) = (15f, minPlate, maxPlate);
        });
        _rig.Step();
    }

    /// <summary>
    /// At 10°/s and 60 frames a second a step is about 0.167°. In the last row 29 steps give 4.83°
    /// and a 30th would give 5°, so the arm rests below 4.9°.
    /// </summary>
    [Theory]
    [InlineData(-20f, 30f, 60, 10f)]     // one second at 10°/s
    [InlineData(30f, -20f, 60, 10f)]     // limits authored the wrong way round work as if swapped
    [InlineData(-20f, 4.9f, 60, 29 * 10f / 60f)] // the step that would pass 4.9° is not taken: it stops short
    public void Raising_the_arm_lowers_the_plate_and_Det_by_the_same_angle(float minArm, float maxArm, int frames, float expectedArm)
    {
        Build(minArm, maxArm);

        _rig.Keys(true, RigHost.HoldKey, ArmUp);
        _rig.Step(frames);

        Assert.Equal(expectedArm, _loader.armRot.X, 3);
        Assert.Equal(20f - expectedArm, _loader.plateRot.X, 3);
        Assert.Equal(5f - expectedArm, _loader.DetRot.X, 3);
        Assert.True(MathHelper.Angle(MathHelper.Euler(expectedArm, 0f, 0f), _loader.arm!.LocalRotation) < 0.01f);
        Assert.True(MathHelper.Angle(MathHelper.Euler(20f - expectedArm, 0f, 0f), _loader.plate!.LocalRotation) < 0.01f);
        Assert.True(MathHelper.Angle(MathHelper.Euler(5f - expectedArm, 0f, 0f), _loader.Det!.LocalRotation) < 0.01f);
        // In the last row the arm has already stalled, yet the pitch is still raised: it follows
        // the held keys, not the movement.
        Assert.Equal(1.14f, _sound.Pitch);

        _rig.Keys(false, ArmUp);
        _rig.Step();
        Assert.Equal(1f, _sound.Pitch);
        Assert.Empty(_rig.Host.Errors);
    }

    [Fact]
    public void The_plate_moves_alone_within_its_own_limits_and_only_with_the_hold_key()
    {
        Build(-20f, 30f, minPlate: 0f, maxPlate: 25f);

        _rig.Keys(true, PlateUp);
        _rig.Step(30);
        Assert.Equal(20f, _loader.plateRot.X, 3);

        _rig.Keys(true, RigHost.HoldKey);
        _rig.Step(60);
        // A step is 0.25°, and one that would pass 25° is refused, so rounding may leave the plate
        // up to one step short.
        Assert.InRange(_loader.plateRot.X, 25f - (15f / 60f), 25f);
        Assert.Equal(0f, _loader.armRot.X, 3);
        Assert.Equal(5f, _loader.DetRot.X, 3);
    }
}
