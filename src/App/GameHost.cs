using Engine;
using Engine.Raylib;
using RubbleRoller.Levels;

namespace App;

/// <summary>Picks the host (window or headless), sets up the engine and runs frames until done.</summary>
public static class GameHost
{
    public static int Run(CommandLine commandLine)
    {
        if (commandLine.Validate)
        {
            return Validation.Run(commandLine.AssetsDirectory, Console.Out);
        }

        // Decided before any window call: without a display raylib takes the process down instead of failing.
        if (!commandLine.Headless && !HasDisplay())
        {
            Console.Error.WriteLine("error: no display found (DISPLAY and WAYLAND_DISPLAY are not set); run with --headless, or start a virtual display.");
            return 2;
        }

        if (commandLine.Headless && commandLine.Screenshot is not null)
        {
            Console.Error.WriteLine("error: --screenshot needs the window; leave out --headless.");
            return 2;
        }

        RaylibBackend? window = null;
        IBackend backend;
        if (commandLine.Headless)
        {
            backend = new NullBackend();
        }
        else
        {
            window = new RaylibBackend(audio: !commandLine.NoAudio) { ShowFps = commandLine.ShowFps };
            backend = commandLine.Autoplay ? new PilotedBackend(window) : window;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = commandLine.DataDirectory,
            Seed = commandLine.Seed,
            Backend = backend,
            ConsoleLevel = commandLine.Verbose ? LogLevel.Information : LogLevel.Warning,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
            SdkSettings = GameSession.LoadSettings(commandLine.AssetsDirectory, Logger.Fallback),
        });
        var errors = 0;
        engine.Log.AddSink(new ErrorCounter(() => errors++));

        engine.Physics.Deterministic = DeterministicPhysics(commandLine);
        var sceneNames = GameSession.Configure(engine, commandLine.AssetsDirectory);
        if (commandLine.ResetProgress)
        {
            GameSession.ResetProgress(engine.Preferences);
            engine.Log.Info("progress reset");
        }

        if (commandLine.Level is { } level)
        {
            var count = engine.Scenes.SceneCountInBuild;
            if (level >= count)
            {
                Console.Error.WriteLine($"error: there is no level {level}; the build has levels 1 to {count - 1}");
                return 2;
            }

            engine.Scenes.LoadSceneNow(level);
        }
        else
        {
            var sceneName = commandLine.Scene ?? engine.Scenes.GetBuildSceneName(0);
            if (!engine.Scenes.HasScene(sceneName))
            {
                Console.Error.WriteLine($"error: no scene is named '{sceneName}'; scenes: {string.Join(", ", sceneNames)}");
                return 2;
            }

            engine.Scenes.LoadSceneNow(sceneName);
        }

        if (commandLine.Autoplay && window is null)
        {
            return RunAutoplay(engine, commandLine, ref errors);
        }

        return window is null ? RunHeadless(engine, commandLine, ref errors) : RunWindow(engine, window, commandLine, ref errors);
    }

    /// <summary>
    /// Whether a run uses the physics library's deterministic solver: headless runs and autoplay do, so that the
    /// autopilot's results do not drift from run to run; windowed play takes the regular solver, which is faster
    /// with many pieces in flight and whose results nobody compares.
    /// </summary>
    public static bool DeterministicPhysics(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return commandLine.Headless || commandLine.Autoplay;
    }

    private static int RunAutoplay(GameEngine engine, CommandLine commandLine, ref int errors)
    {
        var session = new AutoplaySession(engine);
        var levels = commandLine.Levels ?? 1;
        var results = session.Play(levels, result => Console.WriteLine(result.ToString()));
        var won = 0;
        foreach (var r in results)
        {
            if (r.Outcome == AutopilotOutcome.Won && !r.TimedOut)
            {
                won++;
            }
        }

        Report(engine, $"autoplay: {won} of {levels} levels won, {engine.Time.GameTime:0.0} s game time, {errors} errors");
        return won == levels ? 0 : 1;
    }

    private static int RunHeadless(GameEngine engine, CommandLine commandLine, ref int errors)
    {
        var frames = commandLine.Frames ?? 600;
        const float frameTime = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(frameTime);
        }

        Report(engine, $"headless run: {frames} frames, {engine.Time.GameTime:0.00} s game time, {errors} errors");
        return errors == 0 ? 0 : 1;
    }

    private static int RunWindow(GameEngine engine, RaylibBackend window, CommandLine commandLine, ref int errors)
    {
        var limit = commandLine.Frames ?? (commandLine.Screenshot is not null ? 120 : int.MaxValue);
        var frame = 0;
        if (commandLine.Autoplay)
        {
            engine.Sdk.Ads.AdSeconds = 0f;
        }

        while (frame < limit && !window.CloseRequested)
        {

            if (commandLine.Screenshot is { } path && frame == limit - 1)
            {
                window.RequestScreenshot(path);
            }

            // raylib measures the previous frame; the first frame has none.
            var dt = frame == 0 ? 1f / 60f : window.LastFrameSeconds;
            engine.Frame(dt);
            frame++;
        }

        if (commandLine.Screenshot is not null)
        {
            if (window.ScreenshotWritten is { } written)
            {
                Report(engine, $"screenshot saved to {written}");
            }
            else
            {
                Console.Error.WriteLine($"error: {window.ScreenshotError ?? "the window closed before the screenshot frame"}");
                return 1;
            }
        }

        return errors == 0 ? 0 : 1;
    }

    // A run's outcome goes to the console whatever the console's log level, and to the log file.
    private static void Report(GameEngine engine, string line)
    {
        Console.WriteLine(line);
        foreach (var sink in engine.Log.Sinks)
        {
            if (sink is FileSink file)
            {
                file.Write(LogLevel.Information, line);
            }
        }
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    private sealed class ErrorCounter(Action onError) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error)
            {
                onError();
            }
        }
    }
}
