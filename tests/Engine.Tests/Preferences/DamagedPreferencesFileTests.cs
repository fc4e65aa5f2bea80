// A damaged preferences file at start: the engine still starts on defaults, the damaged file is kept aside, saving works.
using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

public class DamagedPreferencesFileTests
{
    public static TheoryData<string> DamagedFiles() =>
    [
        "invalid UTF-8 in a key",
        "escaped lone surrogate in a key",
        "truncated",
        "huge",
        "folder in the file's place",
        "value not an integer",
        "top level not an object",
        "values too large to write back",
    ];

    // Regression: invalid UTF-8 or an escaped lone surrogate threw out of the engine's constructor on every start.
    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_gives_one_warning_defaults_a_kept_copy_and_working_saves(string damage)
    {
        var folder = Directory.CreateTempSubdirectory("prefs-damaged-");
        try
        {
            var path = Path.Combine(folder.FullName, PreferencesStore.FileName);
            // Null stands for the folder case, where there are no bytes to compare later.
            var original = Damage(path, damage);

            // The block closes the first host before the next one opens the same folder, so the 40
            // read at the end must come from disk.
            using (var host = new HeadlessHost(dataDirectory: folder.FullName, persistPreferences: true))
            {
                var warning = Assert.Single(host.Warnings);
                Assert.Contains(path, warning);
                Assert.Empty(host.Errors);
                // The truncated and huge files still contain a readable 120, yet the result must
                // be 0: nothing is salvaged from a damaged file.
                Assert.Equal(0, host.Engine.Preferences.GetInt("PlayerMoney"));

                // Lists files and folders alike, since the kept copy is itself a directory when a
                // folder stood in the file's place.
                var kept = Assert.Single(Directory.GetFileSystemEntries(folder.FullName, PreferencesStore.FileName + ".damaged-*"));
                Assert.Contains(kept, warning);
                if (original is null)
                {
                    Assert.True(Directory.Exists(kept));
                }
                else
                {
                    Assert.Equal(original, File.ReadAllBytes(kept));
                }

                host.Engine.Preferences.SetInt("PlayerMoney", 40);
            }

            using var again = new HeadlessHost(dataDirectory: folder.FullName, persistPreferences: true);
            // The kept copy still lies in the folder, and it must not cause a second warning.
            Assert.Empty(again.Warnings);
            Assert.Equal(40, again.Engine.Preferences.GetInt("PlayerMoney"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    // Regression: about one single-bit flip in fifty made the store throw, so the game could never start again.
    [Fact]
    public void Every_single_bit_flip_of_a_file_loads_or_is_set_aside_with_one_warning()
    {
        var folder = Directory.CreateTempSubdirectory("prefs-flips-");
        try
        {
            var path = Path.Combine(folder.FullName, PreferencesStore.FileName);
            var original = Encoding.UTF8.GetBytes("{\n  \"CurrentScene\": 3,\n  \"PlayerMoney\": 120\n}");
            for (var bit = 0; bit < original.Length * 8; bit++)
            {
                var bytes = (byte[])original.Clone();
                // Bit 19, for example, is byte 2 with mask 8, which turns a space (0x20) into an
                // opening parenthesis (0x28).
                bytes[bit / 8] ^= (byte)(1 << (bit % 8));
                File.WriteAllBytes(path, bytes);
                var capture = new CaptureSink();
                var log = new Logger();
                log.AddSink(capture);

                var store = new PreferencesStore(path, log);

                var warnings = capture.Messages(LogLevel.Warning);
                // No warning is a valid outcome too: flipping the lowest bit of the scene's '3'
                // gives '2', which is still good JSON.
                Assert.True(warnings.Count <= 1, $"bit {bit}: {string.Join(" | ", warnings)}");
                // The two outcomes exclude each other: a file that loads stays in place without a
                // warning, and one that is set aside leaves its path empty.
                Assert.Equal(warnings.Count == 1, !File.Exists(path));
                store.SetInt("PlayerMoney", 5);
                // A new store on the same path shows that SetInt alone put the value on disk,
                // whether or not the old file was still there.
                Assert.Equal(5, new PreferencesStore(path, log).GetInt("PlayerMoney"));
                foreach (var kept in Directory.GetFiles(folder.FullName, PreferencesStore.FileName + ".damaged-*"))
                {
                    Assert.Equal(bytes, File.ReadAllBytes(kept));
                    // Removing the copy means the next round finds only its own, which would
                    // otherwise be compared with the wrong bytes.
                    File.Delete(kept);
                }
            }
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void Temporary_files_left_by_interrupted_writes_are_removed_at_the_next_start()
    {
        var folder = Directory.CreateTempSubdirectory("prefs-stray-");
        try
        {
            var path = Path.Combine(folder.FullName, PreferencesStore.FileName);
            File.WriteAllText(path, "{\"PlayerMoney\": 7}");

            // Process id int.MaxValue never runs; a temporary of this very process may be a write under way.
            var stray = Path.Combine(folder.FullName, $".{PreferencesStore.FileName}.{int.MaxValue}.0123456789abcdef.tmp");
            var ours = Path.Combine(folder.FullName, $".{PreferencesStore.FileName}.{Environment.ProcessId}.0123456789abcdef.tmp");
            // Shares only the extension with the store's temporaries, so a clean-up that matched
            // every .tmp file would fail here.
            var other = Path.Combine(folder.FullName, "notes.tmp");
            foreach (var file in new[] { stray, ours, other })
            {
                File.WriteAllText(file, "{\"PlayerMo");
            }

            using var host = new HeadlessHost(dataDirectory: folder.FullName, persistPreferences: true);

            Assert.False(File.Exists(stray));
            Assert.True(File.Exists(ours));
            Assert.True(File.Exists(other));
            Assert.Equal(7, host.Engine.Preferences.GetInt("PlayerMoney"));
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    /// <summary>Writes the damaged content in the file's place; the bytes written, or null for a folder.</summary>
    private static byte[]? Damage(string path, string damage)
    {
        byte[] bytes;
        switch (damage)
        {
            case "invalid UTF-8 in a key":
                bytes = Encoding.UTF8.GetBytes("{\"PlayerMoney\": 120, \"CurrentScene\": 3}");
                bytes[8] |= 0x80; // the 'M' of PlayerMoney with its high bit flipped
                break;
            case "escaped lone surrogate in a key":
                bytes = Encoding.UTF8.GetBytes("{\"Player\\ud800Money\": 120}");
                break;
            case "truncated":
                bytes = Encoding.UTF8.GetBytes("{\"PlayerMoney\": 120, \"Curr");
                break;
            case "huge":
                bytes = Encoding.UTF8.GetBytes("{\"PlayerMoney\": 120}" + new string(' ', (int)PreferencesStore.MaxFileBytes));
                break;
            case "folder in the file's place":
                Directory.CreateDirectory(Path.Combine(path, "inside"));
                return null;
            case "values too large to write back":
                // Found by the reliability fuzzer: 400 KB of text that, escaped when written back, came out past the
                // size limit, so the next start found the file unreadable and lost the progress stored since.
                bytes = Encoding.UTF8.GetBytes("{\"PlayerMoney\": 120, \"" + new string('é', 200_000) + "\": 1}");
                break;
            case "value not an integer":
                bytes = Encoding.UTF8.GetBytes("{\"PlayerMoney\": \"lots\"}");
                break;
            default:
                bytes = Encoding.UTF8.GetBytes("[1, 2, 3]");
                break;
        }

        File.WriteAllBytes(path, bytes);
        return bytes;
    }
}
