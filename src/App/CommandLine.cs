/*
 * Turns the argument list into a CommandLine object that GameHost.Run then reads. Parse walks the
 * arguments once; the helpers Value, AnyInt, PositiveInt and SeedRange take a flag's value by
 * moving the loop's own index forward, and the first problem put in Error ends the walk. Only a
 * line whose flags all parsed goes on to Combination, which tests for flags that contradict or
 * need each other. A caller has to look at Help and Error before trusting the rest, since a failed
 * parse leaves the object half filled. The Flags table feeds only HelpText and the switch in Parse
 * does the recognising, so a new flag needs an entry in both.
 */
using System.Globalization;

namespace App;

/// <summary>The parsed command line. Parsing never throws: a problem is reported in <see cref="Error"/>.</summary>
public sealed class CommandLine
{
    /// <summary>Frames of a headless run without --frames.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Frames before the --screenshot picture without --frames.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>Levels of an autoplay run without --levels.</summary>
    public const int DefaultLevels = 1;

    /// <summary>Every flag the executable accepts, with its help text.</summary>
    public static readonly (string Flag, string Argument, string Help)[] Flags =
    [
        ("--headless", "", "run without a window (null backend, fixed frame time)"),
        ("--frames", "N", $"stop after N frames (default: {DefaultHeadlessFrames} headless, {DefaultScreenshotFrames} with --screenshot, no limit in the window or with --autoplay); exit code 0 when nothing failed"),
        ("--data-dir", "DIR", $"keep preferences and logs in DIR (default: ${RubbleRoller.GameIdentity.DataDirectoryVariable}, else {DataPaths.UserFolderHint(RubbleRoller.GameIdentity.DataFolderName, DataPlatform.Current)}); it must be writable"),
        ("--scene", "NAME", "open a named scene instead of the first scene (default: the first scene, which opens the level reached)"),
        ("--level", "N", "open level N (build index N) instead of the first scene"),
        ("--autoplay", "", "let the autopilot play levels, one line per level, then exit (window too); exit code 0 only when all were won and no error was logged"),
        ("--levels", "K", $"with --autoplay: stop after K levels (default {DefaultLevels})"),
        ("--screenshots", "DIR", "with --autoplay in the window: save the frame every 2 s of game time as DIR/level-NN-SSS.png (level number, seconds into the level)"),
        ("--reset-progress", "", "forget the level reached, the coins and the tutorial state before starting"),
        ("--seed", "N", "seed of the random source (default: from the clock)"),
        ("--screenshot", "FILE", $"save the last frame as a PNG file and exit (window only; after --frames N, default {DefaultScreenshotFrames})"),
        ("--fps", "", "show the frame-rate label from the start (F3 toggles it)"),
        ("--no-audio", "", "do not open the sound device"),
        ("--verbose", "", "also print the log's information lines on the console (the log file in the data folder always has them)"),
        ("--validate", "", "load every scene, prefab, material and data file, print the problems and exit non-zero if there are any"),
        ("--format-scenes", "", "rewrite the scene and prefab files of the asset folder in the compact written form, each only when it loads back the same; exit non-zero if a file was refused"),
        ("--assets", "DIR", "read the game's files from DIR (default: the assets folder beside the executable); it must hold build.json"),
        ("--record", "FILE", "write every frame's time and input to FILE as the game runs (window or headless, with or without --autoplay); the run uses the deterministic physics solver so --replay reproduces it"),
        ("--replay", "FILE", "play a recording back exactly (window or headless) on a data folder of its own, checking its state hashes; prints the final state hash (with --verbose every 60 frames); exit code 1 when it differs"),
        ("--pilot", "MODE", "with --autoplay: how the autopilot drives: pedals (default) holds the on-screen pedals, keys presses the driving keys, walls drives into the walls until the roller breaks (a loss to test)"),
        ("--watch", "", "reload the current level when a scene, prefab, material or data file of the asset folder changes (with --assets: that folder; in a run from the source tree: src/App/assets); a file with problems lists them on screen and in the log, and the last good version goes on running"),
        ("--seeds", "A-B", "with --autoplay --headless: play the levels once per seed A to B (or one seed A), each from the same stored progress in a fresh data folder (the seed shifts and turns the roller's start a little), and print the balance table"),
        ("--report", "FILE", "with --autoplay --headless: also draw the balance chart into FILE (SVG); without --seeds one run with --seed (default 1)"),
        ("--help", "", "show this text"),
    ];

