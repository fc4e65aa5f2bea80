// Which scene the progression service opens, what it stores and what it reports; not the scene loader itself.
using Engine;
using Engine.Hosting;
using Engine.Preferences;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Levels;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Runs the progression service inside a headless engine whose build holds five scenes, and checks
/// the preferences, the analytics events and the scene that ends up active. Every load runs a
/// builder that puts a fresh set of level objects into _level, so a test takes the progression from
/// there again after each load. Preferences are stored before a scene opens. A request stores and
/// reports at once, while the scene it asked for becomes active only in the next Step, so the order
/// of assertions around Step matters.
/// </summary>
public class SceneProgressionTests : IDisposable
{
    /// <summary>
    /// Index 0 is the first scene and 1 to 4 are levels, so a stored CurrentScene of 5 means that
    /// every level is done.
    /// </summary>
    private const int BuildCount = 5;
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Replaced by each scene load; a reference taken before a load belongs to the scene that was
    /// left.
    /// </summary>
    private LevelObjects _level = null!;

    public SceneProgressionTests()
    {
        _host.Engine.MakeCurrent();
        var build = new List<SceneDefinition>();
        for (var i = 0; i < BuildCount; i++)
        {
            build.Add(new SceneDefinition(i == 0 ? "First" : $"Level {i}", _ => _level = LevelRig.System()));
        }

        _host.Engine.Scenes.SetBuild(build);
    }

    public void Dispose() => _host.Dispose();

    private PreferencesStore Prefs => _host.Engine.Preferences;

    /// <summary>
    /// Gives each progression event as status and number in the order reported, for example
    /// "Complete 0001", and drops events of other kinds.
    /// </summary>
    private List<string> Progressions() => _host.Engine.Sdk.Analytics.File.Events
        .Where(e => e.Kind == "progression").Select(e => $"{e["status"]} {e["progression01"]}").ToList();

    /// <summary>
    /// A null leaves its key unset, which keeps a fresh install distinct from a stored 0.
    /// </summary>
    private void Store(int? current, int? total)
    {
        if (current is { } c)
        {
            Prefs.SetInt(SceneProgression.CurrentSceneKey, c);
        }

        if (total is { } t)
        {
            Prefs.SetInt(SceneProgression.TotalFinishedScenesKey, t);
        }
    }

    // Opens a scene, runs its start phases and forgets what they reported.
    private SceneProgression Open(int buildIndex)
    {
        _host.Engine.Scenes.LoadSceneNow(buildIndex);
        _host.Step();
        // Clearing comes after the step because a level reports its start during it; otherwise
        // "Start" would precede the reports the cases expect.
        _host.Engine.Sdk.Analytics.File.Clear();
        return _level.Progression;
    }

    /// <summary>
    /// The report carries the count before the finish: with 3 and 6 stored, finishing level 1
    /// reports "Complete 0006", stores 7 and opens scene 3, the level reached rather than level 2.
    /// Unset keys count as 1. With 5 and 9 stored, the fixed variant opens the last level, 4, and
    /// leaves CurrentScene at 5, whereas a replay sets it back to 4 and keeps the count at 9.
    /// </summary>
    public static TheoryData<string, int?, int?, int, string, int, int, int, string[]> Cases => new()
    {
        // name, stored CurrentScene, stored TotalFinishedScenes, scene played, operation, scene opened, CurrentScene after, TotalFinishedScenes after, reports
        { "fresh install from the first scene", null, null, 0, "first", 1, 1, 1, [] },
        { "stored 0 from the first scene", 0, null, 0, "first", 1, 1, 1, [] },
        { "stored negative from the first scene", -4, null, 0, "first", 1, 1, 1, [] },
        { "stored beyond the build from the first scene", 9, 12, 0, "first", 4, 4, 12, [] },
        { "finishing level 1", null, null, 1, "next", 2, 2, 2, ["Complete 0001"] },
        { "finishing an earlier level keeps the progress", 3, 6, 1, "next", 3, 3, 7, ["Complete 0006"] },
        { "past the last level without random", 5, 9, 2, "next-fixed", 4, 5, 10, ["Complete 0009"] },
        { "replay after every level is done", 5, 9, 2, "replay", 4, 4, 9, ["Fail 0009"] },
        { "replay during normal progression", 2, 2, 2, "replay", 2, 2, 2, ["Fail 0002"] },

        // Regression: 2147483647 levels played wrapped to -2147483647 at the next finish.
        { "finishing with the count at its largest", 3, int.MaxValue, 3, "next", 4, 4, int.MaxValue, ["Complete 2147483647"] },
        { "a won level, then next", 1, 1, 1, "win then next", 2, 2, 2, ["Complete 0001"] },
        { "a won level, then replay", 1, 1, 1, "win then replay", 1, 1, 1, ["Fail 0001"] },
    };

