namespace Engine.Hosting;

/// <summary>Where a game keeps the player's data (preferences, logs, service files), under a folder name the game gives.</summary>
public static partial class DataPaths
{
    /// <summary>Folder name under the user's data folder when the game names none.</summary>
    public const string DefaultFolderName = "engine-game";

    /// <summary>
    /// The data folder: an explicit folder if given, else the folder in <paramref name="environmentVariable"/> (when
    /// the game names one), else <see cref="UserFolder"/> on the system the game runs on.
    /// </summary>
    public static string Resolve(string? explicitFolder, string folderName = DefaultFolderName, string? environmentVariable = null) =>
        Resolve(explicitFolder, folderName, environmentVariable, DataPlatform.Current);

    /// <summary><see cref="Resolve(string?, string, string?)"/> on the given system and environment (tests give their own).</summary>
    public static string Resolve(string? explicitFolder, string folderName, string? environmentVariable, DataPlatform platform)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        ArgumentNullException.ThrowIfNull(platform);
        if (!string.IsNullOrWhiteSpace(explicitFolder))
        {
            return Path.GetFullPath(explicitFolder);
        }

        var fromEnvironment = environmentVariable is null ? null : platform.Variable(environmentVariable);
        if (!string.IsNullOrWhiteSpace(fromEnvironment))
        {
            return Path.GetFullPath(fromEnvironment);
        }

        return UserFolder(folderName, platform);
    }

    /// <summary>
    /// Null when <paramref name="folder"/> exists (or can be made) and takes a file, else the reason in a few words.
    /// Asked once before a run, so an unwritable folder is one clear message instead of an error per save.
    private const string ProbePrefix = ".write-check.";

    private static void RemoveStrayProbes(string folder)
    {
        string[] probes;
        try
        {
            probes = Directory.GetFiles(folder, ProbePrefix + "*.tmp");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return;
        }

        foreach (var probe in probes)
        {
            var middle = Path.GetFileName(probe)[ProbePrefix.Length..^".tmp".Length];
            if (int.TryParse(middle, out var processId) && processId != Environment.ProcessId && !AtomicFile.IsRunning(processId))
            {
                AtomicFile.TryDelete(probe);
            }
        }
    }

    /// </summary>
    public static string? WriteProblem(string folder)
    {
        ArgumentException.ThrowIfNullOrEmpty(folder);
        if (File.Exists(folder))
        {
            return "it is a file, not a folder";
        }

        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"the folder cannot be made: {e.Message}";
        }

        // A check cut short (the process killed between the write and the close) leaves its probe: those of processes
        // that no longer run go first.
        RemoveStrayProbes(folder);

        // A few real bytes, handed to the disk: an empty file takes no space, so it is made even on a full disk.
        var probe = Path.Combine(folder, $"{ProbePrefix}{Environment.ProcessId}.tmp");
        try
        {
            using (var stream = new FileStream(probe, FileMode.Create, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose))
            {
                stream.Write("the game checks that its data folder takes a file\n"u8);
                stream.Flush(flushToDisk: true);
            }

            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            return $"no file can be made in it: {e.Message}";
        }
    }
}

/// <summary>Writes files so that a crash never leaves a half-written one: a temporary file beside the target, then a rename.</summary>
public static class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(folder);
        var temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Environment.ProcessId}.{Guid.NewGuid():N}.tmp");
        try
        {
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None, 4096, FileOptions.WriteThrough))
            {
                stream.Write(bytes);
                stream.Flush(true);
            }

            File.Move(temp, path, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
    }

    public static void WriteAllText(string path, string text) => WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Deletes the temporary files that interrupted writes of <paramref name="path"/> left beside it, and returns how
    /// many went. A temporary file of a process that still runs (this one included) is left alone: it may be writing
    /// right now.
    /// </summary>
    public static int RemoveStrayTemporaries(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path))!;
        var prefix = $".{Path.GetFileName(path)}.";
        string[] candidates;
        try
        {
            candidates = Directory.Exists(folder) ? Directory.GetFiles(folder, prefix + "*.tmp") : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }

        var removed = 0;
        foreach (var candidate in candidates)
        {
            // The name is ".<file>.<process id>.<guid>.tmp"; a name of any other shape is not ours and stays.
            var middle = Path.GetFileName(candidate)[prefix.Length..^".tmp".Length];
            var dot = middle.IndexOf('.');
            if (dot <= 0 || !int.TryParse(middle.AsSpan(0, dot), out var processId) || IsRunning(processId))
            {
                continue;
            }

            if (TryDelete(candidate))
            {
                removed++;
            }
        }

        return removed;
    }

    internal static bool IsRunning(int processId)
    {
        if (processId == Environment.ProcessId)
        {
            return true;
        }

        try
        {
            using var process = System.Diagnostics.Process.GetProcessById(processId);
            return !process.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception)
        {
            return false;
        }
    }

    internal static bool TryDelete(string path)
    {
        try
        {
            File.Delete(path);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
