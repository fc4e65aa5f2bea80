// The log stays bounded: the log file rotates at its size keeping a few old files, and a hook that keeps failing is counted, not repeated.
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Engine.Tests.Diagnostics;

/// <summary>
/// Checks two limits on log growth: the rotation of FileSink's files by size, and the thinning out
/// of errors from a hook that fails over and over. The rotation tests write real files to a
/// temporary folder, dispose the sink so that its output is complete, then read the files back and
/// delete the folder even when an assertion fails. The failure test runs a throwing behaviour in a
/// headless host and reads the errors the host collected.
/// </summary>
public class BoundedLogTests
{
    private sealed class FailsEveryFrame : Behaviour
    {
        protected internal override void OnFrame() => throw new InvalidOperationException("broken on purpose");
    }

    [Fact]
    public void The_log_file_rotates_at_its_size_and_keeps_the_newest_lines_in_a_few_old_files()
    {
        var folder = Directory.CreateTempSubdirectory("log-rotation-");
        try
        {
            var path = Path.Combine(folder.FullName, "game.log");
            using (var sink = new FileSink(path, maxFileBytes: 2000))
            {
                // A line takes about 67 characters, so 400 of them come to some 27,000 bytes. Four
                // files of about 2000 bytes hold only the last 120 or so, which forces the oldest
                // files to be dropped.
                for (var i = 0; i < 400; i++)
                {
                    sink.Write(i % 50 == 0 ? LogLevel.Warning : LogLevel.Information, $"line {i:000} of the rotation test");
                }
            }

            // Sorted because the file system promises no order for the names it returns.
            var files = Directory.GetFiles(folder.FullName).Select(f => Path.GetFileName(f)!).Order(StringComparer.Ordinal).ToArray();
            Assert.Equal(["game.log", "game.log.1", "game.log.2", "game.log.3"], files);

            var lines = new List<string>();
            // The highest number is the oldest file, so reading in this order puts the lines back
            // in the order they were written.
            foreach (var name in new[] { "game.log.3", "game.log.2", "game.log.1", "game.log" })
            {
                var file = Path.Combine(folder.FullName, name);
                // The extra 100 bytes leave room for one line that crosses the limit.
                Assert.InRange(new FileInfo(file).Length, 1, 2000 + 100);
                lines.AddRange(File.ReadAllLines(file));
            }

            // Whole lines only, oldest first, ending with the last one written.
            var numbers = lines.Select(l => int.Parse(l.Split("line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture)).ToList();
            Assert.Equal(399, numbers[^1]);
            // The first surviving number is not fixed, but from there on each must follow the last
            // by one, so a line lost or doubled at a rotation shows up.
            Assert.Equal(Enumerable.Range(numbers[0], numbers.Count), numbers);
            Assert.All(lines, l => Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[(Information|Warning)\] line \d{3} of the rotation test$", l));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_log_file_already_past_its_size_is_rotated_before_the_first_new_line()
    {
        var folder = Directory.CreateTempSubdirectory("log-rotation-");
        try
        {
            var path = Path.Combine(folder.FullName, "game.log");
            // 5000 characters and a line break make 5001 bytes, the length expected of the rotated
            // file below.
            File.WriteAllText(path, new string('x', 5000) + "\n");
            using (var sink = new FileSink(path, maxFileBytes: 2000))
            {
                sink.Write(LogLevel.Error, "fresh");
            }

            Assert.EndsWith("[Error] fresh", File.ReadAllText(path).TrimEnd());
            Assert.Equal(5001, new FileInfo(path + ".1").Length);
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // Regression: a hook that threw every frame added a full stack trace to the log every frame.
    [Fact]
    public void A_hook_that_keeps_failing_logs_its_stack_trace_once_then_counts_at_powers_of_ten()
    {
        using var host = new HeadlessHost();
        host.Load("failing", _ => new SceneObject("Broken").AddComponent<FailsEveryFrame>());

        // Enough failures to pass the counts 10, 100 and 1000 but not 10,000: one full report and
        // three counts make the four errors expected.
        host.Step(1200);

        var errors = host.Errors;
        Assert.Equal(4, errors.Count);
        Assert.Contains("broken on purpose", errors[0]);
        // Stack frames in a .NET trace are introduced by "at", so its presence here and absence
        // from the last entry tell a full trace from a bare count.
        Assert.Contains(" at ", errors[0]);
        Assert.Contains("'Broken'", errors[0]);
        Assert.Contains("failed again: 10 times", errors[1]);
        Assert.Contains("failed again: 100 times", errors[2]);
        Assert.Contains("failed again: 1000 times", errors[3]);
        Assert.DoesNotContain(" at ", errors[3]);
    }
}
