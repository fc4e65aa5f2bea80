// The host's runs of a tiny game through its command line: headless frames and their exit codes, the file check,
// the version, the game's own progress keys, a game's own run mode, and a recording replayed or refused.
namespace Engine.Desktop.Tests;

/// <summary>
/// Runs the tiny game in-process through its command line and judges each run by its exit code, its
/// printed text and the tick count left in the preferences. xUnit makes a new instance for each
/// test case, so each has its own temporary asset and data folders, which Dispose deletes. Ticker
/// counts on from the stored value, so runs that share a data folder add up, and several tests
/// depend on the order of their runs. The landscape test starts a session directly instead, in a
/// folder it makes and deletes itself.
/// </summary>
public sealed class HostRunTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases that run at the same time out of each other's folders.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "engine-desktop-" + Guid.NewGuid().ToString("N"));
    private readonly string _assets;
    private readonly string _data;

    public HostRunTests()
    {
        // WriteAssets creates the folders down to assets/scenes, and so _temp as well; Dispose
        // counts on that, since deleting a missing directory throws. The data folder is only named
        // here.
        _assets = TinyGame.WriteAssets(Path.Combine(_temp, "assets"));
        _data = Path.Combine(_temp, "data");
    }

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    [Theory]
    [InlineData("--frames", "25")]
    [InlineData("--frames=25")]
    public void A_headless_run_plays_the_frames_asked_and_exits_0(params string[] frames)
    {
        var (code, output, error) = TinyGame.Run([.. frames, "--headless", "--assets", _assets, "--data-dir", _data]);

        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal(string.Empty, error);
        Assert.Contains("headless run: 25 frames", output, StringComparison.Ordinal);
        // Stored opens a new engine on the data folder and gives -1 for a missing key, so 25
        // proves that the frames ran and that the count reached the disk.
        Assert.Equal(25, TinyGame.Stored(_data, Ticker.TicksKey));
    }

    [Fact]
    public void An_error_logged_during_the_run_makes_its_exit_code_1()
    {
        // Level 1's ticker logs an error on its third frame.
        var (code, output, _) = TinyGame.Run("--headless", "--frames", "10", "--level", "1", "--assets", _assets, "--data-dir", _data);

        // The error on frame 3 does not stop the run: all 10 frames are still reported. It is
        // logged once, because the ticker's frame count equals 3 only once.
        Assert.Equal(ExitCodes.Failure, code);
        Assert.Contains("10 frames", output, StringComparison.Ordinal);
        Assert.Contains("1 errors", output, StringComparison.Ordinal);
    }

    [Fact]
    public void Reset_progress_forgets_the_keys_the_game_names_as_its_progress()
    {
        Assert.Equal(ExitCodes.Success, TinyGame.Run("--headless", "--frames", "10", "--assets", _assets, "--data-dir", _data).Code);
        Assert.Equal(ExitCodes.Success, TinyGame.Run("--headless", "--frames", "5", "--assets", _assets, "--data-dir", _data).Code);
        // The second run starts from the stored 10 and adds its 5 frames.
        Assert.Equal(15, TinyGame.Stored(_data, Ticker.TicksKey));

        Assert.Equal(ExitCodes.Success, TinyGame.Run("--headless", "--frames", "5", "--reset-progress", "--assets", _assets, "--data-dir", _data).Code);
        // The key has to be forgotten before Ticker reads it in OnCreate: the count is then 0 + 5,
        // where a run without the flag would leave 15 + 5 = 20.
        Assert.Equal(5, TinyGame.Stored(_data, Ticker.TicksKey));
    }

    [Fact]
    public void Validate_knows_the_game_s_components_and_names_one_it_does_not_know()
    {
        var clean = TinyGame.Run("--validate", "--assets", _assets);
        Assert.Equal(ExitCodes.Success, clean.Code);
        Assert.Contains("no problems", clean.Output, StringComparison.Ordinal);

        // The closing brace in the search text makes it match the component's type and not the
        // object's name, which is also "Ticker" but is followed by a comma.
        TinyGame.WriteAssets(_assets, TinyGame.FirstScene.Replace("\"Ticker\" }", "\"Tocker\" }", StringComparison.Ordinal));
        var broken = TinyGame.Run("--validate", "--assets", _assets);
        Assert.Equal(ExitCodes.Failure, broken.Code);
        // File and unknown component must stand on the same line, so that a reader can tell which
        // scene to mend.
        Assert.Contains(broken.Output.Split('\n'), line => line.StartsWith("scenes/first.json", StringComparison.Ordinal) && line.Contains("Tocker", StringComparison.Ordinal));
    }

    [Fact]
    public void Version_prints_the_game_s_name_and_version()
    {
        var (code, output, _) = TinyGame.Run("--version");
        Assert.Equal(ExitCodes.Success, code);
        Assert.Equal("Tiny Game 1.2.3", output.Trim());
    }

    [Fact]
    public void A_game_s_own_mode_runs_the_started_game_in_its_place()
    {
        var (code, output, _) = TinyGame.Run("--headless", "--shout=hello", "--assets", _assets, "--data-dir", _data);
        Assert.Equal(ExitCodes.Success, code);
        Assert.Contains("shout: hello", output, StringComparison.Ordinal);
        Assert.DoesNotContain("headless run", output, StringComparison.Ordinal);
        // The 5 comes from the Step(5) in ShoutExtension.Run; no --frames is given. Together with
        // the missing "headless run" line it shows that the mode took the place of the normal run.
        Assert.Equal(5, TinyGame.Stored(_data, Ticker.TicksKey));
    }

    [Fact]
    public void A_recording_replays_as_recorded_and_one_of_other_game_files_is_refused_with_2()
    {
        var recording = Path.Combine(_temp, "run.rrrec");
        Assert.Equal(ExitCodes.Success, TinyGame.Run("--headless", "--frames", "40", "--assets", _assets, "--data-dir", _data, "--record", recording).Code);

        var replay = TinyGame.Run("--headless", "--replay", recording, "--assets", _assets);
        Assert.Equal(ExitCodes.Success, replay.Code);
        Assert.Contains("replay: 40 frames", replay.Output, StringComparison.Ordinal);
        Assert.Contains("as recorded", replay.Output, StringComparison.Ordinal);

        // A level added at the end of the build, as a level maker adds one, leaves the recording valid.
        File.WriteAllText(Path.Combine(_assets, "scenes", "level-2.json"), TinyGame.Level);
        // The two recorded scenes keep their places in the list and the new one comes last.
        File.WriteAllText(Path.Combine(_assets, "build.json"), """{ "scenes": ["scenes/first.json", "scenes/level-1.json", "scenes/level-2.json"] }""");
        Assert.Equal(ExitCodes.Success, TinyGame.Run("--headless", "--replay", recording, "--assets", _assets).Code);

        // A file the recording was made with, changed, asks for the recording to be made again and names the file.
        TinyGame.WriteAssets(_assets, TinyGame.FirstScene.Replace("\"first\"", "\"first\" ", StringComparison.Ordinal));
        // The space added after "first" leaves the JSON's meaning unchanged, so the refusal rests
        // on the file's text, not on the parsed scene. WriteAssets has also put build.json back to
        // its two scenes, which leaves first.json as the changed file to be named.
        var refused = TinyGame.Run("--headless", "--replay", recording, "--assets", _assets);
        Assert.Equal(ExitCodes.Refused, refused.Code);
        Assert.Contains("was made with other game files (scenes/first.json is not as it was)", refused.Error, StringComparison.Ordinal);
        Assert.Contains("record the session again", refused.Error, StringComparison.Ordinal);
    }

    [Fact]
    public void Format_scenes_says_which_folder_it_rewrites()
    {
        var (code, output, _) = TinyGame.Run("--format-scenes", "--assets", _assets);
        Assert.Equal(ExitCodes.Success, code);
        // The command rewrites files in place, here the test's own copy. Only the start of the
        // output is fixed, as more may follow.
        Assert.StartsWith($"format-scenes: rewriting the scene and prefab files in {Path.GetFullPath(_assets)}", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Tiny.csproj", true)]
    [InlineData("notes.txt", false)]
    public void Watch_and_format_scenes_find_the_source_assets_beside_any_project_file_above_the_build(string besideAssets, bool found)
    {
        var project = Path.Combine(_temp, "tree", "game");
        TinyGame.WriteAssets(Path.Combine(project, "assets"));
        File.WriteAllText(Path.Combine(project, besideAssets), "<Project />");
        var build = Path.Combine(project, "bin", "Debug", "net10.0");
        // The build folder gets assets too, so the search has a nearer folder that it must not
        // return.
        TinyGame.WriteAssets(Path.Combine(build, "assets"));

        var watched = LiveReload.WatchedFolder(null, build);

        // With Tiny.csproj the answer is the assets folder three levels above the build. With
        // notes.txt it is null, although the same assets folder exists: the project file beside it
        // is what marks it as source.
        Assert.Equal(found ? Path.Combine(project, "assets") : null, watched);
    }
}

// A game that sets a landscape logical screen: its engine and its screen-space canvases are landscape.
public sealed class LandscapeGameTests
{
    [Fact]
    public void A_landscape_logical_size_gives_the_engine_a_landscape_screen_and_canvas_reference()
    {
        var landscape = new GameDescription
        {
            Title = "Wide",
            DataFolderName = "wide",
            Assemblies = [typeof(Ticker).Assembly],
            LogicalSize = (960, 540),
        };
        var data = Directory.CreateTempSubdirectory("wide-game-");
        try
        {
            var assets = TinyGame.WriteAssets(Path.Combine(data.FullName, "assets"));
            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it works in.
            using var host = GameSession.StartHeadless(landscape, Path.Combine(data.FullName, "data"), assetsDirectory: assets);
            Assert.Equal((960, 540), (host.Engine.ScreenWidth, host.Engine.ScreenHeight));
            // This reference size is static and takes its value from the game started: 960 x 540
            // gives 1920 x 1080, twice each side. The tiny game's description, which sets no
            // logical size, still answers with a portrait size of its own.
            Assert.Equal(new System.Numerics.Vector2(1920f, 1080f), Engine.UI.RectTransform.CanvasReferenceSize);
            Assert.Equal(new System.Numerics.Vector2(1080f, 1920f), TinyGame.Description.CanvasReferenceSize);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }
}
