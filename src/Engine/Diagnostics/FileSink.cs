using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Appends timestamped lines to a file; a file that cannot be opened disables the sink with one console warning. The
/// file is bounded: past <see cref="MaxFileBytes"/> it is renamed to "NAME.1" (the older ones shift up to
/// "NAME.<see cref="KeptFiles"/>", the oldest is dropped) and a new file starts. Lines are formatted into a reused
/// buffer; warnings and errors are written out at once, information lines within about a second (a timer writes out
/// what waits). Nothing here ever throws to the caller: a write that fails (a full disk) drops the waiting lines (the
/// first such failure warns on the console once), and the sink counts what it drops until a write succeeds again,
/// which it then notes in the file.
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
    private readonly Func<string, Stream> _open;
    private Stream? _writer;
    private Timer? _flushTimer;

    // Lines in the buffer, and lines dropped since the last write that failed (0 while writes succeed).
    private int _bufferedLines;
    private long _droppedLines;

    // The console hears of the first failed write only: a disk that fills and frees again must not flood it.
    private bool _warned;

    // Lines are encoded into this buffer and written out as it fills or is flushed: the buffer is made with the sink,
    // so writing a line allocates nothing.
    private readonly byte[] _bytes = new byte[64 * 1024];
    private int _count;
    private long _written;
    private long _lastFlush;

    public FileSink(string path, long maxFileBytes = DefaultMaxFileBytes)
        : this(path, maxFileBytes, OpenFile)
    {
    }

    /// <summary>A sink that opens its file through <paramref name="open"/> (tests give one whose writes fail).</summary>
    internal FileSink(string path, long maxFileBytes, Func<string, Stream> open)
    {
        Path = path;
        MaxFileBytes = maxFileBytes;
        _open = open;
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(path)!);
            Open();

            // Information lines wait up to a second in the buffer; a process that ends without disposing writes them out.
            AppDomain.CurrentDomain.ProcessExit += OnProcessExit;
            _flushTimer = new Timer(static state => ((FileSink)state!).FlushWaiting(), this, FlushIntervalMilliseconds / 2, FlushIntervalMilliseconds / 2);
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

            // Control characters are escaped and a runaway line is cut, so the file never holds what a terminal
            // would act on; only such a line makes a string.
            var text = PrintableText.IsPrintable(message) ? message : PrintableText.Escape(message).AsSpan();
            DateTime.Now.TryFormat(_stamp, out var length, TimeFormat, System.Globalization.CultureInfo.InvariantCulture);
            var name = LevelNames[(int)level];

            // A line goes into the buffer whole, so a failed write never leaves half a line for the next one.
            if (Encoding.UTF8.GetMaxByteCount(length + name.Length + text.Length + 1) > _bytes.Length - _count)
            {
                WriteOut();
            }

            Append(_stamp.AsSpan(0, length));
            Append(name);
            Append(text);
            Append("\n");
            _bufferedLines++;
            _written += length + name.Length + text.Length + 1;

            var now = Environment.TickCount64;
            if (level != LogLevel.Information || now - _lastFlush >= FlushIntervalMilliseconds)
            {
                WriteOut();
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
        _flushTimer?.Dispose();
        lock (_gate)
        {
            _flushTimer = null;
            WriteOut();
            try
            {
                _writer?.Dispose();
            }
            catch (IOException)
            {
                // The last bytes could not be handed to the file (a full disk); closing never brings the caller down.
            }

            _writer = null;
        }
    }

    // The caller made room for the whole line: the longest message, escaped, fits the buffer.
    private void Append(ReadOnlySpan<char> text) => _count += Encoding.UTF8.GetBytes(text, _bytes.AsSpan(_count));

    // Called with the gate held. A write that fails drops what was buffered (a full disk would otherwise grow the
    // buffer without end) and is tried again with the next lines.
    private void WriteOut()
    {
        _lastFlush = Environment.TickCount64;
        if (_writer is null)
        {
            return;
        }

        try
        {
            if (_droppedLines > 0)
            {
                var note = Encoding.UTF8.GetBytes($"{DateTime.Now.ToString(TimeFormat, System.Globalization.CultureInfo.InvariantCulture)}{LevelNames[(int)LogLevel.Warning]}{_droppedLines} log lines could not be written to this file and are missing here\n");
                _writer.Write(note);
                _droppedLines = 0;
            }

            if (_count > 0)
            {
                _writer.Write(_bytes, 0, _count);
            }

            _writer.Flush();
        }
        catch (IOException e)
        {
            if (!_warned)
            {
                _warned = true;
                Console.Error.WriteLine($"warning: the log file '{Path}' cannot be written ({e.Message}); log lines are dropped until it can.");
            }

            _droppedLines += _bufferedLines;
        }

        _count = 0;
        _bufferedLines = 0;
    }

    // On the timer's thread, every half interval: a line waits at most about one interval before it is in the file.
    private void FlushWaiting()
    {
        lock (_gate)
        {
            if (_count > 0 && Environment.TickCount64 - _lastFlush >= FlushIntervalMilliseconds / 2)
            {
                WriteOut();
            }
        }
    }

    private void OnProcessExit(object? sender, EventArgs e) => Flush();

    private static Stream OpenFile(string path) =>
        // Unbuffered: the sink buffers the encoded lines itself.
        new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);

    private void Open()
    {
        var stream = _open(Path);
        _written = stream.Length;
        _count = 0;
        _bufferedLines = 0;
        _writer = stream;
        _lastFlush = Environment.TickCount64;
    }

    private void Rotate()
    {
        WriteOut();
        try
        {
            _writer!.Dispose();
        }
        catch (IOException)
        {
            // Whatever the file system kept of the old file stays; the new file starts below.
        }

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
