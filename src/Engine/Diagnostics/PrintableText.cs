using System.Globalization;
using System.Text;

namespace Engine.Diagnostics;

/// <summary>
/// Text from outside (a file's keys and names, a command line's paths) made safe to print: control characters are
/// written as escapes (<c>\n</c>, <c>\u001b</c>), so no text can clear a terminal or forge a line of its own, and a
/// long text is cut with a note of how much was left out. The log's sinks pass every line through it; messages quote
/// outside values with <see cref="Quote"/>, which also escapes line breaks and cuts much shorter.
/// </summary>
public static class PrintableText
{
    /// <summary>Longest log message the sinks write (a stack trace fits; a 600 KB key does not).</summary>
    public const int MaxMessageLength = 16_000;

    /// <summary>Longest outside value a message quotes.</summary>
    public const int MaxQuotedLength = 200;

    /// <summary>Whether <paramref name="text"/> prints as it is: no control character (but line breaks and tabs when kept) and not past <paramref name="maxLength"/>.</summary>
    public static bool IsPrintable(ReadOnlySpan<char> text, int maxLength = MaxMessageLength, bool keepLineBreaks = true)
    {
        if (text.Length > maxLength)
        {
            return false;
        }

        foreach (var c in text)
        {
            if (char.IsControl(c) && !(keepLineBreaks && c is '\n' or '\t'))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// <paramref name="text"/> with its control characters escaped (line breaks and tabs kept when
    /// <paramref name="keepLineBreaks"/>), cut after <paramref name="maxLength"/> characters of output with
    /// "… (N more characters)"; the text itself when it is already printable.
    /// </summary>
    public static string Escape(ReadOnlySpan<char> text, int maxLength = MaxMessageLength, bool keepLineBreaks = true)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(maxLength);
        if (IsPrintable(text, maxLength, keepLineBreaks))
        {
            return text.ToString();
        }

        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 32);
        var i = 0;
        for (; i < text.Length; i++)
        {
            var c = text[i];
            var escaped = char.IsControl(c) && !(keepLineBreaks && c is '\n' or '\t');
            var width = !escaped ? (char.IsHighSurrogate(c) && i + 1 < text.Length ? 2 : 1) : c is '\n' or '\r' or '\t' ? 2 : 6;
            if (sb.Length + width > maxLength)
            {
                break;
            }

            if (!escaped)
            {
                sb.Append(text.Slice(i, width));
                i += width - 1;
                continue;
            }

            sb.Append(c switch
            {
                '\n' => "\\n",
                '\r' => "\\r",
                '\t' => "\\t",
                _ => "\\u" + ((int)c).ToString("x4", CultureInfo.InvariantCulture),
            });
        }

        if (i < text.Length)
        {
            sb.Append(CultureInfo.InvariantCulture, $"… ({text.Length - i} more characters)");
        }

        return sb.ToString();
    }

    /// <summary>An outside value to put in a message: on one line, escaped, at most <paramref name="maxLength"/> characters and a note.</summary>
    public static string Quote(string? text, int maxLength = MaxQuotedLength) => text is null ? string.Empty : Escape(text, maxLength, keepLineBreaks: false);
}

/// <summary>
/// A writer that prints through <see cref="PrintableText"/>: each line written with <c>WriteLine(string)</c> stays one
/// line (its own line breaks are escaped when <see cref="KeepsLineBreaks"/> is false), control characters are escaped
/// and runaway texts cut. The executable writes its console output and its "error:" lines through one each.
/// </summary>
public sealed class PrintableWriter : TextWriter
{
    private readonly TextWriter _inner;

    public PrintableWriter(TextWriter inner, bool keepsLineBreaks)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        KeepsLineBreaks = keepsLineBreaks;
    }

    /// <summary>Whether a text may hold several lines (help, tables); false makes every <c>WriteLine</c> exactly one line.</summary>
    public bool KeepsLineBreaks { get; }

    public override System.Text.Encoding Encoding => _inner.Encoding;

    /// <summary><paramref name="writer"/> as a printable writer (itself when it is one already).</summary>
    public static PrintableWriter Wrap(TextWriter writer, bool keepsLineBreaks) =>
        writer as PrintableWriter ?? new PrintableWriter(writer, keepsLineBreaks);

    public override void Write(char value)
    {
        if (char.IsControl(value) && value is not ('\n' or '\t'))
        {
            _inner.Write(PrintableText.Escape([value]));
            return;
        }

        _inner.Write(value);
    }

    public override void Write(string? value) => _inner.Write(value is null ? null : PrintableText.Escape(value, PrintableText.MaxMessageLength, keepLineBreaks: true));

    public override void WriteLine(string? value) => _inner.WriteLine(value is null ? null : PrintableText.Escape(value, PrintableText.MaxMessageLength, KeepsLineBreaks));

    public override void WriteLine() => _inner.WriteLine();

    public override void Flush() => _inner.Flush();
}
