namespace Engine.Hosting;

/// <summary>A window's place on the desktop in screen pixels: top-left corner and size.</summary>
public readonly record struct WindowRect(int X, int Y, int Width, int Height);

/// <summary>
/// Where a window opens again: the size and position it had, kept whole on the screen it opens on. A window saved on a
/// larger or another screen shrinks to fit and moves back on, so it can never open out of reach.
/// </summary>
internal static class WindowPlacement
{
    public static WindowRect Fit(WindowRect saved, WindowRect screen, int minimumWidth, int minimumHeight)
    {
        var width = Math.Clamp(saved.Width, Math.Min(minimumWidth, screen.Width), screen.Width);
        var height = Math.Clamp(saved.Height, Math.Min(minimumHeight, screen.Height), screen.Height);
        var x = Math.Clamp(saved.X, screen.X, screen.X + screen.Width - width);
        var y = Math.Clamp(saved.Y, screen.Y, screen.Y + screen.Height - height);
        return new WindowRect(x, y, width, height);
    }
}
