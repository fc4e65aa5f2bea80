// Recording a session of the shipped game and replaying it as --replay does: the same state hash at every check
// and at the end, whatever fed the session (the autopilot, its key and wall modes, keys alone, the booster's clock,
// a scene load), on a data folder of its own.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Recording;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.Monetization;
using _Project.Scripts;
using global::App;

namespace App.Tests;

/// <summary>
/// Each test records a session to a file, closes it, replays the file and compares the two runs.
/// Session supplies, for a name, the scene to start in, the input to give and the checks to make,
/// while ReplayWatch gathers what the replay showed. Equal hashes show that the state matched; the
/// watch's flags show that the input came back by the expected route. The tests share one xUnit
/// collection, so they run one after another, which matters because the runs use process-wide
/// statics.
/// </summary>
[Collection("ProcessStatics")]
public class RoundTripTests
{
    /// <summary>
    /// Only names travel as theory data; Session turns each into its delegates. A name without an
    /// arm there throws ArgumentOutOfRangeException.
    /// </summary>
    public static TheoryData<string> Sessions => ["headless autoplay", "key pilot", "wall pilot", "keyboard only", "booster time scale", "scene load mid-recording"];

    [Theory]
    [MemberData(nameof(Sessions))]
    public void A_recorded_session_replays_to_the_recorded_state(string session)
    {
        var path = RecordedRun.NewRecordingPath();
        var (buildIndex, play, check) = Session(session);
        using (var run = new RecordedRun(path, buildIndex))
        {
            play(run);
            // The recording must be closed before Replay opens the same path.
            run.Close();
        }

        var watch = new ReplayWatch();
        var (result, _, error) = RecordedRun.Replay(path, watch.Look);

        // Checked first so that a failing replay shows its own message instead of just a wrong
        // exit code.
        Assert.Equal(string.Empty, error);
        Assert.Equal(0, result.ExitCode);
        Assert.Equal(result.RecordedHash, result.Hash);
        check(watch, result);
    }

