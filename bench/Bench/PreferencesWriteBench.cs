using System.Diagnostics;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;
using RubbleRoller.Levels;

namespace Bench;

/// <summary>
/// What a preferences write costs the engine thread, on a real disk: a finish's three changes (the coins, the level
/// reached, the level played) made on a store of the game's keys, timed on the calling thread, and how long after
/// them the file on disk holds the new values; then the first three levels played headless on a data folder of
/// their own with the preferences kept in a file, the frames that changed the preferences (the finish and load
/// frames) timed against the level's other frames.
/// </summary>
public sealed class PreferencesWriteBench : IBenchmark
{
    private const int Finishes = 200;

    private static readonly string[] GameKeys =
    [
        "CurrentScene", "TotalFinishedScenes", "PlayerMoney", "ShowTutorial", "Haptic", "SoundOn", "Volume", "Fullscreen",
        "WindowX", "WindowY", "WindowWidth", "WindowHeight", "UpgradeReach", "UpgradeArmour", "UpgradeBooster",
    ];

    public string Name => "prefs-write";

    public string Description => "preferences writes on a real disk: engine-thread time of a finish's three changes, time until the file holds them, and the finish and load frames of three levels";

    public void Run()
    {
        Console.WriteLine($"load average {Measure.LoadAverage()}; data folders under {DataRoot()}");
        try
        {
            Finish();
            Console.WriteLine();
            Frames();
        }
        finally
        {
            if (Directory.GetFileSystemEntries(DataRoot()).Length == 0)
            {
                Directory.Delete(DataRoot());
            }
        }
    }

    // The disk the player's data folder is on: the temporary folder may be memory, where an fsync costs nothing.
    private static string DataRoot()
    {
        var root = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "bench-prefs-write");
        Directory.CreateDirectory(root);
        return root;
    }

    private static string NewFolder(string name)
    {
        var folder = Path.Combine(DataRoot(), $"{name}-{Environment.ProcessId}-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        return folder;
    }

    private static void Finish()
    {
        var folder = NewFolder("finish");
        try
        {
            var path = Path.Combine(folder, PreferencesStore.FileName);
            var store = new PreferencesStore(path, new Logger());
            foreach (var key in GameKeys)
            {
                store.SetInt(key, 1);
            }

            var engineThread = new double[Finishes];
            var toDisk = new double[Finishes];
            for (var i = 0; i < Finishes; i++)
            {
                var money = 1000 + (i * 20);
                var start = Stopwatch.GetTimestamp();
                store.SetInt("PlayerMoney", money);
                store.SetInt("CurrentScene", 2 + i);
                store.SetInt("TotalFinishedScenes", 2 + i);
                engineThread[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
                while (!FileHolds(path, "CurrentScene", 2 + i))
                {
                    Thread.SpinWait(200);
                }

                toDisk[i] = Stopwatch.GetElapsedTime(start).TotalMicroseconds;

                // About a frame apart, as the game's finish and load are.
                Thread.Sleep(16);
            }

            store.Close();
            Array.Sort(engineThread);
            Array.Sort(toDisk);
            Console.WriteLine($"a finish's three changes on a store of {GameKeys.Length} keys, {Finishes} times, about a frame apart:");
            Console.WriteLine($"{"",-30} {"p50 us",9} {"p99 us",9} {"max us",9}");
            Console.WriteLine($"{"engine thread (the three calls)",-30} {At(engineThread, 0.5),9:0.0} {At(engineThread, 0.99),9:0.0} {engineThread[^1],9:0.0}");
            Console.WriteLine($"{"until the file holds them",-30} {At(toDisk, 0.5),9:0.0} {At(toDisk, 0.99),9:0.0} {toDisk[^1],9:0.0}");
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    // Whether the file on disk is whole and holds the value; a file being replaced reads as not yet.
    private static bool FileHolds(string path, string key, int value)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(path));
            return doc.RootElement.TryGetProperty(key, out var v) && v.GetInt32() == value;
        }
        catch (Exception e) when (e is IOException or System.Text.Json.JsonException)
        {
            return false;
        }
    }

    private static void Frames()
    {
        const int Levels = 3;
        var folder = NewFolder("levels");
        try
        {
            using var host = new HeadlessHost(new EngineOptions
            {
                Seed = 12345,
                DataDirectory = folder,
                PersistPreferences = true,
                WriteServiceFiles = false,
                LogToConsole = false,
            });
            var engine = host.Engine;
            engine.Physics.Deterministic = ShippedLevelsBench.HeadlessDeterministic;
            GameSession.Configure(App.RollerGame.Description, engine, null);
            engine.Scenes.LoadSceneNow(0);
            var session = new AutoplaySession(engine);
            var changed = new List<(string What, double Ms, string Keys)>();
            var others = new List<double>();
            var before = new Dictionary<string, int>(StringComparer.Ordinal);
            session.Play(Levels, frame: _ =>
            {
                before.Clear();
                foreach (var (k, v) in engine.Preferences.Values)
                {
                    before[k] = v;
                }

                var scene = engine.Scenes.ActiveScene;
                var start = Stopwatch.GetTimestamp();
                host.Step();
                var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var keys = string.Empty;
                foreach (var (k, v) in engine.Preferences.Values)
                {
                    keys += before.TryGetValue(k, out var was) && was == v ? string.Empty : (keys.Length == 0 ? k : $", {k}");
                }

                if (keys.Length > 0)
                {
                    changed.Add((ReferenceEquals(scene, engine.Scenes.ActiveScene) ? $"{scene.Name} in play" : $"{scene.Name} -> {engine.Scenes.ActiveScene.Name}", ms, keys));
                }
                else if (ReferenceEquals(scene, engine.Scenes.ActiveScene))
                {
                    others.Add(ms);
                }
            });
            others.Sort();
            Console.WriteLine($"{Levels} levels headless from the first scene, preferences in a file: frames that changed them (median of the other {others.Count} frames {At([.. others], 0.5):0.000} ms, p99 {At([.. others], 0.99):0.000} ms)");
            Console.WriteLine($"{"frame",-24} {"ms",9}  keys changed");
            foreach (var (what, ms, keys) in changed)
            {
                Console.WriteLine($"{what,-24} {ms,9:0.000}  {keys}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static double At(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
}
