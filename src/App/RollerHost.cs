/*
 * Plugs the autopilot and the balance run into the desktop host through the hooks of
 * HostExtension. While a command line is parsed, ModeOf picks the run mode and Refuse then looks
 * for flags that cannot go together. StartProblem checks what needs the disk or the scene
 * catalogue, and RunInstead and Run hand over to BalanceCommand or AutoplayRun. The class keeps no
 * state, so each hook decides afresh from the command line it is given, and a null answer means it
 * has nothing to add.
 */
using Engine.Desktop;
using Engine.Hosting;

namespace App;

/// <summary>
/// The roller's additions to the desktop host: the autopilot's runs (in the window or headless, through the pedals,
/// the keys or into the walls, with pictures) and the balance run over many seeds.
/// </summary>
public sealed class RollerHost : HostExtension
{
    public override IReadOnlyList<Flag> Flags => RollerFlags.All;

    public override IReadOnlyList<RunMode> Modes => [RollerFlags.AutoplayMode, RollerFlags.BalanceMode];

    public override RunMode? ModeOf(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        // Balance is tested first because a valid balance line also carries --autoplay:
        // "--autoplay --headless --seeds 1-10" must give BalanceMode, though Autoplay is true as
        // well.
        return commandLine.Balance ? RollerFlags.BalanceMode : commandLine.Autoplay ? RollerFlags.AutoplayMode : null;
    }

    /// <summary>
    /// Returns the message of the first conflict found, or null to let the line pass.
    /// CommandLine.Parse asks only after the whole line is read and its own combination checks
    /// found nothing, so the order of the flags on the line does not matter.
    /// </summary>
    public override string? Refuse(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        if (commandLine.Levels is not null && !commandLine.Autoplay)
        {
            return "--levels counts the levels the autopilot plays: add --autoplay";
        }

        if (commandLine.ScreenshotsDirectory is not null && !commandLine.Autoplay)
        {
            return "--screenshots saves pictures while the autopilot plays: add --autoplay (or use --screenshot FILE for one frame)";
        }

        if (commandLine.Headless && commandLine.ScreenshotsDirectory is not null)
        {
            return "--screenshots needs the window: leave out --headless";
        }

        if (commandLine.Pilot is not null && !commandLine.Autoplay)
        {
            return "--pilot says how the autopilot drives: add --autoplay";
        }

        // The parser has already refused --record together with --replay, so at most one is set
        // here and the message names the right one.
        if ((commandLine.Record ?? commandLine.Replay) is not null && commandLine.Balance)
        {
            var flag = commandLine.Record is not null ? "--record" : "--replay";
            return $"{flag} takes one run, and --seeds and --report play many: leave out one of them";
        }

        if (commandLine.Screenshot is not null && commandLine.Autoplay)
        {
            return "--screenshot saves one frame of a plain run: with --autoplay use --screenshots DIR";
        }

        if (commandLine.Watch && commandLine.Autoplay)
        {
            return "--watch reloads the level under the player's hands; the autopilot's results would not mean anything: leave out --autoplay or --watch";
        }

        return BalanceCombination(commandLine);
    }

    public override string? StartProblem(CommandLine commandLine, SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(catalogue);
        // A relative folder is resolved against the current directory, and the message shows the
        // full path so that the player sees which folder was meant.
        if (commandLine.ScreenshotsDirectory is { } pictures && DataPaths.WriteProblem(Path.GetFullPath(pictures)) is { } pictureReason)
        {
            return $"the screenshots folder '{Path.GetFullPath(pictures)}' cannot be written ({pictureReason}); give --screenshots a folder you can write.";
        }

        // The first scene opens the level reached, so it leads the autopilot to a level; a named scene never does.
        if (commandLine.Autoplay && commandLine.Scene is { } named && catalogue.BuildIndexOf(named) < 0)
        {
            return $"--autoplay plays levels, and '{named}' is not one: open a level with --level 1 to {catalogue.LevelCount}, or leave out --scene";
        }

        return null;
    }

    /// <summary>Autoplay uses the deterministic solver too, so that the autopilot's results do not drift from run to run.</summary>
    public override bool Deterministic(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return commandLine.Autoplay;
    }

    public override int? RunInstead(CommandLine commandLine, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return commandLine.Balance ? BalanceCommand.Run(commandLine, commandLine.AssetsDirectory, output, error) : null;
    }

    public override int? Run(RunningGame run)
    {
        ArgumentNullException.ThrowIfNull(run);
        // Autoplay is true for a balance line too, so this test alone does not tell the two runs
        // apart; RunInstead is the hook that takes the balance run.
        return run.CommandLine.Autoplay ? AutoplayRun.Run(run) : null;
    }

    private static string? BalanceCombination(CommandLine commandLine)
    {
        if (!commandLine.Balance)
        {
            return null;
        }

        // Balance is known to be true here, so without --seeds the flag to name is --report; when
        // both are given, --seeds is named.
        var flag = commandLine.Seeds is not null ? "--seeds" : "--report";
        if (!commandLine.Autoplay)
        {
            return $"{flag} is for the autopilot's balance run: add --autoplay --headless";
        }

        if (!commandLine.Headless)
        {
            return $"{flag} plays every seed without a window: add --headless";
        }

        if (commandLine.ScreenshotsDirectory is not null)
        {
            return "--screenshots needs the window and a balance run has none: leave out --screenshots";
        }

        if (commandLine.Seeds is not null && commandLine.Seed is not null)
        {
            return "--seeds and --seed both pick the random seed: give one of them";
        }

        return null;
    }
}
