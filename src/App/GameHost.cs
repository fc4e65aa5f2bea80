using Engine;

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

        if (!commandLine.Headless)
        {
            Console.Error.WriteLine("error: the window backend is not available in this build yet; run with --headless.");
            return 2;
        }

        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = commandLine.DataDirectory,
            Seed = commandLine.Seed,
            Backend = new NullBackend(),
        });
        var errors = 0;
        engine.Log.AddSink(new ErrorCounter(() => errors++));
        engine.Scenes.SetBuild([DemoScene.Definition]);
        var sceneName = commandLine.Scene ?? DemoScene.Name;
        if (!engine.Scenes.HasScene(sceneName))
        {
            Console.Error.WriteLine($"error: no scene is named '{sceneName}'; scenes: {DemoScene.Name}");
            return 2;
        }

        engine.Scenes.LoadSceneNow(sceneName);
        var frames = commandLine.Frames ?? 600;
        const float frameTime = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(frameTime);
        }

        engine.Log.Info($"headless run: {frames} frames, {engine.Time.GameTime:0.00} s game time, {errors} errors");
        return errors == 0 ? 0 : 1;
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
