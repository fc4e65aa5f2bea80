using System.Runtime.InteropServices;

namespace Engine.Hosting;

/// <summary>What stands at a path, as far as reading it as a file goes.</summary>
public enum FileKind
{
    /// <summary>Nothing is there.</summary>
    Missing,

    /// <summary>A regular file (or a link to one): the only kind the game reads.</summary>
    Regular,

    /// <summary>A folder.</summary>
    Folder,

    /// <summary>A named pipe: opening it to read waits for a writer, reading it may never end.</summary>
    Pipe,

    /// <summary>A device (<c>/dev/zero</c> has no end; a terminal waits for input).</summary>
    Device,

    /// <summary>A socket.</summary>
    Socket,
}

/// <summary>How <see cref="RegularFile.TryRead"/> went.</summary>
public enum FileReadStatus
{
    /// <summary>The bytes were read.</summary>
    Read,

    /// <summary>There is no file: a caller's default applies.</summary>
    Missing,

    /// <summary>Something is there that is not read (a folder, a pipe, a device, too large, unreadable): the problem says what.</summary>
    Refused,
}

/// <summary>
/// The one way the game reads its files (preferences, settings, scenes, prefabs, materials, the build list, save files,
/// recordings): only regular files are opened, and a read stops after its cap plus one byte, whatever size the file
/// system reports, so a link to <c>/dev/zero</c>, a named pipe or a file that grows while it is read can neither
/// hang a run nor fill its memory.
/// </summary>
public static class RegularFile
{
    private static readonly byte[] Utf8Mark = [0xEF, 0xBB, 0xBF];

    /// <summary>What is at <paramref name="path"/>, following links (a link to a regular file is one).</summary>
    public static FileKind KindOf(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (UnixKind(path) is { } kind)
        {
            return kind;
        }

        if (Directory.Exists(path))
        {
            return FileKind.Folder;
        }

        if (!File.Exists(path))
        {
            return FileKind.Missing;
        }

        return File.GetAttributes(path).HasFlag(FileAttributes.Device) ? FileKind.Device : FileKind.Regular;
    }

    /// <summary>
    /// Why <paramref name="path"/> is not a file the game reads, in a few words ("a folder is in the file's place",
    /// "it is a named pipe, not a regular file"), or null for a regular file or nothing at all.
    /// </summary>
    public static string? KindProblem(string path) => KindProblem(KindOf(path));

    /// <summary>The words <see cref="KindProblem(string)"/> uses for <paramref name="kind"/>; null for a regular file or nothing.</summary>
    public static string? KindProblem(FileKind kind) => kind switch
    {
        FileKind.Folder => "a folder is in the file's place",
        FileKind.Pipe => "it is a named pipe, not a regular file",
        FileKind.Device => "it is a device, not a regular file",
        FileKind.Socket => "it is a socket, not a regular file",
        _ => null,
    };

    /// <summary>
    /// Reads the whole regular file at <paramref name="path"/> if it holds at most <paramref name="maxBytes"/> bytes.
    /// At most <paramref name="maxBytes"/> + 1 bytes are ever read. On <see cref="FileReadStatus.Refused"/>,
    /// <paramref name="problem"/> says why in a few words; <paramref name="bytes"/> is then empty.
    /// </summary>
    public static FileReadStatus TryRead(string path, long maxBytes, out byte[] bytes, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentOutOfRangeException.ThrowIfNegative(maxBytes);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(maxBytes, Array.MaxLength - 1L);
        bytes = [];
        problem = string.Empty;
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            return FileReadStatus.Missing;
        }

