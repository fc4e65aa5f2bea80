using System.Diagnostics;
using System.Globalization;
using Engine;
using Engine.Raylib;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// The goals measured in the window (they need a display: run under xvfb-run on a machine without one): start-up of
/// level 12 against an empty window of the same executable, and the levels' allocations with drawing included.
/// </summary>
internal static class WindowGoals
{
    private const double FirstFrameRatio = 2.0;

    public readonly record struct WindowAlloc(double BytesPerFrame, string WorstName, int Collections);

    private static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>
    /// The published game opened windowed straight into level 12, against the same executable opening a window of the
    /// same size and backend on an empty scene (an assets folder of one scene with a camera), taking turns, five each,
    /// both with --uncapped.
    /// </summary>
    public static void FirstFrame(Action<string, string, string, bool> goal)
    {
        if (!HasDisplay)
        {
            goal("first-frame", "nothing (no display: run under xvfb-run)", $"<= {FirstFrameRatio:0.0}x the empty window", false);
            return;
        }

        var empty = EmptyAssets();
        try
        {
            var published = Published.Executable();
            var level = new List<double>();
            var blank = new List<double>();
            for (var i = 0; i < 5; i++)
            {
                if (StartUpSeconds(["--level", "12"], published) is { } s)
                {
                    level.Add(s);
                }

                if (StartUpSeconds(["--assets", empty], published) is { } e)
                {
                    blank.Add(e);
                }
            }

            if (level.Count == 0 || blank.Count == 0)
            {
                goal("first-frame", "nothing (the window did not draw a frame)", $"<= {FirstFrameRatio:0.0}x the empty window", false);
                return;
            }

            var l = Measure.Median(level.ToArray());
            var b = Measure.Median(blank.ToArray());
            Console.WriteLine($"  first-frame ({Published.Describe()}; --uncapped): level 12 {string.Join(", ", level.ConvertAll(t => Goals.F(t, "0.000")))} s; empty window {string.Join(", ", blank.ConvertAll(t => Goals.F(t, "0.000")))} s");
            goal("first-frame", $"{Goals.F(l / b, "0.00")}x (level 12 {Goals.F(l, "0.00")} s, empty window {Goals.F(b, "0.00")} s, medians of five)", $"<= {FirstFrameRatio:0.0}x the empty window", l / b <= FirstFrameRatio);
        }
        finally
        {
            Directory.Delete(empty, recursive: true);
        }
    }

    /// <summary>
    /// Every frame of play of the twelve levels in the window (see <see cref="WindowPlay"/>), drawing included: the
    /// worst level's bytes per frame; null without a display.
    /// </summary>
    public static WindowAlloc? LevelAlloc()
    {
        if (WindowPlay.Levels() is not { } levels)
        {
            return null;
        }

        var worst = 0.0;
        var worstName = "";
        var collections = 0;
        foreach (var r in levels)
        {
            Console.WriteLine($"  level-alloc window {r.Name}: {r.Frames} frames of play ({r.Outcome}), {Goals.F(r.BytesPerFrame, "0")} B/frame, most {r.MostBytes} B in a frame; library {Goals.F(r.LibraryBytesPerFrame, "0")} B/frame; {r.Collections} collections");
            collections += r.Collections;
            if (r.BytesPerFrame > worst)
            {
                worst = r.BytesPerFrame;
                worstName = r.Name;
            }
        }

        return new WindowAlloc(worst, worstName, collections);
    }

    /// <summary>
    /// The twelve levels in the window as shipped (the game's 60 Hz cap), every frame of play timed: per level the median,
    /// the 99th percentile, the longest frame, collections, the load and whether the loading card hid it; the goal
    /// takes the worst level of each.
    /// </summary>
    public static void WindowFrames(Action<string, string, string, bool> goal)
    {
        const string Target = "p99 <= 1.25x median, no frame over 3x median, 0 collections during play, every load behind the loading card";
        if (WindowPlay.Levels() is not { } levels)
        {
            goal("window-frames", "nothing (no display: run under xvfb-run)", Target, false);
            return;
        }

        Console.WriteLine($"  window-frames (load average {Measure.LoadAverage()}; as shipped: the game's frame-rate cap, the player's solver mode):");
        Console.WriteLine($"  {"level",-9} {"outcome",8} {"frames",7} {"median",7} {"p99",7} {"p99/med",8} {"max",7} {"max/med",8} {">3x med",8} {"GCs",4} {"load ms",8} {"card",9}");
        var worstP99 = 0.0;
        var worstMax = 0.0;
        var collections = 0;
        var over = 0;
        var won = 0;
        var carded = 0;
        foreach (var r in levels)
        {
            // The card column: whether the picture left on screen during the load was the loading card (and how much of it).
            var card = $"{(r.CardShown ? "yes" : "NO")} {Goals.F(r.CardShare * 100.0, "0")}%";
            Console.WriteLine($"  {r.Name,-9} {r.Outcome,8} {r.Frames,7} {Goals.F(r.Median, "0.00"),7} {Goals.F(r.P99, "0.00"),7} {Goals.F(r.P99 / r.Median, "0.00"),8} {Goals.F(r.Max, "0.0"),7} {Goals.F(r.Max / r.Median, "0.0"),8} {r.OverThreeMedians,8} {r.Collections,4} {Goals.F(r.LoadMilliseconds, "0"),8} {card,9}");
            carded += r.CardShown ? 1 : 0;
            worstP99 = Math.Max(worstP99, r.P99 / r.Median);
            worstMax = Math.Max(worstMax, r.Max / r.Median);
            collections += r.Collections;
            over += r.OverThreeMedians;
            won += r.Outcome == "won" ? 1 : 0;
        }

        var met = worstP99 <= 1.25 && over == 0 && collections == 0 && won == levels.Count && carded == levels.Count;
        goal("window-frames", $"worst p99 {Goals.F(worstP99, "0.00")}x median, longest frame {Goals.F(worstMax, "0.0")}x median, {over} frames over 3x median, {collections} collections in play, {won} of {levels.Count} levels won, {carded} of {levels.Count} loads behind the card", Target, met);
    }

