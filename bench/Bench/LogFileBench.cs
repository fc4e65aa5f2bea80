/*
 * Writes one fixed message to a file sink in a temporary folder, first at information and then at
 * error level, and prints a row of time and bytes for each.
 */
using Engine;
using Engine.Diagnostics;

namespace Bench;

/// <summary>The file log's cost per line written every frame: time and bytes allocated, information against error lines.</summary>
public sealed class LogFileBench : IBenchmark
{
    public string Name => "logfile";

    public string Description => "file log line: microseconds and bytes allocated per line (information lines are buffered, errors flushed)";

    public void Run()
    {
        var folder = Directory.CreateTempSubdirectory("log-bench-");
        try
        {
            // Declared inside the try, so the sink is disposed before the finally block deletes
            // its folder.
            using var sink = new FileSink(Path.Combine(folder.FullName, "game.log"));
            const string message = "Reveal of zone 2: cut height 3.25 of 7.50";
            Console.WriteLine($"{"level",-12} {"us/line",8} {"B/line",8}");
            foreach (var level in new[] { LogLevel.Information, LogLevel.Error })
            {
                // With 1000 writes a run, milliseconds per run read directly as microseconds per
                // line: 2.5 ms is 2.5 us. Another loop count would need a conversion.
                var micro = Measure.MedianMilliseconds(() =>
                {
                    for (var i = 0; i < 1000; i++)
                    {
                        sink.Write(level, message);
                    }
                }, 15, 3);
                // Counts the calling thread's allocations only, after one uncounted write.
                var bytes = Measure.BytesPerRun(() => sink.Write(level, message), 20_000);
                Console.WriteLine($"{level,-12} {micro,8:0.00} {bytes,8:0.0}");
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
