using System.Runtime.CompilerServices;

namespace Engine.Diagnostics;

/// <summary>
/// A log line written as an interpolated string (<c>Log.Info($"Val: {y}")</c>): formatted exactly as the same
/// string would be, into a pooled buffer that the sinks read, so a line with numbers in it allocates no string.
/// </summary>
/// <remarks>
/// The formatting is the runtime's own interpolation handler (current culture, the same overloads), so a line reads
/// the same whether it arrives as this or as a string. The buffer is given back once the sinks have the line.
/// </remarks>
[InterpolatedStringHandler]
public ref struct LogMessage
{
    // One buffer per thread for the line being formatted; a line formatted while another is (a value whose text logs)
    // and a line longer than the buffer take the runtime's shared pool instead.
    [ThreadStatic]
    private static char[]? _threadBuffer;

    [ThreadStatic]
    private static bool _threadBufferTaken;

    private DefaultInterpolatedStringHandler _text;
    private bool _tookThreadBuffer;

    public LogMessage(int literalLength, int formattedCount)
    {
        if (_threadBufferTaken)
        {
            _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount);
            _tookThreadBuffer = false;
            return;
        }

        _threadBufferTaken = true;
        _tookThreadBuffer = true;
        _text = new DefaultInterpolatedStringHandler(literalLength, formattedCount, null, _threadBuffer ??= new char[512]);
    }

    /// <summary>The line as formatted so far.</summary>
    public readonly ReadOnlySpan<char> Text => _text.Text;

    public void AppendLiteral(string value) => _text.AppendLiteral(value);

    public void AppendFormatted<T>(T value) => _text.AppendFormatted(value);

    // The numbers lines are written with most, formatted here without the generic path: code the runtime has not fully
    // optimised yet boxes a number there to ask what it can format into.
    public void AppendFormatted(float value)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, default, null))
        {
            _text.AppendFormatted((ReadOnlySpan<char>)digits[..written]);
        }
        else
        {
            _text.AppendFormatted<float>(value);
        }
    }

    public void AppendFormatted(double value)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, default, null))
        {
            _text.AppendFormatted((ReadOnlySpan<char>)digits[..written]);
        }
        else
        {
            _text.AppendFormatted<double>(value);
        }
    }

    public void AppendFormatted(int value)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, default, null))
        {
            _text.AppendFormatted((ReadOnlySpan<char>)digits[..written]);
        }
        else
        {
            _text.AppendFormatted<int>(value);
        }
    }

    public void AppendFormatted(long value)
    {
        Span<char> digits = stackalloc char[64];
        if (value.TryFormat(digits, out var written, default, null))
        {
            _text.AppendFormatted((ReadOnlySpan<char>)digits[..written]);
        }
        else
        {
            _text.AppendFormatted<long>(value);
        }
    }

    public void AppendFormatted<T>(T value, string? format) => _text.AppendFormatted(value, format);

    public void AppendFormatted<T>(T value, int alignment) => _text.AppendFormatted(value, alignment);

    public void AppendFormatted<T>(T value, int alignment, string? format) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(ReadOnlySpan<char> value) => _text.AppendFormatted(value);

    public void AppendFormatted(ReadOnlySpan<char> value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(string? value) => _text.AppendFormatted(value);

    public void AppendFormatted(string? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    public void AppendFormatted(object? value, int alignment = 0, string? format = null) => _text.AppendFormatted(value, alignment, format);

    /// <summary>Gives the buffer back; the line is empty afterwards.</summary>
    public void Clear()
    {
        _text.Clear();
        if (_tookThreadBuffer)
        {
            _tookThreadBuffer = false;
            _threadBufferTaken = false;
        }
    }

    public override readonly string ToString() => _text.Text.ToString();
}
