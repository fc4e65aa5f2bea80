// The decision made before any window call: each thing the window needs that is missing gives one line naming it
// and pointing to --headless (the window call itself would take the process down instead).
using Engine.Raylib;

namespace App.Tests;

public class WindowProbeTests
{
    [Theory]
    [InlineData(null, null, true, true, X11DisplayState.Ready, "no display found: DISPLAY and WAYLAND_DISPLAY are not set")]
    [InlineData(null, "wayland-0", true, true, X11DisplayState.Ready, "no display found: DISPLAY is not set, and the window opens through X11")]
    [InlineData(":0", null, false, true, X11DisplayState.Ready, "the X11 library (libX11.so.6) could not be loaded")]
    [InlineData(":0", null, true, false, X11DisplayState.Ready, "the OpenGL library (libGL.so.1) could not be loaded")]
    [InlineData(":999", null, true, true, X11DisplayState.NoServer, "cannot open the display ':999' (DISPLAY): no X server answers there")]
    [InlineData(":5", null, true, true, X11DisplayState.NoOpenGl, "the display ':5' offers no OpenGL")]
    public void A_missing_need_is_named_with_the_way_to_run_headless(string? display, string? wayland, bool x11, bool gl, X11DisplayState server, string expected)
    {
        var problem = WindowProbe.Problem(new FakeSystem(display, wayland, x11, gl, server));
        Assert.NotNull(problem);
        Assert.StartsWith(expected, problem);
        Assert.Contains("--headless", problem);
        Assert.DoesNotContain('\n', problem);
    }

    [Fact]
    public void A_display_with_its_libraries_and_OpenGL_passes()
    {
        Assert.Null(WindowProbe.Problem(new FakeSystem(":0", null, true, true, X11DisplayState.Ready)));
    }

    [Fact]
    public void The_display_is_not_asked_for_when_a_library_is_missing()
    {
        // Opening a display through a library that did not load would throw inside the probe itself.
        var system = new FakeSystem(":0", null, false, true, X11DisplayState.Ready);
        WindowProbe.Problem(system);
        Assert.False(system.DisplayAsked);
    }

    private sealed class FakeSystem(string? display, string? wayland, bool x11, bool gl, X11DisplayState server) : IWindowSystem
    {
        public bool DisplayAsked { get; private set; }

        public string? Environment(string name) => name switch
        {
            "DISPLAY" => display,
            "WAYLAND_DISPLAY" => wayland,
            _ => null,
        };

        public bool CanLoad(string library) => library == WindowProbe.X11Library ? x11 : library == WindowProbe.GlLibrary && gl;

        public X11DisplayState ProbeX11Display(string name)
        {
            DisplayAsked = true;
            return server;
        }
    }
}
