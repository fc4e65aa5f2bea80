using Engine.Hosting;

namespace Engine.Diagnostics;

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

/// <summary>Writes to standard output (information) and standard error (warnings and errors), control characters escaped and runaway lines cut.</summary>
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

        // A key or a path with terminal codes in it must not act on the terminal: such a line is printed escaped.
        if (!PrintableText.IsPrintable(message))
        {
            message = PrintableText.Escape(message);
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
