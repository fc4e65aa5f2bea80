using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>A data folder another running copy of the game holds; the message names the folder.</summary>
public sealed class DataFolderInUseException(string folder)
    : IOException($"the data folder '{PrintableText.Quote(folder, 1024)}' is in use by another copy of the game that is running; close that copy, or give this one another --data-dir")
{
    public string Folder { get; } = folder;
}

/// <summary>
/// One running copy per data folder: a lock file in the folder, held open without sharing for as long as the copy
/// runs. The system drops the lock when the process ends in any way (a crash or a kill -9 included), so a copy that
/// died never leaves the folder locked; the file itself stays and is used again.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    /// <summary>The lock file's name inside the data folder.</summary>
    public const string FileName = "running.lock";

    private readonly FileStream _file;

    private DataFolderLock(string folder, FileStream file)
    {
        Folder = folder;
        _file = file;
    }

    public string Folder { get; }

    /// <summary>
    /// Takes the lock of <paramref name="folder"/> (made if missing); throws <see cref="DataFolderInUseException"/>
    /// when another copy holds it. Null when no lock can be made there (a folder that takes no file): such a folder
    /// is refused by its write check, and nothing is written into it to guard.
    /// </summary>
    public static DataFolderLock? Take(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        var path = Path.Combine(folder, FileName);
        try
        {
            Directory.CreateDirectory(folder);
            return new DataFolderLock(folder, new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None));
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            throw new DataFolderInUseException(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return null;
        }
    }

    /// <summary>The refusal a copy started on <paramref name="folder"/> would meet (another copy runs there), or null; asked before a run starts.</summary>
    public static string? InUseProblem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);

        // A running copy always has the file, so a folder without one is free; asking never makes the file.
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        try
        {
            new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.None).Dispose();
            return null;
        }
        catch (IOException e) when (IsHeldElsewhere(e))
        {
            return new DataFolderInUseException(folder).Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    public void Dispose() => _file.Dispose();

    // The runtime reports a lock another process (or another open file in this one) holds with the system's "would
    // block" code on Unix and the sharing or lock violation on Windows.
    private static bool IsHeldElsewhere(IOException e) =>
        e.HResult is 11 or 35 or unchecked((int)0x80070020) or unchecked((int)0x80070021);
}
