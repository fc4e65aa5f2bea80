using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Raylib;
using RubbleRoller.Levels;
using RubbleRoller.Vehicle;
using Sdk;
using Template.Scripts.Ads;
using Template.Scripts.Monetization;
using _Project.Scripts;

namespace App;

/// <summary>
/// The balance run (--autoplay --headless --seeds A-B --report FILE.svg): the autopilot plays the levels once per
/// seed, each seed on an engine of its own over a fresh data folder, so every seed starts from the same stored
/// progress (none: level 1, or the level given with --level) and the seeds can be compared. The runs are summarised
/// as a table in the terminal and, with --report, as one SVG chart.
/// </summary>
public static class BalanceCommand
{
    /// <summary>Plays every seed; exit code 0 when every seed played its levels without an error (losses are results, not failures).</summary>
    public static int Run(CommandLine commandLine, string? assetsDirectory, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        string? reportPath = null;
        if (commandLine.Report is { } report)
        {
            reportPath = Path.GetFullPath(report);
            var folder = Path.GetDirectoryName(reportPath)!;
            if (!Directory.Exists(folder) || DataPaths.WriteProblem(folder) is not null)
            {
                var reason = Directory.Exists(folder) ? DataPaths.WriteProblem(folder) : "no such folder";
                error.WriteLine($"error: the report '{reportPath}' cannot be written ({reason}); give --report a file in a folder you can write.");
                return ExitCodes.Refused;
            }
        }

        var levels = commandLine.Levels ?? RollerFlags.DefaultLevels;
        var runs = new List<BalanceRun>();
        var failed = 0;
        foreach (var seed in commandLine.BalanceSeeds())
        {
            var trouble = PlaySeed(assetsDirectory, commandLine.Level, levels, seed, commandLine.Frames, runs, output, commandLine.Pilot);
            if (trouble is not null)
            {
                failed++;
                output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed {0}: {1}", seed, trouble));
            }
        }

        var summary = BalanceReport.Summarise(runs);
        output.Write(BalanceReport.Table(summary));
        var shop = BalanceReport.ShopLine(BalanceReport.Shop(runs));
        output.WriteLine(shop);
        if (reportPath is not null)
        {
            var seeds = commandLine.Seeds is { } range ? $"seeds {range.First}-{range.Last}" : $"seed {commandLine.BalanceSeeds()[0]}";
            var title = string.Format(CultureInfo.InvariantCulture, "Rubble Roller balance: {0} level(s) from {1}, {2}", levels, commandLine.Level is { } from ? $"level {from}" : "level 1", seeds);
            AtomicFile.WriteAllText(reportPath, BalanceReport.Svg(summary, title, shop));
            output.WriteLine($"report: {reportPath}");
        }

        return failed == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>
    /// Plays <paramref name="levels"/> levels with one seed and adds one run per level to <paramref name="runs"/>;
    /// returns why the seed did not play cleanly (errors logged, stopped early), or null.
    /// </summary>
    public static string? PlaySeed(string? assetsDirectory, int? level, int levels, int seed, int? maxFrames, List<BalanceRun> runs, TextWriter output, string? pilot = null)
    {
        ArgumentNullException.ThrowIfNull(runs);
        ArgumentNullException.ThrowIfNull(output);

        // The facade keeps its provider for the whole process, bound to the engine that made it: each seed's engine
        // gets its own.
        AdsSystem.ReleaseProvider();
        var data = Directory.CreateTempSubdirectory("rubble-roller-balance-").FullName;
        var errors = new ErrorSink();
        string? trouble;
        using (var host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = data,
            Seed = seed,
            ConsoleLevel = LogLevel.Warning,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
            WriteServiceFiles = false,
            ExtraSinks = [errors],
        }))
        {
            var engine = host.Engine;
            SdkHub.Attach(engine, GameSession.LoadSettings(assetsDirectory, Logger.Fallback));
            engine.Physics.Deterministic = true;
            var catalogue = SceneCatalogue.Read(RollerGame.Description, assetsDirectory);
            GameSession.ConfigureFrom(RollerGame.Description, engine, catalogue);
            DesktopSettings.Apply(engine);
            if (level is { } n)
            {
                engine.Scenes.LoadSceneNow(n);
            }
            else
            {
                engine.Scenes.LoadSceneNow(catalogue.Build[0].Name);
            }

            var session = new AutoplaySession(engine) { MaxFrames = maxFrames };
            PilotModes.Attach(session, pilot);
            var start = new RandomSource(seed);
            var coinsBefore = 0;
            session.LevelOpened = _ =>
            {
                coinsBefore = Balance(engine);
                VaryStart(engine, start);
            };
            var played = session.Play(
                levels,
                result =>
                {
                    var run = Measure(engine, session, seed, result) with { Coins = Math.Max(0, Balance(engine) - coinsBefore) };
                    runs.Add(run);
                    output.WriteLine(string.Format(CultureInfo.InvariantCulture, "seed {0} level {1}: {2} after {3:0.0} s game time, health {4:0.0}, pieces {5}/{6}, coins {7}", seed, run.Level, run.Outcome, run.GameSeconds, run.HealthLeft, run.Pieces, run.PiecesGoal, run.Coins));
                },
                _ => host.Step());
            trouble = session.Refused is { } refused ? refused
                : played.Count < levels ? $"stopped after {played.Count} of {levels} levels: {session.StoppedEarly ?? "the run ended"}" : null;
        }