    /// <summary>
    /// Level 12's median frame of play in the window, uncapped, against the median frame of the levels' sky and ground
    /// alone in the same window, same run (see <see cref="DrawFloor"/>).
    /// </summary>
    public static void DrawFloorGoal(Action<string, string, string, bool> goal)
    {
        var target = $"<= {DrawFloor.Ratio:0.0}x the sky-and-ground frame";
        if (DrawFloor.Measure() is not { } r)
        {
            goal("draw-floor", "nothing (no display: run under xvfb-run)", target, false);
            return;
        }

        var ratio = r.LevelMedian / r.FloorMedian;
        Console.WriteLine($"  draw-floor: level {DrawFloor.Level} {r.Frames} frames of play ({r.Outcome}), median {Goals.F(r.LevelMedian, "0.00")} ms (swap wait {Goals.F(r.LevelSwap, "0.00")} ms, draw list and submission {Goals.F(r.LevelCpuDraw, "0.00")} ms, up to {r.LevelCalls} draw calls); sky and ground {Goals.F(r.FloorMedian, "0.00")} ms (before the level {Goals.F(r.FloorBefore, "0.00")}, after {Goals.F(r.FloorAfter, "0.00")}; swap wait {Goals.F(r.FloorSwap, "0.00")} ms, {r.FloorCalls} draw calls)");
        goal("draw-floor", $"{Goals.F(ratio, "0.00")}x (level {DrawFloor.Level} {Goals.F(r.LevelMedian, "0.00")} ms, sky and ground {Goals.F(r.FloorMedian, "0.00")} ms, medians, uncapped, {RaylibBackend.LogicalWidth}x{RaylibBackend.LogicalHeight}){(r.Outcome == "won" ? "" : $" (level {r.Outcome})")}", target, ratio <= DrawFloor.Ratio);
    }

    /// <summary>An assets folder whose build is one scene with only a camera: the window's floor.</summary>
    private static string EmptyAssets()
    {
        var folder = Directory.CreateTempSubdirectory("bench-empty-assets-").FullName;
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["scenes/empty.json"] }""");
        File.WriteAllText(Path.Combine(folder, "scenes", "empty.json"), """
            { "name": "empty", "objects": [ { "id": "camera", "name": "Main Camera", "position": [0, 2, -10], "components": [{ "type": "Camera" }] } ] }
            """);
        return folder;
    }

    private static double? StartUpSeconds(string[] arguments, string? executable)
    {
        var data = Directory.CreateTempSubdirectory("bench-start-");
        try
        {
            // Uncapped: the frame-rate cap would hold back a first frame that comes early (the empty window's), which
            // flattered the ratio by up to a frame.
            var start = AutoplayBench.Process([.. arguments, "--frames", "1", "--uncapped", "--no-audio", "--data-dir", data.FullName], executable);
            start.RedirectStandardError = true;
            using (var process = Process.Start(start)!)
            {
                var stderr = process.StandardError.ReadToEndAsync();
                process.StandardOutput.ReadToEnd();
                process.WaitForExit();
                _ = stderr.Result;
            }

            const string marker = "first frame drawn ";
            foreach (var line in File.ReadLines(Path.Combine(data.FullName, "logs", "game.log")))
            {
                var at = line.IndexOf(marker, StringComparison.Ordinal);
                if (at >= 0)
                {
                    var rest = line.AsSpan(at + marker.Length);
                    return double.Parse(rest[..rest.IndexOf(' ')], NumberStyles.Float, CultureInfo.InvariantCulture);
                }
            }

            return null;
        }
        catch (IOException)
        {
            return null;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
