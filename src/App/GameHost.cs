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
        var frames = commandLine.Frames ?? 600;
        const float frameTime = 1f / 60f;
        for (var i = 0; i < frames; i++)
        {
            engine.Frame(frameTime);
        }

        engine.Log.Info($"headless run: {frames} frames, {engine.Time.GameTime:0.00} s game time, {errors} errors");
        return errors == 0 ? 0 : 1;
    }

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
