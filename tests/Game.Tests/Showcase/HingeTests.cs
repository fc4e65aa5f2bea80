// Hinged doors, windows and the truck cover: toggling open and closed, easing towards the target, the door sound.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

namespace Game.Tests.Showcase;

/// <summary>
/// Checks parts that swing between a closed and an open rotation when a key is pressed, on a Cabin
/// and on a Truck built in code. Each test builds its scene through _rig.Load, runs a frame with no
/// key down, then presses a key for one frame and lets many frames pass before it compares
/// rotations. Sounds are checked in the same frame as the press, since one-shot requests are
/// counted per frame. The Truck test also covers the ladle, which turns only while its keys are
/// held.
/// </summary>
public sealed class HingeTests : IDisposable
{
    private readonly RigHost _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData("Door_Left", Key.Alpha1, 80f)]
    [InlineData("Door_Right", Key.Alpha2, -75f)]
    [InlineData("Window_Left", Key.Alpha3, 30f)]
    [InlineData("Window_Right", Key.Alpha4, 45f)]
    public void A_cabin_key_opens_the_part_and_a_second_press_eases_it_back_to_its_closed_rotation(string part, Key key, float angle)
    {
        // The closed rotation is deliberately not zero, so a part that opened to an absolute angle
        // would fail: with 80° the door must end at a yaw of 110°.
        var closed = MathHelper.Euler(0f, 30f, 0f);
        // Maps each part to the names of its key and angle fields on Cabin. RigHost.Set finds them
        // by reflection, so renaming a field there breaks this test at run time, not at compile
        // time.
        var fields = new Dictionary<string, (string Key, string Angle)>
        {
            ["Door_Left"] = ("keyLeftDoor", "angelFB_LeftDoor"),
            ["Door_Right"] = ("keyRightDoor", "angelFB_RightDoor"),
            ["Window_Left"] = ("keyLeftWindow", "angelFB_LeftWindow"),
            ["Window_Right"] = ("keyRightWindow", "angelFB_RightWindow"),
        };
        Cabin cabin = null!;
        Transform hinged = null!;
        AudioSource doorSound = null!;
        _rig.Load(_ =>
        {
            var cab = new SceneObject("Cab");
            doorSound = cab.AddComponent<AudioSource>();
            cabin = cab.AddComponent<Cabin>();
            cabin.doorS = new AudioClip("door", new float[64]);
            // All four parts are set up, but only the tested one gets a key. The others keep
            // Key.None and 50°, so the loop at the end can show that they stayed closed.
            foreach (var (name, (keyField, angleField)) in fields)
            {
                var t = RigHost.Part(name);
                t.LocalRotation = closed;
                RigHost.Set(cabin, name, t);
                RigHost.Set(cabin, keyField, name == part ? key : Key.None);
                RigHost.Set(cabin, angleField, 50f);
                if (name == part)
                {
                    RigHost.Set(cabin, angleField, angle);
                    hinged = t;
                }
            }
        });
        var open = closed * MathHelper.AngleAxis(angle, Vector3.UnitY);
        _rig.Step();

        _rig.Keys(true, key);
        _rig.Step();
        _rig.Keys(false, key);
        // Releasing the key runs no frame, so this still counts the requests of the frame that saw
        // the press.
        Assert.Equal(1, RigHost.OneShots(doorSound, out var volume));
        Assert.Equal(0.7f, volume);
        // Easing: a little of the way after one frame, there after a few seconds.
        Assert.InRange(MathHelper.Angle(closed, hinged.LocalRotation), 0.1f, MathF.Abs(angle) / 2f);
        _rig.Step(240);
        Assert.True(MathHelper.Angle(open, hinged.LocalRotation) < 0.05f);

        _rig.Keys(true, key);
        _rig.Step();
        _rig.Keys(false, key);
        Assert.Equal(1, RigHost.OneShots(doorSound, out volume));
        // One frame into closing, the part must still be more than half open; a jump straight to
        // the closed rotation would fail here.
        Assert.True(MathHelper.Angle(closed, hinged.LocalRotation) > MathF.Abs(angle) / 2f);
        _rig.Step(240);
        Assert.True(MathHelper.Angle(closed, hinged.LocalRotation) < 0.05f);

        foreach (var other in fields.Keys)
        {
            if (other != part)
            {
                Assert.True(MathHelper.Angle(closed, RigHost.Get<Transform>(cabin, other).LocalRotation) < 1e-3f);
            }
        }

        Assert.Empty(_rig.Host.Errors);
    }

    /// <summary>
    /// The cover toggles on a single press, while the ladle needs the hold key together with a
    /// direction key.
    /// </summary>
    [Fact]
    public void The_truck_cover_hinges_about_its_own_left_axis_and_the_ladle_sets_the_loader_sound()
    {
        Truck truck = null!;
        AudioSource loaderSound = null!;
        var closed = MathHelper.Euler(0f, 90f, 0f);
        _rig.Load(_ =>
        {
            var body = new SceneObject("Truck");
            loaderSound = body.AddComponent<AudioSource>();
            truck = body.AddComponent<Truck>();
            truck.audioSourceLod = loaderSound;
            truck.cover = RigHost.Part("Cover");
            truck.cover.LocalRotation = closed;
            (truck.key_cover, truck.angelFB_cover) = (Key.C, 60f);
            truck.Ladle = RigHost.Part("Ladle", new Vector3(10f, 0f, 0f));
            (truck.KeyAB_Ladle, truck.KeyFOR_Ladle, truck.KeyBAK_Ladle) = (RigHost.HoldKey, RigHost.ForwardKey, RigHost.BackKey);
            (truck.speedRear_Ladle, truck.minValue_Ladle, truck.maxValue_Ladle) = (30f, 0f, 20f);
        });
        _rig.Step();

        _rig.Keys(true, Key.C);
        _rig.Step();
        _rig.Keys(false, Key.C);
        _rig.Step(300);
        // The turn is multiplied on the right, so it is about the cover's own axis. With the
        // closed yaw of 90°, the reverse order would give another rotation.
        Assert.True(MathHelper.Angle(closed * MathHelper.AngleAxis(60f, -Vector3.UnitX), truck.cover!.LocalRotation) < 0.05f);
        Assert.False(truck.a);

        _rig.Keys(true, RigHost.HoldKey, RigHost.ForwardKey);
        _rig.Step(60);
        // From 10°, one second at 30°/s would reach 40°, so the ladle must be stopped at exactly
        // 20°.
        Assert.Equal(20f, truck.myRotation_Ladle.X);
        Assert.Equal((1.35f, 0.42f), (loaderSound.Pitch, loaderSound.Volume));

        // Releasing the direction key alone leaves the sound raised; releasing the hold key quiets it.
        _rig.Keys(false, RigHost.ForwardKey);
        _rig.Step();
        Assert.Equal((1.35f, 0.42f), (loaderSound.Pitch, loaderSound.Volume));
        _rig.Keys(false, RigHost.HoldKey);
        _rig.Step();
        Assert.Equal((1f, 0.18f), (loaderSound.Pitch, loaderSound.Volume));
        Assert.Empty(_rig.Host.Errors);
    }
}
