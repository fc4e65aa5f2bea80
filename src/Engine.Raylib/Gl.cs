using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// The few OpenGL calls the window library does not wrap: the flush, which hands the draws queued so far to the driver
/// without waiting for them, and switching the first clip plane on and off. Found once in the system's GL library;
/// where they cannot be found, they do nothing.
/// </summary>
internal static unsafe class Gl
{
    /// <summary>GL_CLIP_DISTANCE0: the vertex stage's first clip distance cuts what lies on its negative side.</summary>
    private const uint ClipDistance0 = 0x3000;

    private static readonly nint Library = Load();
    private static readonly delegate* unmanaged<void> FlushFunction = (delegate* unmanaged<void>)Find("glFlush");
    private static readonly delegate* unmanaged<uint, void> EnableFunction = (delegate* unmanaged<uint, void>)Find("glEnable");
    private static readonly delegate* unmanaged<uint, void> DisableFunction = (delegate* unmanaged<uint, void>)Find("glDisable");

    /// <summary>The clip plane can be switched on (false: a shader's clip distance is ignored, and the height cut falls back to discarding).</summary>
    public static bool CanClip => EnableFunction != null && DisableFunction != null;

    /// <summary>Flushes the GL context current on this thread (call only where the window's context is current).</summary>
    public static void Flush()
    {
        if (FlushFunction != null)
        {
            FlushFunction();
        }
    }

    /// <summary>Switches the first clip distance on or off for the draws that follow (window's context current).</summary>
    public static void ClipPlane(bool on)
    {
        if (!CanClip)
        {
            return;
        }

        if (on)
        {
            EnableFunction(ClipDistance0);
        }
        else
        {
            DisableFunction(ClipDistance0);
        }
    }

    private static nint Load()
    {
        var library = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : WindowProbe.GlLibrary;
        return NativeLibrary.TryLoad(library, out var handle) ? handle : 0;
    }

    private static void* Find(string name) =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var address) ? (void*)address : null;
}
