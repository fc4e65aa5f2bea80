using Engine.Desktop;

namespace App;

/// <summary>The roller's own flags and run modes on the desktop host: the autopilot, its pilots and the balance run.</summary>
public static class RollerFlags
{
    /// <summary>Levels of an autoplay run without --levels.</summary>
    public const int DefaultLevels = 1;

    public static readonly RunMode AutoplayMode = new(
        "autoplay",
        "--autoplay (the window, or --headless)",
        "every level played was won and no error was logged",
        "a level was lost or timed out, the run stopped early (frame limit, window closed), or an error was logged",
        RunMode.RefusedBeforeStart + ", a --screenshots picture could not be saved, or --pilot walls met a level without walls")
    {
        Within = HostModes.Play,
    };

    public static readonly RunMode BalanceMode = new(
        "balance",
        "--autoplay --headless --seeds/--report",
        "every seed played its levels without an error (lost levels are results, not failures)",
        "a seed logged an error or stopped early (its data folder is kept for its log)",
        RunMode.RefusedBeforeStart + ", or the --report file cannot be written")
    {
        Within = AutoplayMode,
    };

    public static readonly Flag Frames = HostFlags.Frames with
    {
        Default = HostFlags.Frames.Default + " or with --autoplay",
    };

    public static readonly Flag Autoplay = new("--autoplay", FlagValue.None, "let the autopilot play levels, one line per level, then exit (window too); exit code 0 only when all were won and no error was logged")
    {
        Modes = [AutoplayMode],
    };

    public static readonly Flag Levels = new("--levels", FlagValue.PositiveNumber, "with --autoplay: stop after K levels (default {default})")
    {
        Argument = "K",
        Default = $"{DefaultLevels}",
        Modes = [AutoplayMode],
    };

    public static readonly Flag Screenshots = new("--screenshots", FlagValue.Text, "with --autoplay in the window: save the frame every 2 s of game time as DIR/level-NN-SSS.png (level number, seconds into the level)")
    {
        Argument = "DIR",
        Modes = [AutoplayMode],
    };

    public static readonly Flag Pilot = new("--pilot", FlagValue.Text, "with --autoplay: how the autopilot drives: pedals (default) holds the on-screen pedals, keys presses the driving keys, walls drives into the walls until the roller breaks (a loss to test)")
    {
        Argument = "MODE",
        Modes = [AutoplayMode],
        Check = value => value is "pedals" or "keys" or "walls" ? null : $"--pilot takes pedals, keys or walls, not '{value}'",
    };

    public static readonly Flag Seeds = new("--seeds", FlagValue.NumberRange, "with --autoplay --headless: play the levels once per seed A to B (or one seed A), each from the same stored progress in a fresh data folder (the seed shifts and turns the roller's start a little), and print the balance table")
    {
        Argument = "A-B",
        Modes = [BalanceMode],
    };

    public static readonly Flag Report = new("--report", FlagValue.Text, "with --autoplay --headless: also draw the balance chart into FILE (SVG); without --seeds one run with --seed (default 1)")
    {
        Argument = "FILE",
        Modes = [BalanceMode],
        Check = Flag.EndingIn(".svg", "--report draws an SVG chart"),
    };

    /// <summary>The roller's flags in --help order (--frames described again: the autopilot runs without a limit).</summary>
    public static IReadOnlyList<Flag> All { get; } = [Frames, Autoplay, Levels, Screenshots, Pilot, Seeds, Report];
}

/// <summary>The roller's flags read from a parsed command line, as members of it.</summary>
public static class RollerCommandLine
{
    extension(CommandLine commandLine)
    {
        public bool Autoplay => commandLine.Has(RollerFlags.Autoplay);

        public int? Levels => commandLine.Number(RollerFlags.Levels);

        /// <summary>The folder of the autoplay pictures (--screenshots), or null.</summary>
        public string? ScreenshotsDirectory => commandLine.Text(RollerFlags.Screenshots);

        /// <summary>How the autopilot drives (--pilot); null is the pedals.</summary>
        public string? Pilot => commandLine.Text(RollerFlags.Pilot);

        /// <summary>The seeds of a balance run (--seeds A-B), first and last included, or null.</summary>
        public (int First, int Last)? Seeds => commandLine.Range(RollerFlags.Seeds);

        /// <summary>The balance chart file (--report), or null.</summary>
        public string? Report => commandLine.Text(RollerFlags.Report);

        /// <summary>Whether this is a balance run: the levels played once per seed and summarised.</summary>
        public bool Balance => commandLine.Seeds is not null || commandLine.Report is not null;

        /// <summary>The seeds of a balance run in order: --seeds A-B, else the one --seed (default 1).</summary>
        public IReadOnlyList<int> BalanceSeeds()
        {
            var (first, last) = commandLine.Seeds ?? (commandLine.Seed ?? 1, commandLine.Seed ?? 1);
            var seeds = new List<int>();
            for (long s = first; s <= last; s++)
            {
                seeds.Add((int)s);
            }

            return seeds;
        }
    }
}
