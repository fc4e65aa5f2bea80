using System.Diagnostics;
using Engine;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// The whole build played headless by the autopilot, level after level as a player goes on with the next button:
/// wall time and game time per level, and the total. The goal is all twelve levels in under a minute of wall time.
/// </summary>
public sealed class AutoplayBench : IBenchmark
{
    private const int Levels = 12;
    private const double GoalSeconds = 60.0;

    public string Name => "autoplay";

    public string Description => "all levels autoplayed headless with deterministic physics: wall s and game s per level, total (goal < 60 s)";

    public void Run()
    {
        using var host = new HeadlessHost(seed: 7, logToConsole: false);
        host.Engine.Physics.Deterministic = true;
        var assets = new AssetRegistry(AssetsFolder(), new TypeCatalog(typeof(LevelHud).Assembly));
        AssetRegistry.Attach(host.Engine, assets);
        assets.LoadMaterials();
        BuildList.Load(assets).ApplyTo(host.Engine.Scenes, new SceneFileLoader(assets));

        var total = Stopwatch.StartNew();
        host.Engine.Scenes.LoadSceneNow(1);
        host.Step();
        var session = new AutoplaySession(host.Engine);
        var lap = Stopwatch.StartNew();
        Console.WriteLine($"{"level",-7} {"outcome",-8} {"game s",8} {"wall s",8}");
        var won = 0;
        session.Play(Levels, result =>
        {
            var outcome = result.TimedOut ? "timeout" : result.Outcome.ToString().ToLowerInvariant();
            won += result.Outcome == AutopilotOutcome.Won && !result.TimedOut ? 1 : 0;
            Console.WriteLine($"{result.Level,-7} {outcome,-8} {result.GameSeconds,8:0.0} {lap.Elapsed.TotalSeconds,8:0.00}");
            lap.Restart();
        }, _ => host.Step());

        var seconds = total.Elapsed.TotalSeconds;
        Console.WriteLine($"{"total",-7} {won + "/" + Levels,-8} {host.Engine.Time.GameTime,8:0.0} {seconds,8:0.00}  ({(seconds < GoalSeconds ? "under" : "OVER")} the {GoalSeconds:0} s goal)");
    }

    internal static string AssetsFolder()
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
