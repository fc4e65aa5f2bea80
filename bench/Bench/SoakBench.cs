/*
 * Plays a long run of levels through GameApp.Run and reports memory and disk use while it goes on.
 * Run builds the command line and hands the game a LevelWatcher as its output writer. The watcher
 * puts the characters back into lines, counts the level lines and prints a row at checkpoints,
 * measuring inside the write call, so the writing thread waits meanwhile. Other output is held
 * back until the game returns, then printed with the error text, the exit code and the largest
 * data files.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using App;
using Engine.Desktop;

namespace Bench;

/// <summary>
/// A long autoplay session in one process, run exactly as `--headless --autoplay --levels K` runs it: every level
/// must be won, resident memory must stay flat and the data folder must stay bounded. Prints resident memory,
/// the managed heap after a full collection and the data folder's size at checkpoints. SOAK_LEVELS sets K
/// (default 1,000).
/// </summary>
public sealed class SoakBench : IBenchmark
{
    private const int DefaultLevels = 1000;

    public string Name => "soak";

    public string Description => $"--headless --autoplay --levels {DefaultLevels} in-process (SOAK_LEVELS=K to change): levels won, resident MB and data folder KB at checkpoints";

    public void Run()
    {
        // Text that is missing, not a plain integer, zero or negative falls back to the default:
        // "250" gives 250, while "0" and "1,000" both give 1000.
        var levels = int.TryParse(Environment.GetEnvironmentVariable("SOAK_LEVELS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var k) && k > 0 ? k : DefaultLevels;
        // The GUID gives each run a folder of its own, so the size at a checkpoint holds nothing
        // saved by earlier runs.
        var data = Path.Combine(Path.GetTempPath(), "rubble-roller-soak-" + Guid.NewGuid().ToString("N"));
        // Going through the game's own parser means a rejected argument comes back in Error, which
        // is checked before anything starts. The seed is fixed so that runs are comparable.
        var commandLine = RollerGame.Parse(["--headless", "--autoplay", "--levels", levels.ToString(CultureInfo.InvariantCulture), "--seed", "7", "--data-dir", data, "--assets", AssetsFolder()]);
        if (commandLine.Error is not null)
        {
            throw new InvalidOperationException(commandLine.Error);
        }

        Console.WriteLine($"{"level",7} {"wall s",8} {"RSS MB",8} {"heap MB",8} {"data KB",9}  not won so far");
        var output = new LevelWatcher(levels, data);
        var error = new StringWriter();
        var code = GameApp.Run(commandLine, output, error);
        foreach (var line in output.Other)
        {
            Console.WriteLine(line);
        }

        Console.Write(error.ToString());
        Console.WriteLine($"exit code {code}; data folder {data}:");
        foreach (var file in Directory.EnumerateFiles(data, "*", SearchOption.AllDirectories).OrderByDescending(f => new FileInfo(f).Length).Take(8))
        {
            Console.WriteLine($"  {new FileInfo(file).Length / 1024.0,9:0.0} KB  {Path.GetRelativePath(data, file)}");
        }
    }

    /// <summary>
    /// Close together early, then sparse: 3000 levels give 1, 10, each hundred to 1000, then 2000
    /// and 3000. The last level counts even when it is not round, so 250 levels give 1, 10, 100,
    /// 200 and 250.
    /// </summary>
    private static bool IsCheckpoint(int level, int levels) =>
        level == 1 || level == 10 || level == levels || (level % 100 == 0 && level <= 1000) || level % 1000 == 0;

    private static long ResidentBytes()
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
            {
                // Skips the six characters of "VmRSS:" and strips the unit and the spaces: "VmRSS:
                // 123456 kB" leaves 123456, and times 1024 that is 126,418,944 bytes.
                var digits = line.AsSpan(6).Trim().TrimEnd("kB").Trim();
                return long.Parse(digits, CultureInfo.InvariantCulture) * 1024;
            }
        }

        // Reached when the status file was read but has no VmRSS line.
        return Environment.WorkingSet;
    }

    private static long FolderBytes(string folder)
    {
        // Enumerating a missing folder throws, so a checkpoint that comes before the folder exists
        // counts as 0.
        if (!Directory.Exists(folder))
        {
            return 0;
        }

        long total = 0;
        foreach (var file in Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories))
        {
            try
            {
                total += new FileInfo(file).Length;
            }
            catch (FileNotFoundException)
            {
                // Replaced by an atomic write between listing and reading.
            }
        }

        return total;
    }

    internal static string AssetsFolder()
    {
        // Climbs from the binaries' folder to the nearest ancestor that holds src/App/assets, so
        // the depth of the build output does not matter. Parent is null at the root, which ends
        // the loop and leads to the exception.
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

    // Takes the run's output lines: the level lines are counted and measured at checkpoints, the rest kept.
    private sealed class LevelWatcher(int levels, string data) : TextWriter
    {
        private readonly StringBuilder _line = new();
        /// <summary>
        /// Starts when the watcher is constructed, just before the game runs, so the wall time
        /// includes the game's start-up.
        /// </summary>
        private readonly Stopwatch _wall = Stopwatch.StartNew();
        private int _seen;
        private int _notWon;

        public List<string> Other { get; } = new();

        public override Encoding Encoding => Encoding.UTF8;

        /// <summary>
        /// TextWriter's string and line overloads pass their characters on to this one by default,
        /// so overriding it alone catches them.
        /// </summary>
        public override void Write(char value)
        {
            if (value != '\n')
            {
                _line.Append(value);
                return;
            }

            // Dropping the carriage return gives the same line whether the writer's newline is
            // "\n" or "\r\n".
            var line = _line.ToString().TrimEnd('\r');
            _line.Clear();
            if (!line.StartsWith("level ", StringComparison.Ordinal))
            {
                Other.Add(line);
                return;
            }

            // Checkpoints go by the number of level lines received, not by a number read from the
            // line.
            _seen++;
            if (!line.Contains(": won ", StringComparison.Ordinal))
            {
                _notWon++;
                Console.WriteLine($"  {line}");
            }

            if (IsCheckpoint(_seen, levels))
            {
                // The forced collection leaves mostly live objects in the heap figure, so growth
                // from row to row points to memory still referenced. It also runs before resident
                // memory is read below.
                var heap = GC.GetTotalMemory(forceFullCollection: true);
                Console.WriteLine($"{_seen,7} {_wall.Elapsed.TotalSeconds,8:0.0} {ResidentBytes() / 1048576.0,8:0.0} {heap / 1048576.0,8:0.0} {FolderBytes(data) / 1024.0,9:0.0}  {_notWon}");
            }
        }
    }
}
