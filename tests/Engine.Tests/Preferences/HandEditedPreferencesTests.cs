// A preferences file as an editor leaves it (a byte-order mark, a trailing comma, Windows line ends) is the player's
// progress, not damage; and what is not a regular file in its place is set aside without hanging the start.
using System.Text;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Tests.Preferences;

public sealed class HandEditedPreferencesTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("prefs-edited-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string PrefsPath => Path.Combine(_folder.FullName, PreferencesStore.FileName);

    // Regression: a mark or a trailing comma counted as damage, and the player's level and coins were reset.
    [Theory]
    [InlineData("\uFEFF{\"CurrentScene\": 3, \"PlayerMoney\": 120}")]
    [InlineData("{\"CurrentScene\": 3, \"PlayerMoney\": 120,}")]
    [InlineData("\uFEFF{\r\n  \"CurrentScene\": 3,\r\n  \"PlayerMoney\": 120,\r\n}\r\n")]
    public void An_edited_file_keeps_its_values(string text)
    {
        File.WriteAllText(PrefsPath, text, new UTF8Encoding(encoderShouldEmitUTF8Identifier: false));

        using var host = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true);

        Assert.Empty(host.Warnings);
        Assert.Equal(3, host.Engine.Preferences.GetInt("CurrentScene"));
        Assert.Equal(120, host.Engine.Preferences.GetInt("PlayerMoney"));
        Assert.Empty(Directory.GetFileSystemEntries(_folder.FullName, PreferencesStore.FileName + ".damaged-*"));
    }

    // Regression: preferences.json linked to /dev/zero ran the start out of memory every time; a named pipe hung it.
    [Theory]
    [InlineData("a named pipe", "it is a named pipe, not a regular file")]
    [InlineData("a link to /dev/zero", "it is a device, not a regular file")]
    public async Task What_is_not_a_regular_file_is_set_aside_with_one_warning(string what, string reason)
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        if (what == "a named pipe")
        {
            Assert.Equal(0, Engine.Tests.Hosting.RegularFileTests.MakeFifo(PrefsPath, Convert.ToUInt32("644", 8)));
        }
        else
        {
            File.CreateSymbolicLink(PrefsPath, "/dev/zero");
        }

        var warnings = await Task.Run(() =>
        {
            using var host = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true);
            host.Engine.Preferences.SetInt("PlayerMoney", 40);
            return host.Warnings;
        }).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Contains(reason, Assert.Single(warnings));
        Assert.Single(Directory.GetFileSystemEntries(_folder.FullName, PreferencesStore.FileName + ".damaged-*"));
        Assert.Equal(40, new PreferencesStore(PrefsPath, new Logger()).GetInt("PlayerMoney"));
    }
}
