// Where a window opens again: its saved place kept whole on the screen it opens on.
using Engine;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>
/// Feeds saved rectangles and screens to WindowPlacement.Fit with a minimum size of 270 by 480, and
/// compares the whole resulting rectangle.
/// </summary>
public class WindowPlacementTests
{
    private static readonly WindowRect Screen = new(0, 0, 1920, 1080);

    /// <summary>
    /// A window is moved only as far as needed: on a 1920-wide screen, x 3000 becomes 1920 - 540 =
    /// 1380. It shrinks only when it cannot fit: 960 high on a 720 screen becomes 720, which forces
    /// y to 0.
    /// </summary>
    public static TheoryData<string, WindowRect, WindowRect, WindowRect> Cases => new()
    {
        { "on screen stays put", new(100, 50, 540, 960), Screen, new(100, 50, 540, 960) },
        { "off the right edge moves back", new(3000, 50, 540, 960), Screen, new(1380, 50, 540, 960) },
        { "above and left of the screen moves back", new(-800, -300, 540, 960), Screen, new(0, 0, 540, 960) },
        { "taller than a smaller screen shrinks", new(100, 100, 540, 960), new(0, 0, 1280, 720), new(100, 0, 540, 720) },
        { "a second screen to the right", new(100, 100, 540, 960), new(1920, 0, 1920, 1080), new(1920, 100, 540, 960) },
        { "a size below the minimum grows", new(10, 10, 20, 30), Screen, new(10, 10, 270, 480) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_saved_window_opens_whole_on_the_current_screen(string why, WindowRect saved, WindowRect screen, WindowRect expected)
    {
        // The case's name is the failure message, so a failing row can be told from the others.
        Assert.True(expected == WindowPlacement.Fit(saved, screen, 270, 480), why);
    }
}
