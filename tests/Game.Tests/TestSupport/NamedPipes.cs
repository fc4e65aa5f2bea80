// Named pipes for tests of readers that must not open them.
using System.Runtime.InteropServices;

namespace Game.Tests.TestSupport;

internal static class NamedPipes
{
    /// <summary>Makes a named pipe at <paramref name="path"/> (Linux); 0 when it was made.</summary>
    public static int Make(string path) => MakeFifo(path, Convert.ToUInt32("644", 8));

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