    /// <summary>
    /// Besides leaving out the window, this makes GameHost choose the deterministic physics solver.
    /// </summary>
    public bool Headless { get; private set; }

    /// <summary>
    /// Null when the flag is absent, otherwise 1 or more. The default is not filled in here because
    /// it depends on the kind of run: a headless run falls back to DefaultHeadlessFrames, while
    /// autoplay takes null as it is.
    /// </summary>
    public int? Frames { get; private set; }

    public string? DataDirectory { get; private set; }

    /// <summary>
    /// Kept as typed. Whether such a scene exists is checked later against the scene catalogue, in
    /// GameHost.StartProblem.
    /// </summary>
    public string? Scene { get; private set; }

    /// <summary>
    /// May be negative or zero, unlike the other numbers. Null means that no seed was asked for,
    /// which differs from a seed of 0.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>
    /// Parsing guarantees only the lower bound of 1; the upper bound is the catalogue's level
    /// count, which GameHost.StartProblem compares.
    /// </summary>
    public int? Level { get; private set; }

    public bool Autoplay { get; private set; }

    /// <summary>
    /// Null lets the autoplay run apply DefaultLevels. Keeping the null is what allows Combination
    /// to notice a --levels given without --autoplay.
    /// </summary>
    public int? Levels { get; private set; }

    /// <summary>
    /// Acted on after the engine is configured but before the first scene loads, so the scene that
    /// opens already sees the forgotten progress.
    /// </summary>
    public bool ResetProgress { get; private set; }

    /// <summary>
    /// GameHost.Run tests this before Error, so "--help --bogus" still prints the help. In "--bogus
    /// --help" the loop stops at the first word, this stays false and the error is shown.
    /// </summary>
    public bool Help { get; private set; }

    /// <summary>
    /// Ends in .png, in upper or lower case, whenever Error is null.
    /// </summary>
    public string? Screenshot { get; private set; }

    /// <summary>The folder of the autoplay pictures (--screenshots), or null.</summary>
    public string? ScreenshotsDirectory { get; private set; }

    public bool ShowFps { get; private set; }

    /// <summary>
    /// Lowers the console's level from Warning to Information.
    /// </summary>
    public bool Verbose { get; private set; }

    public bool NoAudio { get; private set; }

    public bool Validate { get; private set; }

    public bool FormatScenes { get; private set; }

    public string? AssetsDirectory { get; private set; }

    /// <summary>The file a recording is written to (--record), or null.</summary>
    public string? Record { get; private set; }

    /// <summary>The recording to play back (--replay), or null.</summary>
    public string? Replay { get; private set; }

    /// <summary>How the autopilot drives (--pilot); null is the pedals.</summary>
    public string? Pilot { get; private set; }
    /// <summary>Reload the current level when the asset folder changes (--watch).</summary>
    public bool Watch { get; private set; }

    /// <summary>The seeds of a balance run (--seeds A-B), first and last included, or null.</summary>
    public (int First, int Last)? Seeds { get; private set; }

    /// <summary>The balance chart file (--report), or null.</summary>
    public string? Report { get; private set; }

    /// <summary>Whether this is a balance run: the levels played once per seed and summarised.</summary>
    public bool Balance => Seeds is not null || Report is not null;

    /// <summary>A message naming the offending flag, or null when the line parsed.</summary>
    public string? Error { get; private set; }

