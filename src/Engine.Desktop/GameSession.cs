using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;
using Engine.Scenes;
using Sdk;

namespace Engine.Desktop;

/// <summary>Sets an engine up for a game: the asset folder, the build list (first scene, levels, named scenes) and stored progress.</summary>
public static class GameSession
{
    public const string SettingsFileName = "settings.json";

    /// <summary>The SDK build settings of the asset folder (empty settings and a warning when the file is damaged; never logged).</summary>
    public static SdkSettings LoadSettings(string? assetsDirectory, Logger log)
    {
        var root = new AssetRegistry(assetsDirectory).Root;
        return SdkSettings.Load(Path.Combine(root, SettingsFileName), log);
    }

    /// <summary>Attaches the asset folder, sets the build and runs the game's set-up; returns every scene name (build order first), the game's code-built scenes among the named.</summary>
    public static List<string> Configure(GameDescription game, GameEngine engine, string? assetsDirectory) => ConfigureFrom(game, engine, SceneCatalogue.Read(game, assetsDirectory));

    /// <summary>Attaches the catalogue's asset folder, logs its problems, sets its build and runs the game's set-up (<see cref="GameDescription.Configure"/>).</summary>
    public static List<string> ConfigureFrom(GameDescription game, GameEngine engine, SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(game);
        var names = AttachFrom(engine, catalogue);
        game.Configure?.Invoke(engine);
        return names;
    }

    /// <summary>Attaches the catalogue's asset folder, logs its problems and sets its build (a live reload does only this).</summary>
    public static List<string> AttachFrom(GameEngine engine, SceneCatalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalogue);
        if (catalogue.Unusable is { } reason)
        {
            throw new InvalidOperationException($"the asset folder cannot be played ({reason}); check SceneCatalogue.Unusable before configuring");
        }

        engine.Assets = catalogue.Assets;
        foreach (var problem in catalogue.Problems)
        {
            engine.Log.Error(problem);
        }

        engine.Scenes.SetBuild(catalogue.Build, catalogue.Named);

        // Every load ends behind the loading card: the collector runs there rather than in the level's play.
        engine.Scenes.CollectAfterLoad = true;
        return [.. catalogue.Names];
    }

    /// <summary>
    /// A headless engine set up as the game's --headless runs set it up (its SDK settings, asset folder, build list,
    /// the game's set-up, the stored desktop settings and the deterministic solver), with preferences kept in
    /// <paramref name="dataDirectory"/> and every log line captured: the start of a game's own tests. Load a scene
    /// and step it; dispose the host at the end.
    /// </summary>
    public static HeadlessHost StartHeadless(GameDescription game, string dataDirectory, int seed = 1, string? assetsDirectory = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentException.ThrowIfNullOrEmpty(dataDirectory);
        var host = new HeadlessHost(new EngineOptions
        {
            DataDirectory = dataDirectory,
            Seed = seed,
            LogToConsole = false,
            WriteServiceFiles = false,
            ScreenWidth = game.LogicalSize.Width,
            ScreenHeight = game.LogicalSize.Height,
            CanvasReferenceSize = game.CanvasReferenceSize,
        }, capture: true);
        try
        {
            var engine = host.Engine;
            SdkHub.Attach(engine, LoadSettings(assetsDirectory, engine.Log));
            engine.Physics.Deterministic = true;
            Configure(game, engine, assetsDirectory);
            DesktopSettings.Apply(engine);
            return host;
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    /// <summary>Forgets the game's progress (<see cref="GameDescription.ProgressKeys"/>: by default the level reached, the level number, the coins and the tutorial state).</summary>
    public static void ResetProgress(GameDescription game, PreferencesStore preferences)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(preferences);
        foreach (var key in game.ProgressKeys)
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

    /// <summary>Scenes opened by name only: the asset folder's, then the game's scenes built in code.</summary>
    public List<SceneDefinition> Named { get; } = new();

    /// <summary>Every scene name, build order first.</summary>
    public List<string> Names { get; } = new();

    /// <summary>Problems of the materials and the build list, one line each.</summary>
    public List<string> Problems { get; } = new();

    /// <summary>Why the folder holds no playable game (missing, no build list, no scene), or null.</summary>
    public string? Unusable { get; private set; }

    /// <summary>Levels in the build (every build scene after the first).</summary>
    public int LevelCount => Math.Max(0, Build.Count - 1);

    public static SceneCatalogue Read(GameDescription game, string? assetsDirectory)
    {
        var catalogue = ReadScenes(game, assetsDirectory);
        catalogue.LoadMaterials();
        return catalogue;
    }

    /// <summary>
    /// Reads the scene lists without the materials, enough to refuse a command line; <see cref="LoadMaterials"/>
    /// completes the catalogue before a scene loads (the game does that while its window opens).
    /// </summary>
    public static SceneCatalogue ReadScenes(GameDescription game, string? assetsDirectory)
    {
        ArgumentNullException.ThrowIfNull(game);
        var assets = game.CreateRegistry(assetsDirectory);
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

        // The game's scenes built in code are opened by name.
        catalogue.Named.AddRange(game.NamedScenes);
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