        if (errors.Count > 0)
        {
            trouble = $"{errors.Count} error(s), the first: {errors.First}; the log is in {Path.Combine(data, "logs", "game.log")}" + (trouble is null ? string.Empty : $"; {trouble}");
        }

        // A clean seed leaves nothing behind; a troubled one keeps its folder for its log.
        if (trouble is null)
        {
            Directory.Delete(data, recursive: true);
        }

        return trouble;
    }

    /// <summary>Most the roller's start is moved sideways, in metres, and turned, in degrees, by a seed.</summary>
    public const float StartShift = 1f;

    public const float StartTurn = 3f;

    /// <summary>
    /// The autopilot and the physics are deterministic, so every seed would play a level the same way: the seed moves
    /// the roller's start a little sideways and turns it a little, as no two players start exactly alike, and the
    /// spread over seeds shows how much a level's outcome hangs on such small differences.
    /// </summary>
    internal static void VaryStart(GameEngine engine, RandomSource random)
    {
        engine.MakeCurrent();
        var shift = random.Range(-StartShift, StartShift);
        var turn = random.Range(-StartTurn, StartTurn);
        if (IPlayerVehicle.Find()?.Body is not { } body)
        {
            return;
        }

        var rotation = body.Rotation;
        body.Position += Vector3.Transform(Vector3.UnitX, rotation) * shift;
        body.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f) * rotation;
    }

    // The balance as stored: the win view opens after the level has paid, and the pilot never doubles nor buys.
    private static int Balance(GameEngine engine) => engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId, 0);

    /// <summary>The numbers of a level just finished, read while its scene is still the active one.</summary>
    internal static BalanceRun Measure(GameEngine engine, AutoplaySession session, int seed, LevelResult result)
    {
        engine.MakeCurrent();
        var health = IPlayerVehicle.Find()?.Health ?? 0f;
        var pieces = 0;
        var goal = 0;
        if (SceneObject.FindFirst<ProgressSystem>() is { } progress)
        {
            foreach (var zone in progress.WinZones)
            {
                pieces += zone.CurrentCollect;
                goal += zone.AmountToCollect;
            }
        }

        // Levels are told apart by their place in the build: the running level count goes on past the last level.
        var level = session.LevelBuildIndex >= 1 ? session.LevelBuildIndex : result.Level;
        return new BalanceRun(level, seed, result.Word, result.GameSeconds, Math.Max(0f, health), pieces, goal);
    }

    private sealed class ErrorSink : ILogSink
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        public string? First { get; private set; }

        // Sinks may be written from worker threads (the save thread).
        public void Write(LogLevel level, string message)
        {
            if (level == LogLevel.Error && Interlocked.Increment(ref _count) == 1)
            {
                First = message;
            }
        }

        // Only the first error is kept: the other lines are not made into strings.
        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (level == LogLevel.Error && Interlocked.Increment(ref _count) == 1)
            {
                First = message.ToString();
            }
        }
    }
}
