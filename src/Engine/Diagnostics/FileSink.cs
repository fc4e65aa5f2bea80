using System.Text;

namespace Engine;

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