    /// <summary>
    /// Plays one row: stores its keys, opens its scene, makes its request, then compares the state
    /// before and after the load.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_request_opens_the_right_scene_and_stores_the_progress(
        string name, int? current, int? total, int played, string operation, int opened, int currentAfter, int totalAfter, string[] reports)
    {
        // The name only labels the row in the test results; the discard counts as a use of the
        // parameter.
        _ = name;
        Store(current, total);
        var progression = Open(played);
        switch (operation)
        {
            case "first": progression.LoadNextSceneFromFirstScene(); break;
            case "next": progression.LoadNextScene(isFinalRandom: true); break;
            case "next-fixed": progression.LoadNextScene(isFinalRandom: false); break;
            case "replay": progression.ReloadScene(); break;
            // A remembered win must not count twice: from 1 and 1, the next press gives 2 and 2
            // with a single "Complete". A replay drops the win, keeps 1 and 1 and reports "Fail".
            case "win then next": progression.RememberWin(); progression.LoadNextScene(isFinalRandom: true); break;
            case "win then replay": progression.RememberWin(); progression.ReloadScene(); break;
        }

        Assert.False(Prefs.HasKey(SceneProgression.WonSceneKey));

        // Checked before Step, since the load then replaces _level and with it this overlay.
        Assert.True(_level.LoadingScreen.ActiveSelf, "the loading overlay shows while the next scene loads");
        Assert.Equal(reports, Progressions());
        Assert.Equal(currentAfter, progression.CurrentScene);
        Assert.Equal(totalAfter, progression.TotalFinishedScenes);

        _host.Step();
        Assert.Equal(opened, _host.Engine.Scenes.ActiveScene.BuildIndex);
    }

    // Regression: a kill between the win and the next press lost that win (progress was stored only at the press).
    [Fact]
    public void A_win_its_session_did_not_go_on_from_counts_once_at_the_next_start()
    {
        var won = Open(1);
        won.RememberWin();

        // While the win view shows, the keys still name the level just played and the level reached.
        Assert.Equal((1, 1), (won.CurrentScene, won.TotalFinishedScenes));
        Assert.Equal(1, Prefs.GetInt(SceneProgression.WonSceneKey));

        // The session ends there (a kill: nothing more runs); the next one starts from the first scene.
        var first = Open(0);
        // The start phases alone have moved the keys from 1 and 1 to 2 and 2 and removed the
        // remembered win, before any button is pressed.
        Assert.False(Prefs.HasKey(SceneProgression.WonSceneKey));
        Assert.Equal((2, 2), (first.CurrentScene, first.TotalFinishedScenes));
        first.LoadNextSceneFromFirstScene();
        _host.Step();
        Assert.Equal(2, _host.Engine.Scenes.ActiveScene.BuildIndex);

        // The level reached goes on as usual: one press, one level further.
        _level.Progression.LoadNextScene(isFinalRandom: true);
        // Reaching 3 and 3, not 4 and 4, shows that the restart counted the win only once.
        Assert.Equal((3, 3), (_level.Progression.CurrentScene, _level.Progression.TotalFinishedScenes));
    }

    [Fact]
    public void A_level_scene_hides_its_overlay_and_reports_its_start_but_the_first_scene_does_not()
    {
        Store(3, 7);
        // Loads directly instead of through Open, which would clear the start report this test
        // looks for.
        _host.Engine.Scenes.LoadSceneNow(0);
        _host.Step();
        Assert.False(_level.LoadingScreen.ActiveSelf);
        Assert.Empty(Progressions());

        _host.Engine.Scenes.LoadSceneNow(3);
        _host.Step();
        Assert.False(_level.LoadingScreen.ActiveSelf);
        // The number is the stored count of 7, padded to four digits, not the scene index 3.
        Assert.Equal(["Start 0007"], Progressions());
    }

    [Fact]
    public void Past_the_last_level_every_finish_draws_a_level_and_never_the_first_scene()
    {
        Store(BuildCount - 1, 4);
        var seen = new HashSet<int>();
        var progression = Open(BuildCount - 1);
        // Eighty finishes take the count from 4 to 84, while CurrentScene rises to 5 and stays
        // there. With even, independent draws, the chance of missing one of the four levels is
        // below one in a billion.
        for (var finish = 0; finish < 80; finish++)
        {
            progression.LoadNextScene(isFinalRandom: true);
            _host.Step();
            var opened = _host.Engine.Scenes.ActiveScene.BuildIndex;
            Assert.InRange(opened, 1, BuildCount - 1);
            seen.Add(opened);
            // The load has built a new level, so the next finish has to go through that level's
            // progression.
            progression = _level.Progression;
            _host.Step();
        }

        Assert.Equal(BuildCount, progression.CurrentScene);
        Assert.Equal(84, progression.TotalFinishedScenes);
        Assert.Equal([1, 2, 3, 4], seen.Order());
    }
}