    /// <summary>
    /// Reads the flags from left to right. Names are case-sensitive, and a flag given twice keeps
    /// its last value: "--frames 5 --frames 9" leaves Frames at 9. Problems come back in Error, so
    /// callers must test it.
    /// </summary>
    public static CommandLine Parse(IReadOnlyList<string> args)
    {
        var cl = new CommandLine();
        // Testing Error here makes the first problem the one reported; a later flag cannot
        // overwrite its message.
        for (var i = 0; i < args.Count && cl.Error is null; i++)
        {
            var arg = args[i];
            switch (arg)
            {
                case "--headless":
                    cl.Headless = true;
                    break;
                case "--help" or "-h":
                    cl.Help = true;
                    break;
                case "--frames":
                    // The index goes by reference because the helper steps it onto the value; the
                    // loop's own increment then moves past it. For "--frames 30 --fps" at index 0,
                    // the helper leaves i at 1 and the loop goes on at 2.
                    cl.Frames = cl.PositiveInt(args, ref i, arg);
                    break;
                case "--seed":
                    cl.Seed = cl.AnyInt(args, ref i, arg);
                    break;
                case "--data-dir":
                    cl.DataDirectory = cl.Value(args, ref i, arg);
                    break;
                case "--screenshot":
                    cl.Screenshot = cl.Value(args, ref i, arg);
                    // Null means the value was missing and Value has already set Error, so the
                    // ending is tested only on a real name and the earlier message survives.
                    if (cl.Screenshot is not null && !cl.Screenshot.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                    {
                        cl.Error = $"--screenshot writes PNG files: give a name ending in .png, not '{cl.Screenshot}'";
                    }

                    break;
                case "--screenshots":
                    cl.ScreenshotsDirectory = cl.Value(args, ref i, arg);
                    break;
                case "--fps":
                    cl.ShowFps = true;
                    break;
                case "--verbose":
                    cl.Verbose = true;
                    break;
                case "--no-audio":
                    cl.NoAudio = true;
                    break;
                case "--scene":
                    cl.Scene = cl.Value(args, ref i, arg);
                    break;
                case "--level":
                    cl.Level = cl.PositiveInt(args, ref i, arg);
                    break;
                case "--autoplay":
                    cl.Autoplay = true;
                    break;
                case "--levels":
                    cl.Levels = cl.PositiveInt(args, ref i, arg);
                    break;
                case "--reset-progress":
                    cl.ResetProgress = true;
                    break;
                case "--validate":
                    cl.Validate = true;
                    break;
                case "--format-scenes":
                    cl.FormatScenes = true;
                    break;
                case "--assets":
                    cl.AssetsDirectory = cl.Value(args, ref i, arg);
                    break;
                case "--record":
                    cl.Record = cl.Value(args, ref i, arg);
                    break;
                case "--replay":
                    cl.Replay = cl.Value(args, ref i, arg);
                    break;
                case "--pilot":
                    cl.Pilot = cl.Value(args, ref i, arg);
                    // Null is let through for the same reason as with --screenshot: a missing
                    // value has its message already. The mode names are compared exactly, so
                    // "Keys" is refused.
                    if (cl.Pilot is not (null or "pedals" or "keys" or "walls"))
                    {
                        cl.Error = $"--pilot takes pedals, keys or walls, not '{cl.Pilot}'";
                    }

                    break;
                case "--watch":
                    cl.Watch = true;
                    break;
                case "--seeds":
                    cl.Seeds = cl.SeedRange(args, ref i, arg);
                    break;
                case "--report":
                    cl.Report = cl.Value(args, ref i, arg);
                    if (cl.Report is not null && !cl.Report.EndsWith(".svg", StringComparison.OrdinalIgnoreCase))
                    {
                        cl.Error = $"--report draws an SVG chart: give a name ending in .svg, not '{cl.Report}'";
                    }

                    break;
                default:
                    // A leading dash suggests a mistyped flag, anything else a stray word, often a
                    // value whose flag was left out, so the two get different messages.
                    cl.Error = arg.StartsWith('-')
                        ? $"unknown flag '{arg}'; run with --help to see the flags"
                        : $"unexpected argument '{arg}'; run with --help to see the flags";
                    break;
            }
        }

        // The combination check runs only when no error is set, because ??= does not evaluate its
        // right side otherwise. It must come after the loop, as two clashing flags may stand in
        // either order.
        cl.Error ??= cl.Combination();
        return cl;
    }

    // Flags that parse one by one but cannot go together; checked after the whole line is read.
    private string? Combination()
    {
        // The order of these checks decides which message a line with several clashes gets, since
        // the first match returns.
        if (Validate && FormatScenes)
        {
            return "--validate and --format-scenes are two separate runs: give one of them";
        }

        if (Level is not null && Scene is not null)
        {
            return "--level and --scene both pick the scene to open: give one of them";
        }

        if (Levels is not null && !Autoplay)
        {
            return "--levels counts the levels the autopilot plays: add --autoplay";
        }

        if (ScreenshotsDirectory is not null && !Autoplay)
        {
            return "--screenshots saves pictures while the autopilot plays: add --autoplay (or use --screenshot FILE for one frame)";
        }

        // Either picture flag clashes with a windowless run. If both were given, the message names
        // --screenshot.
        if (Headless && (Screenshot is not null || ScreenshotsDirectory is not null))
        {
            return $"{(Screenshot is not null ? "--screenshot" : "--screenshots")} needs the window: leave out --headless";
        }

        // Passes this object itself, so the replay rules see every property already filled in. A
        // non-null answer is the message to show.
        if (ReplayRun.Conflict(this) is { } replayConflict)
        {
            return replayConflict;
        }

        if (Screenshot is not null && Autoplay)
        {
            return "--screenshot saves one frame of a plain run: with --autoplay use --screenshots DIR";
        }

        // The balance rules are looked at only when the watch rules found nothing.
        return WatchCombination() ?? BalanceCombination();
    }

    /// <summary>
    /// Returns the message for a --watch that meets a flag it cannot run with, or null, also when
    /// --watch was not given.
    /// </summary>
    private string? WatchCombination()
    {
        if (Watch && Validate)
        {
            return "--validate checks the files once and exits, --watch keeps checking while the game runs: give one of them";
        }

        if (Watch && Autoplay)
        {
            return "--watch reloads the level under the player's hands; the autopilot's results would not mean anything: leave out --autoplay or --watch";
        }

        return null;
    }

    /// <summary>
    /// Holds the rules for --seeds and --report, either of which makes the run a balance run. Both
    /// need --autoplay and --headless, tested in that order, so a line lacking both is first told
    /// to add the two together.
    /// </summary>
    private string? BalanceCombination()
    {
        if (!Balance)
        {
            return null;
        }

        // With both flags present the messages speak of --seeds.
        var flag = Seeds is not null ? "--seeds" : "--report";
        if (!Autoplay)
        {
            return $"{flag} is for the autopilot's balance run: add --autoplay --headless";
        }

        if (!Headless)
        {
            return $"{flag} plays every seed without a window: add --headless";
        }

        if (ScreenshotsDirectory is not null)
        {
            return "--screenshots needs the window and a balance run has none: leave out --screenshots";
        }

        // A lone --seed remains allowed with --report, where BalanceSeeds uses it as the one seed
        // to play.
        if (Seeds is not null && Seed is not null)
        {
            return "--seeds and --seed both pick the random seed: give one of them";
        }

        return null;
    }

    /// <summary>The seeds of a balance run in order: --seeds A-B, else the one --seed (default 1).</summary>
    public IReadOnlyList<int> BalanceSeeds()
    {
        // Without a range, both ends are the same number, so the loop below yields one seed:
        // --seed 7 gives 7 to 7, and no seed at all gives 1 to 1.
        var (first, last) = Seeds ?? (Seed ?? 1, Seed ?? 1);
        var seeds = new List<int>();
        // The counter is a long because the range may end at int.MaxValue. An int would wrap round
        // to a negative number there, and the loop would never end; the cast back is exact, as s
        // stays within first and last.
        for (long s = first; s <= last; s++)
        {
            seeds.Add((int)s);
        }

        return seeds;
    }

    /// <summary>
    /// Lists the flags in the order of the table, under the title and a usage line.
    /// </summary>
    public static string HelpText()
    {
        var lines = new List<string> { RubbleRoller.GameIdentity.Title, string.Empty, "usage: RubbleRoller [flags]", string.Empty };
        foreach (var (flag, argument, help) in Flags)
        {
            var left = argument.Length > 0 ? $"{flag} {argument}" : flag;
            // Pads the flag and its argument to 20 characters so that the help texts line up. A
            // longer one is not cut; it would push its own help text to the right.
            lines.Add($"  {left,-20} {help}");
        }

        return string.Join(Environment.NewLine, lines);
    }

    /// <summary>
    /// Returns the argument after the flag and leaves i on it, or sets Error and returns null with
    /// i unmoved. The other value helpers go through here, so null from any of them means that
    /// Error is set.
    /// </summary>
    private string? Value(IReadOnlyList<string> args, ref int i, string flag)
    {
        // Something starting with two dashes counts as the next flag, so "--record --fps" reports
        // a missing value instead of writing to a file named --fps. A single dash is accepted,
        // which is what lets "--seed -5" work.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Error = $"{flag} needs a value";
            return null;
        }

        return args[++i];
    }

