// The one reader of the game's files: what it opens (regular files only), where it stops (the cap and a byte), and
// that nothing at a path (a named pipe, an endless device) can hang it.
using System.Runtime.InteropServices;
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>
/// Checks RegularFile against the things that can sit at a path, from plain files to pipes, devices
/// and links. Each row of Cases names a situation that Make builds in a temporary folder; the test
/// then compares KindOf, TryRead and OpenRead with the row's expectations. The reads run on another
/// task with a time limit, because opening a pipe nobody writes to can block forever. A separate
/// test covers the byte-order mark.
/// </summary>
public sealed class RegularFileTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("regular-file-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// Each row holds the name Make switches on, the kind, the status of a read capped at 64 bytes,
    /// and the exact reason. Only a refusal has a reason; a missing file is reported without one.
    /// Links are judged by their target, so a link to nothing counts as Missing.
    /// </summary>
    public static TheoryData<string, FileKind, FileReadStatus, string> Cases => new()
    {
        { "a regular file", FileKind.Regular, FileReadStatus.Read, string.Empty },
        { "an empty file", FileKind.Regular, FileReadStatus.Read, string.Empty },
        { "a file of exactly the cap", FileKind.Regular, FileReadStatus.Read, string.Empty },
        { "nothing", FileKind.Missing, FileReadStatus.Missing, string.Empty },
        { "a folder", FileKind.Folder, FileReadStatus.Refused, "a folder is in the file's place" },
        { "a file one byte past the cap", FileKind.Regular, FileReadStatus.Refused, "the file is larger than the limit of 64 bytes" },
        { "a named pipe", FileKind.Pipe, FileReadStatus.Refused, "it is a named pipe, not a regular file" },
        { "a link to /dev/zero", FileKind.Device, FileReadStatus.Refused, "it is a device, not a regular file" },
        { "a link to a regular file", FileKind.Regular, FileReadStatus.Read, string.Empty },
        { "a link to nothing", FileKind.Missing, FileReadStatus.Missing, string.Empty },
    };

    // Regression: sizes came from the file system (0 for a pipe or a device), then the whole file was read: a link to
    // /dev/zero filled the memory and a named pipe hung the run until it was killed.
    [Theory]
    [MemberData(nameof(Cases))]
    public async Task Only_regular_files_within_the_cap_are_read(string what, FileKind kind, FileReadStatus status, string problem)
    {
        // The pipe needs mkfifo from libc and the device case needs /dev/zero, so on other systems
        // the cases pass without checking anything.
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        var path = Make(what);

        Assert.Equal(kind, RegularFile.KindOf(path));
        // A hang fails the case instead of the whole run.
        var (got, content, reason) = await Task.Run(() => (RegularFile.TryRead(path, 64, out var bytes, out var why), bytes, why)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(status, got);
        Assert.Equal(problem, reason);
        if (got == FileReadStatus.Read)
        {
            // Reached only after a successful read, so this unlimited read never meets the pipe or
            // the endless device.
            Assert.Equal(File.ReadAllBytes(path), content);
        }
        else
        {
            Assert.Empty(content);
        }

        // OpenRead takes no cap, so the expectation follows the kind and not the status: the
        // 65-byte file that TryRead refuses still opens here.
        using var stream = await Task.Run(() => RegularFile.OpenRead(path, out _)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Equal(kind == FileKind.Regular, stream is not null);
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { (byte)'{', (byte)'}' }, "{}")]
    [InlineData(new byte[] { 0xEF, 0xBB }, "\uFFFD")]
    public void Only_a_whole_byte_order_mark_is_skipped(byte[] bytes, string text)
    {
        // Two of the mark's three bytes are not a mark: they stay in the content and decode to one
        // replacement character.
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(RegularFile.WithoutByteOrderMark(bytes).Span));
    }

    private string Make(string what)
    {
        // The same name serves all cases, since xUnit builds a new instance, and with it a new
        // folder, for each one.
        var path = Path.Combine(_folder.FullName, "file");
        switch (what)
        {
            case "a regular file":
                File.WriteAllText(path, "{ \"a\": 1 }");
                break;
            case "an empty file":
                File.WriteAllBytes(path, []);
                break;
            case "a file of exactly the cap":
                File.WriteAllBytes(path, new byte[64]);
                break;
            case "a file one byte past the cap":
                File.WriteAllBytes(path, new byte[65]);
                break;
            case "nothing":
                break;
            case "a folder":
                Directory.CreateDirectory(path);
                break;
            case "a named pipe":
                // mkfifo returns 0 on success. The mode is octal, as in chmod: 644 is 420 in
                // decimal, read and write for the owner and read for the rest.
                Assert.Equal(0, MakeFifo(path, Convert.ToUInt32("644", 8)));
                break;
            case "a link to /dev/zero":
                File.CreateSymbolicLink(path, "/dev/zero");
                break;
            case "a link to a regular file":
                File.WriteAllText(path + ".target", "linked");
                File.CreateSymbolicLink(path, path + ".target");
                break;
            case "a link to nothing":
                File.CreateSymbolicLink(path, path + ".gone");
                break;
            default:
                // A row whose name has no branch here fails loudly instead of being tested as a
                // missing file.
                throw new ArgumentOutOfRangeException(nameof(what), what, "no such case");
        }

        return path;
    }

    /// <summary>
    /// Internal rather than private because the hand-edited preferences tests also create a pipe
    /// with it.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    internal static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
