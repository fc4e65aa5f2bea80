using System.Diagnostics;
using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Template.Scripts.Ads;

namespace Bench;

/// <summary>
/// Live reload as a level maker meets it: a level open over a copy of the shipped assets, frames running at the
/// window's pace, a save of the level file, and the time until the level on screen is the saved one. Also the
/// frame the reload happens in (the check of the whole folder and the reload), and what the per-frame poll allocates.
/// </summary>
public sealed class LiveReloadBench : IBenchmark
{
    private const int Saves = 7;

    private const double FrameSeconds = 1.0 / 60.0;

    public string Name => "livereload";

    public string Description => "--watch: save of a level file to the level reloaded (ms), the reload frame's own time, poll bytes per frame";

    public void Run()
    {
        var temp = Path.Combine(Path.GetTempPath(), "livereload-bench-" + Guid.NewGuid().ToString("N"));
        var assets = Path.Combine(temp, "assets");
        Copy(Path.Combine(AppContext.BaseDirectory, "assets"), assets);
        try
        {
            Console.WriteLine($"load average {Measure.LoadAverage()}; quiet period {AssetFolderWatcher.QuietSeconds * 1000:0} ms; {Saves} saves per level");
            Console.WriteLine($"{"level",-9} {"save→shown ms",14} {"max ms",7} {"reload frame ms",16} {"poll B/frame",13}");
            foreach (var level in new[] { "level-1", "level-12" })
            {
                Level(assets, level, Path.Combine(temp, "data-" + level));
            }
        }
        finally
        {
            AdsSystem.ReleaseProvider();
            Directory.Delete(temp, true);
        }
    }

    private static void Level(string assets, string level, string data)
    {
        AdsSystem.ReleaseProvider();
        using var host = new HeadlessHost(logToConsole: false, dataDirectory: data);
        GameSession.ConfigureFrom(RollerGame.Description, host.Engine, SceneCatalogue.Read(RollerGame.Description, assets));
        host.Engine.Scenes.LoadSceneNow(level);
        host.Step(10);
        using var live = new LiveReload(RollerGame.Description, host.Engine, assets);
        var path = Path.Combine(assets, "scenes", level + ".json");
        var original = File.ReadAllText(path);
        var shown = new double[Saves];
        var frames = new double[Saves];
        for (var i = 0; i < Saves; i++)
        {
            // Every save changes the roller's health, so each is a real edit.
            File.WriteAllText(path, original.Replace("\"Health\": 10", $"\"Health\": {11 + i}", StringComparison.Ordinal));
            var saved = Stopwatch.GetTimestamp();
            var reloads = live.Reloads;
            while (live.Reloads == reloads)
            {
                var start = Stopwatch.GetTimestamp();
                live.Poll();
                if (live.Reloads != reloads)
                {
                    frames[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                    break;
                }

                host.Step();
                Thread.Sleep(TimeSpan.FromSeconds(FrameSeconds));
            }

            shown[i] = Stopwatch.GetElapsedTime(saved).TotalMilliseconds;
            host.Step(30);
        }

        File.WriteAllText(path, original);
        var poll = Measure.BytesPerRun(live.Poll, 10_000);
        Array.Sort(shown);
        Array.Sort(frames);
        Console.WriteLine($"{level,-9} {shown[Saves / 2],14:0} {shown[^1],7:0} {frames[Saves / 2],16:0.0} {poll,13:0}");
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }
}
