// Editor saves as bursts of file events: each burst is one change, handed out once it is over.
using Engine;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

public class ChangeDebouncerTests
{
    /// <summary>
    /// Each row is the paths one save touches, in order of arrival.
    /// </summary>
    public static TheoryData<string, string[]> Saves => new()
    {
        { "plain write", ["level-1.json"] },
        { "write to a temporary file, then rename", ["level-1.json.tmp", "level-1.json", "level-1.json"] },
        { "truncate, then write in pieces", ["level-1.json", "level-1.json", "level-1.json", "level-1.json"] },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void One_editor_save_is_one_change(string why, string[] events)
    {
        // Events come 0.03 apart and each Take is 0.05 after one, well inside the 0.2 of quiet a
        // path needs.
        var debouncer = new ChangeDebouncer(0.2);
        var t = 10.0;
        foreach (var path in events)
        {
            debouncer.Notify(path, t);
            Assert.True(debouncer.Take(t + 0.05).Count == 0, $"{why}: handed out inside the burst");
            t += 0.03;
        }

        var changed = debouncer.Take(t + 0.3);
        // Contains rather than Equal, because the temporary file may be reported as well.
        Assert.Contains("level-1.json", changed);
        Assert.Equal(changed.Distinct().Count(), changed.Count);
        // A change is handed out once, so a later Take finds nothing.
        Assert.Empty(debouncer.Take(t + 1.0));
    }

    [Fact]
    public void Events_from_another_thread_are_all_collected()
    {
        var debouncer = new ChangeDebouncer(0.1);
        // 200 events over i % 20 are ten for each of 20 paths, which must merge without loss.
        Parallel.For(0, 200, i => debouncer.Notify($"file-{i % 20}.json", 1.0));
        Assert.Equal(20, debouncer.Take(2.0).Count);
    }
}