    [Fact]
    public void A_session_recorded_from_the_command_line_replays_from_the_command_line()
    {
        // No --seed: the recording must name the seed the clock gave.
        var path = RecordedRun.NewRecordingPath();
        // Both runs share this process, so the statics are reset before each one. Otherwise the
        // replay would start from what the recorded run left behind, unlike two separate launches.
        RecordedRun.ResetProcessStatics();
        var recorded = new StringWriter();
        Assert.Equal(0, GameApp.Run(RollerGame.Parse(["--headless", "--autoplay", "--level", "1", "--data-dir", RecordedRun.NewFolder("data"), "--record", path]), recorded, TextWriter.Null));

        RecordedRun.ResetProcessStatics();
        var replayed = new StringWriter();
        var error = new StringWriter();
        var code = GameApp.Run(RollerGame.Parse(["--headless", "--replay", path, "--verbose"]), replayed, error);

        Assert.Equal(string.Empty, error.ToString());
        Assert.Equal(0, code);
        // Takes whatever follows the last "state " in the recorded run's output, trimmed of its
        // line break. That text must end with the hash for the comparison below to work.
        var state = recorded.ToString().Split("state ")[^1].Trim();
        // The first check falls at frame HashInterval, and --verbose is what makes the replay
        // print it.
        Assert.Contains($"frame {RecordingFormat.HashInterval}: state ", replayed.ToString(), StringComparison.Ordinal);
        Assert.Contains($"level 1 won, state {state}, as recorded", replayed.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_replay_runs_on_a_temporary_data_folder_and_leaves_the_players_alone()
    {
        var path = RecordedRun.NewRecordingPath();
        using (var run = new RecordedRun(path, 1))
        {
            run.HoldKeys(90, Key.W);
            run.Close();
        }

        var player = DataPaths.Resolve(null);
        // The set gathers the data folder seen at each look, so the single entry required below
        // proves both that the callback ran and that the folder did not change midway.
        var folders = new HashSet<string>();
        var (result, _, _) = RecordedRun.Replay(path, engine => folders.Add(engine.DataDirectory));

        Assert.Equal(0, result.ExitCode);
        var folder = Assert.Single(folders);
        // Both paths are made full first, so that two spellings of one folder cannot pass as
        // different.
        Assert.NotEqual(Path.GetFullPath(player), Path.GetFullPath(folder));
        Assert.StartsWith(Path.GetFullPath(Path.GetTempPath()), Path.GetFullPath(folder), StringComparison.Ordinal);
        // Replay has returned by now, so its clean-up must already have happened.
        Assert.False(Directory.Exists(folder), "the replay's data folder was left behind");
    }

    [Fact]
    public void A_preference_changed_behind_the_recording_makes_the_replay_differ_at_the_first_check()
    {
        var path = RecordedRun.NewRecordingPath();
        using (var run = new RecordedRun(path, 1))
        {
            // Changed after the header took the stored progress: the recording cannot know it.
            run.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, 500);
            // The session has to last at least HashInterval frames, or there would be no first
            // check to differ at.
            run.HoldKeys(200, Key.W);
            run.Close();
        }

        var (result, _, error) = RecordedRun.Replay(path);

        // A replay that differs ends with 1, apart from the 2 given for a refused command line.
        Assert.Equal(1, result.ExitCode);
        Assert.StartsWith("error: ", error, StringComparison.Ordinal);
        Assert.Contains($"differs from the recording at frame {RecordingFormat.HashInterval} ", error, StringComparison.Ordinal);
        Assert.Contains("the first check already differs", error, StringComparison.Ordinal);
    }

    /// <summary>
    /// Play runs while recording and Check runs after the replay. Both are only built here, so
    /// nothing happens until the test calls them.
    /// </summary>
    private static (int BuildIndex, Action<RecordedRun> Play, Action<ReplayWatch, ReplayResult> Check) Session(string name) => name switch
    {
        "headless autoplay" => (1, run => Autoplay(run, levels: 1), (watch, result) =>
        {
            Assert.Equal("won", result.Outcome);
            // Without a pilot mode the autopilot holds the pedals from code, so the replay must
            // show a held gas button and not just the right result.
            Assert.True(watch.SawCodeHold, "the autopilot's pedal holds were not replayed");
        }),
        // The pilot modes feed their presses through the same feed as the autopilot's: the keys DrivingKeys binds,
        // recorded as key presses and replayed through the keyboard's path, with no hold from code.
        "key pilot" => (1, run => Autoplay(run, levels: 1, pilot: "keys"), (watch, result) =>
        {
            Assert.Equal("won", result.Outcome);
            Assert.True(watch.SawKey, "the key pilot's presses were not replayed as keys");
            Assert.False(watch.SawCodeHold, "the key pilot held a pedal from code");
        }),
        "wall pilot" => (2, run => Autoplay(run, levels: 1, pilot: "walls", outcome: AutopilotOutcome.Lost), (watch, result) =>
        {
            // This pilot is meant to lose: Autoplay requires Lost while recording, and the replay
            // must reach the same end.
            Assert.Equal("lost", result.Outcome);
            Assert.True(watch.SawKey, "the wall pilot's presses were not replayed as keys");
            Assert.False(watch.SawCodeHold, "the wall pilot held a pedal from code");
        }),
        "keyboard only" => (1, run =>
        {
            // A tap, five frames with no key, then gas, steering both ways, reverse and a final
            // pause. The mix gives the recording presses, releases and two keys held together.
            run.Engine.Input.TapKey(Key.Space);
            run.HoldKeys(5);
            run.HoldKeys(90, Key.W);
            run.HoldKeys(30, Key.W, Key.D);
            run.HoldKeys(60, Key.W, Key.A);
            run.HoldKeys(30, Key.S);
            run.HoldKeys(20);
        }, (watch, _) =>
        {
            Assert.True(watch.SawKey, "no held key was replayed");
            Assert.False(watch.SawCodeHold);
            // Guards against keys that are reported as held but do not drive anything.
            Assert.True(watch.RollerTravel > 2f, $"the roller moved {watch.RollerTravel} m under the replayed keys");
        }),
        // Level 2 opens with the booster overlay, which slows the clock to a stop and back on real time.
        "booster time scale" => (2, run => new AutoplaySession(run.Engine) { MaxFrames = 600 }.Play(1, frame: _ => run.Host.Step()), (watch, _) =>
            Assert.True(watch.SawSlowClock, "the booster overlay never slowed the clock in the replay")),
        "scene load mid-recording" => (0, run =>
        {
            // The run starts at build index 0, so the recording crosses from "first" to "level-1"
            // and on to "level-2" after the win. The frames below keep it going once the autopilot
            // has returned.
            Autoplay(run, levels: 1);
            run.HoldKeys(120, Key.W);
        }, (watch, _) => Assert.Equal(["first", "level-1", "level-2"], watch.Scenes)),
        _ => throw new ArgumentOutOfRangeException(nameof(name), name, "no such session"),
    };

    /// <summary>
    /// Fails during recording if the session does not end as its name promises, so a bad recording
    /// is not mistaken for a bad replay.
    /// </summary>
    private static void Autoplay(RecordedRun run, int levels, string? pilot = null, AutopilotOutcome outcome = AutopilotOutcome.Won)
    {
        var session = new AutoplaySession(run.Engine);
        // The pilot mode is attached before Play, so it is in force from the first frame.
        PilotModes.Attach(session, pilot);
        // The callback steps the recorded host, so each frame the autopilot plays goes through the
        // run being recorded.
        var results = session.Play(levels, frame: _ => run.Host.Step());
        Assert.Equal(levels, results.Count);
        Assert.All(results, r => Assert.Equal(outcome, r.Outcome));
    }

    /// <summary>What a replay showed, frame by frame.</summary>
    private sealed class ReplayWatch
    {
        private Vector3? _start;

        public List<string> Scenes { get; } = new();

        public bool SawKey { get; private set; }

        public bool SawCodeHold { get; private set; }

        public bool SawSlowClock { get; private set; }

        public float RollerTravel { get; private set; }

        /// <summary>
        /// Called during the replay with the live engine. The flags only ever turn on, so one
        /// matching frame is enough.
        /// </summary>
        public void Look(GameEngine engine)
        {
            var scene = engine.Scenes.ActiveScene.Name;
            // Only changes are kept: frames in first, first, level-1 give two entries. A scene
            // returned to later is added again.
            if (Scenes.Count == 0 || Scenes[^1] != scene)
            {
                Scenes.Add(scene);
            }

            // Gas and reverse count here; the steering keys do not.
            SawKey |= engine.Input.GetKey(Key.W) || engine.Input.GetKey(Key.S);
            SawCodeHold |= engine.TouchInput.IsHeld(TouchButtonRole.Gas);
            // Both ends are left out, so neither normal speed nor a full stop counts, only the
            // slide between them.
            SawSlowClock |= engine.Time.TimeScale is > 0f and < 1f;
            // Frames in a scene without a roller are skipped.
            if (SceneObject.FindFirst<VehicleDirectionHandler>() is { } roller)
            {
                _start ??= roller.Transform.Position;
                // The greatest straight-line distance from the first position seen, not the path
                // length: 3 m out and 3 m back leaves 3. The start is kept across scene loads.
                RollerTravel = MathF.Max(RollerTravel, Vector3.Distance(_start.Value, roller.Transform.Position));
            }
        }
    }
}
