using System.Globalization;

namespace Engine.Desktop;

/// <summary>
/// The parsed command line of a game, read against the game's flag table (<see cref="GameDescription.Flags"/>).
/// Parsing never throws: a problem is reported in <see cref="Error"/>. A flag's value follows it as the next word
/// or after '=' (<c>--frames 120</c>, <c>--frames=120</c>).
/// </summary>
public sealed class CommandLine
{
    private readonly Dictionary<string, object> _values = new(StringComparer.Ordinal);

    private CommandLine(GameDescription game, IReadOnlyList<Flag> flags)
    {
        Game = game;
        Flags = flags;
    }

    /// <summary>The game the line was read for.</summary>
    public GameDescription Game { get; }

    /// <summary>The flag table the line was read with.</summary>
    public IReadOnlyList<Flag> Flags { get; }

    /// <summary>A message naming the offending flag, or null when the line parsed.</summary>
    public string? Error { get; private set; }

    /// <summary>The kind of run the flags pick (play unless a flag picks another).</summary>
    public RunMode Mode { get; private set; } = HostModes.Play;

    public bool Headless => Has(HostFlags.Headless);

    public int? Frames => Number(HostFlags.Frames);

    public string? DataDirectory => Text(HostFlags.DataDir);

    public string? Scene => Text(HostFlags.Scene);

    public int? Seed => Number(HostFlags.Seed);

    public int? Level => Number(HostFlags.Level);

    public bool ResetProgress => Has(HostFlags.ResetProgress);

    public bool Help => Has(HostFlags.Help);

    public bool Version => Has(HostFlags.Version);

    public string? Screenshot => Text(HostFlags.Screenshot);

    public bool ShowFps => Has(HostFlags.Fps);

    /// <summary>The window draws without the frame-rate cap (--uncapped).</summary>
    public bool Uncapped => Has(HostFlags.Uncapped);

    public bool Verbose => Has(HostFlags.Verbose);

    public bool NoAudio => Has(HostFlags.NoAudio);

    public bool Validate => Has(HostFlags.Validate);

    public bool FormatScenes => Has(HostFlags.FormatScenes);

    public string? AssetsDirectory => Text(HostFlags.Assets);

    /// <summary>The file a recording is written to (--record), or null.</summary>
    public string? Record => Text(HostFlags.Record);

    /// <summary>The recording to play back (--replay), or null.</summary>
    public string? Replay => Text(HostFlags.ReplayFile);

    /// <summary>Reload the current level when the asset folder changes (--watch).</summary>
    public bool Watch => Has(HostFlags.Watch);

    /// <summary>Whether the line gives <paramref name="flag"/>.</summary>
    public bool Has(Flag flag) => _values.ContainsKey(Name(flag));

    /// <summary>The text value of <paramref name="flag"/>, or null when the line does not give it.</summary>
    public string? Text(Flag flag) => _values.TryGetValue(Name(flag), out var v) ? v as string : null;

    /// <summary>The number value of <paramref name="flag"/>, or null when the line does not give it.</summary>
    public int? Number(Flag flag) => _values.TryGetValue(Name(flag), out var v) && v is int n ? n : null;

    /// <summary>The range value of <paramref name="flag"/> (first and last included), or null when the line does not give it.</summary>
    public (int First, int Last)? Range(Flag flag) => _values.TryGetValue(Name(flag), out var v) && v is ValueTuple<int, int> r ? r : null;

    /// <summary>Reads <paramref name="args"/> against <paramref name="game"/>'s flag table, then checks the flags that cannot go together.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args, GameDescription game)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(game);
        var cl = new CommandLine(game, game.Flags());
        for (var i = 0; i < args.Count && cl.Error is null; i++)
        {
            cl.Read(args, ref i);
        }

        if (cl.Error is null)
        {
            cl.Mode = cl.PickMode();
            cl.Error = cl.Combination();
            foreach (var extension in game.Extensions)
            {
                cl.Error ??= extension.Refuse(cl);
            }
        }

