using System.Text;
using System.Text.Json;
using Engine;
using Engine.Diagnostics;

namespace Sdk;

/// <summary>One recorded SDK event: its kind and its fields, in the order they were given.</summary>
public sealed record SdkEvent(string Kind, IReadOnlyList<KeyValuePair<string, object?>> Fields)
{
    public object? this[string field]
    {
        get
        {
            foreach (var (k, v) in Fields)
            {
                if (k == field)
                {
                    return v;
                }
            }

            return null;
        }
    }
}

/// <summary>
/// Appends SDK events as JSON lines to a file in the data folder and keeps the recent ones in memory. A file that
/// cannot be written is reported once; the events are still kept in memory. Both are bounded for long sessions: past
/// <see cref="MaxFileBytes"/> the file becomes "NAME.1" (replacing the one before) and a new file starts, and memory
/// keeps at most <see cref="MaxEventsInMemory"/> events, dropping the oldest half when full.
/// </summary>
public sealed class EventLogFile
{
    // Line readers take each line as one JSON object: a byte-order mark would make the first line unreadable.
    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    public const long DefaultMaxFileBytes = 4L << 20;

    public const int MaxEventsInMemory = 10_000;

    private readonly List<SdkEvent> _events = new();
    private readonly Logger _log;
    private bool _writeFailed;

    // Size of the file so far; -1 until the first write looks at the file.
    private long _size = -1;

    public EventLogFile(string? path, Logger log, long maxFileBytes = DefaultMaxFileBytes)
    {
        Path = path;
        _log = log;
        MaxFileBytes = maxFileBytes;
    }

    public long MaxFileBytes { get; }

    public string? Path { get; }

    public IReadOnlyList<SdkEvent> Events => _events;

    public void Clear() => _events.Clear();

    public void Record(string kind, params (string Key, object? Value)[] fields)
    {
        var list = new List<KeyValuePair<string, object?>>(fields.Length);
        foreach (var (k, v) in fields)
        {
            list.Add(new KeyValuePair<string, object?>(k, v));
        }

        var e = new SdkEvent(kind, list);
        if (_events.Count >= MaxEventsInMemory)
        {
            _events.RemoveRange(0, MaxEventsInMemory / 2);
        }

        _events.Add(e);
        if (Path is null || _writeFailed)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            if (_size < 0)
            {
                _size = File.Exists(Path) ? new FileInfo(Path).Length : 0;
            }

            if (_size >= MaxFileBytes)
            {
                File.Move(Path, Path + ".1", overwrite: true);
                _size = 0;
            }

            var line = ToJson(e) + "\n";
            File.AppendAllText(Path, line, Utf8NoMark);
            _size += Utf8NoMark.GetByteCount(line);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _writeFailed = true;
            _log.Warning($"The event file '{Path}' cannot be written ({ex.Message}); events are kept in memory only.");
        }
    }

    /// <summary>One JSON object per line: {"time": ..., "event": kind, ...fields}.</summary>
    public static string ToJson(SdkEvent e)
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("O"));
            w.WriteString("event", e.Kind);
            foreach (var (k, v) in e.Fields)
            {
                w.WritePropertyName(k);
                JsonSerializer.Serialize(w, v, v?.GetType() ?? typeof(object));
            }

            w.WriteEndObject();
        }

        return Encoding.UTF8.GetString(stream.ToArray());
    }
}