    // "A-B" (A up to B) or "A"; negative seeds are written "-5--3", so the separator is the first '-' after the first digit.
    private (int, int)? SeedRange(IReadOnlyList<string> args, ref int i, string flag)
    {
        var text = Value(args, ref i, flag);
        if (text is null)
        {
            return null;
        }

        // The search starts at index 1 so that a minus sign in front of the first number is not
        // taken for the separator. In "1-10" the dash is at 1, giving "1" and "10"; in "-5--3" it
        // is at 2, giving "-5" and "-3"; in "7" there is none, and the text serves as both ends.
        var dash = text.IndexOf('-', 1);
        var firstText = dash < 0 ? text : text[..dash];
        var lastText = dash < 0 ? text : text[(dash + 1)..];
        // Only a leading sign is allowed, so spaces, as in "1 - 10", are refused, and so is a
        // number outside the range of an int.
        if (!int.TryParse(firstText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(lastText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last))
        {
            Error = $"{flag} takes a range of whole numbers like 1-10 (or one number), not '{text}'";
            return null;
        }

        // Equal ends are fine: "4-4" means the single seed 4.
        if (last < first)
        {
            Error = $"{flag} {text} runs backwards: give the smaller seed first, like {last}-{first}";
            return null;
        }

        return (first, last);
    }

    /// <summary>
    /// Adds the lower bound of 1 to AnyInt, for counts and level numbers where zero makes no sense.
    /// </summary>
    private int? PositiveInt(IReadOnlyList<string> args, ref int i, string flag)
    {
        var v = AnyInt(args, ref i, flag);
        // The pattern does not match null, so a failure in AnyInt falls through to the last return
        // with its own message kept.
        if (v is <= 0)
        {
            // By now i stands on the value, so args[i] quotes what the user typed and not the
            // flag.
            Error = $"{flag} takes a whole number of 1 or more, not '{args[i]}'";
            return null;
        }

        return v;
    }

    /// <summary>
    /// Reads a whole number, negative ones included, or sets Error and returns null.
    /// </summary>
    private int? AnyInt(IReadOnlyList<string> args, ref int i, string flag)
    {
        var text = Value(args, ref i, flag);
        if (text is null)
        {
            return null;
        }

        // The invariant culture makes a line mean the same on every machine. "1.5", "1,000" and
        // numbers too large for an int fail here.
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Error = $"{flag} takes a whole number, not '{text}'";
            return null;
        }

        return v;
    }
}
