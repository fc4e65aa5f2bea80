// A damaged or unreadable save file at store creation: the store starts, the damaged file is kept, saving works again.
using Engine;
using Engine.Hosting;
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

/// <summary>
/// Each damaged file is built from Example, opened by a real SavableAPI on a temporary folder, and
/// then checked from three sides: the value read, the log lines, and the copy set aside as
/// "save.bin.damaged-*". The int section comes before the text section, so damage in the text still
/// leaves id 3 readable as 7.
/// </summary>
public class DamagedSaveFileTests
{
    // The worked example's first 26 bytes: int 7 under id 3, text "abc" under id 1.
    private static readonly byte[] Example =
    [
        0x01, 0x00, 0x07, 0x00, 0x00, 0x00, 0x03, 0x00,
        0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00, 0x00,
        0x01, 0x00, 0x03, 0x61, 0x62, 0x63, 0x01, 0x00,
    ];

    public static TheoryData<string, bool> Damages() => new()
    {
        // damage, whether what could be read still loads (else the store starts empty)
        { "invalid UTF-8 in a text", true },
        { "encoded lone surrogate in a text", true },
        { "truncated inside a section", true },
        { "text length past the end", true },
        { "huge", false },
        { "folder in the file's place", false },
        { "locked by another handle", false },
    };

    // Regression: a save that could not be read blocked every later write for the session, silently.
    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_save_is_kept_aside_once_logged_and_saving_works_again(string damage, bool loadsWhatItCan)
    {
        var folder = Directory.CreateTempSubdirectory("save-damaged-");
        using var host = new HeadlessHost();
        // Made current before the store opens, because the load itself logs the line checked
        // below.
        host.Engine.MakeCurrent();
        try
        {
            var path = Path.Combine(folder.FullName, "save.bin");
            var original = Damage(path, damage, out var length);
            // The handle is opened after Damage has written the file and held through the
            // constructor, which is where the store reads it. It is released straight afterwards
            // so that the kept copy can be opened for comparison.
            var lockHandle = damage == "locked by another handle" ? new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None) : null;

            using (var store = new SavableAPI(new SavableContext(path), new DotNetReadFileInterface()))
            {
                lockHandle?.Dispose();
                // A lost file gives the default -1. A Get that falls back to its default does not
                // count as a change, so this check does not itself trigger a write.
                Assert.Equal(loadsWhatItCan ? 7 : -1, store.GetInt(3, -1));
                // A partly loaded file gives one warning and no error; a file from which nothing
                // loads gives one error and no warning.
                var line = Assert.Single(loadsWhatItCan ? host.Warnings : host.Errors);
                Assert.Empty(loadsWhatItCan ? host.Errors : host.Warnings);

                var kept = Assert.Single(Directory.GetFileSystemEntries(folder.FullName, "save.bin.damaged-*"));
                Assert.Contains(kept, line);
                if (original is null)
                {
                    Assert.True(Directory.Exists(kept));
                }
                else
                {
                    // The full length is compared but only the leading bytes are read, so the huge
                    // case does not load the whole file into memory. ReadExactly throws if the
                    // kept file is shorter than the original content.
                    Assert.Equal(length, new FileInfo(kept).Length);
                    using var keptFile = File.OpenRead(kept);
                    var head = new byte[original.Length];
                    keptFile.ReadExactly(head);
                    Assert.Equal(original, head);
                }

                store.SaveInt(9, 90);
                // The write comes from the background saver, so the test polls for up to five
                // seconds. File.Exists is tested first because the path is empty once the damaged
                // entry has been moved, and Reload would throw on it.
                Assert.True(SpinWait.SpinUntil(() => File.Exists(path) && Reload(path).GetInt(9, 0) == 90, 5000));
            }

            Assert.Equal(90, Reload(path).GetInt(9, 0));
            // Still one kept copy: the later saves and reloads did not set anything else aside.
            Assert.Single(Directory.GetFileSystemEntries(folder.FullName, "save.bin.damaged-*"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_failed_write_is_logged_once_per_kind_not_on_every_retry()
    {
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        // Five attempts throw and the sixth is recorded, so WaitForWrites(1) returns only after
        // all five failures. A single error then shows that the four repeats of the same failure
        // stayed silent.
        var file = new MemoryFile { FailNext = 5 };
        using var store = new SavableAPI(new SavableContext("s.bin"), file);

        store.SaveInt(1, 1);

        Assert.True(file.WaitForWrites(1));
        var error = Assert.Single(host.Errors);
        Assert.Contains("s.bin", error);
        Assert.Contains("disk full", error);
    }

    [Fact]
    public void Temporary_files_left_by_interrupted_writes_are_removed_when_the_store_loads()
    {
        var folder = Directory.CreateTempSubdirectory("save-stray-");
        try
        {
            var path = Path.Combine(folder.FullName, "save.bin");
            File.WriteAllBytes(path, Example);
            var stray = Path.Combine(folder.FullName, $".save.bin.{int.MaxValue}.0123456789abcdef.tmp");
            File.WriteAllBytes(stray, new byte[4096]);

            // The cleanup is checked right after the constructor returns, so it has to happen
            // during loading. The store is disposed at the end of the try block, before the
            // finally block deletes its folder.
            using var store = new SavableAPI(new SavableContext(path), new DotNetReadFileInterface());

            Assert.False(File.Exists(stray));
            Assert.Equal(7, store.GetInt(3, -1));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Reads the real file once and hands the bytes to a MemoryFile, so the checking store cannot
    /// rename or write anything on disk. Dispose stops its saver, but the loaded values can still
    /// be read.
    /// </summary>
    private static SavableAPI Reload(string path)
    {
        var bytes = File.ReadAllBytes(path);
        var store = new SavableAPI(new SavableContext(path), new MemoryFile(bytes));
        store.Dispose();
        return store;
    }

    /// <summary>Puts the damaged content in the file's place; its first bytes and its length, or null for a folder.</summary>
    private static byte[]? Damage(string path, string damage, out long length)
    {
        // Works on a clone, because Example is shared by the theory's rows. Offset 20 holds the
        // text length, 21 to 23 hold "abc", and 24 to 25 hold its id.
        var bytes = (byte[])Example.Clone();
        length = 0;
        switch (damage)
        {
            case "invalid UTF-8 in a text":
                bytes[22] = 0xFF;
                break;
            case "encoded lone surrogate in a text":
                // ED A0 80 is the three-byte form of U+D800, which strict UTF-8 does not allow.
                bytes[21] = 0xED;
                bytes[22] = 0xA0;
                bytes[23] = 0x80;
                break;
            case "truncated inside a section":
                // Keeps bytes 0 to 22, so the text claims three bytes but only two are left.
                bytes = bytes[..23];
                break;
            case "text length past the end":
                // Claims 127 bytes of text when only five bytes follow.
                bytes[20] = 0x7F;
                break;
            case "huge":
                File.WriteAllBytes(path, bytes);
                using (var stream = new FileStream(path, FileMode.Open))
                {
                    // Grows the file to one byte over the limit without building that content in
                    // memory. The case returns early, since the shared write at the end would cut
                    // the file back to 26 bytes.
                    stream.SetLength(DotNetReadFileInterface.MaxFileBytes + 1);
                }

                length = DotNetReadFileInterface.MaxFileBytes + 1;
                return bytes;
            case "folder in the file's place":
                // Creating the child also creates path itself as a folder that is not empty. Null
                // tells the caller there are no bytes to compare.
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
        }

        File.WriteAllBytes(path, bytes);
        length = bytes.Length;
        return bytes;
    }
}
