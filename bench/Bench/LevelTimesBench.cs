using System.Globalization;
using App;
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// How long the autopilot takes over each shipped level, in game seconds: each level opened on its own (as
/// <c>--level N</c> does) for a few seeds, and the whole build played in a row from the first level. The lengths
/// the levels are laid out for: levels 1 to 3 at least 20 s, levels 10 to 12 at least 50 s, every level won.
/// </summary>
public sealed class LevelTimesBench : IBenchmark
{
    private const int Levels = 12;
    private static readonly int[] Seeds = [1, 2, 3];

    public string Name => "level-times";

    public string Description => "autopilot game seconds per level: opened on its own for seeds 1-3, and in a row; length goals";

    public void Run()
    {
        var alone = new LevelResult?[Levels + 1, Seeds.Length];
        for (var s = 0; s < Seeds.Length; s++)
        {
            for (var level = 1; level <= Levels; level++)
            {
                using var host = Host(Seeds[s]);
                host.Engine.Scenes.LoadSceneNow(level);
                host.Step();
                var results = new AutoplaySession(host.Engine).Play(1, frame: _ => host.Step());
                alone[level, s] = results.Count == 1 ? results[0] : null;
            }
        }

        var inRow = new LevelResult?[Levels + 1];
        using (var host = Host(Seeds[0]))
        {
            host.Engine.Scenes.LoadSceneNow(1);
            host.Step();
            var results = new AutoplaySession(host.Engine).Play(Levels, frame: _ => host.Step());
            for (var i = 0; i < results.Count; i++)
            {
                inRow[i + 1] = results[i];
            }
        }

        Console.WriteLine($"{"level",-6} {"seed 1",8} {"seed 2",8} {"seed 3",8} {"in a row",9} {"shortest",9}  goal");
        var failures = 0;
        for (var level = 1; level <= Levels; level++)
        {
            var shortest = float.MaxValue;
            var allWon = true;
            var row = $"{level,-6}";
            for (var s = 0; s < Seeds.Length; s++)
            {
                row += $" {Cell(alone[level, s]),8}";
                Note(alone[level, s], ref shortest, ref allWon);
            }

            row += $" {Cell(inRow[level]),9}";
            Note(inRow[level], ref shortest, ref allWon);
            var least = level <= 3 ? 20f : level >= 10 ? 50f : 0f;
            var met = allWon && shortest >= least;
            failures += met ? 0 : 1;
            var goal = least > 0f ? $"won, >= {least:0} s" : "won";
            Console.WriteLine($"{row} {shortest,9:0.0}  {goal}: {(met ? "met" : "NOT MET")}");
        }

        Console.WriteLine(failures == 0 ? "every level meets its goal" : $"{failures} level(s) miss their goal");
    }

    private static HeadlessHost Host(int seed)
    {
        // Set up as the headless executable sets itself up: its assets, settings, key bindings and solver mode.
        var host = new HeadlessHost(seed: seed, logToConsole: false);
        host.Engine.Physics.Deterministic = true;
        var assets = SoakBench.AssetsFolder();
        host.Engine.Sdk.Settings = GameSession.LoadSettings(assets, host.Engine.Log);
        GameSession.Configure(RollerGame.Description, host.Engine, assets);
        return host;
    }

    private static string Cell(LevelResult? result) => result switch
    {
        null => "-",
        { TimedOut: true } => "timeout",
        { Outcome: AutopilotOutcome.Lost } => "lost",
        { } r => r.GameSeconds.ToString("0.0", CultureInfo.InvariantCulture),
    };

    private static void Note(LevelResult? result, ref float shortest, ref bool allWon)
    {
        if (result is { Outcome: AutopilotOutcome.Won, TimedOut: false } r)
        {
            shortest = MathF.Min(shortest, r.GameSeconds);
        }
        else
        {
            allWon = false;
        }
    }
}
