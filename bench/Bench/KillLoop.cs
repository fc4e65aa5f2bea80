using System.Diagnostics;
using System.Text.Json;
using Engine.Preferences;

namespace Bench;

/// <summary>
/// The game killed with SIGKILL at random moments while the autopilot plays on one data folder, started again each
/// time: after every kill the preferences file must be whole (absent or a JSON object of integers), the stored
/// progress must not go back, and the next start must not find the folder locked; at the end one more start must
/// leave no temporary file of an interrupted write.
/// </summary>
internal static class KillLoop
{
    private static readonly string[] Progress = ["TotalFinishedScenes", "CurrentScene", "PlayerMoney"];

    public static Tally Run(string data, long kills, int seed, bool published)
    {
        var tally = new Tally("kill -9 while playing");
        var clock = Stopwatch.StartNew();
        if (kills == 0)
        {
            return tally;
        }

        var game = Game(published);
        var scenes = Engine.Desktop.SceneCatalogue.Read(App.RollerGame.Description, null).Build.Count;
        Console.WriteLine($"  kill -9: {kills:N0} kills of {game.Describe}, data folder {data}");
        Directory.CreateDirectory(data);
        var rng = new Random(seed);
        var before = new Dictionary<string, int>();
        var preferences = Path.Combine(data, PreferencesStore.FileName);
        for (var k = 0; k < kills; k++)
        {
            using var process = game.Start(["--headless", "--autoplay", "--levels", "100000", "--no-audio", "--data-dir", data]);
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();

            // Start-up takes a few tenths of a second: most kills land in play, some before the folder is read.
            Thread.Sleep(rng.Next(50, 3000));
            var diedEarly = process.HasExited;
            try
            {
                process.Kill();
            }
            catch (InvalidOperationException)
            {
            }

            if (!process.WaitForExit(ReliabilityBench.HangSeconds * 1000))
            {
                tally.Hangs++;
                tally.Note($"kill {k}: the game did not end after SIGKILL");
                continue;
            }

            Interlocked.Increment(ref tally.Cases);
            var errors = stderr.Wait(5000) ? stderr.Result : string.Empty;
            if (diedEarly)
            {
                tally.Fail($"kill {k}: the game ended by itself before the kill (exit {process.ExitCode}): {ReliabilityBench.Short(errors)}");
            }

            if (!File.Exists(preferences))
            {
                if (before.Count > 0)
                {
                    tally.Lost($"kill {k}: the preferences file is gone");
                }

                continue;
            }

            var now = Read(preferences, out var problem);
            if (now is null)
            {
                tally.Lost($"kill {k}: the preferences file is broken ({problem})");
                continue;
            }

            foreach (var key in Progress)
            {
                // Once every level is done the level reached is the build's count, which the first scene (and a
                // replay) sets back to the last level: the one fall the game makes by design.
                var clamped = key == "CurrentScene" && before.GetValueOrDefault(key) >= scenes && now.GetValueOrDefault(key) == scenes - 1;
                if (before.TryGetValue(key, out var was) && now.GetValueOrDefault(key) < was && !clamped)
                {
                    tally.Lost($"kill {k}: {key} went back from {was} to {now.GetValueOrDefault(key)}");
                }
            }

            before = now;
        }

        // One more start cleans what the last kill interrupted; nothing of any interrupted write may stay after it.
        using (var last = game.Start(["--headless", "--frames", "5", "--no-audio", "--data-dir", data]))
        {
            var error = last.StandardError.ReadToEnd();
            last.WaitForExit();
            if (last.ExitCode != 0)
            {
                tally.Fail($"the start after the last kill failed (exit {last.ExitCode}): {ReliabilityBench.Short(error)}");
            }
        }

        foreach (var temp in Directory.GetFiles(data, "*.tmp", SearchOption.AllDirectories))
        {
            tally.Lost($"a temporary file stayed: {Path.GetFileName(temp)}");
        }

        Console.WriteLine($"  kill -9: stored at the end: {string.Join(", ", before.Select(p => $"{p.Key} {p.Value}"))}");
        tally.Seconds = clock.Elapsed.TotalSeconds;
        return tally;
    }

    // The stored values, or null with why the file is not a JSON object of integers.
    private static Dictionary<string, int>? Read(string path, out string problem)
    {
        problem = string.Empty;
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
            var values = new Dictionary<string, int>();
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                values[p.Name] = p.Value.GetInt32();
            }

            return values;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or IOException)
        {
            problem = e.Message;
            return null;
        }
    }

    // The build beside the benchmark (the executable's output is copied next to the benchmark's), or the published one.
    private static Launcher Game(bool published)
    {
        if (published && Published.Executable() is { } launcher)
        {
            return new Launcher(launcher, null, $"the published build ({Published.Describe()})");
        }

        var dll = Path.Combine(AppContext.BaseDirectory, "RubbleRoller.dll");
        return new Launcher("dotnet", dll, $"the build beside the benchmark ({dll})");
    }

    private sealed record Launcher(string Program, string? Assembly, string Describe)
    {
        public Process Start(string[] args)
        {
            var start = new ProcessStartInfo(Program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            if (Assembly is not null)
            {
                start.ArgumentList.Add(Assembly);
            }

            foreach (var a in args)
            {
                start.ArgumentList.Add(a);
            }

            return Process.Start(start)!;
        }
    }
}
