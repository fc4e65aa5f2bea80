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

    /// <summary>Attaches the asset folder and sets the build; returns every scene name (build order first), with the code-built demo among the named.</summary>
    public static List<string> Configure(GameEngine engine, string? assetsDirectory) => ConfigureFrom(engine, SceneCatalogue.Read(assetsDirectory));

    /// <summary>Attaches the catalogue's asset folder, logs its problems and sets its build.</summary>
    public static List<string> ConfigureFrom(GameEngine engine, SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalogue);
        if (catalogue.Unusable is { } reason)
        {
            throw new InvalidOperationException($"the asset folder cannot be played ({reason}); check SceneCatalogue.Unusable before configuring");
        }

        AssetRegistry.Attach(engine, catalogue.Assets);
        DrivingKeys.Bind(engine);
        foreach (var problem in catalogue.Problems)
        {
            engine.Log.Error(problem);
        }

        engine.Scenes.SetBuild(catalogue.Build, catalogue.Named);

        // Every load ends behind the loading card: the collector runs there rather than in the level's play.
        engine.Scenes.CollectAfterLoad = true;
        return [.. catalogue.Names];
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

/// <summary>
/// The game's scenes as the asset folder lists them, read before any engine or window exists so that a command line
/// naming a scene that is not there, or a folder that holds no game, is refused before anything opens.
/// </summary>
public sealed class SceneCatalogue
{
    private bool _materialsDue;

    private SceneCatalogue(AssetRegistry assets)
    {
        Assets = assets;
    }

    public AssetRegistry Assets { get; }

    /// <summary>The first scene (index 0), then the levels.</summary>
    public List<SceneDefinition> Build { get; } = new();

    /// <summary>Scenes opened by name only: the asset folder's, the code-built demo, the showcase and the samples.</summary>
    public List<SceneDefinition> Named { get; } = new();

    /// <summary>Every scene name, build order first.</summary>
    public List<string> Names { get; } = new();

    /// <summary>Problems of the materials and the build list, one line each.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Why the folder holds no playable game (missing, no build list, no scene), or null.</summary>
    public string? Unusable { get; private set; }

    /// <summary>Levels in the build (every build scene after the first).</summary>
    public int LevelCount => Math.Max(0, Build.Count - 1);

    public static SceneCatalogue Read(string? assetsDirectory)
    {
        var catalogue = ReadScenes(assetsDirectory);
        catalogue.LoadMaterials();
        return catalogue;
    }

    /// <summary>
    /// Reads the scene lists without the materials, enough to refuse a command line; <see cref="LoadMaterials"/>
    /// completes the catalogue before a scene loads (the game does that while its window opens).
    /// </summary>
    public static SceneCatalogue ReadScenes(string? assetsDirectory)
    {
        var assets = GameAssets.CreateRegistry(assetsDirectory);
        var catalogue = new SceneCatalogue(assets);
        if (!Directory.Exists(assets.Root))
        {
            catalogue.Unusable = File.Exists(assets.Root)
                ? $"the assets folder '{assets.Root}' is a file, not a folder"
                : $"the assets folder '{assets.Root}' does not exist";
        }
        else if (!File.Exists(Path.Combine(assets.Root, BuildList.FileName)))
        {
            catalogue.Unusable = $"the assets folder '{assets.Root}' has no {BuildList.FileName} (the list of the game's scenes)";
        }
        else
        {
            catalogue._materialsDue = true;
            var list = BuildList.Load(assets);
            foreach (var problem in list.Problems)
            {
                catalogue.Problems.Add(problem.ToString());
            }

            var (build, named) = list.ToDefinitions(new SceneFileLoader(assets));
            catalogue.Build.AddRange(build);
            catalogue.Named.AddRange(named);
            if (build.Count == 0)
            {
                catalogue.Unusable = $"the {BuildList.FileName} of '{assets.Root}' lists no scene that can be read; run with --validate to see why";
            }
        }

        catalogue.Named.Add(DemoScene.Definition);

        // The vehicle showcase and the template samples are built in code and opened by name.
        catalogue.Named.AddRange(NamedScenes.All);
        foreach (var d in catalogue.Build)
        {
            catalogue.Names.Add(d.Name);
        }

        foreach (var d in catalogue.Named)
        {
            catalogue.Names.Add(d.Name);
        }

        return catalogue;
    }

    /// <summary>Reads the asset folder's materials (once), their problems listed before those of the build list.</summary>
    public void LoadMaterials()
    {
        if (!_materialsDue)
        {
            return;
        }

        _materialsDue = false;
        var problems = new List<string>();
        foreach (var problem in Assets.LoadMaterials())
        {
            problems.Add(problem.ToString());
        }

        Problems.InsertRange(0, problems);
    }

    /// <summary>The build index of the scene named <paramref name="name"/>, or -1 when it is a named scene or unknown.</summary>
    public int BuildIndexOf(string name)
    {
        for (var i = 0; i < Build.Count; i++)
        {
            if (Build[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    public bool HasScene(string name) => Names.Contains(name);
}
