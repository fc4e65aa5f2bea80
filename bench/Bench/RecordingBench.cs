/*
 * Times the game's autoplayed levels without a recorder, with one, and as a replay, and prints a
 * row for each timed run. Run keeps a fixed order: an uncounted warm-up, a plain run, the recorded
 * runs, the replay of a finished recording, then a plain run again. Play, Replay and
 * RecorderBytesPerFrame all start by resetting the game's static state, because they share one
 * process. The recordings go to one temporary folder, which Run deletes even when a run throws.
 */
using System.Diagnostics;
using App;
using Engine;
using Engine.Controls;
using Engine.Desktop;
using Engine.Hosting;
using Engine.Recording;
using RubbleRoller.Levels;
using Sdk;
using Template.Scripts.Ads;

namespace Bench;

/// <summary>
/// Recordings of the shipped levels: file size per minute of play with the autopilot (fixed frame time) and with
/// frame times that vary as a window's do, and the frame cost of recording and of replaying against a plain run,
/// side by side in one run; plus what the recorder allocates per frame.
/// </summary>
public sealed class RecordingBench : IBenchmark
{
    private const int Levels = 3;

    public string Name => "recording";

    public string Description => $"recordings of {Levels} autoplayed levels: KB per minute, ms per frame plain / recording / replaying, recorder bytes per frame";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}");
        var folder = Directory.CreateTempSubdirectory("bench-recording-");
        try
        {
            // The first run pays for compiling the game's code; it is not counted.
            _ = Play(null, jitter: false);
            var plain = Play(null, jitter: false);
            var fixedTime = Play(Path.Combine(folder.FullName, "fixed.rrrec"), jitter: false);
            var varied = Play(Path.Combine(folder.FullName, "varied.rrrec"), jitter: true);
            // Play closes its recording before it returns, so the file is complete here; the
            // replay must stay after the fixed-time run.
            var replay = Replay(Path.Combine(folder.FullName, "fixed.rrrec"));

            // Plain again last: the runtime keeps optimising the game's code through the first runs.
            var plainAgain = Play(null, jitter: false);
            Console.WriteLine($"{"run",-40} {"frames",8} {"ms/frame",9} {"KB",8} {"KB/min",8}");
            Row("autoplay, plain", plain);
            Row("autoplay, recording (1/60 s frames)", fixedTime);
            Row("autoplay, recording (window-like frames)", varied);
            Row("replay of it (start and load included)", replay);
            Row("autoplay, plain again", plainAgain);
            // The quicker plain run is the base: plain runs of 2.0 and 1.8 ms with recording at
            // 1.98 ms print 1.10.
            var baseline = Math.Min(plain.MsPerFrame, plainAgain.MsPerFrame);
            Console.WriteLine($"recording / plain frame cost: {fixedTime.MsPerFrame / baseline:0.00}; replay / plain: {replay.MsPerFrame / baseline:0.00}");
            Console.WriteLine($"recorder bytes allocated per frame (steady state, hash every {RecordingFormat.HashInterval} frames included): {RecorderBytesPerFrame(Path.Combine(folder.FullName, "idle.rrrec")):0.0}");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    private readonly record struct Result(long Frames, double Seconds, double GameMinutes, long Bytes)
    {
        /// <summary>
        /// 9 s for 4,500 frames gives 2 ms; zero frames give NaN or infinity, not an exception.
        /// </summary>
        public double MsPerFrame => Seconds * 1000.0 / Frames;
    }

    /// <summary>
    /// Runs without a file carry 0 bytes and print 0 KB/min; 300 KB over 1.5 game minutes prints
    /// 200.0.
    /// </summary>
    private static void Row(string name, Result r) =>
        Console.WriteLine($"{name,-40} {r.Frames,8} {r.MsPerFrame,9:0.000} {r.Bytes / 1024.0,8:0.0} {(r.Bytes > 0 ? r.Bytes / 1024.0 / r.GameMinutes : 0),8:0.0}");

    private static Result Play(string? recording, bool jitter)
    {
        using var host = NewHost();
        var catalogue = SceneCatalogue.Read(RollerGame.Description, null);
        GameSession.ConfigureFrom(RollerGame.Description, host.Engine, catalogue);
        using var session = recording is null ? null : RecordingSession.Begin(recording, host.Engine, catalogue.Assets.Root, 1, string.Empty, TextWriter.Null);
        host.Engine.Scenes.LoadSceneNow(1);

        // A window's frame times wander around 1/60 s; the recorder then writes a time in almost every frame.
        var random = new Random(5);
        var frames = 0L;
        var watch = Stopwatch.StartNew();
        new AutoplaySession(host.Engine).Play(Levels, frame: dt =>
        {
            // The factor runs from 0.9 up to 1.1, so a 16.7 ms frame becomes 15.0 to 18.3 ms; the
            // fixed seed repeats the same factors in each run.
            host.Engine.Frame(jitter ? dt * (0.9f + 0.2f * (float)random.NextDouble()) : dt);
            frames++;
        });
        var seconds = watch.Elapsed.TotalSeconds;
        var minutes = host.Engine.Time.RealTime / 60.0;
        // Closed after the clock is read, so finishing the file is not charged to the frames, and
        // before its length is taken. The using disposes again on return, so the session must
        // accept a second call.
        session?.Dispose();
        return new Result(frames, seconds, minutes, recording is null ? 0 : new FileInfo(recording).Length);
    }

    private static Result Replay(string recording)
    {
        ResetStatics();
        var frames = 0L;
        var watch = Stopwatch.StartNew();
        var result = ReplayRun.Play(RollerGame.Description, recording, null, verbose: false, TextWriter.Null, Console.Error, afterFrame: _ => frames++);
        var seconds = watch.Elapsed.TotalSeconds;
        if (result.ExitCode != 0)
        {
            Console.WriteLine($"the replay ended with exit code {result.ExitCode}");
        }

        // Takes 60 frames a second, so 7,200 frames count as 2 minutes.
        return new Result(frames, seconds, frames / 3600.0, 0);
    }

    private static double RecorderBytesPerFrame(string path)
    {
        using var host = NewHost();
        var catalogue = SceneCatalogue.Read(RollerGame.Description, null);
        GameSession.ConfigureFrom(RollerGame.Description, host.Engine, catalogue);
        using var session = RecordingSession.Begin(path, host.Engine, catalogue.Assets.Root, 1, string.Empty, TextWriter.Null);
        host.Engine.Scenes.LoadSceneNow(1);
        host.Step(RecordingFormat.HashInterval * 3);
        // Expects the recorder to be the first input feed; one added before it would be measured
        // instead.
        var recorder = (IInputFeed)host.Engine.InputFeeds[0];
        // Feeds the recorder without stepping the game, so the engine's own frame allocations stay
        // out of the figure.
        return Measure.BytesPerRun(() => recorder.Feed(host.Engine), RecordingFormat.HashInterval * 50);
    }

    /// <summary>
    /// The same seed and a new, empty data folder for each host keep progress saved in one run from
    /// changing the next.
    /// </summary>
    private static HeadlessHost NewHost()
    {
        ResetStatics();
        var host = new HeadlessHost(seed: 7, dataDirectory: Directory.CreateTempSubdirectory("bench-recording-data-").FullName);
        host.Engine.Physics.Deterministic = true;
        host.Engine.Sdk.Settings = GameSession.LoadSettings(null, host.Engine.Log);
        return host;
    }

    /// <summary>
    /// Static state outlives a host, so a later run would otherwise start with what an earlier one
    /// left.
    /// </summary>
    private static void ResetStatics()
    {
        AdsSystem.ResetProviderForTests();
        _Project.Scripts.WinZone.ResetCountersForTests();
        Template.Scripts.Analytics.TallyProvider.ResetForTests();
    }
}
