/*
 * Plays two levels in one real window and reports how many bytes each frame allocates. For each
 * level, Run loads the scene, lets an autopilot play a warm-up that is not counted, then drives
 * frames through FramePhases while the listener is enabled. Byte totals are printed per level, but
 * the listener is shared, so the table of types at the end pools both levels.
 */
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// Where the window's steady allocations come from: levels 5 and 12 played by the autopilot in the window (frame
/// rate uncapped, fixed frame time), after a warm-up, frame by frame by phase, with the runtime's allocation samples
/// on the engine's thread by type. Needs a display.
/// </summary>
public sealed class WindowAllocBench : IBenchmark
{
    /// <summary>
    /// At the fixed 1/60 s step this is 4 s of game time, and the measured limit below is 40 s.
    /// </summary>
    private const int WarmupFrames = 240;
    private const int MeasuredFrames = 2400;

    public string Name => "window-alloc";

    public string Description => "levels 5 and 12 in the window: bytes per frame by phase after the start, sampled by type (needs a display)";

    public void Run()
    {
        // Checked before the temporary folder, window and engine are created, so a skipped run
        // leaves nothing to clean up.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("skipped: no DISPLAY (run under a virtual display, e.g. xvfb-run)");
            return;
        }

        Console.WriteLine($"load average {Measure.LoadAverage()}; {WarmupFrames} frames of warm-up, then up to {MeasuredFrames} frames");
        var data = Directory.CreateTempSubdirectory("bench-window-alloc-");
        var backend = new RaylibBackend("window alloc", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = backend,
            DataDirectory = data.FullName,
            LogToConsole = false,
            PersistPreferences = false,
            WriteServiceFiles = false,
            Seed = 12345,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        using var listener = new AllocationSources.AllocationListener();
        engine.MakeCurrent();
        Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
        foreach (var index in new[] { 5, 12 })
        {
            engine.Scenes.LoadSceneNow(index);
            var level = engine.Scenes.ActiveScene;
            var pilot = new Autopilot(engine);
            engine.Sdk.Ads.AdSeconds = 0f;
            // Stops early if the autopilot's play ends during warm-up; the measured loop then runs
            // no frames.
            for (var i = 0; i < WarmupFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
            {
                engine.Time.TargetFrameRate = 0;
                pilot.Feed(engine);
                engine.Frame(1f / 60f);
            }

            // Created before the starting byte count is read, so its own construction is not
            // charged to the level.
            var phases = new FramePhases();
            listener.Enabled = true;
            var before = Measure.AllThreadsBytes();
            // Ends at whichever comes first: the play's outcome, a change of active scene, or 2400
            // frames. The scene check keeps frames of a following scene out of this level's
            // figures.
            while (pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(engine.Scenes.ActiveScene, level) && phases.Frames < MeasuredFrames)
            {
                // Set again before each frame, so a cap written while a frame runs does not last
                // into the next.
                engine.Time.TargetFrameRate = 0;
                pilot.Feed(engine);
                phases.Frame(engine, 1f / 60f);
            }

            listener.Enabled = false;
            // Dividing by at least 1 keeps the figure finite when no frame was measured.
            Console.WriteLine($"{engine.Scenes.GetBuildSceneName(index)}: {phases.Frames} frames, {(Measure.AllThreadsBytes() - before) / (double)Math.Max(1, phases.Frames):0} B/frame all threads;{phases.Describe()}");
        }

        Console.WriteLine("allocation samples by type (each stands for about 100 KB allocated on the engine's thread):");
        foreach (var (type, count) in listener.ByType())
        {
            Console.WriteLine($"{count,6}  {type}");
        }

        data.Delete(recursive: true);
    }
}
