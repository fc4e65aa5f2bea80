using Engine;

namespace Template.Scripts.Savable;

/// <summary>The only way the save code reaches files, so that tests and other platforms can replace it.</summary>
public interface IFileInterface
{
    /// <summary>Stores <paramref name="bytes"/> as the whole content of the file.</summary>
    void WriteBytes(string filePath, byte[] bytes);

    /// <summary>The whole content of the file; an empty array when there is no file.</summary>
    byte[] ReadBytes(string filePath);
}

/// <summary>File access on the local file system.</summary>
public sealed class DotNetReadFileInterface : IFileInterface
{
    // Paths whose existing file could not be read: writing them would replace a save that was never loaded.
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
    /// All bytes of the file, or an empty array when it does not exist. A file that exists but cannot be read is
    /// reported at error level, reads as empty and is never overwritten through this object.
    /// </summary>
    public byte[] ReadBytes(string filePath)
    {
        ArgumentNullException.ThrowIfNull(filePath);
        try
        {
            return File.Exists(filePath) ? File.ReadAllBytes(filePath) : [];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _unreadable[filePath] = true;
            Log.Error($"Could not read save file '{filePath}': {e.Message}; the file is left as it is.");
            return [];
        }
    }
}
