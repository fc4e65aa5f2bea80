using Engine;
using Engine.Hosting;
using Engine.Preferences;
using Template.Scripts.Analytics;
using Template.Scripts.DI;

namespace Template.Scripts.Levels;

/// <summary>
/// The scene's level-progression service: remembers the level reached in the preferences store, picks the scene to
/// load next, reports level start, finish and restart, and shows the loading overlay while a scene loads.
/// </summary>
public class SceneProgression : InjectedMono
{
    public const string CurrentSceneKey = "CurrentScene";
    public const string TotalFinishedScenesKey = "TotalFinishedScenes";

    /// <summary>
    /// Build index of a level that was won while its next press has not come yet: the progress that press stores is
    /// stored from it when the next scene starts, so a session that ends on the win view keeps the win. The two keys
    /// above keep their meaning while the win view shows (the level just played, the level reached).
    /// </summary>
    public const string WonSceneKey = "WonScene";

    /// <summary>Full-screen overlay shown from a load request until the next scene starts.</summary>
    public SceneObject LoadingScreen = null!;

    [In]
    private AnalyticsHandler _analytics = null!;

    /// <summary>Build index of the furthest level reached: the level to open next. Read and written straight through the preferences store.</summary>
    public int CurrentScene
    {
        get => Prefs.GetInt(CurrentSceneKey, 1);
        private set => Prefs.SetInt(CurrentSceneKey, value);
    }

    /// <summary>Number of the level being played, from 1; it keeps counting once the scenes repeat.</summary>
    public int TotalFinishedScenes
    {
        get => Prefs.GetInt(TotalFinishedScenesKey, 1);
        private set => Prefs.SetInt(TotalFinishedScenesKey, value);
    }

    /// <summary>
    /// Number of the level on screen. While the player has not yet played through the build, the levels come in
    /// build order and this is the level's build index, also for a level opened directly (from the command line,
    /// ahead of the stored progress); once the levels repeat it is the running count.
    /// </summary>
    public int LevelNumber
    {
        get
        {
            var played = TotalFinishedScenes;
            var index = Scenes.ActiveScene.BuildIndex;
            return index >= 1 && played < Scenes.SceneCountInBuild ? index : played;
        }
    }

    private static SceneManager Scenes => (GameEngine.Current ?? throw new InvalidOperationException("Scene progression needs a running engine on this thread.")).Scenes;

    public override void OnSyncStart() => LoadingScreen.SetActive(false);

    /// <summary>
    /// Notes that the level on screen was won, before any view or button: if the session ends before the next press
    /// (a kill, a crash, quitting from the win view), the next start counts the win as that press would have.
    /// </summary>
    public void RememberWin()
    {
        var index = Scenes.ActiveScene.BuildIndex;
        if (index >= 1)
        {
            Prefs.SetInt(WonSceneKey, index);
        }
    }

    // Every scene's progression starts here, before any component reads the keys (the level caption does at its
    // first phase): a win its session did not go on from is counted first.
    protected override void OnCreate()
    {
        base.OnCreate();
        if (Prefs.HasKey(WonSceneKey))
        {
            var won = Prefs.GetInt(WonSceneKey);
            Prefs.DeleteKey(WonSceneKey);
            Advance(won);
        }
    }

    public override void OnSyncAfterStart()
    {
        // The first scene (build index 0) is no level and reports nothing.
        if (Scenes.ActiveScene.BuildIndex >= 1)
        {
            _analytics.LevelStart(TotalFinishedScenes);
        }
    }

    /// <summary>Goes on after a finished level: past the last level a random level (or the last one again) is opened.</summary>
    public void LoadNextScene(bool isFinalRandom)
    {
        var count = Scenes.SceneCountInBuild;
        _analytics.LevelFinish(TotalFinishedScenes);

        // The note of the win goes first: a kill between the two writes then loses at most this press, never counts it twice.
        Prefs.DeleteKey(WonSceneKey);
        Advance(Scenes.ActiveScene.BuildIndex);
        LoadingScreen.SetActive(true);

        int toLoad;
        if (CurrentScene < count)
        {
            toLoad = CurrentScene;
        }
        else if (isFinalRandom)
        {
            // Index 0 is the first scene and is never drawn.
            toLoad = Rng.Range(1, count);
        }
        else
        {
            toLoad = count - 1;
        }

        Scenes.LoadSceneAsync(toLoad);
    }

    /// <summary>Replays: opens the level named by <see cref="CurrentScene"/>, the last level once every level is done.</summary>
    public void ReloadScene()
    {
        // Replaying a won level instead of going on: the win moves no progress, as the next press alone does.
        Prefs.DeleteKey(WonSceneKey);
        var count = Scenes.SceneCountInBuild;
        if (CurrentScene >= count)
        {
            CurrentScene = count - 1;
        }

        _analytics.Restart(TotalFinishedScenes);
        LoadingScreen.SetActive(true);
        Scenes.LoadSceneAsync(CurrentScene);
    }

    // What going on after the level at build index `finished` stores: one more level played (the count stops at
    // the largest number instead of wrapping to a negative one) and the next level reached, never moved back.
    private void Advance(int finished)
    {
        var played = TotalFinishedScenes;
        TotalFinishedScenes = played == int.MaxValue ? played : played + 1;
        var next = finished == int.MaxValue ? finished : finished + 1;
        if (CurrentScene < next)
        {
            CurrentScene = next;
        }
    }

    /// <summary>Opens the level reached, kept within the build's levels; reports nothing.</summary>
    public void LoadNextSceneFromFirstScene()
    {
        var count = Scenes.SceneCountInBuild;
        if (CurrentScene >= count)
        {
            CurrentScene = count - 1;
        }

        if (CurrentScene <= 0)
        {
            CurrentScene = 1;
        }

        LoadingScreen.SetActive(true);
        Scenes.LoadSceneAsync(CurrentScene);
    }
}
