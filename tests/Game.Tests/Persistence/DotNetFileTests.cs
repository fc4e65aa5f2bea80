// The local file access of the save store: missing files, whole-file replacement, and a file that cannot be read.
using Engine;
using Engine.Hosting;
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

/// <summary>
/// Calls DotNetReadFileInterface directly on a temporary folder, without a store or its background
/// saver, so every read and write here happens on the test thread.
/// </summary>
public class DotNetFileTests
{
    [Fact]
    public void Missing_file_reads_empty_and_writes_replace_the_whole_file_leaving_no_temporary_files()
    {
        var folder = Directory.CreateTempSubdirectory("save-file-");
        try
        {
            var path = Path.Combine(folder.FullName, "save.bin");
            var file = new DotNetReadFileInterface();
            Assert.Empty(file.ReadBytes(path));

            // The long write comes first so that the short one must shrink the file: overwriting
            // in place without truncating would leave 1024 bytes instead of 3.
            file.WriteBytes(path, new byte[1024]);
            file.WriteBytes(path, [1, 2, 3]);

            Assert.Equal([1, 2, 3], file.ReadBytes(path));
            Assert.Equal([path], Directory.GetFiles(folder.FullName));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_save_that_cannot_be_read_is_reported_and_kept_intact_under_a_new_name()
    {
        var folder = Directory.CreateTempSubdirectory("save-file-");
        using var host = new HeadlessHost();
        host.Engine.MakeCurrent();
        try
        {
            var path = Path.Combine(folder.FullName, "save.bin");
            File.WriteAllBytes(path, [9, 9, 9]);
            var file = new DotNetReadFileInterface();

            // FileShare.None makes the read fail while the file exists. The caller gets an empty
            // array, as for a missing file, and only the logged error tells the two apart.
            using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
            {
                Assert.Empty(file.ReadBytes(path));
            }

            Assert.Single(host.Errors);
            Assert.Contains(path, host.Errors[0]);
            var kept = Assert.Single(Directory.GetFiles(folder.FullName, "save.bin.damaged-*"));
            // Writing after the failed read must create a new file at path and leave the kept
            // copy's three bytes alone.
            file.WriteBytes(path, [1]);
            Assert.Equal([1], File.ReadAllBytes(path));
            Assert.Equal([9, 9, 9], File.ReadAllBytes(kept));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
