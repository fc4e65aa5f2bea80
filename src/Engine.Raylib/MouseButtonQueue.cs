using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Counts the mouse-button presses the window library's event callback sees between two polls. raylib keeps only
/// each button's state at the end of its event poll, so a click whose press and release both arrive within one poll
/// (a quick click at a low frame rate) leaves no trace there; keys have raylib's own queue, buttons have none. The
/// callback is raylib's internal GLFW's: on Linux its functions are found in the library's full symbol table (checked
/// against two exported functions), and the callback we install hands every event on to raylib's. Where they cannot
/// be found (another platform, a stripped library) nothing is installed and the poll sees raylib's states alone.
/// </summary>
internal static unsafe class MouseButtonQueue
{
    private const int Buttons = 8;
    private const int GlfwPress = 1;

    // Written by the callback, read by the poll: both on the main thread, inside and after raylib's event poll.
    private static readonly int[] Presses = new int[Buttons];
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _raylibCallback;

    // The window the callback is installed on (a window opened later in the process gets it anew).
    private static nint _window;

    /// <summary>Installs the counting callback on the window of the current GL context; says why when it could not.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (!OperatingSystem.IsLinux())
        {
            why = "the window library's event callbacks are reachable on Linux only";
            return false;
        }

        if (!TryFind(out var setCallback, out var currentContext, out why))
        {
            return false;
        }

        var window = ((delegate* unmanaged[Cdecl]<nint>)currentContext)();
        if (window == 0)
        {
            why = "no window has the GL context";
            return false;
        }

        if (window == _window)
        {
            return true;
        }

        var set = (delegate* unmanaged[Cdecl]<nint, delegate* unmanaged[Cdecl]<nint, int, int, int, void>, delegate* unmanaged[Cdecl]<nint, int, int, int, void>>)setCallback;
        _raylibCallback = set(window, &OnButton);
        _window = window;
        Array.Clear(Presses);
        return true;
    }

    /// <summary>Whether <paramref name="button"/> went down since the last call for it (raylib's numbering).</summary>
    public static bool TakePress(int button)
    {
        if ((uint)button >= Buttons)
        {
            return false;
        }

        var pressed = Presses[button] > 0;
        Presses[button] = 0;
        return pressed;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        if (action == GlfwPress && (uint)button < Buttons)
        {
            Presses[button]++;
        }

        if (_raylibCallback != null)
        {
            _raylibCallback(window, button, action, mods);
        }
    }

    // The two GLFW functions, at raylib's load address plus their offsets in its symbol table; the load address is
    // taken from one exported function and must place a second one exactly, or nothing is trusted.
    private static bool TryFind(out nint setCallback, out nint currentContext, out string? why)
    {
        setCallback = 0;
        currentContext = 0;
        if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle)
            || !NativeLibrary.TryGetExport(handle, "InitWindow", out var initWindow)
            || !NativeLibrary.TryGetExport(handle, "CloseWindow", out var closeWindow))
        {
            why = "the window library's exports were not found";
            return false;
        }

        if (MappedFile(initWindow) is not { } path)
        {
            why = "the window library's file was not found among the process's mappings";
            return false;
        }

        string[] names = ["InitWindow", "CloseWindow", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];
        Span<ulong> values = stackalloc ulong[names.Length];
        if (!ElfSymbols.TryRead(path, names, values) || values.Contains(0UL))
        {
            why = $"{path} has no full symbol table with the window library's functions";
            return false;
        }

        var loadAddress = (ulong)initWindow - values[0];
        if (loadAddress + values[1] != (ulong)closeWindow)
        {
            why = $"the symbol table of {path} does not match the loaded library";
            return false;
        }

        setCallback = (nint)(loadAddress + values[2]);
        currentContext = (nint)(loadAddress + values[3]);
        why = null;
        return true;
    }

    /// <summary>The file mapped at <paramref name="address"/> in this process, from /proc/self/maps.</summary>
    internal static string? MappedFile(nint address)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                // "start-end perms offset dev inode path"
                var dash = line.IndexOf('-', StringComparison.Ordinal);
                var space = line.IndexOf(' ', StringComparison.Ordinal);
                if (dash < 0 || space < dash
                    || !ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var start)
                    || !ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var end))
                {
                    continue;
                }

                var at = (ulong)address;
                if (at < start || at >= end)
                {
                    continue;
                }

                var slash = line.IndexOf('/', StringComparison.Ordinal);
                return slash < 0 ? null : line[slash..];
            }
        }
        catch (IOException)
        {
        }

        return null;
    }
}
