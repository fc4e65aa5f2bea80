using Engine.Hosting;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

public sealed partial class RaylibBackend
{
    private WindowRect? _windowedPlacement;

    /// <summary>The window's place while windowed (the last windowed place while fullscreen), for saving on exit.</summary>
    public WindowRect Placement => IsFullscreen ? _windowedPlacement ?? CurrentRect() : CurrentRect();

    public bool IsFullscreen => Rl.IsWindowState(ConfigFlags.BorderlessWindowMode) || Rl.IsWindowFullscreen();

    /// <summary>Moves and sizes the window to a saved place, kept whole on the monitor it opens on.</summary>
    public void Restore(WindowRect saved)
    {
        var monitor = Rl.GetCurrentMonitor();
        var origin = Rl.GetMonitorPosition(monitor);
        var screen = new WindowRect((int)origin.X, (int)origin.Y, Rl.GetMonitorWidth(monitor), Rl.GetMonitorHeight(monitor));
        if (screen.Width <= 0 || screen.Height <= 0)
        {
            return;
        }

        var fitted = WindowPlacement.Fit(saved, screen, MinimumWindowWidth, MinimumWindowHeight);
        Rl.SetWindowSize(fitted.Width, fitted.Height);
        Rl.SetWindowPosition(fitted.X, fitted.Y);
    }

    // F11 flips the wanted mode; the window then follows the wanted mode, whoever changed it.
    private void FollowWindowMode(WindowMode mode)
    {
        if (Rl.IsKeyPressed(KeyboardKey.F11))
        {
            mode.Fullscreen = !mode.Fullscreen;
        }

        if (mode.Fullscreen == IsFullscreen)
        {
            return;
        }

        if (mode.Fullscreen)
        {
            _windowedPlacement = CurrentRect();
        }

        Rl.ToggleBorderlessWindowed();
    }

    private static WindowRect CurrentRect()
    {
        var at = Rl.GetWindowPosition();
        return new WindowRect((int)at.X, (int)at.Y, Rl.GetScreenWidth(), Rl.GetScreenHeight());
    }
}
