// A damaged preferences file at start: the engine still starts on defaults, the damaged file is kept aside, saving works.
using System.Text;
using Engine;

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
            var original = Damage(path, damage);

            using (var host = new HeadlessHost(dataDirectory: folder.FullName, persistPreferences: true))
            {
                var warning = Assert.Single(host.Warnings);
                Assert.Contains(path, warning);
                Assert.Empty(host.Errors);
                Assert.Equal(0, host.Engine.Preferences.GetInt("PlayerMoney"));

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
            Assert.Empty(again.Warnings);
            Assert.Equal(40, again.Engine.Preferences.GetInt("PlayerMoney"));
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
