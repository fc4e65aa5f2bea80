using Engine;
using Engine.Raylib;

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
            backend = window;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = commandLine.DataDirectory,
            Seed = commandLine.Seed,
            Backend = backend,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        var errors = 0;
        engine.Log.AddSink(new ErrorCounter(() => errors++));
        var assets = GameAssets.CreateRegistry(commandLine.AssetsDirectory);
        AssetRegistry.Attach(engine, assets);
        var sceneNames = new List<string> { DemoScene.Name };
        var named = FileScenes(assets, engine.Log, sceneNames);
        engine.Scenes.SetBuild([DemoScene.Definition], named);
        var sceneName = commandLine.Scene ?? DemoScene.Name;
        if (!engine.Scenes.HasScene(sceneName))
        {
            Console.Error.WriteLine($"error: no scene is named '{sceneName}'; scenes: {string.Join(", ", sceneNames)}");
            return 2;
        }

        engine.Scenes.LoadSceneNow(sceneName);
        return window is null ? RunHeadless(engine, commandLine, ref errors) : RunWindow(engine, window, commandLine, ref errors);
    }

    private static int RunHeadless(GameEngine engine, CommandLine commandLine, ref int errors)
    {
        var frames = commandLine.Frames ?? 600;
        const float frameTime = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(frameTime);
        }

        engine.Log.Info($"headless run: {frames} frames, {engine.Time.GameTime:0.00} s game time, {errors} errors");
        return errors == 0 ? 0 : 1;
    }

    private static int RunWindow(GameEngine engine, RaylibBackend window, CommandLine commandLine, ref int errors)
    {
        var limit = commandLine.Frames ?? (commandLine.Screenshot is not null ? 120 : int.MaxValue);
        var frame = 0;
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
                engine.Log.Info($"screenshot saved to {written}");
            }
            else
            {
                Console.Error.WriteLine($"error: {window.ScreenshotError ?? "the window closed before the screenshot frame"}");
                return 1;
            }
        }

        return errors == 0 ? 0 : 1;
    }

    private static bool HasDisplay() =>
        !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    /// <summary>The scenes of the asset folder's build list, opened by name with --scene (the code-built demo stays first).</summary>
    private static List<SceneDefinition> FileScenes(AssetRegistry assets, Logger log, List<string> names)
    {
        var result = new List<SceneDefinition>();
        if (!File.Exists(Path.Combine(assets.Root, BuildList.FileName)))
        {
            return result;
        }

        foreach (var problem in assets.LoadMaterials())
        {
            log.Error(problem.ToString());
        }

        var list = BuildList.Load(assets);
        foreach (var problem in list.Problems)
        {
            log.Error(problem.ToString());
        }

        var (build, named) = list.ToDefinitions(new SceneFileLoader(assets));
        foreach (var d in build.Concat(named))
        {
            result.Add(d);
            names.Add(d.Name);
        }

        return result;
    }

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
