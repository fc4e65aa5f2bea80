// The preferences file written by a worker: the caller never waits for the disk, reads see a change at once, changes
// made during a write are coalesced into one more write, every file written is one state of the store, and Flush,
// Close and a store opened on the same file get every change.
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

/// <summary>
/// Tests the preferences store when its file is written on a worker thread. Most tests pass the
/// store a write callback that records each file's values and the writing thread in memory, and can
/// stall to imitate a slow disk. Events hold a write open while the test makes more changes, then
/// release it. The lists are filled on the worker, so the tests read them only after WaitForWriter
/// or Flush. The last two tests use real files in a temporary folder.
/// </summary>
public sealed class BackgroundWritePreferencesTests : IDisposable
{
    /// <summary>
    /// Only a label here, as the callback ignores it and writes nothing to disk. The name hides
    /// System.IO.Path inside this class, hence the full name further down.
    /// </summary>
    private const string Path = "/data/preferences.json";

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("prefs-background-");
    private readonly List<Dictionary<string, int>> _written = new();
    private readonly List<int> _writingThreads = new();

    public void Dispose() => _folder.Delete(recursive: true);

    /// <summary>
    /// The hook runs before the write is recorded, so a stalled write is not in the list yet. An
    /// exception in it would count as a failed write.
    /// </summary>
    private PreferencesStore Store(Action? duringWrite = null) =>
        new(Path, new Logger(), (_, bytes) =>
        {
            duringWrite?.Invoke();
            var values = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes)!;
            lock (_written)
            {
                _written.Add(values);
                _writingThreads.Add(Environment.CurrentManagedThreadId);
            }
        }, static () => Environment.TickCount64);

    [Fact]
    public void A_change_returns_while_the_disk_is_busy_and_the_file_has_it_after_Flush()
    {
        using var disk = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        var stalled = false;
        var store = Store(() =>
        {
            writing.Set();
            // Wait returns false on a timeout, and |= keeps that result even if a later write is
            // not held up.
            stalled |= !disk.Wait(TimeSpan.FromSeconds(30));
        });

        // A write on the calling thread would hang here until the wait above gives up.
        store.SetInt("PlayerMoney", 40);
        // Makes sure the first write is under way, so the next change really happens during a
        // write.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the worker never wrote");
        store.SetInt("CurrentScene", 3);

        Assert.Equal(40, store.GetInt("PlayerMoney"));
        Assert.Equal(3, store.GetInt("CurrentScene"));
        disk.Set();
        // Letting the worker finish first leaves Flush nothing to write itself; the thread check
        // at the end relies on no write having run on this thread.
        store.WaitForWriter();
        Assert.True(store.Flush());
        Assert.False(stalled, "the change waited for the disk");
        Assert.Equal(new Dictionary<string, int> { ["CurrentScene"] = 3, ["PlayerMoney"] = 40 }, _written[^1]);
        Assert.DoesNotContain(Environment.CurrentManagedThreadId, _writingThreads);
    }

    [Fact]
    public void Changes_made_during_a_write_go_into_one_more_write_of_the_newest_values()
    {
        using var disk = new ManualResetEventSlim();
        using var writing = new ManualResetEventSlim();
        var store = Store(() =>
        {
            writing.Set();
            disk.Wait(TimeSpan.FromSeconds(30));
        });
        store.SetInt("Level", 0);
        // The worker already holds Level 0 here, so none of the changes in the loop can join that
        // write.
        Assert.True(writing.Wait(TimeSpan.FromSeconds(30)), "the worker never wrote");

        for (var i = 1; i <= 100; i++)
        {
            store.SetInt("Level", i);
        }

        disk.Set();
        store.WaitForWriter();
        store.Flush();

        // Exactly two writes: the one held open and one with the final value. Levels 1 to 99 never
        // reach the disk.
        Assert.Equal([0, 100], _written.ConvertAll(v => v["Level"]));
    }

    // Regression guard for the copy handed to the worker: a write that read the store's values while the engine
    // thread changed them could store a mix of two moments, or throw from a dictionary changed under it.
    [Fact]
    public void Every_file_written_while_the_values_change_is_one_state_of_the_store_and_the_last_is_the_newest()
    {
        // The short sleep makes writes overlap the loop, which gives changes time to pile up.
        var store = Store(() => Thread.Sleep(1));
        for (var i = 1; i <= 2000; i++)
        {
            store.SetInt("A", i);
            store.SetInt("B", i);
            if (i % 500 == 0)
            {
                store.DeleteKey("C");
                store.SetInt("C", i);
            }
        }

        Assert.True(store.Flush());

        Assert.True(_written.Count < 1000, $"{_written.Count} writes for 4,000 changes: nothing was coalesced");
        var last = 0;
        foreach (var file in _written)
        {
            var a = file["A"];
            var b = file.GetValueOrDefault("B");
            // A is always set just before B, so a true state has them equal or A one ahead: 7 and
            // 6, then 7 and 7. A file from before the first B reads as 1 and 0.
            Assert.True(a == b || a == b + 1, $"A {a} and B {b} were never stored together");
            Assert.True(a >= last, $"the file went back from A {last} to {a}");
            last = a;
        }

        Assert.Equal(new Dictionary<string, int> { ["A"] = 2000, ["B"] = 2000, ["C"] = 2000 }, _written[^1]);
    }

    [Fact]
    public void Close_waits_for_a_slow_disk_and_a_store_opened_on_the_file_meanwhile_reads_the_change()
    {
        var path = System.IO.Path.Combine(_folder.FullName, PreferencesStore.FileName);
        PreferencesStore Slow() => new(path, new Logger(), (file, bytes) =>
        {
            Thread.Sleep(200);
            AtomicFile.WriteAllBytes(file, bytes);
        }, static () => Environment.TickCount64);

        var first = Slow();
        first.SetInt("PlayerMoney", 40);
        // The first store's write may still be asleep at this point, yet the new store must
        // already see 40.
        Assert.Equal(40, new PreferencesStore(path, new Logger()).GetInt("PlayerMoney"));

        first.SetInt("PlayerMoney", 60);
        first.Close();
        // Read straight after Close, so the file must be complete when Close returns. The text is
        // compared exactly, including the indentation and the platform's line ends.
        Assert.Equal("{\n  \"PlayerMoney\": 60\n}".Replace("\n", Environment.NewLine, StringComparison.Ordinal), File.ReadAllText(path));
    }

    [Fact]
    public void Odd_keys_are_written_so_that_they_read_back_and_a_key_that_is_no_text_is_refused_at_once()
    {
        var path = System.IO.Path.Combine(_folder.FullName, PreferencesStore.FileName);
        var store = new PreferencesStore(path, new Logger());
        string[] keys = ["quote \" and backslash \\", "line\nbreak", "\u00e9t\u00e9 \u2028 \ud83d\ude00", "<html>&", string.Empty];
        for (var i = 0; i < keys.Length; i++)
        {
            store.SetInt(keys[i], i - 2);
        }

        // Half a surrogate pair has no UTF-8 form, so the key is refused in the call itself, where
        // the caller can see it, and not later on the worker.
        var refused = Assert.Throws<ArgumentException>(() => store.SetInt("lone \ud800", 1));
        Assert.Contains("lone surrogate", refused.Message);
        Assert.True(store.Flush());
        Assert.False(store.HasKey("lone \ud800"));

        var again = new PreferencesStore(path, new Logger());
        Assert.Equal(keys.Length, again.Values.Count);
        for (var i = 0; i < keys.Length; i++)
        {
            // The stored values run from -2 to 2, so the default 99 can only mean that a key was
            // lost.
            Assert.Equal(i - 2, again.GetInt(keys[i], 99));
        }
    }
}
