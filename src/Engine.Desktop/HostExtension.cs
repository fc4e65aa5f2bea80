namespace Engine.Desktop;

/// <summary>
/// A game's addition to the desktop host: flags and run modes of its own, checks of its flags, and runs that take
/// the place of the host's (an autopilot session, a batch of runs). Every member has a default that adds nothing,
/// so an extension overrides only what it adds. The host asks its extensions in the order the game lists them.
/// </summary>
public abstract class HostExtension
{
    /// <summary>Flags of its own (listed in --help after the host's), or host flags described again for this game.</summary>
    public virtual IReadOnlyList<Flag> Flags => [];

    /// <summary>Run modes of its own, for the exit-code table and for the flags that name the modes they matter in.</summary>
    public virtual IReadOnlyList<RunMode> Modes => [];

    /// <summary>The mode of a command line when its flags pick one of this extension's modes, else null.</summary>
    public virtual RunMode? ModeOf(CommandLine commandLine) => null;

    /// <summary>Why flags that parsed one by one cannot go together (asked after the host's own checks), or null.</summary>
    public virtual string? Refuse(CommandLine commandLine) => null;

    /// <summary>Why the command line cannot run with these game files (asked after the host's checks, before any window), or null.</summary>
    public virtual string? StartProblem(CommandLine commandLine, SceneCatalogue catalogue) => null;

    /// <summary>Whether the run needs the physics library's deterministic solver (the host's rule: headless and recorded runs).</summary>
    public virtual bool Deterministic(CommandLine commandLine) => false;

    /// <summary>
    /// Runs instead of the game (after the start checks, before any engine or window exists) and returns the exit
    /// code, or null to let the host go on.
    /// </summary>
    public virtual int? RunInstead(CommandLine commandLine, TextWriter output, TextWriter error) => null;

    /// <summary>Runs the started game instead of the host's frame loop and returns the exit code, or null to let the host run it.</summary>
    public virtual int? Run(RunningGame run) => null;
}
