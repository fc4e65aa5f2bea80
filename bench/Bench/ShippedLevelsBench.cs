using System.Diagnostics;
using Engine;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// The shipped levels as a player meets them: time to load each level file (generators included) and the cost of a
/// frame while the autopilot drives it, measured side by side in one run.
/// </summary>
public sealed class ShippedLevelsBench : IBenchmark
{
    private const int Frames = 600;

    public string Name => "levels";

    public string Description => "shipped level files: load ms, objects, and ms/bytes per frame with the autopilot driving";

    public void Run()
    {
        var root = AssetsFolder();
        Console.WriteLine($"{"level",-12} {"load ms",9} {"objects",8} {"ms/frame",9} {"bytes/frame",12}");
        for (var level = 1; File.Exists(Path.Combine(root, "scenes", $"level-{level}.json")); level++)
        {
            Row(root, $"level-{level}");
        }
    }

    private static void Row(string root, string file)
    {
        using var host = new HeadlessHost(logToConsole: false);
        host.Engine.Physics.Deterministic = true;
        var assets = new AssetRegistry(root, new TypeCatalog(typeof(LevelHud).Assembly));
        AssetRegistry.Attach(host.Engine, assets);
        assets.LoadMaterials();
        var list = BuildList.Load(assets);
        list.ApplyTo(host.Engine.Scenes, new SceneFileLoader(assets));
        var index = host.Engine.Scenes.BuildIndexOf(file);
        var load = Measure.MedianMilliseconds(() => host.Engine.Scenes.LoadSceneNow(index), 5, warmup: 1);
        host.Engine.Scenes.LoadSceneNow(index);
        host.Step();
        var objects = Count(host.Engine.Scenes.ActiveScene);

        var pilot = new Autopilot(host.Engine);
        host.Engine.Sdk.Ads.AdSeconds = 0f;
        for (var i = 0; i < 120; i++)
        {
            pilot.BeforeFrame();
            host.Step();
        }

        var watch = Stopwatch.StartNew();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Frames; i++)
        {
            pilot.BeforeFrame();
            host.Step();
        }

        var bytes = (GC.GetAllocatedBytesForCurrentThread() - before) / (double)Frames;
        var ms = watch.Elapsed.TotalMilliseconds / Frames;
        Console.WriteLine($"{file,-12} {load,9:0.0} {objects,8} {ms,9:0.000} {bytes,12:0}");
    }

    private static int Count(Scene scene)
    {
        var n = 0;
        foreach (var r in scene.Roots)
        {
            n += r.GetComponentsInChildren<Transform>(includeInactive: true).Count;
        }

        return n;
    }

    private static string AssetsFolder()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "assets");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        throw new DirectoryNotFoundException("src/App/assets not found above the benchmark folder");
    }
}
