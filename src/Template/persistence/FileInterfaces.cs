using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Template.Scripts.Savable;

/// <summary>The only way the save code reaches files, so that tests and other platforms can replace it.</summary>
public interface IFileInterface
{
    /// <summary>Stores <paramref name="bytes"/> as the whole content of the file.</summary>
    void WriteBytes(string filePath, byte[] bytes);

    /// <summary>The whole content of the file; an empty array when there is no file.</summary>
    byte[] ReadBytes(string filePath);
}

/// <summary>A file access that can keep a copy of a save file which loaded only in part, before it is rewritten.</summary>
public interface IDamagedFileKeeper
{
    /// <summary>Copies the file beside itself under a new name; that name, or null when no copy could be made.</summary>
    string? KeepCopy(string filePath);
}

/// <summary>File access on the local file system.</summary>
public sealed class DotNetReadFileInterface : IFileInterface, IDamagedFileKeeper
{
    /// <summary>
    /// Larger than any save this game writes (the sections without texts are under 5 MB); a bigger file is damaged
    /// and is kept aside unread rather than loaded whole into memory.
    /// </summary>
    public const long MaxFileBytes = 64L << 20;

    // Paths whose existing file could not be read nor moved aside: writing them would replace a save never loaded.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, bool> _unreadable = new(StringComparer.Ordinal);

    /// <summary>
    /// Writes a temporary file beside the target and renames it into place, so a crash during a write leaves
    /// either the old file or the new one, never a half-written save.
    /// </summary>
    public void WriteBytes(string filePath, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        ArgumentNullException.ThrowIfNull(bytes);
        if (_unreadable.ContainsKey(filePath))
        {
            throw new IOException($"The save file '{filePath}' could not be read, so it is not overwritten.");
        }

        AtomicFile.WriteAllBytes(filePath, bytes);
    }

    /// <summary>
    /// All bytes of the file, or an empty array when it does not exist; temporary files that interrupted writes left
    /// beside it are removed first. A file that exists but cannot be read (a folder, a pipe or a device in its place, too large, no
    /// access) is moved aside under a new name with one error, reads as empty, and the next write starts a new file;
    /// one that cannot even be moved is never overwritten through this object.
    /// </summary>
    public byte[] ReadBytes(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        AtomicFile.RemoveStrayTemporaries(filePath);
        switch (RegularFile.TryRead(filePath, MaxFileBytes, out var bytes, out var reason))
        {
            case FileReadStatus.Read:
                return bytes;
            case FileReadStatus.Missing:
                return [];
        }

        var kept = MoveAside(filePath);
        if (kept is null)
        {
            _unreadable[filePath] = true;
            Log.Error($"Could not read save file '{filePath}' ({reason}) nor move it aside; the file is left as it is and nothing is saved over it.");
        }
        else
        {
            Log.Error($"Could not read save file '{filePath}' ({reason}); it was kept as '{kept}' and the store starts empty.");
        }

        return [];
    }

    public string? KeepCopy(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        var target = DamagedName(filePath);
        try
        {
            File.Copy(filePath, target);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string? MoveAside(string filePath)
    {
        var target = DamagedName(filePath);
        try
        {
            if (Directory.Exists(filePath))
            {
                Directory.Move(filePath, target);
            }
            else
            {
                File.Move(filePath, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static string DamagedName(string filePath)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMddHHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var target = $"{filePath}.damaged-{stamp}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{filePath}.damaged-{stamp}-{n}";
        }

        return target;
    }
}
