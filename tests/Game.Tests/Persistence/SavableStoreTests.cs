// The store's Save, Delete and Get rules, its change counter, damaged-file duplicates and the full-section limit.
using Engine;
using Engine.Hosting;
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

/// <summary>
/// Drives SavableAPI over a MemoryFile, so no test touches the disk. The assertions look at the
/// section arrays in DataSource and at SavedTimes, the counter that tells the background saver
/// there is something to write.
/// </summary>
public class SavableStoreTests
{
    /// <summary>
    /// With no file given the store reads zero bytes and starts with every section empty.
    /// </summary>
    private static SavableAPI NewStore(byte[]? file = null) => new(new SavableContext("store.bin"), new MemoryFile(file));

    // A save file whose int section holds the most entries a section can (ids 0 to 65534, each id its own value),
    // every other section empty: one file instead of 65,535 saves, each of which searches the section.
    private static byte[] FullIntSection()
    {
        // Counts are 16-bit, so 65,535 entries is the most a section can state. Ids 0 to 65534
        // fill it and leave 65535 as the one id that is still new.
        var ids = new ushort[SavableAPIUtils.MaxEntries];
        var values = new int[SavableAPIUtils.MaxEntries];
        for (var id = 0; id < ids.Length; id++)
        {
            ids[id] = (ushort)id;
            values[id] = id;
        }

        return SaveFileCodec.Encode(new DataSource
        {
            CountInts = (ushort)ids.Length,
            IntIds = ids,
            Ints = values,
            UIntIds = [],
            UInts = [],
            LongIds = [],
            Longs = [],
            ULongIds = [],
            ULongs = [],
            FloatIds = [],
            Floats = [],
            DoubleIds = [],
            Doubles = [],
            StringIds = [],
            Strings = [],
        });
    }

    [Fact]
    public void Get_of_a_missing_id_stores_its_default_without_counting_a_change()
    {
        using var store = NewStore();

        Assert.Equal(7, store.GetInt(5, 7));
        // The first call stored 7 under id 5, so the second call's default of 9 is ignored.
        Assert.Equal(7, store.GetInt(5, 9));
        Assert.Equal(0UL, store.SavedTimes);
        Assert.Equal([5], store.DataSource.IntIds);
    }

    [Fact]
    public void Save_overwrites_in_place_and_Delete_keeps_the_order_of_the_rest()
    {
        using var store = NewStore();
        store.SaveInt(1, 10);
        store.SaveInt(2, 20);
        store.SaveInt(3, 30);
        store.SaveInt(1, 11);
        store.DeleteInt(2);
        store.DeleteInt(42);

        var data = store.DataSource;
        Assert.Equal([1, 3], data.IntIds);
        Assert.Equal([11, 30], data.Ints);
        Assert.Equal(2, data.CountInts);
        // Four saves and two deletes make six. The delete of the absent id 42 counts too, although
        // it removes nothing.
        Assert.Equal(6UL, store.SavedTimes);
    }

    [Fact]
    public void Sections_are_independent_and_floats_widen_the_stored_single()
    {
        using var store = NewStore();
        store.SaveInt(7, 1);
        store.SaveString(7, "seven");
        store.SaveFloat(7, 0.1f);
        store.SaveDouble(7, 0.1);

        Assert.Equal(1, store.GetInt(7, 0));
        Assert.Equal("seven", store.GetString(7, ""));
        // 0.1f widened to double is about 0.100000001, not 0.1, so the two checks show the value
        // was kept in single precision. The double section keeps 0.1 exactly as given.
        Assert.Equal((double)0.1f, store.GetFloat(7, 0f));
        Assert.NotEqual(0.1, store.GetFloat(7, 0f));
        Assert.Equal(0.1, store.GetDouble(7, 0));
        Assert.Equal(0L, store.GetLong(7, 0));
    }

    [Fact]
    public void String_ids_are_the_section_array_itself_and_empty_on_a_new_store()
    {
        using var store = NewStore();
        Assert.Empty(store.GetAllIdsOfString());

        store.SaveString(4, "a");
        store.SaveString(2, "b");
        // Ids come back in the order they were first saved, not sorted. Both calls below return
        // the same array instance, so no copy is made per call.
        Assert.Equal([4, 2], store.GetAllIdsOfString());
        Assert.Same(store.GetAllIdsOfString(), store.GetAllIdsOfString());
    }

    [Fact]
    public void A_null_text_is_kept_as_the_empty_string_so_the_file_still_encodes()
    {
        using var store = NewStore();
        store.SaveString(1, null!);

        Assert.Equal("", store.GetString(1, "x"));
        // Seven 2-byte counts, one length byte and one 2-byte id make 17 bytes of content, yet the
        // encoded file is 256 bytes long, the same size as for an empty store.
        Assert.Equal(256, SaveFileCodec.Encode(store.DataSource).Length);
    }

    [Fact]
    public void Duplicate_ids_from_a_damaged_file_read_the_first_and_delete_the_last()
    {
        // Int section: three entries, ids 9, 9, 4 (values 1, 2, 3).
        byte[] file =
        [
            0x03, 0x00, 0x01, 0, 0, 0, 0x02, 0, 0, 0, 0x03, 0, 0, 0, 0x09, 0x00, 0x09, 0x00, 0x04, 0x00,
            0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0,
        ];
        using var store = NewStore(file);

        Assert.Equal(1, store.GetInt(9, 0));
        // The save overwrites the first 9, giving values 5, 2, 3. The delete then removes the
        // second 9 with its value 2, which leaves ids 9, 4 and values 5, 3. Removing the first one
        // instead would bring the stale 2 back.
        store.SaveInt(9, 5);
        store.DeleteInt(9);

        var data = store.DataSource;
        Assert.Equal([9, 4], data.IntIds);
        Assert.Equal([5, 3], data.Ints);
    }

    [Fact]
    public void A_new_id_in_a_full_section_logs_an_error_and_changes_nothing()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        using var store = NewStore(FullIntSection());
        var before = store.SavedTimes;
        store.SaveInt(65535, 1);
        // Get normally stores its default for a missing id, so it meets the same full section: it
        // still returns -1 but logs the second of the two expected errors.
        Assert.Equal(-1, store.GetInt(65535, -1));
        // Id 17 is already present, so it is overwritten without needing room. This is the only
        // call here that raises SavedTimes.
        store.SaveInt(17, 170);

        var data = store.DataSource;
        Assert.Equal(65535, data.CountInts);
        Assert.Equal(65535, data.IntIds.Length);
        Assert.DoesNotContain((ushort)65535, data.IntIds);
        Assert.Equal(170, data.Ints[17]);
        Assert.Equal(before + 1, store.SavedTimes);
        Assert.Equal(2, host.Errors.Count);
        Assert.Contains("full", host.Errors[0]);
    }
}
