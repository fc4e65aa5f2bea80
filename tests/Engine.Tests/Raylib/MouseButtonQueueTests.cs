// Finding the window library's internal event functions for the click counter: the symbol-table reader and the
// load-address check, against the native library the game ships. No window is opened.
using System.Runtime.InteropServices;
using Engine.Raylib;

namespace Engine.Tests.Raylib;

public class MouseButtonQueueTests
{
    [Fact]
    public void The_shipped_library_gives_the_event_functions_at_offsets_that_place_its_exports_exactly()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Assert.True(NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var handle));
        var path = MouseButtonQueue.MappedFile(NativeLibrary.GetExport(handle, "InitWindow"));
        Assert.NotNull(path);
        Assert.EndsWith("libraylib.so", path, StringComparison.Ordinal);

        string[] names = ["InitWindow", "IsWindowReady", "GetKeyPressed", "glfwSetMouseButtonCallback", "glfwGetCurrentContext"];
        var values = new ulong[names.Length];
        Assert.True(ElfSymbols.TryRead(path, names, values));
        Assert.DoesNotContain(0UL, values);

        // One load address for every export: the table describes the library that is loaded.
        var loadAddress = (ulong)NativeLibrary.GetExport(handle, "InitWindow") - values[0];
        Assert.Equal((ulong)NativeLibrary.GetExport(handle, "IsWindowReady"), loadAddress + values[1]);
        Assert.Equal((ulong)NativeLibrary.GetExport(handle, "GetKeyPressed"), loadAddress + values[2]);
    }

    [Fact]
    public void Files_that_are_not_a_64_bit_library_with_a_symbol_table_find_nothing()
    {
        var values = new ulong[1];
        string[] names = ["InitWindow"];
        var header = new byte[64];
        header[0] = 0x7f;
        "ELF"u8.CopyTo(header.AsSpan(1));
        header[4] = 2;
        header[5] = 1;

        Assert.False(ElfSymbols.TryRead(new byte[10], names, values));
        Assert.False(ElfSymbols.TryRead(new byte[200], names, values));

        // A header whose section table lies past the end of the file.
        BitConverter.TryWriteBytes(header.AsSpan(0x28), 4096UL);
        BitConverter.TryWriteBytes(header.AsSpan(0x3A), (ushort)64);
        BitConverter.TryWriteBytes(header.AsSpan(0x3C), (ushort)3);
        Assert.False(ElfSymbols.TryRead(header, names, values));
        Assert.Equal(0UL, values[0]);
    }
}
