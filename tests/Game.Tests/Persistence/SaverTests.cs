// The background saver: when it writes, what it writes while the game keeps changing the store, failures and restarts.
using Engine;
using Engine.Hosting;
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

/// <summary>
/// The saver runs on its own thread, so these tests wait for events with a time limit, and sleep
/// only where they must show that no further write comes. MemoryFile lets them block, fail or
/// inspect a write at a known point.
/// </summary>
public class SaverTests
{
    /// <summary>
    /// A container whose change counter the test moves by hand, so SavableThread can be tested
    /// without a SavableAPI, which starts a saver of its own.
    /// </summary>
    private sealed class Counter : ISavableContainer
    {
        private ulong _savedTimes;

        /// <summary>
        /// The saver thread reads the counter while the test thread raises it. Interlocked keeps
        /// the 64-bit read whole on 32-bit platforms as well.
        /// </summary>
        public ulong SavedTimes => Interlocked.Read(ref _savedTimes);

        public DataSource DataSource
        {
            get
            {
                var source = default(DataSource);
                // Decoding zero bytes fills in the empty sections, so the saver gets a source it
                // can write.
                SaveFileCodec.Decode([], ref source);
                return source;
            }
        }

        public void Bump() => Interlocked.Increment(ref _savedTimes);
    }

