// The game killed with SIGKILL in the middle of a preferences write (its temporary file seen on disk): the file is
// the old or the new one, whole, with nothing already stored lost, and the next start loads it without a warning
// and clears what the write left behind.
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Diagnostics;
using Engine.Preferences;

namespace App.Tests;

public sealed class PreferencesKillTests : IDisposable
{
    // Enough keys that a write takes a few milliseconds, so that a kill lands inside one.
    private const int StoredKeys = 15_000;
    private const int Attempts = 8;

    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("prefs-kill-");

    public void Dispose() => _folder.Delete(recursive: true);

    private string PreferencesPath => Path.Combine(_folder.FullName, PreferencesStore.FileName);

    [Fact]
    public void A_kill_during_a_write_leaves_the_old_or_the_new_file_whole_and_nothing_stored_lost()
    {
        var seed = new StringBuilder("{\"CurrentScene\": 1");
        for (var i = 0; i < StoredKeys; i++)
        {
            seed.Append($", \"Stored{i:00000}\": {i}");
        }

        File.WriteAllText(PreferencesPath, seed.Append('}').ToString());
        var caught = 0;
        var level = 1;
        for (var attempt = 0; attempt < Attempts && caught < 2; attempt++)
        {
            caught += KillAtAWrite() ? 1 : 0;

            var values = WholeFile();
            for (var i = 0; i < StoredKeys; i++)
            {
                Assert.Equal(i, values[$"Stored{i:00000}"]);
            }

            Assert.True(values["CurrentScene"] >= level, $"the level reached went back from {level} to {values["CurrentScene"]}");
            level = values["CurrentScene"];

            var capture = new CaptureSink();
            var log = new Logger();
            log.AddSink(capture);
            Assert.Equal(level, new PreferencesStore(PreferencesPath, log).GetInt("CurrentScene"));
            Assert.Empty(capture.Entries);
            Assert.Empty(Directory.GetFiles(_folder.FullName, "*.tmp"));
        }

        Assert.True(caught > 0, $"no kill of {Attempts} landed inside a write");
    }

    // Starts the game's autoplay on the folder and kills it as soon as a write's temporary file shows; whether the
    // process died with the write unfinished (its temporary file still there).
    private bool KillAtAWrite()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "RubbleRoller.dll");
        using var child = Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--autoplay", "--levels", "3", "--no-audio", "--data-dir", _folder.FullName])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        _ = child.StandardOutput.ReadToEndAsync();
        _ = child.StandardError.ReadToEndAsync();
        var clock = Stopwatch.StartNew();
        try
        {
            while (!child.HasExited && clock.Elapsed < TimeSpan.FromSeconds(60))
            {
                if (Directory.EnumerateFiles(_folder.FullName, $".{PreferencesStore.FileName}.*.tmp").Any())
                {
                    child.Kill();
                    break;
                }

                Thread.Yield();
            }
        }
        finally
        {
            if (!child.HasExited)
            {
                child.Kill();
            }

            child.WaitForExit();
        }

        return Directory.EnumerateFiles(_folder.FullName, "*.tmp").Any();
    }

    private Dictionary<string, int> WholeFile()
    {
        try
        {
            return JsonSerializer.Deserialize<Dictionary<string, int>>(File.ReadAllBytes(PreferencesPath))!;
        }
        catch (JsonException e)
        {
            Assert.Fail($"the preferences file is broken after the kill: {e.Message}");
            throw;
        }
    }
}
