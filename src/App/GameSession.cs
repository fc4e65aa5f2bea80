using _Project.Scripts;
using Engine;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.UI.Tutorial;

namespace App;

/// <summary>Sets an engine up for the game: the asset folder, the build list (first scene, levels, named scenes) and stored progress.</summary>
public static class GameSession
{
    public const string SettingsFileName = "settings.json";

    /// <summary>The keys that make up a player's progress; the vibration setting is not progress and stays.</summary>
    public static readonly string[] ProgressKeys =
    [
        SceneProgression.CurrentSceneKey, SceneProgression.TotalFinishedScenesKey, MoneySystem.PlayerMoneyPrefsId, ClickTutoralUi.ShowTutorialPrefsId,
    ];

    /// <summary>The SDK build settings of the asset folder (empty settings and a warning when the file is damaged; never logged).</summary>
    public static SdkSettings LoadSettings(string? assetsDirectory, Logger log)
    {
        var root = GameAssets.CreateRegistry(assetsDirectory).Root;
        return SdkSettings.Load(Path.Combine(root, SettingsFileName), log);
    }

    /// <summary>Attaches the asset folder and sets the build; returns every scene name (build order first), with the code-built demo last.</summary>
    public static List<string> Configure(GameEngine engine, string? assetsDirectory)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var assets = GameAssets.CreateRegistry(assetsDirectory);
        AssetRegistry.Attach(engine, assets);
        DrivingKeys.Bind(engine);
        var build = new List<SceneDefinition>();
        var named = new List<SceneDefinition>();
        if (File.Exists(Path.Combine(assets.Root, BuildList.FileName)))
        {
            foreach (var problem in assets.LoadMaterials())
            {
                engine.Log.Error(problem.ToString());
            }

            var list = BuildList.Load(assets);
            foreach (var problem in list.Problems)
            {
                engine.Log.Error(problem.ToString());
            }

            (build, named) = list.ToDefinitions(new SceneFileLoader(assets));
        }

        // Without a build list (a bare asset folder) the demo is the only scene and stands first.
        if (build.Count == 0)
        {
            build.Add(DemoScene.Definition);
        }
        else
        {
            named.Add(DemoScene.Definition);
        }

        // The vehicle showcase and the template samples are built in code and opened by name.
        named.AddRange(NamedScenes.All);
        engine.Scenes.SetBuild(build, named);
        var names = new List<string>();
        foreach (var d in build)
        {
            names.Add(d.Name);
        }

        foreach (var d in named)
        {
            names.Add(d.Name);
        }

        return names;
    }

    /// <summary>Forgets the level reached, the level number, the coins and the tutorial state.</summary>
    public static void ResetProgress(PreferencesStore preferences)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        foreach (var key in ProgressKeys)
        {
            preferences.DeleteKey(key);
        }
    }
}
