using System.Text;

namespace Engine;

public enum LogLevel
{
    Information,
    Warning,
    Error,
}

/// <summary>Receives log lines. Sinks are called on the thread that logs.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);

    /// <summary>
    /// A line formatted into a pooled buffer (<see cref="LogMessage"/>), valid only during the call. A sink that keeps
    /// lines or writes them out overrides this to read the characters without making a string of them.
    /// </summary>
    void Write(LogLevel level, ReadOnlySpan<char> message) => Write(level, message.ToString());
}

/// <summary>One captured log line.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Keeps every line in memory, for tests.</summary>
public sealed class CaptureSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        lock (_entries)
        {
            _entries.Add(new LogEntry(level, message));
        }
    }

    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    /// <summary>Lines of one level, in order.</summary>
    public List<string> Messages(LogLevel level)
    {
        lock (_entries)
        {
            return _entries.Where(e => e.Level == level).Select(e => e.Message).ToList();
        }
    }
}

/// <summary>Writes to standard output (information) and standard error (warnings and errors).</summary>
public sealed class ConsoleSink : ILogSink
{
    /// <summary>Lines below this level are not written.</summary>
    public LogLevel MinimumLevel { get; set; } = LogLevel.Information;

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        if (level < MinimumLevel)
        {
            return;
        }

        if (level == LogLevel.Information)
        {
            Console.Out.WriteLine(message);
        }
        else
        {
            Console.Error.WriteLine($"{(level == LogLevel.Warning ? "warning" : "error")}: {message}");
        }
    }
}

/// <summary>
/// Appends timestamped lines to a file; a file that cannot be opened disables the sink with one console warning. The
/// file is bounded: past <see cref="MaxFileBytes"/> it is renamed to "NAME.1" (the older ones shift up to
/// "NAME.<see cref="KeptFiles"/>", the oldest is dropped) and a new file starts. Lines are formatted into a reused
/// buffer; information lines are flushed at most once a second, warnings and errors at once.
/// </summary>
public sealed class FileSink : ILogSink, IDisposable
{
    /// <summary>Size at which the file is rotated (counted in characters written, close to bytes for log text).</summary>
    public const long DefaultMaxFileBytes = 4L << 20;

    /// <summary>Old files kept beside the current one.</summary>
    public const int KeptFiles = 3;

    private const string TimeFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const long FlushIntervalMilliseconds = 1000;

    private static readonly string[] LevelNames = [" [Information] ", " [Warning] ", " [Error] "];

    private readonly object _gate = new();
    private readonly char[] _stamp = new char[TimeFormat.Length + 8];
    private FileStream? _writer;

    // Lines are encoded into this buffer and written out as it fills or is flushed: the buffer is made with the sink,
    // so writing a line allocates nothing.
    private readonly byte[] _bytes = new byte[32 * 1024];
    private int _count;
    private long _written;
    private long _lastFlush;

