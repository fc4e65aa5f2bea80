using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>
/// Sends the process's standard error to /dev/null for the length of a call. The sound library prints a page of
/// device errors when no sound card exists; opening the device is the only place that happens, and the outcome
/// is read from the device state afterwards, so nothing of value is hidden.
/// </summary>
internal static partial class QuietStderr
{
    private const int StandardError = 2;

    public static void Run(Action action)
    {
        if (!OperatingSystem.IsLinux())
        {
            action();
            return;
        }

        Console.Error.Flush();
        var saved = -1;
        var devNull = -1;
        try
        {
            saved = Dup(StandardError);
            devNull = Open("/dev/null", 1);
            if (saved >= 0 && devNull >= 0)
            {
                Dup2(devNull, StandardError);
            }

            action();
        }
        finally
        {
            if (saved >= 0)
            {
                Dup2(saved, StandardError);
                Close(saved);
            }

            if (devNull >= 0)
            {
                Close(devNull);
            }
        }
    }

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int oldFd, int newFd);

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
