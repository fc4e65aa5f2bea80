// Text from files and the command line on its way to a terminal or the log: control characters escaped, runaway
// texts cut with a count, and what a file holds reaching the console and the log file that way.
using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Tests.Diagnostics;

[Collection("ProcessStatics")]
public sealed class PrintableTextTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("printable-");

    public void Dispose() => _folder.Delete(recursive: true);

    [Theory]
    [InlineData("plain text", true, 100, "plain text")]
    [InlineData("clear\u001b[2Jthe screen", true, 100, "clear\\u001b[2Jthe screen")]
    [InlineData("a C1 \u009b code and a bell\u0007", true, 100, "a C1 \\u009b code and a bell\\u0007")]
    [InlineData("two\nlines\tand a tab\r", true, 100, "two\nlines\tand a tab\\r")]
    [InlineData("forged\nerror: line", false, 100, "forged\\nerror: line")]
    [InlineData("0123456789abcdef", true, 10, "0123456789… (6 more characters)")]
    [InlineData("012345678\u001b", true, 10, "012345678… (1 more characters)")]
    [InlineData("12345678😀😀", true, 9, "12345678… (4 more characters)")]
    public void Control_characters_are_escaped_and_long_texts_cut(string text, bool keepLineBreaks, int max, string printed)
    {
        Assert.Equal(printed, PrintableText.Escape(text, max, keepLineBreaks));
        Assert.True(PrintableText.IsPrintable(printed, int.MaxValue, keepLineBreaks));
    }

    // Regression: a preferences key holding terminal codes reached stderr raw (it cleared the screen), and a 600 KB
    // key gave a 600 KB warning line.
    [Theory]
    [InlineData("\u001b[2J\u001b]0;owned\u0007")]
    [InlineData("600 KB")]
    public void A_key_from_the_preferences_file_reaches_the_console_and_the_log_escaped_and_short(string key)
    {
        if (key == "600 KB")
        {
            key = new string('k', 600_000);
        }

        var json = new StringBuilder("{\"");
        foreach (var c in key)
        {
            json.Append(c < ' ' ? $"\\u{(int)c:x4}" : c.ToString());
        }

        File.WriteAllText(Path.Combine(_folder.FullName, PreferencesStore.FileName), json.Append("\": \"not a number\"}").ToString());
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            using var engine = new GameEngine(new EngineOptions { DataDirectory = _folder.FullName, ConsoleLevel = LogLevel.Warning, WriteServiceFiles = false });
        }
        finally
        {
            Console.SetError(before);
        }

        var printed = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        var logged = Assert.Single(File.ReadAllLines(Path.Combine(_folder.FullName, "logs", "game.log")));
        foreach (var line in new[] { printed, logged })
        {
            Assert.Contains("is damaged (the value of", line);
            Assert.DoesNotContain(line, char.IsControl);
            Assert.InRange(line.Length, 100, 1500);
        }
    }
}
