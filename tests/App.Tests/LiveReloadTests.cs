// Live reload (--watch) over a copy of the shipped assets: good edits reload from disk, bad ones keep the last good level and say why, one save is one reload.
using System.Numerics;
using Engine;
using Engine.Desktop;
using Engine.Diagnostics;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using _Project.Scripts;
using global::App;
using static Game.Tests.TestSupport.SourceTree;

namespace App.Tests;

/// <summary>
/// Drives LiveReload against real files: each test opens a scene in a headless engine, changes
/// files in a private copy of the assets, and polls until the reload or refusal count moves.
/// PollUntil stands in for the game loop, calling Poll and stepping the host in turn, because file
/// events arrive in real time and not in game time. Edit makes the change and fails if the text to
/// replace is absent. A few tests leave that path and check the choice of the watched folder, a
/// folder that cannot be opened, and a whole headless --watch run.
/// </summary>
public sealed class LiveReloadTests : IDisposable
{
    // Generous: the watcher's events arrive within milliseconds and the quiet period is a fifth of a second, but
    // the test machine may be busy.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);

    // A small level of its own, so that reworking the shipped levels never moves what these tests edit: a roller on
    // a street with two gates, and the services the roller needs. It has no level system, drive-through zones or HUD,
    // whose ads facade, counters and booster read the game's process statics, so these tests run beside the others.
    private const string FixtureLevel = """
        {
          "name": "level-1",
          "objects": [
            { "name": "System", "components": [{ "type": "MonoDI", "fields": {} }, { "type": "WaitSystem", "fields": {} }, { "type": "InputData", "fields": {} }] },
            { "name": "Environment", "components": [{ "type": "LevelEnvironment", "fields": {} }] },
            { "name": "Streets", "components": [{ "type": "StreetPath", "fields": { "Points": [[0, 0, -10], [0, 0, 150]], "Width": 12, "Seed": 11 } }] },
            { "name": "Player", "position": [0, 0.1, -6], "components": [{ "type": "RollerKit", "fields": { "Health": 10 } }] },
            { "name": "Gate", "position": [0, 0, 60], "components": [{ "type": "DriveGate", "fields": { "Width": 12, "Color": "#35F29A" } }] },
            { "name": "Finish", "position": [0, 0, 120], "components": [{ "type": "DriveGate", "fields": { "Width": 12, "Color": "#FFD23A" } }] }
          ]
        }
        """;

    private readonly string _temp = Path.Combine(Path.GetTempPath(), "live-reload-" + Guid.NewGuid().ToString("N"));
    private readonly string _assets;
    private readonly HeadlessHost _host;
    private readonly LiveReload _live;

    public LiveReloadTests()
    {
        // One level below the temporary folder, so that the tests can move it to a sibling such as
        // assets.old and Dispose still clears up both.
        _assets = Path.Combine(_temp, "assets");
        CopyFolder(ShippedAssets(), _assets);
        // Must come before the catalogue is read and the watcher starts, or the test's own setup
        // could count as an edit.
        File.WriteAllText(Path.Combine(_assets, "scenes", "level-1.json"), FixtureLevel);
        _host = new HeadlessHost(seed: 7, dataDirectory: Path.Combine(_temp, "data"));
        _host.Engine.Physics.Deterministic = true;
        GameSession.ConfigureFrom(RollerGame.Description, _host.Engine, SceneCatalogue.Read(RollerGame.Description, _assets));
        _live = new LiveReload(RollerGame.Description, _host.Engine, _assets);
    }

    private GameEngine Engine => _host.Engine;

