// The showcase scene as a player meets it: its buttons, key layout, cameras, tool buttons, hints and gauge.
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;

namespace Game.Tests.Showcase;

/// <summary>
/// Loads the real showcase scene and works it through its buttons and keys, reading results from
/// the Appliances_control found there. The constructor runs anew for each test, so every test
/// starts from a freshly loaded scene with nothing clicked. Click and Hold stand in for the player,
/// and a frame must be stepped after a click before its effects are checked. The gauge needle lives
/// in a static field, so these tests share a collection with the other gauge tests, which keeps
/// them from running in parallel.
/// </summary>
[Collection("ProcessStatics")]
public sealed class ShowcaseSceneTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly Appliances_control _control;

    public ShowcaseSceneTests()
    {
        _host.Engine.Scenes.SetBuild([NamedScenes.Showcase]);
        _host.Engine.Scenes.LoadSceneNow(NamedScenes.Showcase.Name);
        _host.Step(2);
        _control = SceneObject.FindFirst<Appliances_control>()!;
    }

    /// <summary>
    /// The static needle would outlive this host and point into its scene, so it is cleared as
    /// well.
    /// </summary>
    public void Dispose()
    {
        UISpeedTractor.thisSpeed = null;
        _host.Dispose();
    }

    /// <summary>
    /// Finds the button by its object's name. An unknown name gives null and fails the test at
    /// once.
    /// </summary>
    private void Click(string buttonObject) =>
        SceneObject.FindAll<Button>().Find(b => b.SceneObject.Name == buttonObject)!.Click();

    private void Hold(int frames, params Key[] keys)
    {
        foreach (var k in keys)
        {
            _host.Engine.Input.SetKey(k, true);
        }

        _host.Step(frames);
        foreach (var k in keys)
        {
            _host.Engine.Input.SetKey(k, false);
        }

        // A last frame runs with the keys up, so the engine sees the release before the next
        // press.
        _host.Step();
    }

    [Fact]
    public void The_tractor_button_starts_the_tractor_and_its_keys_then_work_its_equipment()
    {
        var arm = _control.TractorON_OFF.Transform.Find("Loader Arm")!;
        var restingArm = arm.LocalRotation;
        // The same keys are held for the same time after the start, so only the button can explain
        // the difference in the arm.
        Hold(30, Key.Q, Key.Up);
        Assert.Equal(restingArm, arm.LocalRotation); // a stopped tractor's rigs ignore the keys
        Assert.Same(_control.camera_Start, Camera.Main!);

        Click("Tractor Button");
        _host.Step(40);
        // The flag reads false here although the tractor's camera is active and its sound is
        // playing; don't take it to mean "running".
        Assert.False(_control.Tractor_C_Bool);
        Assert.Same(_control.camera_Tractor, Camera.Main!);
        Assert.True(_control.camera_Tractor.GetComponent<CameraOrbitCar>()!.Enabled);
        Assert.True(_control.TractorON_OFF.GetComponent<AudioSource>()!.IsPlaying);

        Hold(30, Key.Q, Key.Up);
        Assert.True(MathHelper.Angle(restingArm, arm.LocalRotation) > 5f, "the loader arm did not rise");

        _host.Engine.Input.TapKey(Key.H);
        _host.Step();
        Assert.All(_control.tractor_headlights, l => Assert.True(l!.Enabled));
        Assert.True(_control.tractor_Mat.IsKeywordEnabled("_EMISSION"));

        Click("Truck Button");
        _host.Step();
        Assert.True(_control.Truck_C_Bool);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void Tool_buttons_and_control_hints_appear_only_after_their_toggles()
    {
        Assert.All(_control.optional_equipment, i => Assert.False(i!.Enabled));
        Assert.False(_control.control_A.Enabled || _control.control_B.Enabled);

        Click("Equipment Button");
        Click("Controls Button");
        _host.Step();
        Assert.All(_control.optional_equipment, i => Assert.True(i!.Enabled));
        Assert.True(_control.control_A.Enabled && _control.control_B.Enabled);
        var hint = _control.control_A.GetComponentInChildren<Text>()!;
        Assert.True(hint.Enabled);
        Assert.Contains("Q loader arm", hint.Value);

        // The wide bucket goes on even with the tractor stopped; the forks wait for a running tractor.
        var tools = _control.TractorON_OFF.GetComponent<EqTractor>()!;
        Click("Forks Button");
        Click("Baffle Button");
        _host.Step();
        // The forks were clicked first, so the front bucket still being there shows that the click
        // had no effect. The same click swaps the two once the tractor runs.
        Assert.True(tools.front_Bucket!.ActiveSelf);
        Assert.True(tools.rear_Bucket_Wide!.ActiveSelf);
        Click("Tractor Button");
        Click("Forks Button");
        _host.Step();
        Assert.True(tools.forks!.ActiveSelf);
        Assert.False(tools.front_Bucket.ActiveSelf);

        Click("Controls Button");
        _host.Step();
        Assert.False(hint.Enabled);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The needle turns down from 117.7° at the lowest speed to -83.3° at the highest. Five seconds
    /// with the key held must reach the top end, and three seconds after the second button click it
    /// must be back at rest.
    /// </summary>
    [Fact]
    public void The_gauge_rests_at_the_lowest_speed_and_follows_the_simulated_speed()
    {
        var needle = UISpeedTractor.thisSpeed!;
        Assert.Equal(117.7f, Angle(needle), 1);

        Click("Truck Button");
        _host.Engine.Input.SetKey(Key.W, true);
        _host.StepSeconds(5f);
        Assert.Equal(-83.3f, Angle(needle), 1);
        _host.Engine.Input.SetKey(Key.W, false);

        Click("Truck Button");
        _host.StepSeconds(3f);
        Assert.Equal(117.7f, Angle(needle), 1);
    }

    /// <summary>
    /// Turns the X axis by the needle's rotation and measures where it points, in degrees from -180
    /// to 180. Both ends of the scale fit in that range, so no wrapping is needed.
    /// </summary>
    private static float Angle(UISpeedTractor needle)
    {
        var forward = Vector3.Transform(Vector3.UnitX, needle.Transform.Rotation);
        return MathF.Atan2(forward.Y, forward.X) * 180f / MathF.PI;
    }
}
