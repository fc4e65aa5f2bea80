// Rotation and slide joints of the rigs: the hold-key rule, the limits, exact stops and the hydraulic pitch.
using System.Numerics;
using Engine;
using Engine.Audio;

namespace Game.Tests.Showcase;

/// <summary>
/// Runs the same checks over many joints whose fields differ only in name. RotationFields and
/// SlideFields turn a case name into field names, AddRig creates the component, and RigHost.Set and
/// Get reach the fields by reflection. Each test then presses the direction key without the hold
/// key, expects no movement, adds the hold key and runs long enough to pass the limit. Final values
/// are compared without tolerance, because a joint must land on its limit and not merely near it.
/// </summary>
public sealed class JointTests : IDisposable
{
    private readonly RigHost _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>Field names of one joint: the part, its key triple, speed, limits or positions, and its axis.</summary>
    private sealed record JointFields(string Part, string Hold, string Forward, string Back, string Speed, string Low, string High, string Axis = "", string Stored = "");

    /// <summary>
    /// The default case builds names from the last character of the rig name: "RearArron3" gives
    /// "Arrow3", "KeyAB_Arrow3" and so on. A mistyped rig name also ends up there and only fails
    /// later, when RigHost.Set finds no such field.
    /// </summary>
    private static JointFields RotationFields(string rig) => rig switch
    {
        "FrontBucket" => new("target", "KeyAB", "KeyFOR", "KeyBAK", "speed", "minValue", "maxValue", "myRotAxis", "myRotation"),
        "Ticks" => new("target_Ticks", "KeyAB", "KeyFOR", "KeyBAK", "speed", "minValue", "maxValue", "myRotAxis", "myRotation"),
        _ => new($"Arrow{rig[^1]}", $"KeyAB_Arrow{rig[^1]}", $"KeyFOR_Arrow{rig[^1]}", $"KeyBAK_Arrow{rig[^1]}", $"speedRear_Arrow{rig[^1]}", $"minValue_Arrow{rig[^1]}", $"maxValue_Arrow{rig[^1]}", $"myRotAxis_Arrow{rig[^1]}", $"myRotation_Arrow{rig[^1]}"),
    };

    /// <summary>
    /// The field names must match the components letter for letter, including uneven spellings such
    /// as "speedRear_Arron" beside "KeyAB_Arrow". Axis and Stored stay empty because the slide test
    /// reads the part's LocalPosition instead.
    /// </summary>
    private static JointFields SlideFields(string joint) => joint switch
    {
        "RearArron.L" => new("targetA_L", "KeyAB_L", "KeyFOR_L", "KeyBAK_L", "speed", "rearPos_L", "forwardPos_L"),
        "RearArron.R" => new("targetB_R", "KeyAB_R", "KeyFOR_R", "KeyBAK_R", "speed", "rearPos_R", "forwardPos_R"),
        "RearArron.arrow0" => new("arrow0", "KeyAB_Arrow", "KeyFOR_Arrow", "KeyBAK_Arrow", "speedRear_Arron", "rearPos_Arrow", "forwardPos_Arrow"),
        "RearArron.arrow5" => new("arrow5", "KeyAB_Arrow5", "KeyFOR_Arrow5", "KeyBAK_Arrow5", "speedRear_Arron5", "rearPos_Arrow5", "forwardPos_Arrow5"),
        "FrontLift.L" => new("targetA_L", "KeyAB_L", "KeyFOR_L", "KeyBAK_L", "speed", "rearPos_L", "forwardPos_L"),
        "FrontLift.R" => new("targetB_R", "KeyAB_R", "KeyFOR_R", "KeyBAK_R", "speed", "rearPos_R", "forwardPos_R"),
        _ => throw new ArgumentException(joint),
    };

    /// <summary>Puts the rig on the tractor (the rear rig) or on a tool object that borrows the rear rig's sound.</summary>
    private static Component AddRig(SceneObject tractor, string rig)
    {
        // The rear rig is added in every case, since the tools need a reference to it for their
        // sound. RigHost.Load has already put an AudioSource on the tractor.
        var rear = tractor.AddComponent<RearArron>();
        switch (rig)
        {
            case "FrontBucket":
                var bucket = new SceneObject("Front bucket").AddComponent<FrontBucket>();
                bucket.soundT = rear;
                return bucket;
            case "Ticks":
                var ticks = new SceneObject("Tines").AddComponent<Ticks>();
                ticks.soundR = rear;
                return ticks;
            case "FrontLift":
                var lift = new SceneObject("Front lift").AddComponent<FrontLift>();
                lift.soundG = rear;
                return lift;
            // "RearArron" and "RearArron1" to "RearArron4" all come here, as they are joints of
            // the same component.
            default:
                return rear;
        }
    }

