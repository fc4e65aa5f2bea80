using System.Text;

namespace Engine.Desktop;

/// <summary>The three exit codes of every run; what each means depends on the run mode (see <see cref="RunMode"/>).</summary>
public static class ExitCodes
{
    /// <summary>The run did what it was asked and nothing failed.</summary>
    public const int Success = 0;

    /// <summary>The run went ahead and something in it failed (a logged error, a lost level, a problem found).</summary>
    public const int Failure = 1;

    /// <summary>Refused before anything ran: one "error:" line says why.</summary>
    public const int Refused = 2;

    /// <summary>The exit-code table of <paramref name="modes"/> as --help prints it: a heading, then one line per mode and code.</summary>
    public static string HelpTable(IReadOnlyList<RunMode> modes)
    {
        ArgumentNullException.ThrowIfNull(modes);
        var text = new StringBuilder();
        text.Append("exit codes:");
        foreach (var mode in modes)
        {
            text.Append(Environment.NewLine).Append("  ").Append(mode.Title).Append(':');
            text.Append(Environment.NewLine).Append($"    {Success}  ").Append(mode.Success);
            text.Append(Environment.NewLine).Append($"    {Failure}  ").Append(mode.Failure);
            text.Append(Environment.NewLine).Append($"    {Refused}  ").Append(mode.Refused);
        }

        return text.ToString();
    }

    /// <summary>The exit-code table of <paramref name="modes"/> as a Markdown table (the README carries it).</summary>
    public static string MarkdownTable(IReadOnlyList<RunMode> modes)
    {
        ArgumentNullException.ThrowIfNull(modes);
        var text = new StringBuilder();
        text.Append($"| run | {Success} | {Failure} | {Refused} |\n");
        text.Append("|---|---|---|---|\n");
        foreach (var mode in modes)
        {
            text.Append($"| {mode.Title} | {mode.Success} | {mode.Failure} | {mode.Refused} |\n");
        }

        return text.ToString();
    }
}

/// <summary>
/// A kind of run the command line picks (the game played, the files checked, a recording replayed...), with what
/// each exit code means for it. The host has its own; a game's extensions add theirs.
/// </summary>
/// <param name="Name">A short name, as flags list the modes they matter in ("play", "replay").</param>
/// <param name="Title">How the exit-code table names the run.</param>
/// <param name="Success">What exit code 0 means.</param>
/// <param name="Failure">What exit code 1 means.</param>
/// <param name="Refused">What exit code 2 means.</param>
public sealed record RunMode(string Name, string Title, string Success, string Failure, string Refused)
{
    /// <summary>What exit code 2 means for most runs.</summary>
    public const string RefusedBeforeStart = "refused before anything ran: a bad command line, asset folder, data folder or display (one error: line says which)";

    /// <summary>
    /// Whether the run takes everything from elsewhere (a recording): a flag that does not matter in it is refused
    /// rather than ignored, with this text before the flag's name. Null: other flags are ignored.
    /// </summary>
    public string? RefusesOtherFlags { get; init; }

    /// <summary>The mode this one is a kind of (an autopilot run is a kind of play): a flag that matters there matters here too.</summary>
    public RunMode? Within { get; init; }
}

/// <summary>The run modes of the host itself.</summary>
public static class HostModes
{
    public static readonly RunMode Play = new(
        "play",
        "play (the window, or --headless)",
        "the run ended (frame limit, window closed, Ctrl+C) with no error logged",
        "an error was logged during the run, or the --screenshot picture could not be saved",
        RunMode.RefusedBeforeStart + ", or the window did not open");

    public static readonly RunMode Validate = new(
        "validate",
        "--validate",
        "every scene, prefab, material, data and settings file loads without a problem",
        "problems were found (one line each), or there is no asset folder",
        "a bad command line");

    public static readonly RunMode FormatScenes = new(
        "format-scenes",
        "--format-scenes",
        "every scene and prefab file is in the compact form (rewritten, already compact, or left as written)",
        "a file was refused (it has problems or would not load back the same), or there is no asset folder",
        "a bad command line");

    public static readonly RunMode Replay = new(
        "replay",
        "--replay",
        "every frame played back and every state hash matched",
        "the replay differed from the recording, the file was cut short or damaged after its header, or the window was closed before the end",
        "the recording could not start: not a recording, made with other game files, a start scene this build lacks, or a bad command line or display")
    {
        RefusesOtherFlags = "--replay takes the scene, the seed, the progress and every frame from the recording: leave out",
    };

    public static readonly RunMode Help = new(
        "help",
        "--help, --version",
        "the text was printed",
        "never",
        "never");

    /// <summary>The host's modes in the order the exit-code table lists them.</summary>
    public static IReadOnlyList<RunMode> All { get; } = [Play, Validate, FormatScenes, Replay, Help];
}
