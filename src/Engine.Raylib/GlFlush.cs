using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The OpenGL flush, which the window library does not wrap: it hands the draws queued so far to the driver without
/// waiting for them. Found once in the system's GL library; where it cannot be found, flushing does nothing.
/// </summary>
internal static unsafe class GlFlush
{
    private static readonly delegate* unmanaged<void> Function = Find();

    /// <summary>Flushes the GL context current on this thread (call only where the window's context is current).</summary>
    public static void Now()
    {
        if (Function != null)
        {
            Function();
        }
    }

    private static delegate* unmanaged<void> Find()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : WindowProbe.GlLibrary;
        return NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, "glFlush", out var address)
            ? (delegate* unmanaged<void>)address
            : null;
    }
}
