// The shipped levels through the real camera, as the autopilot plays them and with each level's finish reached by
// reversing onto its last pad (or through its finishing gate) at an angle: never inside geometry, the roller in sight
// and never filling more than a third of the screen's height, and every revealed structure held whole in view.
using System.Numerics;
using System.Text.Json;
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Xunit.Abstractions;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ClearViewAutoplayTests
{
    // Game seconds after a reveal for which the finished structure must stay in the shot.
    private const float HeldSeconds = 1.5f;

    private readonly ITestOutputHelper _output;

    public ClearViewAutoplayTests(ITestOutputHelper output) => _output = output;

    /// <summary>Every level of the build list (entry 0 is the first scene, not a level).</summary>
    public static TheoryData<int> ShippedLevels()
    {
        using var build = JsonDocument.Parse(File.ReadAllText(Path.Combine(SourceTree.ShippedAssets(), "build.json")));
        var levels = new TheoryData<int>();
        for (var level = 1; level < build.RootElement.GetProperty("scenes").GetArrayLength(); level++)
        {
            levels.Add(level);
        }

        return levels;
    }

    [Trait("Category", "Slow")]
    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Autoplayed_and_finished_in_reverse_the_level_keeps_the_roller_and_each_revealed_structure_in_clear_view(int level)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(level);
        var played = new ClearViewProbe();
        var playedShots = new RevealWatch(played);
        var scene = run.Engine.Scenes.ActiveScene;
        var frame = 0;
        var session = new AutoplaySession(run.Engine) { LevelTimeout = 150f };
        var results = session.Play(1, null, _ =>
        {
            run.Host.Step();
            if (ReferenceEquals(run.Engine.Scenes.ActiveScene, scene))
            {
                var where = $"level {level} autoplay frame {++frame}";
                played.Check(run.Engine, where);
                playedShots.Frame(run.Engine, where);
            }
        });
        var result = Assert.Single(results);
        Report("autoplay", result.ToString(), played, playedShots);
        Assert.True(result is { Outcome: AutopilotOutcome.Won, TimedOut: false }, result.ToString());

        run.Load(level);
        var reversed = new ClearViewProbe();
        var reversedShots = new RevealWatch(reversed);
        var won = FinishInReverse(run, level, reversed, reversedShots);
        Report("reversing", won ? "won" : "not won", reversed, reversedShots);
        Assert.True(won, $"level {level}: reversing onto the last pad or through the finishing gate did not win the level");

        var faults = played.Faults.Concat(reversed.Faults).ToList();
        Assert.True(faults.Count == 0, string.Join(Environment.NewLine, faults.Take(24)));
        Assert.Equal(playedShots.Zones, playedShots.Revealed);
        Assert.Equal(reversedShots.Zones, reversedShots.Revealed);
        Assert.Empty(run.Host.Errors);
    }

    private void Report(string phase, string outcome, ClearViewProbe probe, RevealWatch shots)
    {
        _output.WriteLine(
            $"{phase}, {outcome}: {probe.FramesChecked} frames, inside {probe.InsideFrames}, off screen {probe.OffScreenFrames}, hidden {probe.OccludedFrames}, " +
            $"tall {probe.TallFrames} (tallest {probe.TallestRoller:0.000}), {shots.Revealed} of {shots.Zones} reveals, {probe.ShotsChecked} shot frames, {probe.ShotFaults} shot faults");
        foreach (var f in probe.Faults)
        {
            _output.WriteLine("  " + f);
        }
    }

    /// <summary>
    /// Finishes the freshly loaded level the other way round: every collection zone but the last is revealed with the
    /// roller driven up to it, then the last zone is opened and the roller reverses onto its pad at an angle; in a
    /// level of drive-through gates, every gate but the finishing one is counted and the roller reverses through that
    /// one. Every frame is checked; true when the win view opened.
    /// </summary>
    private static bool FinishInReverse(GameRun run, int level, ClearViewProbe probe, RevealWatch shots)
    {
        var engine = run.Engine;
        var frame = 0;
        var hud = GameRun.Hud();
        void Step(string what)
        {
            if (hud.BoostButton is { ActiveInHierarchy: true } boost)
            {
                // The booster overlay stops the game until it is tapped, as a player does.
                engine.Input.PointerPosition = UiLayout.ScreenCenter((RectTransform)boost.Transform, engine.ScreenWidth, engine.ScreenHeight);
                engine.Input.SetPointerButton(0, !engine.Input.GetPointerButton(0));
            }
            else if (engine.Input.GetPointerButton(0))
            {
                engine.Input.SetPointerButton(0, false);
            }

            run.Host.Step();
            var where = $"level {level} reversing frame {++frame} ({what})";
            probe.Check(engine, where);
            shots.Frame(engine, where);
        }

        var pilot = new Autopilot(engine);
        Assert.True(run.PilotUntil(pilot, () => TouchButtonRoles.Get(engine, TouchButtonRole.Brake) is not null, 600), $"level {level}: the pedals never showed");
        run.ReleasePedals();
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!;
        var street = SceneObject.FindFirst<StreetPath>()!;
        var progress = SceneObject.FindFirst<ProgressSystem>();
        if (progress is { WinZones.Count: > 0 })
        {
            var zones = progress.WinZones;
            for (var i = 0; i < zones.Count - 1; i++)
            {
                // Driven up to the pad, facing it.
                var zone = zones[i];
                var along = Along(street, zone.Transform.Position);
                Place(body, zone.Transform.Position - along * 10f, along);
                progress.SetEnteredZone();
                for (var f = 0; f < 60 * 12 && !shots.HasEnded(zone); f++)
                {
                    Step($"revealing zone {zone.Order}");
                }

                for (var f = 0; f < 60 * 3; f++)
                {
                    Step($"after zone {zone.Order}");
                }
            }

            var last = zones[^1];
            var approach = Along(street, last.Transform.Position);
            var side = Vector3.Cross(Vector3.UnitY, approach);
            var heading = Vector3.Transform(approach, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 12f * MathF.PI / 180f));
            Place(body, last.Transform.Position - (approach * 14f) - (side * 1.5f), -heading);
            last.SetEnterWin();
            run.Hold(TouchButtonRole.Brake);
            for (var f = 0; f < 60 * 25 && !shots.HasStarted(last); f++)
            {
                Step("reversing onto the last pad");
            }
        }
        else
        {
            var gates = SceneObject.FindAll<WinZone>().OrderBy(g => Distance(street, g.Transform.Position)).ToList();
            for (var i = 0; i < gates.Count - 2; i++)
            {
                gates[i].OnBodyEntered(body);
            }

            var finishing = gates[^2];
            var along = Along(street, finishing.Transform.Position);
            var side = Vector3.Cross(Vector3.UnitY, along);
            var heading = Vector3.Transform(along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, 12f * MathF.PI / 180f));
            Place(body, finishing.Transform.Position + (along * 12f) + (side * 1.5f), heading);
            run.Hold(TouchButtonRole.Brake);
            for (var f = 0; f < 60 * 25 && finishing.SceneObject.ActiveSelf; f++)
            {
                Step("reversing through the finishing gate");
            }
        }

        run.ReleasePedals();
        for (var f = 0; f < 60 * 8 && hud.Win is not { IsOpen: true }; f++)
        {
            Step("finishing");
        }

        for (var f = 0; f < 60; f++)
        {
            Step("win panel open");
        }

        return hud.Win is { IsOpen: true };
    }

    // Puts the roller at rest at a point on the ground, facing along a direction, with the follow camera behind it
    // (re-enabled, it lands on its place at once instead of flying there across the level).
    private static void Place(Rigidbody body, Vector3 at, Vector3 facing)
    {
        body.Position = at with { Y = body.Position.Y };
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(facing.X, facing.Z));
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        var follow = SceneObject.FindFirst<MainCamera>()!.Camera;
        follow.Enabled = false;
        follow.Enabled = true;
    }

    // The street's direction, in the way it is driven, on the stretch nearest a point.
    private static Vector3 Along(StreetPath street, Vector3 at)
    {
        var (a, b) = Nearest(street, at);
        return Vector3.Normalize((b - a) with { Y = 0f });
    }

    // How far along the street (from its start) the point nearest a point lies.
    private static float Distance(StreetPath street, Vector3 at)
    {
        var travelled = 0f;
        var best = float.MaxValue;
        var bestAlong = 0f;
        for (var i = 0; i + 1 < street.Points.Count; i++)
        {
            var a = street.Transform.TransformPoint(street.Points[i]);
            var b = street.Transform.TransformPoint(street.Points[i + 1]);
            var ab = (b - a) with { Y = 0f };
            var t = Math.Clamp(Vector3.Dot((at - a) with { Y = 0f }, ab) / ab.LengthSquared(), 0f, 1f);
            var gap = Vector3.Distance((a + (ab * t)) with { Y = 0f }, at with { Y = 0f });
            if (gap < best)
            {
                best = gap;
                bestAlong = travelled + (ab.Length() * t);
            }

            travelled += ab.Length();
        }

        return bestAlong;
    }

    private static (Vector3 A, Vector3 B) Nearest(StreetPath street, Vector3 at)
    {
        var best = float.MaxValue;
        var found = (Vector3.Zero, Vector3.UnitZ);
        for (var i = 0; i + 1 < street.Points.Count; i++)
        {
            var a = street.Transform.TransformPoint(street.Points[i]);
            var b = street.Transform.TransformPoint(street.Points[i + 1]);
            var ab = (b - a) with { Y = 0f };
            var t = Math.Clamp(Vector3.Dot((at - a) with { Y = 0f }, ab) / ab.LengthSquared(), 0f, 1f);
            var gap = Vector3.Distance((a + (ab * t)) with { Y = 0f }, at with { Y = 0f });
            if (gap < best)
            {
                best = gap;
                found = (a, b);
            }
        }

        return found;
    }

    /// <summary>
    /// Follows each collection zone's reveal through its camera's priority (raised over the main camera's while the
    /// reveal runs, put below it when it ends) and checks the shot for <see cref="HeldSeconds"/> of game time after it,
    /// and after the level's last zone for as long as the level is on screen.
    /// </summary>
    private sealed class RevealWatch(ClearViewProbe probe)
    {
        private readonly HashSet<TriggerWin> _started = new();
        private readonly Dictionary<TriggerWin, float> _ended = new();
        private List<TriggerWin>? _zones;
        private MainCamera? _main;
        private float _clock;

        public int Zones => _zones?.Count ?? 0;

        public int Revealed => _ended.Count;

        public bool HasStarted(TriggerWin zone) => _started.Contains(zone);

        public bool HasEnded(TriggerWin zone) => _ended.ContainsKey(zone);

        public void Frame(GameEngine engine, string where)
        {
            _clock += engine.Time.FrameDeltaTime;
            _zones ??= SceneObject.FindAll<TriggerWin>();
            _main ??= SceneObject.FindFirst<MainCamera>();
            if (_main is null)
            {
                return;
            }

            var won = SceneObject.FindFirst<ProgressSystem>() is { IsWin: true };
            foreach (var zone in _zones)
            {
                if (zone._target.Priority > _main.Camera.Priority)
                {
                    _started.Add(zone);
                }
                else if (_started.Contains(zone) && !_ended.ContainsKey(zone))
                {
                    _ended[zone] = _clock;
                }

                if (_ended.TryGetValue(zone, out var end) && (_clock - end <= HeldSeconds || (won && _ended.Count == _zones.Count && _ended.Values.Max() == end)))
                {
                    probe.CheckShot(engine, $"{where}, zone {zone.Order} revealed {_clock - end:0.00} s ago", zone.CutOff.Transform, zone.Transform);
                }
            }
        }
    }
}
