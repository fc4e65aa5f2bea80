/*
 * Picks how a frame is advanced, lets one session play the requested levels, and turns the results
 * into output and an exit code. Both modes end in the same `Play`, which differs only by the frame
 * delegate it is given: headless steps the host, while the window run may request a screenshot and
 * then runs the engine's frame. The window run also adds stop conditions before play starts and
 * checks for a failed screenshot once play has returned.
 */
using System.Globalization;
using Engine.Desktop;
using Engine.Raylib;
using RubbleRoller.Levels;

namespace App;

/// <summary>An --autoplay run of a started game: the autopilot plays levels, headless or in the window, one line per level and a summary.</summary>
internal static class AutoplayRun
{
    public static int Run(RunningGame run)
    {
        var engine = run.Engine;
        var session = new AutoplaySession(engine) { MaxFrames = run.CommandLine.Frames };
        PilotModes.Attach(session, run.CommandLine.Pilot);
        // The headless step takes no time argument, so the session's frame time is dropped there;
        // only the window path passes it on.
        return run.Window is { } window
            ? PlayInWindow(run, window, session)
            : Play(run, session, _ => run.Headless!.Step());
    }

    private static int PlayInWindow(RunningGame run, RaylibBackend window, AutoplaySession session)
    {
        var engine = run.Engine;
        session.KeepRunning = () => !window.CloseRequested && !engine.QuitRequested && window.ScreenshotError is null;
        using var quit = run.QuitOnSignals();
        var pictures = run.CommandLine.ScreenshotsDirectory is { } folder ? new AutoplayScreenshots(folder) : null;
        var saved = 0;
        var code = Play(run, session, dt =>
        {
            // The request goes in ahead of the frame call. `saved` counts requests, and is
            // reported only if no screenshot error was recorded.
            if (pictures?.Due(session.LevelBuildIndex, session.LevelSeconds) is { } path)
            {
                window.RequestScreenshot(path);
                saved++;
            }

            engine.Frame(dt);
        });

        // A screenshot error outranks the result of play: even a run that won every level returns
        // `Refused`.
        if (window.ScreenshotError is { } failed)
        {
            run.Error.WriteLine($"error: {failed}");
            return ExitCodes.Refused;
        }

        if (pictures is not null)
        {
            run.Report($"screenshots: {saved} saved in {Path.GetFullPath(pictures.Folder)}");
        }

        return code;
    }

    private static int Play(RunningGame run, AutoplaySession session, Action<float> frame)
    {
        var engine = run.Engine;
        var levels = run.CommandLine.Levels ?? RollerFlags.DefaultLevels;
        var results = session.Play(levels, result => run.Output.WriteLine(result.ToString()), frame);
        var won = 0;
        var timeouts = 0;
        foreach (var r in results)
        {
            // Timeout is tested first, so a timed-out level never counts as won, whatever its
            // outcome.
            if (r.TimedOut)
            {
                timeouts++;
            }
            else if (r.Outcome == AutopilotOutcome.Won)
            {
                won++;
            }
        }

        if (session.Refused is { } refused)
        {
            run.Error.WriteLine($"error: {refused}.");
            return ExitCodes.Refused;
        }

        // Stopping early still falls through to the summary; with 12 levels asked and 5 played,
        // `won` is at most 5, so the run ends in `Failure`.
        if (results.Count < levels)
        {
            var why = session.StoppedEarly ?? (engine.QuitRequested ? "the game was asked to quit" : "the window was closed");
            run.Report($"autoplay stopped after {results.Count} of {levels} levels: {why}");
        }

        // Progress a full disk kept from the file is tried once more, and counts as an error if it is still lost.
        engine.Preferences.Close();
        // Read only after the close above, so that an error logged by that last save is counted.
        var errors = run.Errors;
        var line = string.Format(CultureInfo.InvariantCulture, "autoplay: {0} of {1} levels won, {2} timed out, {3:0.0} s game time, {4} errors", won, levels, timeouts, engine.Time.GameTime, errors);
        run.Report(errors > 0 ? $"{line} (see {run.LogFile})" : line);
        return won == levels && errors == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }
}
