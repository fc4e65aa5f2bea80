using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Preferences;

/// <summary>
/// Integers by string key, kept in a JSON file in the data folder. Readers see a change at once; the file is written
/// off the engine thread (the newest values win when changes come faster than the disk) through a temporary file, an
/// fsync and a rename, so a crash or a kill never leaves a broken file. <see cref="Flush"/> and <see cref="Close"/>
/// wait until the file holds every change; the process's end writes out what is left. A damaged file is kept aside
/// under a new name, reported with one warning, and the store starts from defaults. A write that fails (a full disk)
/// keeps the values in memory with one warning; the store tries again at most once a <see cref="RetryMilliseconds"/>
/// (at the next change or <see cref="SaveIfPending"/>) and says when the file holds everything again.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "preferences.json";

    // Paths come from the command line: quoted escaped, and long enough for any real one.
    internal const int MaxQuotedPath = 1024;

    /// <summary>Least time between two tries to write a file whose last write failed.</summary>
    public const long RetryMilliseconds = 1000;

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;
    private readonly PreferencesWriter? _writer;

    /// <summary>A store kept in a file (or only in memory when <paramref name="path"/> is null).</summary>
    public PreferencesStore(string? path, Logger log)
        : this(path, log, static (file, bytes) => AtomicFile.WriteAllBytes(file, bytes), static () => Environment.TickCount64)
    {
    }

    /// <summary>A store that writes through <paramref name="write"/> and times its retries by <paramref name="clock"/> (milliseconds); tests give ones that fail.</summary>
    internal PreferencesStore(string? path, Logger log, PreferencesFileWrite write, Func<long> clock)
    {
        FilePath = path;
        _log = log;
        _writer = path is null ? null : new PreferencesWriter(path, log, write, clock);
        Load();
    }

    /// <summary>Whether changes are waiting because the last write of the file failed.</summary>
    public bool HasUnsavedChanges => _writer?.Failing ?? false;

    /// <summary>The file behind the store, or null for a store kept in memory only.</summary>
    public string? FilePath { get; }

    public IReadOnlyDictionary<string, int> Values => _values;

    public int GetInt(string key, int defaultValue = 0)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetInt(string key, int value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old))
        {
            if (old == value)
            {
                return;
            }
        }
        else if (!IsText(key))
        {
            // A key the file cannot hold would fail every later write of the store, on a worker, long after this call.
            throw new ArgumentException("a preferences key must be valid text (it has a lone surrogate); give a key of whole characters", nameof(key));
        }

        _values[key] = value;
        Save();
    }

    public bool HasKey(string key) => _values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            Save();
        }
    }

    public void DeleteAll()
    {
        if (_values.Count == 0)
        {
            return;
        }

        _values.Clear();
        Save();
    }

    /// <summary>A preferences file holds a handful of keys; one past this size is damaged and is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private void Load()
    {
        if (FilePath is null)
        {
            return;
        }

        // A store of this process that wrote the file a moment ago may still be writing it.
        PreferencesWriter.FlushWritersOf(FilePath);
        AtomicFile.RemoveStrayTemporaries(FilePath);
        var problem = Read(FilePath);
        if (problem is null)
        {
            return;
        }

        _values.Clear();
        var kept = KeepDamaged(FilePath);
        _log.Warning($"The preferences file '{PrintableText.Quote(FilePath, MaxQuotedPath)}' is damaged ({problem}); the game starts from default settings." +
            (kept is null ? " The damaged file could not be moved aside." : $" The damaged file was kept as '{PrintableText.Quote(kept, MaxQuotedPath)}'."));
    }

    /// <summary>Fills the values from the file; the reason it is damaged, or null when it is fine or absent.</summary>
    private string? Read(string path)
    {
        switch (RegularFile.TryRead(path, MaxFileBytes, out var bytes, out var problem))
        {
            case FileReadStatus.Missing:
                return null;
            case FileReadStatus.Refused:
                return problem;
        }

        // Checked first so that no text of the file is ever decoded from bytes that are not UTF-8.
        if (!System.Text.Unicode.Utf8.IsValid(bytes))
        {
            return "the file is not UTF-8 text";
        }

        try
        {
            using var doc = JsonDocument.Parse(RegularFile.WithoutByteOrderMark(bytes), PreferencesJson.ReadOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                return "the top level is not an object";
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                // An escaped lone surrogate ("\ud800") is valid JSON but no text; reading the name throws for it.
                var name = p.Name;
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    return $"the value of \"{PrintableText.Quote(name)}\" is not a 32-bit integer";
                }

                _values[name] = v;
            }

            // Written back, texts are escaped and spaced: a file near the size limit could come out past it and
            // then never be read again. What cannot be stored whole with room to spare is not taken in.
            if (Serialized().Length > MaxFileBytes / 2)
            {
                return $"its values take more than {MaxFileBytes / 2} bytes once written";
            }

            return null;
        }
        catch (JsonException e)
        {
            return $"not JSON at line {(e.LineNumber ?? 0) + 1}, column {(e.BytePositionInLine ?? 0) + 1}";
        }
        catch (InvalidOperationException)
        {
            return "a key is not valid text";
        }
    }

    /// <summary>
    /// Moves the damaged file (or folder) aside so that the next write can take its place and nothing of it is lost;
    /// the new name, or null when it could not be moved.
    /// </summary>
    private static string? KeepDamaged(string path)
    {
        var target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
        for (var n = 2; File.Exists(target) || Directory.Exists(target); n++)
        {
            target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}-{n}";
        }

        try
        {
            if (Directory.Exists(path))
            {
                Directory.Move(path, target);
            }
            else
            {
                File.Move(path, target);
            }

            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private byte[] Serialized() => JsonSerializer.SerializeToUtf8Bytes(new SortedDictionary<string, int>(_values, StringComparer.Ordinal), PreferencesJson.Options);

    /// <summary>Has the file written again if a failed write left changes waiting and the retry time has come; the engine calls it every frame (it never waits on the disk).</summary>
    public void SaveIfPending() => _writer?.RetryIfDue();

    /// <summary>
    /// Waits until the file holds every change made so far, writing it on the calling thread if no write already did;
    /// false when the write failed (logged as any failed write; the store retries as usual). A store kept in memory
    /// only has nothing to write.
    /// </summary>
    public bool Flush() => _writer?.Flush() ?? true;

    /// <summary>
    /// The last try before the store is given up (the engine's end): waits for the write under way, then writes what
    /// the file lacks (a full disk kept from it, or a change made a moment ago); what cannot be written is reported
    /// lost with one error.
    /// </summary>
    public void Close()
    {
        if (_writer is null)
        {
            return;
        }

        // After the worker is done, so that its try and this one come in order and the failure is told once.
        _writer.WaitUntilIdle();
        if (_writer.Flush())
        {
            return;
        }

        var failure = _writer.Failure;

        // Said once: a later change tries a write of everything again, as at any other time.
        _writer.GiveUp();
        _log.Error($"The preferences file '{PrintableText.Quote(FilePath, MaxQuotedPath)}' could not be written ({failure}); the changes since it last could are lost.");
    }

    /// <summary>Waits until no write is queued or running (tests that count the tries of a write).</summary>
    internal void WaitForWriter() => _writer?.WaitUntilIdle();

    private void Save() => _writer?.Submit(_values);

    // Whether the key is whole UTF-16 text (no lone surrogate), which the file's UTF-8 can hold.
    private static bool IsText(string key)
    {
        var span = key.AsSpan();
        while (!span.IsEmpty)
        {
            if (Rune.DecodeFromUtf16(span, out _, out var used) != System.Buffers.OperationStatus.Done)
            {
                return false;
            }

            span = span[used..];
        }

        return true;
    }
}

internal static class PreferencesJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };

    // A file edited by hand often ends a list with a comma, and many editors start it with a byte-order mark.
    public static readonly JsonDocumentOptions ReadOptions = new() { AllowTrailingCommas = true };
}

/// <summary>Static access to the preferences store of the engine running on this thread.</summary>
public static class Prefs
{
    private static PreferencesStore P => GameEngine.Require().Preferences;

    public static int GetInt(string key, int defaultValue = 0) => P.GetInt(key, defaultValue);

    public static void SetInt(string key, int value) => P.SetInt(key, value);

    public static bool HasKey(string key) => P.HasKey(key);

    public static void DeleteKey(string key) => P.DeleteKey(key);

    public static void DeleteAll() => P.DeleteAll();
}
