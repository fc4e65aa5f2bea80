// Hydraulic cylinders: both halves aim at each other after the frame's movement; incomplete pairs are skipped.
using System.Numerics;
using Engine;

namespace Game.Tests.Showcase;

/// <summary>
/// Loads one rear rig whose pairs cover the cases that matter: F and D complete, G with only one
/// half assigned, B with one half destroyed after loading. One frame is stepped and the rotations
/// are compared, then the rig is switched off and on again around a moved rod. The parts are
/// created inside the load callback, so the locals that hold them are usable only once Load
/// returns.
/// </summary>
public sealed class PistonAimTests : IDisposable
{
    private readonly RigHost _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The dot product of two unit vectors reaches 1 only when they point the same way. The two
    /// positions must differ, or normalizing their zero offset gives NaN.
    /// </summary>
    private static void AssertFaces(Transform from, Transform to) =>
        Assert.Equal(1f, Vector3.Dot(from.Forward, Vector3.Normalize(to.Position - from.Position)), 3);

    [Fact]
    public void Each_complete_pair_aims_at_itself_and_a_pair_with_a_half_missing_is_left_alone()
    {
        RearArron rear = null!;
        Transform cylinderF = null!, rodF = null!, loneG = null!, cylinderD = null!, rodD = null!, destroyedHalf = null!;
        var loneRotation = MathHelper.Euler(10f, 20f, 30f);
        _rig.Load(tractor =>
        {
            rear = tractor.AddComponent<RearArron>();
            rear.Piston1F = cylinderF = RigHost.Part("Cylinder F", localPosition: new Vector3(0f, 1f, 0f));
            rear.Piston2F = rodF = RigHost.Part("Rod F", localPosition: new Vector3(1f, 2f, 1f));
            rear.Piston1G = loneG = RigHost.Part("Cylinder G", localPosition: new Vector3(3f, 0f, 0f));
            loneG.LocalRotation = loneRotation;
            rear.Piston1B = destroyedHalf = RigHost.Part("Cylinder B");
            rear.Piston2B = RigHost.Part("Rod B", localPosition: new Vector3(0f, 0f, 5f));
            rear.Det1D = cylinderD = RigHost.Part("Det D", localPosition: new Vector3(-2f, 0f, 0f));
            rear.Det2D = rodD = RigHost.Part("Det rod D", localPosition: new Vector3(-2f, -1f, 3f));
        });
        var rodBRotation = rear.Piston2B!.LocalRotation;
        var loneStart = loneG.LocalRotation;
        // Unlike G, whose second half was never assigned, B loses a half that the rig's field has
        // already been given.
        EngineObject.DestroyImmediate(destroyedHalf.SceneObject);

        _rig.Step();

        AssertFaces(cylinderF, rodF);
        AssertFaces(rodF, cylinderF);
        AssertFaces(cylinderD, rodD);
        AssertFaces(rodD, cylinderD);
        Assert.Equal(loneStart, loneG.LocalRotation);
        Assert.Equal(rodBRotation, rear.Piston2B.LocalRotation);
        Assert.Empty(_rig.Host.Errors);

        // A switched-off rig leaves its cylinders where they are.
        rear.Enabled = false;
        // The direction from the cylinder changes from (1, 1, 1) to (1, 4, 1), so an unchanged
        // rotation shows that no aiming took place.
        rodF.Position += new Vector3(0f, 3f, 0f);
        var stale = cylinderF.LocalRotation;
        _rig.Step();
        Assert.Equal(stale, cylinderF.LocalRotation);

        rear.Enabled = true;
        _rig.Step();
        AssertFaces(cylinderF, rodF);
    }
}
