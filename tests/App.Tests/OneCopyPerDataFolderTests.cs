// The executable on a data folder another copy is playing on: refused before it starts, with exit 2 and one line
// naming the folder; and a copy that was killed leaves the folder free for the next.
using System.Diagnostics;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;
using Game.Tests.TestSupport;
using global::App;

namespace App.Tests;

[Collection("ProcessStatics")]
public sealed class OneCopyPerDataFolderTests : IDisposable
{
    private readonly DirectoryInfo _folder = Directory.CreateTempSubdirectory("one-copy-");

    public void Dispose() => _folder.Delete(recursive: true);

    // Regression: a second run on the folder played on, and the last one to write won: 30 of 60 wins were lost.
    [Theory]
    [InlineData("--headless --autoplay --levels 1")]
    [InlineData("--headless --frames 10 --reset-progress")]
    public void A_second_copy_says_which_folder_is_in_use_and_exits_2(string flags)
    {
        using var playing = new HeadlessHost(dataDirectory: _folder.FullName, persistPreferences: true);
        playing.Engine.Preferences.SetInt("PlayerMoney", 340);
        RecordedRun.ResetProcessStatics();
        var output = new StringWriter();
        var error = new StringWriter();

        var code = RollerGame.Run([.. flags.Split(' '), "--data-dir", _folder.FullName], output, error);

        Assert.Equal(2, code);
        Assert.Equal(string.Empty, output.ToString());
        var line = Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal($"error: the data folder '{_folder.FullName}' is in use by another copy of the game that is running; close that copy, or give this one another --data-dir", line);
        Assert.Equal(340, new PreferencesStore(Path.Combine(_folder.FullName, PreferencesStore.FileName), new Logger()).GetInt("PlayerMoney"));
    }

    [Fact]
    public void A_copy_killed_while_it_plays_leaves_the_folder_free()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "RubbleRoller.dll");
        using var child = Process.Start(new ProcessStartInfo("dotnet", [game, "--headless", "--frames", "100000000", "--no-audio", "--data-dir", _folder.FullName])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            var waited = 0;
            while (DataFolderLock.InUseProblem(_folder.FullName) is null)
            {
                if (child.HasExited)
                {
                    Assert.Fail($"the game ended first: {child.StandardError.ReadToEnd()}");
                }

                Assert.True(waited < 60_000, "the game never took its data folder");
                Thread.Sleep(50);
                waited += 50;
            }
        }
        finally
        {
            child.Kill();
            child.WaitForExit();
        }

        Assert.Null(DataFolderLock.InUseProblem(_folder.FullName));
    }
}
