// The log file on a disk that fills up and frees again: writing, flushing and closing never throw, the console gets
// one warning, the file notes what it missed once space returns; and a lone information line reaches the file soon.
using System.Text;
using Engine;
using Engine.Diagnostics;

namespace Engine.Tests.Diagnostics;

[Collection("ProcessStatics")]
public sealed class FullDiskLogTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("full-disk-log-");

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>A file whose writes fail with the system's full-disk error while <see cref="Full"/> is set.</summary>
    internal sealed class FullDiskStream : MemoryStream
    {
        public bool Full { get; set; }

        public override void Write(byte[] buffer, int offset, int count)
        {
            ThrowIfFull();
            base.Write(buffer, offset, count);
        }

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            ThrowIfFull();
            base.Write(buffer);
        }

        public override void Flush() => ThrowIfFull();

        protected override void Dispose(bool disposing)
        {
            // The closing flush of a real file fails the same way.
            ThrowIfFull();
            base.Dispose(disposing);
        }

        public string Text => Encoding.UTF8.GetString(GetBuffer(), 0, (int)Length);

        private void ThrowIfFull()
        {
            if (Full)
            {
                throw new IOException("No space left on device");
            }
        }
    }

    // Regression: the "No space left on device" of a log write escaped into the game (exit 134) and closing the
    // sink threw again, so a full disk lost the session.
    [Fact]
    public void A_full_disk_costs_log_lines_and_one_console_warning_never_the_run()
    {
        var file = new FullDiskStream();
        var path = Path.Combine(_folder.FullName, "game.log");
        var console = new StringWriter();
        var before = Console.Error;
        Console.SetError(console);
        try
        {
            var sink = new FileSink(path, FileSink.DefaultMaxFileBytes, _ => file);
            sink.Write(LogLevel.Information, "before the disk filled");
            sink.Flush();
            file.Full = true;
            sink.Write(LogLevel.Information, "lost one");
            sink.Write(LogLevel.Warning, "lost two");
            sink.Write(LogLevel.Error, "lost three");
            sink.Write(LogLevel.Error, new string('x', 100_000));
            sink.Flush();
            file.Full = false;
            sink.Write(LogLevel.Warning, "after space returned");
            sink.Write(LogLevel.Information, "and a last line");
            file.Full = true;
            sink.Dispose();
        }
        finally
        {
            Console.SetError(before);
        }

        var warning = Assert.Single(console.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"warning: the log file '{path}' cannot be written (No space left on device); log lines are dropped until it can.", warning);
        var lines = file.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(3, lines.Length);
        Assert.EndsWith("[Information] before the disk filled", lines[0]);
        Assert.EndsWith("[Warning] 4 log lines could not be written to this file and are missing here", lines[1]);
        Assert.EndsWith("[Warning] after space returned", lines[2]);
    }

    // Regression: information lines waited in the buffer until a later line came, so logs/game.log stayed empty for
    // the first seconds of a run.
    [Fact]
    public async Task A_lone_information_line_reaches_the_file_without_a_later_line()
    {
        var path = Path.Combine(_folder.FullName, "game.log");
        using var sink = new FileSink(path);
        sink.Write(LogLevel.Information, "first");
        sink.Write(LogLevel.Information, "the line that waits");

        var waited = 0;
        while (!File.ReadAllText(path).Contains("the line that waits", StringComparison.Ordinal))
        {
            Assert.True(waited < 10_000, "the line never reached the file");
            await Task.Delay(50);
            waited += 50;
        }
    }
}
