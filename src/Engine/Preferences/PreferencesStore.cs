using System.Text.Json;

namespace Engine;

/// <summary>
/// Integers by string key, kept in a JSON file in the data folder. Every change is written at once through a
/// temporary file and a rename, so a crash never leaves a broken file. A damaged file is kept aside under a new
/// name, reported with one warning, and the store starts from defaults.
/// </summary>
public sealed class PreferencesStore
{
    /// <summary>The file name inside the data folder.</summary>
    public const string FileName = "preferences.json";

    private readonly Dictionary<string, int> _values = new(StringComparer.Ordinal);
    private readonly Logger _log;

    /// <summary>A store kept in a file (or only in memory when <paramref name="path"/> is null).</summary>
    public PreferencesStore(string? path, Logger log)
    {
        FilePath = path;
        _log = log;
        Load();
    }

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
        if (_values.TryGetValue(key, out var old) && old == value)
        {
            return;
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

    private void Load()
    {
        if (FilePath is null || !File.Exists(FilePath))
        {
            return;
        }

        try
        {
            var bytes = File.ReadAllBytes(FilePath);
            using var doc = JsonDocument.Parse(bytes);
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                throw new FormatException("the top level is not an object");
            }

            foreach (var p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out var v))
                {
                    throw new FormatException($"the value of \"{p.Name}\" is not a 32-bit integer");
                }

                _values[p.Name] = v;
            }
        }
        catch (Exception e) when (e is JsonException or FormatException or IOException or UnauthorizedAccessException)
        {
            _values.Clear();
            var kept = KeepDamagedCopy(FilePath);
            _log.Warning($"The preferences file '{FilePath}' is damaged ({e.Message}); the game starts from default settings." +
                (kept is null ? string.Empty : $" The damaged file was kept as '{kept}'."));
        }
    }

    private static string? KeepDamagedCopy(string path)
    {
        try
        {
            var target = $"{path}.damaged-{DateTime.UtcNow:yyyyMMddHHmmss}";
            File.Copy(path, target, overwrite: true);
            return target;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private void Save()
    {
        if (FilePath is null)
        {
            return;
        }

        try
        {
            var sorted = new SortedDictionary<string, int>(_values, StringComparer.Ordinal);
            AtomicFile.WriteAllBytes(FilePath, JsonSerializer.SerializeToUtf8Bytes(sorted, PreferencesJson.Options));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"The preferences file '{FilePath}' could not be written ({e.Message}); the change is kept for this run only.");
        }
    }
}

internal static class PreferencesJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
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