    [Fact]
    public void Saved_value_reaches_the_real_file_soon_and_an_unchanged_store_never_creates_it()
    {
        var folder = Directory.CreateTempSubdirectory("save-store-");
        try
        {
            var untouched = Path.Combine(folder.FullName, "untouched.bin");
            var path = Path.Combine(folder.FullName, "nested", "save.bin");
            using (var idle = new SavableAPI(new SavableContext(untouched), new DotNetReadFileInterface()))
            using (var store = new SavableAPI(new SavableContext(path), new DotNetReadFileInterface()))
            {
                // This Get stores a default in the idle store but does not raise its change
                // counter, which is why untouched.bin must never appear.
                Assert.Equal(3, idle.GetInt(1, 3));
                store.SaveInt(2, 99);
                // The wait has to come before the using block ends, since Dispose alone does not
                // write pending changes. The "nested" folder does not exist yet, so the write must
                // create it.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(path), 5000));
            }

            using (var reopened = new SavableAPI(new SavableContext(path), new DotNetReadFileInterface()))
            {
                Assert.Equal(99, reopened.GetInt(2, 0));
            }

            Assert.False(File.Exists(untouched));
            Assert.Equal(256, new FileInfo(path).Length);
            Assert.Single(Directory.GetFiles(Path.GetDirectoryName(path)!));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Changes_made_while_a_write_is_held_give_exactly_one_more_write_with_the_latest_values()
    {
        var hold = new ManualResetEventSlim(false);
        var file = new MemoryFile { Hold = hold };
        using var store = new SavableAPI(new SavableContext("s.bin"), file);

        store.SaveInt(1, 0);
        // WriteStarted is signalled before the write blocks on Hold, so from here the first file's
        // bytes are already fixed. Without this wait some of the changes below could slip into the
        // first write, and the count of two would not hold.
        Assert.True(file.WriteStarted.Wait(5000));
        for (var i = 1; i <= 10; i++)
        {
            store.SaveInt(1, i);
            store.SaveString((ushort)i, "v" + i);
        }

        hold.Set();
        Assert.True(file.WaitForWrites(2));
        // Gives a third write time to show up. Twenty changes were made during the held write, and
        // they must collapse into one.
        Thread.Sleep(350);

        Assert.Equal(2, file.WriteCount);
        var source = default(DataSource);
        SaveFileCodec.Decode(file.Last!, ref source);
        Assert.Equal([10], source.Ints);
        Assert.Equal(10, source.CountString);
    }

    [Fact]
    public void Failed_writes_are_retried_until_one_succeeds()
    {
        var file = new MemoryFile { FailNext = 3 };
        using var store = new SavableAPI(new SavableContext("s.bin"), file);

        // Deleting an absent id still counts as a change, so it starts a write while the store
        // stays empty. Three attempts throw, the fourth is kept, and an empty store encodes to 256
        // zero bytes.
        store.DeleteInt(1);

        Assert.True(file.WaitForWrites(1));
        Assert.Equal(new byte[256], file.Last);
    }

    [Fact]
    public void Snapshots_stay_consistent_while_the_game_thread_keeps_changing_the_store()
    {
        var file = new MemoryFile();
        // Runs on the saver thread, where a thrown assertion would not fail the test. MemoryFile
        // collects the exceptions instead, and the last line of the test checks that there are
        // none.
        file.Inspect = bytes =>
        {
            var s = default(DataSource);
            SaveFileCodec.Decode(bytes, ref s);
            Assert.Equal(s.CountInts, s.Ints.Length);
            for (var k = 0; k < s.CountInts; k++)
            {
                // Each int is three times its id, so a snapshot that caught ids and values at
                // different moments shows up as a mismatched pair.
                Assert.Equal(s.IntIds[k] * 3, s.Ints[k]);
            }

            // The doubles are swept to the next version in index order, so any state between two operations reads as a
            // run of version v + 1 followed by a run of version v.
            for (var k = 1; k < s.CountDouble; k++)
            {
                Assert.InRange(s.Doubles[k - 1] - s.Doubles[k], 0.0, 1.0);
            }

            Assert.Equal(s.CountString, s.Strings.Length);
            for (var k = 0; k < s.CountString; k++)
            {
                Assert.Equal(s.StringIds[k].ToString(System.Globalization.CultureInfo.InvariantCulture), s.Strings[k]);
            }
        };
        using (var store = new SavableAPI(new SavableContext("s.bin"), file))
        {
            var until = Environment.TickCount64 + 700;
            var id = 0;
            var version = 0.0;
            while (Environment.TickCount64 < until)
            {
                var key = (ushort)(id % 3000);
                store.SaveInt(key, key * 3);
                store.SaveString(key, key.ToString(System.Globalization.CultureInfo.InvariantCulture));
                // Deletes shift the later entries of a section, which is when ids and values could
                // fall out of step. On pass 14, for example, id 7 saved seven passes earlier is
                // removed.
                if (id % 7 == 0)
                {
                    store.DeleteInt((ushort)(key / 2));
                    store.DeleteString((ushort)(key / 2));
                }

                version++;
                for (ushort d = 0; d < 500; d++)
                {
                    store.SaveDouble(d, version);
                }

                id++;
            }

            var writes = file.WriteCount;
            // Requires a write that finishes after the loop, so at least one file is inspected
            // even if none completed while it ran.
            Assert.True(file.WaitForWrites(writes + 1));
        }

        Assert.Empty(file.InspectFailures);
    }

    [Fact]
    public void Second_start_warns_and_a_start_after_Dispose_runs_one_new_loop()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        var file = new MemoryFile();
        var container = new Counter();
        var saver = new SavableThread(new SavableContext("s.bin"), file, container);

        saver.StartAutoSave();
        saver.StartAutoSave();
        Assert.Equal(["Thread is already started"], host.Warnings);

        saver.Dispose();
        // Time for the old loop to end. The change made next must then stay unwritten, which shows
        // that no loop is left running.
        Thread.Sleep(250);
        container.Bump();
        Thread.Sleep(250);
        Assert.Equal(0, file.WriteCount);

        saver.StartAutoSave();
        // The bump made while the saver was stopped is still pending, so the new loop writes it
        // without a further change.
        Assert.True(file.WaitForWrites(1));
        container.Bump();
        Assert.True(file.WaitForWrites(2));
        // Two changes have given two writes; the pause leaves time for any extra write from a
        // second loop to be counted.
        Thread.Sleep(350);
        Assert.Equal(2, file.WriteCount);
        saver.Dispose();
    }
}

// Flush: the last changes before a store is dropped, which Dispose alone does not write.
public class SaverFlushTests
{
    [Fact]
    public void Flush_writes_the_latest_change_before_Dispose_and_reports_a_failed_write()
    {
        var file = new MemoryFile();
        var store = new SavableAPI(new SavableContext("save.bin"), file);
        store.SaveInt(4, 41);
        store.SaveInt(4, 42);
        Assert.True(store.Flush());
        store.Dispose();

        // MemoryFile serves its last written bytes on the next read, so a new store on the same
        // object acts like reopening the file.
        var reopened = new SavableAPI(new SavableContext("save.bin"), file);
        Assert.Equal(42, reopened.GetInt(4, 0));
        var writes = file.WriteCount;
        // Nothing has changed since loading, so Flush reports success without writing. The count
        // is compared with a stored number because the first store's background loop may have
        // written as well.
        Assert.True(reopened.Flush());
        Assert.Equal(writes, file.WriteCount);

        // With the loop stopped, only Flush writes: a failed write says so and the next Flush retries it.
        reopened.Dispose();
        // Set only after Dispose, otherwise the background loop could use up the one failure and
        // Flush would succeed at once.
        file.FailNext = 1;
        reopened.SaveInt(5, 7);
        Assert.False(reopened.Flush());
        Assert.True(reopened.Flush());
        Assert.Equal(7, new SavableAPI(new SavableContext("save.bin"), file).GetInt(5, 0));
    }
}
