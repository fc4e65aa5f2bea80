using System.Globalization;
using System.Runtime.InteropServices;
using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Engine.Desktop;

/// <summary>The window runs: a player's session, and a timed or pictured run.</summary>
public static partial class GameApp
{
    private static int RunWindow(GameEngine engine, RaylibBackend window, CommandLine commandLine, ErrorCounter errors, TextWriter output, TextWriter error, LiveReload? live)
    {
        var limit = commandLine.Frames ?? (commandLine.Screenshot is not null ? HostFlags.DefaultScreenshotFrames : int.MaxValue);

        // A player's own session opens where the window was last; a picture or a timed run keeps the plain window.
        var playerSession = commandLine.Screenshot is null && commandLine.Frames is null;
        if (playerSession && DesktopSettings.SavedWindow(engine.Preferences) is { } saved)
        {
            window.Restore(saved);
        }

        using var quit = new QuitOnSignals(engine);
        try
        {
            return RunWindowFrames(engine, window, commandLine, limit, errors, output, error, live);
        }
        finally
        {
            // A recorded session ends with its last frame's state, which the replay checks: nothing is stored after it.
            if (playerSession && commandLine.Record is null)
            {
                DesktopSettings.SaveWindow(engine, window.Placement);
            }
        }
    }

    private static int RunWindowFrames(GameEngine engine, RaylibBackend window, CommandLine commandLine, int limit, ErrorCounter errors, TextWriter output, TextWriter error, LiveReload? live)
    {
        var frame = 0;
        while (frame < limit && !window.CloseRequested && !engine.QuitRequested)
        {
            if (commandLine.Screenshot is { } path && frame == limit - 1)
            {
                window.RequestScreenshot(path);
            }

            live?.Poll();

            // raylib measures the previous frame; the first frame has none.
            var dt = frame == 0 ? 1f / 60f : window.LastFrameSeconds;
            engine.Frame(dt);
            frame++;
        }

        if (commandLine.Screenshot is not null)
        {
            if (window.ScreenshotWritten is { } written)
            {
                Report(engine, output, $"screenshot saved to {written}");
            }
            else
            {
                error.WriteLine($"error: {window.ScreenshotError ?? "the window closed before the screenshot frame"}");
                return ExitCodes.Failure;
            }
        }

        return errors.Count == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }
}
