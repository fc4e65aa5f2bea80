// Log lines written as interpolated strings: the text every sink receives is the text the same string would have.
using System.Globalization;
using Engine;
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

[Collection("ProcessStatics")]
public class LogLineTests
{
    private sealed class Describes(Logger log, string text)
    {
        // A value whose text logs a line of its own while the outer line is being formatted.
        public override string ToString()
        {
            log.Info($"inner {text} {1.5f}");
            return text;
        }
    }

    public static TheoryData<string, float> Values => new()
    {
        { "en-US", 0f }, { "en-US", 0.1f }, { "en-US", 1f / 3f }, { "en-US", -2.5e-7f }, { "en-US", 12345.678f },
        { "de-DE", 0.1f }, { "de-DE", 1f / 3f }, { "fr-FR", -1234.5f }, { "", float.NaN }, { "", float.PositiveInfinity },
    };

    // Fault guarded: a number formatted in another culture or format than the string would use, or a line cut or
    // joined with the next one in the file, changes the log's text.
    [Theory]
    [MemberData(nameof(Values))]
    public void A_line_with_a_number_reads_in_the_file_and_the_capture_exactly_as_the_string_would(string culture, float value)
    {
        var previous = CultureInfo.CurrentCulture;
        var folder = Directory.CreateTempSubdirectory("log-line-");
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            var expected = new[] { "Lerp: " + value, "Val: " + value.ToString(), $"{value,10:F2}|{(double)value:E3}|{42}" };
            var path = Path.Combine(folder.FullName, "game.log");
            var capture = new CaptureSink();
            var log = new Logger();
            using (var file = new FileSink(path))
            {
                log.AddSink(file);
                log.AddSink(capture);
                var prefix = "Lerp: ";
                log.Info($"{prefix}{value}");
                log.Info($"Val: {value}");
                log.Info($"{value,10:F2}|{(double)value:E3}|{42}");
            }

            Assert.Equal(expected, capture.Messages(LogLevel.Information));
            var lines = File.ReadAllLines(path);
            Assert.Equal(expected, lines.Select(l => l[(l.IndexOf("] ", StringComparison.Ordinal) + 2)..]));
            Assert.All(lines, l => Assert.Contains(" [Information] ", l, StringComparison.Ordinal));
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
            folder.Delete(recursive: true);
        }
    }

    // Fault guarded: the line being formatted and a line logged from inside its formatting share one buffer.
    [Fact]
    public void A_line_logged_while_another_is_formatted_and_a_line_longer_than_the_buffer_both_arrive_whole()
    {
        var capture = new CaptureSink();
        var log = new Logger();
        log.AddSink(capture);
        var longText = new string('x', 2000);

        log.Warning($"outer {new Describes(log, "value")} {2.25f} end");
        log.Error($"long {longText} {7}");

        Assert.Equal([$"outer value {2.25f} end"], capture.Messages(LogLevel.Warning));
        Assert.Equal([$"inner value {1.5f}"], capture.Messages(LogLevel.Information));
        Assert.Equal([$"long {longText} 7"], capture.Messages(LogLevel.Error));
    }
}