    public void Dispose()
    {
        // The live reload goes first because it works on the host's engine, and the folder last,
        // when nothing should be watching it.
        _live.Dispose();
        _host.Dispose();
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// The scene in each row is one that uses the edited file, so that the change can be read back
    /// from an object in it.
    /// </summary>
    public static TheoryData<string, string, string, string> GoodEdits => new()
    {
        // scene, file, text replaced, replacement
        { "level-1", "scenes/level-1.json", "\"Health\": 10", "\"Health\": 17" },
        { "sample", "materials.json", "\"name\": \"Brick\", \"shader\": \"lit\", \"color\": \"#C8553D\"", "\"name\": \"Brick\", \"shader\": \"lit\", \"color\": \"#0000FF\"" },
        { "sample", "prefabs/lamp.json", "\"Range\": 6", "\"Range\": 9" },
    };

    [Theory]
    [MemberData(nameof(GoodEdits))]
    public void A_good_edit_reloads_the_scene_from_disk(string scene, string file, string from, string to)
    {
        Open(scene);
        var before = Engine.Scenes.ActiveScene;
        Edit(file, from, to);

        Assert.True(PollUntil(() => _live.Reloads == 1), $"no reload after editing {file}");
        // A reload builds a new scene under the same name, so a different object with an equal
        // name tells a reload from no change at all.
        Assert.NotSame(before, Engine.Scenes.ActiveScene);
        Assert.Equal(scene, Engine.Scenes.ActiveScene.Name);
        Assert.Empty(_live.Problems);
        // The static FindFirst is given no engine, so the one under test is made current before
        // the lookup.
        Engine.MakeCurrent();
        switch (file)
        {
            case "scenes/level-1.json":
                // The level file sets Health on RollerKit, and it is read back here from the
                // handler, so this also covers the way the value takes to the finished roller.
                Assert.Equal(17f, SceneObject.FindFirst<VehicleDirectionHandler>()!.Health);
                break;
            case "materials.json":
                // Regression: the materials were read once at start, so a colour edit never showed.
                Assert.Equal(new Color(0f, 0f, 1f), Root("Spinner").GetComponent<MeshRenderer>()!.Materials[0].Color);
                break;
            default:
                // Regression: the loader kept parsed prefabs, so an edited prefab never showed.
                Assert.Equal(9f, Root("Lamp Left").GetComponentInChildren<Light>()!.Range);
                break;
        }
    }

    /// <summary>
    /// One edit leaves the street's points alone, the other moves its end from 150 to 170. Only the
    /// second should send the roller back to its start.
    /// </summary>
    public static TheoryData<string, string, string, bool> RollerPlaces => new()
    {
        // edit, text replaced, replacement, whether the roller keeps its place
        { "a gate changes colour", "\"#35F29A\"", "\"#3550F2\"", true },
        { "the street gets longer", "[0, 0, 150]", "[0, 0, 170]", false },
    };

    [Theory]
    [MemberData(nameof(RollerPlaces))]
    public void The_roller_stays_where_it_was_unless_the_streets_changed(string what, string from, string to, bool kept)
    {
        Open("level-1");
        Engine.MakeCurrent();
        // Far from the start at z -6, so that a kept place and a reset cannot be mistaken for each
        // other.
        var moved = new Vector3(2f, 0.1f, 40f);
        SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>()!.Position = moved;
        _host.Step();
        // Read after a step rather than taken from the vector above, since the physics may already
        // have moved the roller a little.
        var place = SceneObject.FindFirst<VehicleDirectionHandler>()!.Transform.Position;
        Edit("scenes/level-1.json", from, to);

        Assert.True(PollUntil(() => _live.Reloads == 1), $"no reload after: {what}");
        Assert.Equal(kept, _live.KeptPlace);
        Engine.MakeCurrent();
        var now = SceneObject.FindFirst<VehicleDirectionHandler>()!.Transform.Position;
        if (kept)
        {
            // Frames go on during the wait, so the roller may drift slightly. Half a unit allows
            // for that and is far below the 46 units back to the start.
            Assert.True(Vector3.Distance(place, now) < 0.5f, $"{what}: the roller went from {place} to {now}");
        }
        else
        {
            // The start is at z -6 and the moved roller was at 40, so a negative z means that it
            // began again.
            Assert.True(now.Z < 0f, $"{what}: the roller should be back at the start, it is at {now}");
        }
    }

    /// <summary>
    /// One row for each kind of mistake: an unknown component type, JSON with an unclosed bracket,
    /// a colour that is none, and a scene file that does not exist.
    /// </summary>
    public static TheoryData<string, string, string, string> BadEdits => new()
    {
        // file, text replaced, replacement, what the problem line names
        { "scenes/level-1.json", "\"type\": \"RollerKit\"", "\"type\": \"RollerKitt\"", "RollerKitt" },
        { "scenes/level-1.json", "\"objects\": [", "\"objects\": [[", "level-1.json" },
        { "materials.json", "\"color\": \"#C8553D\"", "\"color\": \"brickish\"", "materials.json" },
        { "build.json", "\"scenes/level-2.json\"", "\"scenes/level-two.json\"", "level-two.json" },
    };

    [Theory]
    [MemberData(nameof(BadEdits))]
    public void A_bad_edit_keeps_the_last_good_level_and_lists_the_problems(string file, string from, string to, string named)
    {
        Open("level-1");
        var before = Engine.Scenes.ActiveScene;
        // The level stays level-1 for all rows, so the build.json row shows that a mistake about
        // another level also holds back the reload.
        Edit(file, from, to);

        Assert.True(PollUntil(() => _live.Refusals == 1), $"the bad edit of {file} was not noticed");
        Assert.Same(before, Engine.Scenes.ActiveScene);
        Assert.Equal(0, _live.Reloads);
        Assert.Contains(_live.Problems, p => p.Contains(named, StringComparison.Ordinal));
        var overlay = _live.Overlay;
        Assert.NotNull(overlay);
        // The list is an object inside the running scene, so it must belong to the scene that was
        // kept.
        Assert.Same(before, overlay.Scene);
        Assert.Contains(named, overlay.GetComponentInChildren<Text>()!.Value, StringComparison.Ordinal);
        Assert.Contains(_host.Capture.Messages(LogLevel.Warning), m => m.Contains(named, StringComparison.Ordinal));

        // The game goes on with the old level; the fix reloads it and takes the list away.
        _host.Step(5);
        // The same edit with its texts swapped puts the file right. It works because the bad text
        // stands nowhere else in the file.
        Edit(file, to, from);
        Assert.True(PollUntil(() => _live.Reloads == 1), "the fixed file did not reload");
        Assert.Empty(_live.Problems);
        Assert.Null(_live.Overlay);
        Engine.MakeCurrent();
        // A text of the game itself would be no fault, so a found text counts only if it starts
        // like the problem list.
        Assert.Null(SceneObject.FindFirst<Text>() is { } text && text.Value.StartsWith("LIVE RELOAD", StringComparison.Ordinal) ? text : null);
    }

    [Fact]
    public void The_problem_list_goes_along_to_the_next_scene()
    {
        Open("level-1");
        Edit("materials.json", "\"color\": \"#C8553D\"", "\"color\": \"brickish\"");
        Assert.True(PollUntil(() => _live.Refusals == 1), "the bad edit was not noticed");

        Open("sample");
        // One poll must be enough: the overlay went with the old scene, and the list has to be put
        // up in the new one without any file changing.
        _live.Poll();
        Assert.Same(Engine.Scenes.ActiveScene, _live.Overlay?.Scene);
        Assert.Contains("materials.json", _live.Overlay!.GetComponentInChildren<Text>()!.Value, StringComparison.Ordinal);
    }

    /// <summary>
    /// Three ways in which editors save. They raise different file events, and the last one shows
    /// an empty and then a half-written file on the way.
    /// </summary>
    public static TheoryData<string> Saves => new() { "write in place", "write a temporary file, then rename it", "truncate, then write" };

    [Theory]
    [MemberData(nameof(Saves))]
    public void One_editor_save_is_one_reload(string how)
    {
        Open("level-1");
        var path = Path.Combine(_assets, "scenes", "level-1.json");
        var text = File.ReadAllText(path).Replace("\"Health\": 10", "\"Health\": 11", StringComparison.Ordinal);
        switch (how)
        {
            case "write in place":
                File.WriteAllText(path, text);
                break;
            case "write a temporary file, then rename it":
                File.WriteAllText(path + ".tmp", text);
                // Renaming over the level means that the watched name gets its new content without
                // ever being written to itself.
                File.Move(path + ".tmp", path, overwrite: true);
                break;
            default:
                // Truncate empties the file at once. The flushes and the 20 ms pauses give the
                // watcher a chance to see it empty and then cut in half, both of them inside the
                // quiet period.
                using (var stream = new FileStream(path, FileMode.Truncate, FileAccess.Write))
                {
                    stream.Flush(true);
                    Thread.Sleep(20);
                    var bytes = System.Text.Encoding.UTF8.GetBytes(text);
                    stream.Write(bytes, 0, bytes.Length / 2);
                    stream.Flush(true);
                    Thread.Sleep(20);
                    // The length is what the first half left over, so an odd count loses nothing:
                    // 101 bytes go out as 50 and 51.
                    stream.Write(bytes, bytes.Length / 2, bytes.Length - (bytes.Length / 2));
                }

                break;
        }

        // At least one, so that a double reload is reported by the exact count below and not as a
        // missing reload.
        Assert.True(PollUntil(() => _live.Reloads >= 1), $"{how}: no reload");

        // Well past the quiet period: a second reload of the same save would have come by now.
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        // Used as a timed loop: the condition turns true after a second, well inside the ten that
        // PollUntil allows, so its result says nothing and is dropped.
        PollUntil(() => DateTime.UtcNow > until);
        Assert.Equal(1, _live.Reloads);
        // A refusal here would mean that a half-written file had been read.
        Assert.Equal(0, _live.Refusals);
        Engine.MakeCurrent();
        Assert.Equal(11f, SceneObject.FindFirst<VehicleDirectionHandler>()!.Health);
    }

    [Fact]
    public void A_temporary_file_alone_is_no_change()
    {
        Open("level-1");
        // The content is not JSON, so if either of these names were taken for an asset, the change
        // would show in one of the two counts.
        File.WriteAllText(Path.Combine(_assets, "scenes", "level-1.json.tmp"), "not yet");
        File.WriteAllText(Path.Combine(_assets, "scenes", ".level-1.json.swp"), "editor state");
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        PollUntil(() => DateTime.UtcNow > until);
        Assert.Equal(0, _live.Reloads);
        Assert.Equal(0, _live.Refusals);
    }

    [Fact]
    public void A_replaced_asset_folder_is_followed_and_the_old_one_let_go()
    {
        // Regression: after `mv assets assets.old; cp -a good assets` the watcher kept the old folder: edits of the
        // new one did nothing, edits of the old one reloaded, and nothing said so.
        Open("level-1");
        var old = _assets + ".old";
        // The same path now leads to another directory, while the one first watched lives on under
        // its new name.
        Directory.Move(_assets, old);
        CopyFolder(old, _assets);

        Assert.True(PollUntil(() => _live.Reloads == 1), "the replaced folder was not reloaded");
        // The replacement must be told in one warning, which also says what was reloaded and what
        // became of the roller.
        var replaced = _host.Capture.Messages(LogLevel.Warning).Where(m => m.Contains("was replaced", StringComparison.Ordinal)).ToList();
        Assert.Equal($"live reload: the asset folder {_assets} was replaced; the new one is watched; 'level-1' reloaded; the roller stayed where it was", Assert.Single(replaced));

        Edit("scenes/level-1.json", "\"Health\": 10", "\"Health\": 17");
        Assert.True(PollUntil(() => _live.Reloads == 2), "an edit of the new folder did not reload");
        Engine.MakeCurrent();
        Assert.Equal(17f, SceneObject.FindFirst<VehicleDirectionHandler>()!.Health);

        // The old copy still says 10, because the edit above went to the new folder. Were the old
        // one still watched, this write would bring a third reload.
        File.WriteAllText(Path.Combine(old, "scenes", "level-1.json"), File.ReadAllText(Path.Combine(old, "scenes", "level-1.json")).Replace("\"Health\": 10", "\"Health\": 3", StringComparison.Ordinal));
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(1);
        PollUntil(() => DateTime.UtcNow > until);
        Assert.Equal(2, _live.Reloads);
        Assert.Equal(0, _live.Refusals);
        // Counted again at the end: the later edits must not announce the replacement once more.
        Assert.Single(_host.Capture.Messages(LogLevel.Warning), m => m.Contains("was replaced", StringComparison.Ordinal));
    }

    [Fact]
    public void A_folder_moved_away_is_one_refusal_until_a_folder_comes_back()
    {
        Open("level-1");
        var before = Engine.Scenes.ActiveScene;
        // Nothing takes the folder's place, so every file is gone at once, and that must count as
        // one refusal and not as one for each file.
        Directory.Move(_assets, _assets + ".old");

        Assert.True(PollUntil(() => _live.Refusals == 1), "the folder moved away went unnoticed");
        Assert.Same(before, Engine.Scenes.ActiveScene);
        Assert.Contains(_host.Capture.Messages(LogLevel.Warning), m => m.StartsWith($"live reload: the asset folder {_assets} was moved away or deleted; its place is watched, but the asset folder has 1 problem(s)", StringComparison.Ordinal));

        CopyFolder(_assets + ".old", _assets);
        // The copy is made file by file, and the count of 1 expects the folder to be loaded once
        // when it is complete.
        Assert.True(PollUntil(() => _live.Reloads == 1), "the folder that came back was not reloaded");
        Assert.Empty(_live.Problems);
    }

    [Theory]
    [InlineData(true, "src/App/assets")]
    [InlineData(false, null)]
    public void A_run_from_the_source_tree_watches_the_source_assets_not_the_build_copy(bool sourceTree, string? expected)
    {
        // Regression: watching the build's copy beside the executable, where nobody edits, never reloaded anything.
        var tree = Path.Combine(_temp, "tree");
        // The program folder sits where a build puts it, with its own assets beside it. Both asset
        // folders exist in both cases, so the project file alone decides the answer.
        var program = Path.Combine(tree, "src", "App", "bin", "Debug", "net10.0");
        Directory.CreateDirectory(Path.Combine(program, "assets"));
        File.WriteAllText(Path.Combine(program, "assets", "build.json"), "{}");
        Directory.CreateDirectory(Path.Combine(tree, "src", "App", "assets"));
        File.WriteAllText(Path.Combine(tree, "src", "App", "assets", "build.json"), "{}");
        if (sourceTree)
        {
            File.WriteAllText(Path.Combine(tree, "src", "App", "App.csproj"), "<Project />");
        }

        // Null stands for no folder given on the command line. The answer is then the source
        // assets, or null when the tree is not a source tree.
        var watched = LiveReload.WatchedFolder(null, program);
        Assert.Equal(expected is null ? null : Path.Combine(tree, expected), watched);
        // A folder that was given is returned as it is, even though it does not exist here.
        Assert.Equal("/given", LiveReload.WatchedFolder("/given", program));
    }

    [Fact]
    public void A_folder_that_cannot_be_watched_gives_a_reason_instead_of_a_crash()
    {
        // Never created, so opening it has to fail. The failure must come back as null and a
        // reason, not as an exception.
        var missing = Path.Combine(_temp, "gone");
        Assert.Null(AssetFolderWatcher.Open(missing, out var problem));
        Assert.StartsWith($"the asset folder '{missing}' cannot be watched", problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_headless_watch_run_starts_watches_and_ends_cleanly()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        // The frame limit makes the run end by itself, and the data folder differs from the one
        // the fixture's host uses.
        var cl = RollerGame.Parse(["--headless", "--watch", "--frames", "20", "--level", "1", "--assets", _assets, "--data-dir", Path.Combine(_temp, "run")]);
        Assert.Null(cl.Error);
        var code = GameApp.Run(cl, output, error);
        // Both streams go into the failure message, since the exit code alone does not tell what
        // went wrong.
        Assert.True(code == 0, output.ToString() + error);
        Assert.Contains($"watching {_assets}", output.ToString(), StringComparison.Ordinal);
    }

    private void Open(string scene)
    {
        Engine.MakeCurrent();
        Engine.Scenes.LoadSceneNow(scene);
        // A few frames let the new scene's objects start before a test looks at them or edits a
        // file.
        _host.Step(3);
    }

    private void Edit(string file, string from, string to)
    {
        var path = Path.Combine(_assets, file);
        var text = File.ReadAllText(path);
        // Without this check a changed asset would turn the edit into a rewrite of the same text,
        // and the test would be testing nothing.
        Assert.Contains(from, text, StringComparison.Ordinal);
        // Replaces each occurrence in the file, so a test that means one object needs a text found
        // only there.
        File.WriteAllText(path, text.Replace(from, to, StringComparison.Ordinal));
    }

    // Frames go on while the edit is waited for, as in the game.
    private bool PollUntil(Func<bool> done)
    {
        // Wall-clock time, because the events come from the operating system and not from the
        // game's clock.
        var deadline = DateTime.UtcNow + Patience;
        while (DateTime.UtcNow < deadline)
        {
            // Poll comes first, then the check, then the frame, so a test sees the state right
            // after the reload and before the new scene has been stepped.
            _live.Poll();
            if (done())
            {
                return true;
            }

            _host.Step();
            // Gives the file events time to arrive and keeps the wait from using a whole processor
            // core.
            Thread.Sleep(10);
        }

        // One last look, for a condition that became true just as the time ran out.
        return done();
    }

    private SceneObject Root(string name) =>
        Engine.Scenes.ActiveScene.FindRoot(name) ?? throw new InvalidOperationException($"no root object {name}");

    private static void CopyFolder(string from, string to)
    {
        // The folders are made before the files, since File.Copy does not create them.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            // Copies without overwriting, so a target that already holds a file of the same name
            // throws. The path is changed by text replacement, which needs the source folder's
            // path to occur in it once.
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal));
        }
    }
}
