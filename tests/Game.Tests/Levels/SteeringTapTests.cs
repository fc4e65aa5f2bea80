// How far one short steering tap swings the roller at full speed on a shipped street, through the real keys.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class SteeringTapTests
{
    private const float TapSeconds = 0.3f;

    /// <summary>Seconds after the tap begins over which its sideways swing is measured: time to see it and answer it.</summary>
    private const float WatchSeconds = 2f;

    // Regression: at a yaw rate of 1.2 rad/s one 0.3 s tap turned the roller 21 degrees, and within two seconds it had
    // swung more than half across the street, so short taps sent it from one hedge to the other.
    [Theory]
    [InlineData(60, Key.D)]
    [InlineData(60, Key.Left)]
    [InlineData(20, Key.D)]
    public void A_short_tap_at_full_speed_moves_the_roller_less_than_half_the_street_sideways(int framesPerSecond, Key steer)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(5);
        run.Tap(GameRun.Hud().StartMenu!.SceneObject);
        foreach (var building in SceneObject.FindAll<DebrisBuilding>())
        {
            building.SceneObject.SetActive(false);
        }

        var street = SceneObject.FindFirst<StreetPath>()!;
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        var input = SceneObject.FindFirst<InputData>()!;

        // On the centre line of the straight street, which runs along +Z, with the gas held until it is full.
        body.Position = new Vector3(0f, 0.1f, street.Points[0].Z + 20f);
        body.Rotation = Quaternion.Identity;
        run.Host.FrameTime = 1f / framesPerSecond;
        run.Host.Step();
        run.Engine.Input.SetKey(Key.W, true);
        Assert.True(run.Host.StepUntil(() => input.Input.Y >= 1f, framesPerSecond * 3), "the throttle never reached full");

        var start = body.Position.X;
        run.Engine.Input.SetKey(steer, true);
        run.Host.StepSeconds(TapSeconds);
        run.Engine.Input.SetKey(steer, false);
        var swing = 0f;
        for (var t = TapSeconds; t < WatchSeconds; t += run.Host.FrameTime)
        {
            run.Host.Step();
            swing = MathF.Max(swing, MathF.Abs(body.Position.X - start));
        }

        Assert.True(swing > 0.5f, $"the tap did not steer the roller (it moved {swing:0.00} m sideways)");
        Assert.True(swing < street.Width / 2f, $"a {TapSeconds} s tap of {steer} at {framesPerSecond} fps swung the roller {swing:0.0} m sideways within {WatchSeconds} s, more than half the {street.Width} m street");
        Assert.Empty(run.Host.Errors);
    }
}