        return cl;
    }

    /// <summary>The --help text: the usage line, one line per flag (its value, help, default and the modes it matters in) and the exit codes.</summary>
    public static string HelpText(GameDescription game)
    {
        ArgumentNullException.ThrowIfNull(game);
        var modes = game.Modes();
        var lines = new List<string> { game.Title, string.Empty, $"usage: {game.UsageName} [flags]   (a value follows its flag, or comes after '=': --frames=120)", string.Empty };
        foreach (var flag in game.Flags())
        {
            var left = flag.Argument.Length > 0 ? $"{flag.Name} {flag.Argument}" : flag.Name;
            var only = flag.Modes.Count == 0 || flag.MattersIn(HostModes.Help) ? string.Empty : $" [{ModeNames(flag.Modes)}]";
            lines.Add($"  {left,-20} {flag.HelpText()}{only}");
        }

        lines.Add(string.Empty);
        lines.Add($"  [...]: the runs a flag matters in (elsewhere it is ignored, or refused where it cannot go){KindsOfRuns(modes)}.");
        lines.Add(string.Empty);
        lines.Add(ExitCodes.HelpTable(modes));
        return string.Join(Environment.NewLine, lines);
    }

    // The first '=' splits a flag from its value; "--" flags only, so a negative number stays a value.
    private void Read(IReadOnlyList<string> args, ref int i)
    {
        var arg = args[i];
        string? inline = null;
        var name = arg;
        var equals = arg.StartsWith("--", StringComparison.Ordinal) ? arg.IndexOf('=') : -1;
        if (equals > 2)
        {
            name = arg[..equals];
            inline = arg[(equals + 1)..];
        }

        if (Find(name) is not { } flag)
        {
            Error = Unknown(arg, name);
            return;
        }

        if (flag.Value == FlagValue.None)
        {
            if (inline is not null)
            {
                Error = $"{flag.Name} is a switch and takes no value: write {flag.Name} alone, not '{arg}'";
                return;
            }

            _values[flag.Name] = true;
            return;
        }

        string text;
        if (inline is not null)
        {
            if (inline.Length == 0)
            {
                Error = $"{flag.Name} needs a value";
                return;
            }

            text = inline;
        }
        else if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            Error = $"{flag.Name} needs a value";
            return;
        }
        else
        {
            text = args[++i];
        }

        if (Convert(flag, text) is not { } value)
        {
            return;
        }

        Error = flag.Check?.Invoke(text);
        if (Error is null)
        {
            _values[flag.Name] = value;
        }
    }

    private object? Convert(Flag flag, string text)
    {
        switch (flag.Value)
        {
            case FlagValue.WholeNumber or FlagValue.PositiveNumber:
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n))
                {
                    Error = $"{flag.Name} takes a whole number, not '{text}'";
                    return null;
                }

                if (flag.Value == FlagValue.PositiveNumber && n <= 0)
                {
                    Error = $"{flag.Name} takes a whole number of 1 or more, not '{text}'";
                    return null;
                }

                return n;
            case FlagValue.NumberRange:
                return NumberRange(flag.Name, text);
            default:
                return text;
        }
    }

    // "A-B" (A up to B) or "A"; negative numbers are written "-5--3", so the separator is the first '-' after the first digit.
    private object? NumberRange(string flag, string text)
    {
        var dash = text.IndexOf('-', 1);
        var firstText = dash < 0 ? text : text[..dash];
        var lastText = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(firstText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var first)
            || !int.TryParse(lastText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var last))
        {
            Error = $"{flag} takes a range of whole numbers like 1-10 (or one number), not '{text}'";
            return null;
        }

        if (last < first)
        {
            Error = $"{flag} {text} runs backwards: give the smaller number first, like {last}-{first}";
            return null;
        }

        return (first, last);
    }

    private Flag? Find(string name)
    {
        foreach (var flag in Flags)
        {
            if (flag.Name == name || flag.Aliases.Contains(name))
            {
                return flag;
            }
        }

        return null;
    }

    // An unknown flag names the flag meant when one is close: the same letters in another case, one dash short, or
    // a letter or two off.
    private string Unknown(string arg, string name)
    {
        if (!arg.StartsWith('-'))
        {
            return $"unexpected argument '{arg}'; run with --help to see the flags";
        }

        var meant = Closest(name);
        return meant is null
            ? $"unknown flag '{arg}'; run with --help to see the flags"
            : $"unknown flag '{arg}'; did you mean {meant}{(name == arg ? string.Empty : arg[name.Length..])}?";
    }

    private string? Closest(string name)
    {
        var bare = name.TrimStart('-');
        string? best = null;
        var bestDistance = int.MaxValue;
        foreach (var flag in Flags)
        {
            var candidate = flag.Name.TrimStart('-');
            var distance = Distance(bare.ToLowerInvariant(), candidate);
            if (distance < bestDistance)
            {
                bestDistance = distance;
                best = flag.Name;
            }
        }

        // A letter off in a short name, two in a longer one: "--fly" is no "--fps".
        var allowed = bare.Length <= 5 ? 1 : 2;
        return bestDistance <= allowed ? best : null;
    }

    // Edits (insert, delete, replace, swap of two neighbours) that turn one word into the other.
    private static int Distance(string a, string b)
    {
        var d = new int[a.Length + 1, b.Length + 1];
        for (var i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (var j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (var i = 1; i <= a.Length; i++)
        {
            for (var j = 1; j <= b.Length; j++)
            {
                var cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }

    private RunMode PickMode()
    {
        if (Validate)
        {
            return HostModes.Validate;
        }

        if (FormatScenes)
        {
            return HostModes.FormatScenes;
        }

        if (Replay is not null)
        {
            return HostModes.Replay;
        }

        if (Help || Version)
        {
            return HostModes.Help;
        }

        foreach (var extension in Game.Extensions)
        {
            if (extension.ModeOf(this) is { } mode)
            {
                return mode;
            }
        }

        return HostModes.Play;
    }

    // Flags that parse one by one but cannot go together; checked after the whole line is read.
    private string? Combination()
    {
        var runs = Given(HostFlags.Validate, HostFlags.FormatScenes, HostFlags.ReplayFile);
        if (runs.Count > 1)
        {
            return $"{runs[0]} and {runs[1]} are two separate runs: give one of them";
        }

        if (Level is not null && Scene is not null)
        {
            return "--level and --scene both pick the scene to open: give one of them";
        }

        if (Headless && Screenshot is not null)
        {
            return "--screenshot needs the window: leave out --headless";
        }

        if (Headless && Uncapped)
        {
            return "--uncapped lifts the window's frame-rate cap, and a headless run has none: leave out one of them";
        }

        return RecordingCombination() ?? WatchCombination();
    }

    private string? RecordingCombination()
    {
        if ((Record ?? Replay) is not null && Watch)
        {
            var flag = Record is not null ? "--record" : "--replay";
            return $"{flag} with --watch: a level reloaded from disk is not in the recording, so it cannot replay the same; leave out one of them";
        }

        if (Replay is null)
        {
            return null;
        }

        if (Record is not null)
        {
            return "--replay plays a recording and --record writes one: give one of them";
        }

        if (DataDirectory is not null)
        {
            return "--replay runs on a data folder of its own, so the player's progress is never touched: leave out --data-dir";
        }

        return StrictModeCombination();
    }

    // A run that takes everything from elsewhere refuses a flag that would not matter in it, instead of ignoring it.
    private string? StrictModeCombination()
    {
        if (Mode.RefusesOtherFlags is not { } why)
        {
            return null;
        }

        foreach (var flag in Flags)
        {
            if (Has(flag) && !flag.MattersIn(Mode))
            {
                return $"{why} {flag.Name}";
            }
        }

        return null;
    }

    private string? WatchCombination()
    {
        if (Watch && Validate)
        {
            return "--validate checks the files once and exits, --watch keeps checking while the game runs: give one of them";
        }

        return null;
    }

    private List<string> Given(params Flag[] flags)
    {
        var given = new List<string>();
        foreach (var flag in flags)
        {
            if (Has(flag))
            {
                given.Add(flag.Name);
            }
        }

        return given;
    }

    private static string Name(Flag flag)
    {
        ArgumentNullException.ThrowIfNull(flag);
        return flag.Name;
    }

    // "; autoplay runs are play runs too" for each mode that is a kind of another.
    private static string KindsOfRuns(IReadOnlyList<RunMode> modes)
    {
        var text = string.Empty;
        foreach (var mode in modes)
        {
            if (mode.Within is { } within)
            {
                text += $"; {mode.Name} runs are {within.Name} runs too";
            }
        }

        return text;
    }

    private static string ModeNames(IReadOnlyList<RunMode> modes)
    {
        var names = new string[modes.Count];
        for (var i = 0; i < modes.Count; i++)
        {
            names[i] = modes[i].Name;
        }

        return string.Join(", ", names);
    }
}
