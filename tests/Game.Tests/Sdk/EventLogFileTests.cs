// The SDK event files: one JSON object per line, readable by plain line readers, and bounded in size.
using System.Text.Json;
using Engine;
using Engine.Diagnostics;
using Sdk;

namespace Game.Tests.Sdk;

/// <summary>
/// Each test writes through an EventLogFile in its own temporary folder and reads the files back
/// from disk; the finally block removes the folder even when an assertion fails.
/// </summary>
public class EventLogFileTests
{
    // Regression: the event files started with a byte-order mark, which common line readers reject.
    [Fact]
    public void Events_are_written_one_json_object_a_line_without_a_byte_order_mark()
    {
        var folder = Directory.CreateTempSubdirectory("events-");
        try
        {
            var path = Path.Combine(folder.FullName, "analytics.jsonl");
            var file = new EventLogFile(path, Logger.Fallback);
            file.Record("LevelStart", ("level", 1));
            file.Record("LevelFinish", ("level", 1), ("note", "ünïcode"));

            var bytes = File.ReadAllBytes(path);
            // Checked on the raw bytes because a text reader may skip a byte-order mark unseen. A
            // UTF-8 mark would put 0xEF at index 0 instead of the brace.
            Assert.Equal((byte)'{', bytes[0]);
            // Dropping empty entries keeps the piece after a final newline from counting as a
            // third line.
            var lines = System.Text.Encoding.UTF8.GetString(bytes).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(2, lines.Length);
            using var second = JsonDocument.Parse(lines[1]);
            Assert.Equal("LevelFinish", second.RootElement.GetProperty("event").GetString());
            Assert.Equal("ünïcode", second.RootElement.GetProperty("note").GetString());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_full_event_file_starts_again_keeping_one_old_file()
    {
        var folder = Directory.CreateTempSubdirectory("events-");
        try
        {
            var path = Path.Combine(folder.FullName, "social.jsonl");
            var file = new EventLogFile(path, Logger.Fallback, maxFileBytes: 1000);
            for (var i = 0; i < 100; i++)
            {
                file.Record("app_event", ("index", i));
            }

            Assert.Equal(["social.jsonl", "social.jsonl.1"], Directory.GetFiles(folder.FullName).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal));
            // A file can pass the 1000-byte limit by the tail of its last record, so the bound
            // allows 200 bytes more.
            Assert.InRange(new FileInfo(path).Length, 1, 1000 + 200);
            // The lower bound is the limit itself: a file is set aside only once it has reached
            // 1000 bytes, not when the next record would cross it.
            Assert.InRange(new FileInfo(path + ".1").Length, 1000, 1000 + 200);
            // The newest record, index 99, must be in the current file and not in the one set
            // aside.
            var last = File.ReadAllLines(path)[^1];
            using var doc = JsonDocument.Parse(last);
            Assert.Equal(99, doc.RootElement.GetProperty("index").GetInt32());
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