        if (KindProblem(kind) is { } wrongKind)
        {
            problem = wrongKind;
            return FileReadStatus.Refused;
        }

        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, bufferSize: 0, FileOptions.SequentialScan);
            var read = ReadBounded(stream, maxBytes, out var buffer);
            if (read > maxBytes)
            {
                problem = $"the file is larger than the limit of {maxBytes} bytes";
                return FileReadStatus.Refused;
            }

            bytes = read == buffer.Length ? buffer : buffer[..read];
            return FileReadStatus.Read;
        }
        catch (FileNotFoundException)
        {
            return FileReadStatus.Missing;
        }
        catch (DirectoryNotFoundException)
        {
            return FileReadStatus.Missing;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = $"it cannot be read: {e.Message}";
            return FileReadStatus.Refused;
        }
    }

    /// <summary>
    /// Opens the regular file at <paramref name="path"/> to read it as a stream (a caller that reads it in bounded
    /// pieces); null with <paramref name="problem"/> when nothing is there, it is not a regular file, or it cannot be opened.
    /// </summary>
    public static FileStream? OpenRead(string path, out string problem)
    {
        ArgumentNullException.ThrowIfNull(path);
        problem = string.Empty;
        var kind = KindOf(path);
        if (kind == FileKind.Missing)
        {
            problem = "there is no such file";
            return null;
        }

        if (KindProblem(kind) is { } wrongKind)
        {
            problem = wrongKind;
            return null;
        }

        try
        {
            return new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 4096, FileOptions.SequentialScan);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = e is FileNotFoundException or DirectoryNotFoundException ? "there is no such file" : $"it cannot be opened: {e.Message}";
            return null;
        }
    }

    /// <summary>The bytes after a UTF-8 byte-order mark, which many editors put at the start of a text file; the bytes themselves when there is none.</summary>
    public static ReadOnlyMemory<byte> WithoutByteOrderMark(ReadOnlyMemory<byte> bytes) =>
        bytes.Span.StartsWith(Utf8Mark) ? bytes[Utf8Mark.Length..] : bytes;

    // Reads up to maxBytes + 1 bytes: the first guess at the size is the file system's, but the loop never trusts it.
    private static int ReadBounded(Stream stream, long maxBytes, out byte[] buffer)
    {
        var limit = (int)(maxBytes + 1);
        long reported;
        try
        {
            reported = stream.Length;
        }
        catch (NotSupportedException)
        {
            reported = 0;
        }

        buffer = new byte[(int)Math.Clamp(reported + 1, 1, Math.Min(limit, 1L << 20))];
        var count = 0;
        while (true)
        {
            if (count == buffer.Length)
            {
                if (count >= limit)
                {
                    return count;
                }

                Array.Resize(ref buffer, (int)Math.Min((long)buffer.Length * 2, limit));
            }

            var got = stream.Read(buffer, count, buffer.Length - count);
            if (got == 0)
            {
                return count;
            }

            count += got;
        }
    }

    // The file's type from the system, on Linux (where named pipes and devices are common in a data folder's place);
    // null elsewhere, or when the call is not there, and the managed checks decide.
    private static FileKind? UnixKind(string path)
    {
        if (!OperatingSystem.IsLinux() || !_statxWorks)
        {
            return null;
        }

        try
        {
            var buffer = new byte[256];
            if (Statx(AtCurrentFolder, path, 0, StatxType, buffer) != 0)
            {
                var errno = Marshal.GetLastPInvokeError();
                return errno is NoSuchEntry or NotAFolder ? FileKind.Missing : null;
            }

            // The file type is the top four bits of the mode, a 16-bit field at this offset of the call's fixed layout.
            var mode = BitConverter.ToUInt16(buffer, 28) & 0xF000;
            return mode switch
            {
                0x8000 => FileKind.Regular,
                0x4000 => FileKind.Folder,
                0x1000 => FileKind.Pipe,
                0x2000 or 0x6000 => FileKind.Device,
                0xC000 => FileKind.Socket,
                _ => FileKind.Device,
            };
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            _statxWorks = false;
            return null;
        }
    }

    private const int AtCurrentFolder = -100;
    private const uint StatxType = 1;
    private const int NoSuchEntry = 2;
    private const int NotAFolder = 20;

    // A process static: whether the system library has the call (older C libraries lack it); set once, read by all.
    private static volatile bool _statxWorks = true;

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int folder, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