    private static float AxisOf(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Counterpart of AxisOf: 0 is X, 1 is Y and anything else is Z, so a value written here is
    /// read back with the same axis number.
    /// </summary>
    private static Vector3 WithAxis(int axis, float value) => axis switch
    {
        0 => new Vector3(value, 0f, 0f),
        1 => new Vector3(0f, value, 0f),
        _ => new Vector3(0f, 0f, value),
    };

    /// <summary>
    /// The start and limit of a row must lie at most 60° apart, the distance covered in 120 frames
    /// at 30°/s. The longest way here is 30°, in the first row.
    /// </summary>
    [Theory]
    [InlineData("RearArron1", 0, true, 10f, 40f)]
    [InlineData("RearArron2", 1, false, 30f, 5f)]
    [InlineData("RearArron3", 2, true, 0f, 25f)]
    [InlineData("RearArron4", 1, true, 15f, 35f)]
    [InlineData("FrontBucket", 0, false, 20f, 2f)]
    [InlineData("Ticks", 2, true, 5f, 20f)]
    public void A_rotation_joint_moves_only_with_the_hold_key_and_stops_exactly_at_its_limit(string rig, int axis, bool up, float start, float limit)
    {
        var f = RotationFields(rig);
        Component joint = null!;
        Transform part = null!;
        AudioSource sound = null!;
        _rig.Load(tractor =>
        {
            sound = tractor.GetComponent<AudioSource>()!;
            joint = AddRig(tractor, rig);
            part = RigHost.Part("Joint", WithAxis(axis, start));
            RigHost.Set(joint, f.Part, part);
            RigHost.Set(joint, f.Hold, RigHost.HoldKey);
            RigHost.Set(joint, f.Forward, RigHost.ForwardKey);
            RigHost.Set(joint, f.Back, RigHost.BackKey);
            RigHost.Set(joint, f.Speed, 30f);
            // The tested limit is the upper one when the joint goes up and the lower one when it
            // goes down. The second row therefore allows 5° to 60° and starts at 30°.
            RigHost.Set(joint, f.Low, up ? 0f : limit);
            RigHost.Set(joint, f.High, up ? limit : 60f);
            // The axis is passed as a number; RigHost.Set converts it when the field is an enum.
            RigHost.Set(joint, f.Axis, axis);
        });
        var direction = up ? RigHost.ForwardKey : RigHost.BackKey;
        _rig.Step();

        // Each key is tried alone for 20 frames, which would turn the joint by 10° if one key were
        // enough. The hold key then stays down for the rest of the test.
        _rig.Keys(true, direction);
        _rig.Step(20);
        _rig.Keys(false, direction);
        _rig.Keys(true, RigHost.HoldKey);
        _rig.Step(20);
        Assert.Equal(start, AxisOf(RigHost.Get<Vector3>(joint, f.Stored), axis), 3);
        Assert.Equal(1f, sound.Pitch);

        // 30°/s for two seconds passes any of the limits; the joint must rest on it and the sound stay raised.
        _rig.Keys(true, direction);
        _rig.Step(120);
        var stored = RigHost.Get<Vector3>(joint, f.Stored);
        Assert.Equal(limit, AxisOf(stored, axis));
        Assert.True(MathHelper.Angle(MathHelper.Euler(WithAxis(axis, limit)), part.LocalRotation) < 0.01f);
        Assert.Equal(1.14f, sound.Pitch);

        _rig.Keys(false, direction);
        _rig.Step();
        Assert.Equal(1f, sound.Pitch);
        // Compares the whole vector, so letting go of the direction key must not shift the joint
        // on any axis.
        Assert.Equal(stored, RigHost.Get<Vector3>(joint, f.Stored));
        Assert.Empty(_rig.Host.Errors);
    }

    [Theory]
    [InlineData("RearArron.L")]
    [InlineData("RearArron.R")]
    [InlineData("RearArron.arrow0")]
    [InlineData("RearArron.arrow5")]
    [InlineData("FrontLift.L")]
    [InlineData("FrontLift.R")]
    public void A_slide_joint_stops_exactly_on_its_forward_and_rear_positions(string name)
    {
        var f = SlideFields(name);
        // Both end positions share X with the start but differ in Y and Z, so the part has to move
        // along two axes at once.
        var forward = new Vector3(0.3f, 0.7f, -0.2f);
        var rear = new Vector3(0.3f, -0.4f, 0.1f);
        Component joint = null!;
        Transform part = null!;
        _rig.Load(tractor =>
        {
            // The text before the dot selects the rig: "FrontLift.L" gives "FrontLift".
            joint = AddRig(tractor, name.Split('.')[0]);
            part = RigHost.Part("Slide", localPosition: new Vector3(0.3f, 0f, 0f));
            RigHost.Set(joint, f.Part, part);
            RigHost.Set(joint, f.Hold, RigHost.HoldKey);
            RigHost.Set(joint, f.Forward, RigHost.ForwardKey);
            RigHost.Set(joint, f.Back, RigHost.BackKey);
            RigHost.Set(joint, f.Speed, 1.5f);
            RigHost.Set(joint, f.Low, rear);
            RigHost.Set(joint, f.High, forward);
        });

        _rig.Keys(true, RigHost.ForwardKey);
        _rig.Step(10);
        Assert.Equal(new Vector3(0.3f, 0f, 0f), part.LocalPosition);

        _rig.Keys(true, RigHost.HoldKey);
        _rig.Step(2);
        // Two frames at 1.5 units a second make 0.05 units, measured along the path, so the speed
        // must not be applied to each axis separately.
        Assert.Equal(2 * 1.5f * _rig.FrameTime, (part.LocalPosition - new Vector3(0.3f, 0f, 0f)).Length(), 4);
        // The way forward is about 0.73 units, or 30 frames, and the way back about 1.14 units, or
        // 46 frames; both runs leave a margin.
        _rig.Step(60);
        Assert.Equal(forward, part.LocalPosition);

        _rig.Keys(false, RigHost.ForwardKey);
        _rig.Keys(true, RigHost.BackKey);
        _rig.Step(90);
        Assert.Equal(rear, part.LocalPosition);
        Assert.Empty(_rig.Host.Errors);
    }
}
