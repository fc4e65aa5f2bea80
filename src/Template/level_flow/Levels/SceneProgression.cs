using Engine;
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
        TotalFinishedScenes += 1;

        // Replaying an earlier level never moves progress back.
        var next = Scenes.ActiveScene.BuildIndex + 1;
        if (CurrentScene < next)
        {
            CurrentScene = next;
        }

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
        var count = Scenes.SceneCountInBuild;
        if (CurrentScene >= count)
        {
            CurrentScene = count - 1;
        }

        _analytics.Restart(TotalFinishedScenes);
        LoadingScreen.SetActive(true);
        Scenes.LoadSceneAsync(CurrentScene);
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