    public FileSink(string path, long maxFileBytes = DefaultMaxFileBytes)
    {
        Path = path;
        MaxFileBytes = maxFileBytes;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            Open();

            // Information lines wait up to a second in the buffer; a process that ends without disposing writes them out.
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the log file '{path}' cannot be written ({e.Message}); logging to the console only.");
        }
    }

    public string Path { get; }

    public long MaxFileBytes { get; }

    public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        lock (_gate)
        {
            if (_writer is null)
            {
                return;
            }

            if (_written >= MaxFileBytes)
            {
                Rotate();
                if (_writer is null)
                {
                    return;
                }
            }

            DateTime.Now.TryFormat(_stamp, out var length, TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
            var name = LevelNames[(int)level];
            Append(_stamp.AsSpan(0, length));
            Append(name);
            Append(message);
            Append("\n");
            _written += length + name.Length + message.Length + 1;

            var now = Environment.TickCount64;
            if (level != LogLevel.Information || now - _lastFlush >= FlushIntervalMilliseconds)
            {
                WriteOut();
                _lastFlush = now;
            }
        }
    }

    /// <summary>Writes out what is buffered.</summary>
    public void Flush()
    {
        lock (_gate)
        {
            WriteOut();
        }
    }

    public void Dispose()
    {
        AppDomain.CurrentDomain.ProcessExit -= OnProcessExit;
        lock (_gate)
        {
            WriteOut();
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Append(ReadOnlySpan<char> text)
    {
        if (Encoding.UTF8.GetMaxByteCount(text.Length) > _bytes.Length - _count)
        {
            WriteOut();
        }

        if (Encoding.UTF8.GetMaxByteCount(text.Length) <= _bytes.Length - _count)
        {
            _count += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(_count));
        }
        else
        {
            // Longer than the whole buffer: written out at once.
            _writer!.Write(Encoding.UTF8.GetBytes(text.ToArray()));
        }
    }

    // Called with the gate held.
    private void WriteOut()
    {
        if (_writer is null)
        {
            return;
        }

        if (_count > 0)
        {
            _writer.Write(_bytes, 0, _count);
            _count = 0;
        }

        _writer.Flush();
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private void Open()
    {
        // Unbuffered: the sink buffers the encoded lines itself.
        var stream = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        _written = stream.Length;
        _count = 0;
        _writer = stream;
        _lastFlush = Environment.TickCount64;
    }

    private void Rotate()
    {
        WriteOut();
        _writer!.Dispose();
        _writer = null;
        try
        {
            for (var i = KeptFiles; i >= 1; i--)
            {
                var from = i == 1 ? Path : $"{Path}.{i - 1}";
                if (File.Exists(from))
                {
                    File.Move(from, $"{Path}.{i}", overwrite: true);
                }
            }

            Open();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"warning: the log file '{Path}' cannot be rotated ({e.Message}); logging to the console only.");
        }
    }
}

/// <summary>The engine log: information, warning and error lines sent to every sink.</summary>
public sealed class Logger
{
    private ILogSink[] _sinks = [];

    /// <summary>The log used where no engine runs on the thread (console only).</summary>
    public static Logger Fallback { get; } = CreateFallback();

    public void AddSink(ILogSink sink)
    {
        lock (this)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (this)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    public IReadOnlyList<ILogSink> Sinks => _sinks;

    public void Info(string message) => Write(LogLevel.Information, message);

    public void Warning(string message) => Write(LogLevel.Warning, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>An information line from an interpolated string, formatted without a string of its own.</summary>
    public void Info(ref LogMessage message) => Write(LogLevel.Information, ref message);

    /// <summary>A warning from an interpolated string, formatted without a string of its own.</summary>
    public void Warning(ref LogMessage message) => Write(LogLevel.Warning, ref message);

    /// <summary>An error from an interpolated string, formatted without a string of its own.</summary>
    public void Error(ref LogMessage message) => Write(LogLevel.Error, ref message);

    /// <summary>Sends the formatted line to every sink, then returns its buffer.</summary>
    public void Write(LogLevel level, ref LogMessage message)
    {
        try
        {
            Write(level, message.Text);
        }
        finally
        {
            message.Clear();
        }
    }

    /// <summary>Sends a line that lives only during the call (a pooled buffer) to every sink.</summary>
    public void Write(LogLevel level, ReadOnlySpan<char> message)
    {
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A sink that cannot write (closed console, full disk) must not bring the caller down.
            }
        }
    }

    public void Write(LogLevel level, string message)
    {
        var sinks = _sinks;
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(level, message);
            }
            catch (IOException)
            {
                // A sink that cannot write (closed console, full disk) must not bring the caller down.
            }
        }
    }

    private static Logger CreateFallback()
    {
        var logger = new Logger();
        logger.AddSink(new ConsoleSink());
        return logger;
    }
}

/// <summary>Static access to the log of the engine running on this thread (the console where none runs).</summary>
public static class Log
{
    private static Logger L => GameEngine.Current?.Log ?? Logger.Fallback;

    public static void Info(string message) => L.Info(message);

    public static void Warning(string message) => L.Warning(message);

    public static void Error(string message) => L.Error(message);

    /// <inheritdoc cref="Logger.Info(ref LogMessage)"/>
    public static void Info(ref LogMessage message) => L.Info(ref message);

    /// <inheritdoc cref="Logger.Warning(ref LogMessage)"/>
    public static void Warning(ref LogMessage message) => L.Warning(ref message);

    /// <inheritdoc cref="Logger.Error(ref LogMessage)"/>
    public static void Error(ref LogMessage message) => L.Error(ref message);
}
