using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>What an X display offered when it was asked.</summary>
public enum X11DisplayState
{
    /// <summary>A connection opened and the server offers OpenGL (GLX).</summary>
    Ready,

    /// <summary>No X server answered.</summary>
    NoServer,

    /// <summary>The server answered but offers no OpenGL (GLX extension missing).</summary>
    NoOpenGl,
}

/// <summary>What the window needs from the system, as far as it can be asked without opening a window.</summary>
public interface IWindowSystem
{
    /// <summary>An environment variable, or null when unset.</summary>
    string? Environment(string name);

    /// <summary>The shared library loads.</summary>
    bool CanLoad(string library);

    /// <summary>Connects to the X server named by <paramref name="display"/>, asks it for OpenGL and disconnects.</summary>
    X11DisplayState ProbeX11Display(string display);
}

/// <summary>
/// Decides, before any window call, whether the window can open. raylib has no way to fail softly: with a display
/// that cannot be opened, or without the GL or X11 library, the window call itself takes the process down after a
/// warning. So each need is asked for here first, and the answer is one line saying what is missing and what to
/// do instead. The window library opens its window through X11 only (under Wayland, XWayland provides DISPLAY).
/// </summary>
public static class WindowProbe
{
    public const string X11Library = "libX11.so.6";

    public const string GlLibrary = "libGL.so.1";

    private const string Headless = "run with --headless to play without a window";

    /// <summary>Null when the window can open, else the reason it cannot (one line, with what to do instead).</summary>
    public static string? Problem(IWindowSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        var display = system.Environment("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            var wayland = string.IsNullOrEmpty(system.Environment("WAYLAND_DISPLAY"))
                ? "DISPLAY and WAYLAND_DISPLAY are not set"
                : "DISPLAY is not set, and the window opens through X11 (XWayland sets DISPLAY)";
            return $"no display found: {wayland}; start a virtual display, or {Headless}.";
        }

        if (!system.CanLoad(X11Library))
        {
            return $"the X11 library ({X11Library}) could not be loaded; install it (Debian: libx11-6), or {Headless}.";
        }

        if (!system.CanLoad(GlLibrary))
        {
            return $"the OpenGL library ({GlLibrary}) could not be loaded; install it (Debian: libgl1), or {Headless}.";
        }

        return system.ProbeX11Display(display) switch
        {
            X11DisplayState.NoServer => $"cannot open the display '{display}' (DISPLAY): no X server answers there; start one, correct DISPLAY, or {Headless}.",
            X11DisplayState.NoOpenGl => $"the display '{display}' offers no OpenGL (its X server lacks the GLX extension); start it with GLX, or {Headless}.",
            _ => null,
        };
    }

    /// <summary>The problem on this machine, or null (always null off Linux, where the libraries are named otherwise).</summary>
    public static string? Problem() => OperatingSystem.IsLinux() ? Problem(new NativeWindowSystem()) : null;
}

/// <summary>The real system: loads libraries and opens X displays through the dynamic loader.</summary>
internal sealed partial class NativeWindowSystem : IWindowSystem
{
    public string? Environment(string name) => System.Environment.GetEnvironmentVariable(name);

    public bool CanLoad(string library)
    {
        if (!NativeLibrary.TryLoad(library, out var handle))
        {
            return false;
        }

        NativeLibrary.Free(handle);
        return true;
    }

    public X11DisplayState ProbeX11Display(string display)
    {
        try
        {
            var connection = XOpenDisplay(display);
            if (connection == IntPtr.Zero)
            {
                return X11DisplayState.NoServer;
            }

            try
            {
                return GlXQueryExtension(connection, out _, out _) != 0 ? X11DisplayState.Ready : X11DisplayState.NoOpenGl;
            }
            finally
            {
                _ = XCloseDisplay(connection);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return X11DisplayState.NoServer;
        }
    }

    [LibraryImport(WindowProbe.X11Library, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string display);

    [LibraryImport(WindowProbe.X11Library)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(WindowProbe.GlLibrary, EntryPoint = "glXQueryExtension")]
    private static partial int GlXQueryExtension(IntPtr display, out int errorBase, out int eventBase);
}
