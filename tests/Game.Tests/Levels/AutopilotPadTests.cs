// How the autopilot drives into an open collection zone: straight onto the pad, never idling beside it.
using System.Numerics;
using _Project.Scripts;
using Engine;
using Engine.Dynamics;
using RubbleRoller.Levels;
using Xunit.Abstractions;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class AutopilotPadTests
{
    // Close enough to the pad that a roller heading in is on it within a second.
    private const float NearMetres = 5f;

    private readonly ITestOutputHelper _output;

    public AutopilotPadTests(ITestOutputHelper output) => _output = output;

    public static TheoryData<int> EveryLevel => new(SourceTree.ShippedLevelNumbers());

    // Guards against the 6–12 s idles beside full pads: the pilot aimed at the pad's middle, where the structure
    // stands solid, and went round it from one side to the other, each swing lifting the gas, until it slid in.
    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void An_open_zone_is_entered_within_two_seconds_of_the_roller_coming_near_its_pad(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var zones = SceneObject.FindAll<TriggerWin>();
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var nearOpen = new float[zones.Count];
        var worst = new float[zones.Count];
        var results = session.Play(1, frame: dt =>
        {
            run.Host.Step();
            for (var i = 0; i < zones.Count; i++)
            {
                var zone = zones[i];
                var near = zone.IsOpen && !zone.IsDestroyed && DistanceToPad(zone, vehicle.Transform.Position) < NearMetres;
                nearOpen[i] = near ? nearOpen[i] + run.Engine.Time.FrameDeltaTime : 0f;
                worst[i] = MathF.Max(worst[i], nearOpen[i]);
            }
        });

        Assert.True(results is [{ Outcome: AutopilotOutcome.Won }], $"level {level}: {string.Join(", ", results)}");
        for (var i = 0; i < zones.Count; i++)
        {
            _output.WriteLine($"level {level} zone {zones[i].Order}: open beside the pad for at most {worst[i]:0.00} s");
            Assert.True(worst[i] < 2f, $"level {level}: the zone of order {zones[i].Order} stood open with the roller beside its pad for {worst[i]:0.0} s");
        }
    }

    // An open zone counts the roller only as it drives in: one already standing on the pad when the last piece
    // arrives must leave the pad and come back.
    [Fact]
    public void A_roller_already_on_the_pad_when_the_zone_opens_drives_out_and_back_in()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(5);
        var pilot = new Autopilot(run.Engine);
        var hud = GameRun.Hud();
        Assert.True(run.PilotUntil(pilot, () => !hud.StartMenu!.IsOpen, 600), "the level did not start");

        var zone = SceneObject.FindAll<TriggerWin>().OrderBy(z => z.Order).First();
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        var onPad = zone.Transform.TransformPoint(new Vector3(3.3f, 0.2f, -1f));
        body.Position = onPad;
        body.Velocity = Vector3.Zero;
        run.Host.Step(5);
        Assert.True(DistanceToPad(zone, body.Position) == 0f, $"the roller is not on the pad: {body.Position} for {onPad}");

        zone.CurrentCollect = zone.AmountToCollect;
        zone.SetEnterWin();
        Assert.True(zone.IsOpen);
        Assert.True(run.PilotUntil(pilot, () => !zone.IsOpen, 600), "the roller stayed on the open pad without being counted for 10 s");
    }

    // Metres from a point to the pad's square (zero on the pad).
    private static float DistanceToPad(TriggerWin zone, Vector3 point)
    {
        var half = zone.GetComponent<BoxCollider>()!.Size / 2f;
        var local = zone.Transform.InverseTransformPoint(point);
        var dx = MathF.Max(0f, MathF.Abs(local.X) - half.X);
        var dz = MathF.Max(0f, MathF.Abs(local.Z) - half.Z);
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
