// The SDK event files: one JSON object per line, readable by plain line readers.
using System.Text.Json;
using Engine;

namespace Engine.Tests.Sdk;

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
            Assert.Equal((byte)'{', bytes[0]);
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
}
