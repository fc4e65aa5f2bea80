using System.Reflection;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.UI.Tutorial;

namespace Engine.Desktop;

/// <summary>
/// What the desktop host needs to know of a game: its name and data folder, the assemblies whose components its
/// scene files name, the scenes it builds in code, and its own additions to the host (flags, run modes, set-up).
/// Everything else (the window, the headless run, the common flags, the exit codes) is the host's.
/// </summary>
public sealed class GameDescription
{
    /// <summary>The keys of the template's progress: the level reached, the level number, the coins and the tutorial state.</summary>
    public static IReadOnlyList<string> TemplateProgressKeys { get; } =
    [
        SceneProgression.CurrentSceneKey, SceneProgression.TotalFinishedScenesKey, SceneProgression.WonSceneKey, MoneySystem.PlayerMoneyPrefsId,
        ClickTutoralUi.ShowTutorialPrefsId,
    ];

    /// <summary>The window title and the first line of --help.</summary>
    public required string Title { get; init; }

    /// <summary>The folder under the user's data folder that keeps preferences and logs ("my-game").</summary>
    public required string DataFolderName { get; init; }

    /// <summary>An environment variable that names another data folder (--data-dir overrides it in turn), or null.</summary>
    public string? DataDirectoryVariable { get; init; }

    /// <summary>The name the usage line shows (default: the entry assembly's name).</summary>
    public string? ExecutableName { get; init; }

    /// <summary>The version --version prints (default: the entry assembly's informational version).</summary>
    public string? Version { get; init; }

    /// <summary>The assemblies whose components the scene files may name (the game's, the template's), beside the engine's.</summary>
    public IReadOnlyList<Assembly> Assemblies { get; init; } = [];

    /// <summary>
    /// The logical screen in pixels the game draws at, letterboxed into the window: 540 × 960 portrait by default;
    /// a width larger than the height makes a landscape game (screen-space canvases then lay out on 1920 × 1080).
    /// </summary>
    public (int Width, int Height) LogicalSize { get; init; } = (Engine.Raylib.RaylibBackend.LogicalWidth, Engine.Raylib.RaylibBackend.LogicalHeight);

    /// <summary>The reference size of the game's screen-space canvases, portrait or landscape as its logical screen.</summary>
    public System.Numerics.Vector2 CanvasReferenceSize =>
        LogicalSize.Width > LogicalSize.Height ? RectTransform.LandscapeReferenceSize : RectTransform.PortraitReferenceSize;

    /// <summary>The game's own checks of each scene in its place in the build, run by --validate and live reload (a level the game cannot play is a problem).</summary>
    public IReadOnlyList<ISceneCheck> SceneChecks { get; init; } = [];

    /// <summary>Scenes built in code that <c>--scene</c> opens by name, beside the asset folder's named scenes.</summary>
    public IReadOnlyList<SceneDefinition> NamedScenes { get; init; } = [];

    /// <summary>A few words --help shows beside a named scene ("a developer's scene"), by scene name.</summary>
    public IReadOnlyDictionary<string, string> SceneNotes { get; init; } = new Dictionary<string, string>();

    /// <summary>The preference keys <c>--reset-progress</c> forgets (default: the template's progress).</summary>
    public IReadOnlyList<string> ProgressKeys { get; init; } = TemplateProgressKeys;

    /// <summary>
    /// Runs once the asset folder is attached to an engine and before its first scene loads, in every run and in
    /// tests that set a game up (<see cref="GameSession.Configure"/>): key bindings and the like.
    /// </summary>
    public Action<GameEngine>? Configure { get; init; }

    /// <summary>
    /// Called before a live reload replaces the current scene: what the game keeps across it (the player's place),
    /// or null when there is nothing to keep.
    /// </summary>
    public Func<GameEngine, ReloadPlace?>? KeepOnReload { get; init; }

    /// <summary>The game's additions to the host: flags, run modes and runs of its own.</summary>
    public IReadOnlyList<HostExtension> Extensions { get; init; } = [];

    /// <summary>The name the usage line shows.</summary>
    public string UsageName => ExecutableName ?? Assembly.GetEntryAssembly()?.GetName().Name ?? DataFolderName;

    /// <summary>The version --version prints.</summary>
    public string VersionText => Version
        ?? Assembly.GetEntryAssembly()?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? "unknown";

    /// <summary>An asset registry over <paramref name="assetsDirectory"/> (null: the folder beside the executable) that knows the game's components.</summary>
    public AssetRegistry CreateRegistry(string? assetsDirectory) => new(assetsDirectory, [.. Assemblies]);

    /// <summary>The data folder: <paramref name="explicitFolder"/> when given, else the game's environment variable, else the system's data folder for the game.</summary>
    public string ResolveDataFolder(string? explicitFolder) => DataPaths.Resolve(explicitFolder, DataFolderName, DataDirectoryVariable);

    /// <summary>
    /// The command-line table: the host's flags, then the extensions' own, then --version and --help. An extension
    /// may describe a host flag again (its help, default and modes: a flag of the same name and value kind), and the
    /// new description takes the host flag's place.
    /// </summary>
    public IReadOnlyList<Flag> Flags()
    {
        var flags = new List<Flag>(HostFlags.All);
        var dataDir = flags.IndexOf(HostFlags.DataDir);
        flags[dataDir] = HostFlags.DataDir with { Default = DataFolderDefault() };
        foreach (var extension in Extensions)
        {
            foreach (var flag in extension.Flags)
            {
                var at = flags.FindIndex(f => f.Name == flag.Name);
                if (at < 0)
                {
                    flags.Add(flag);
                }
                else if (flags[at].Value != flag.Value)
                {
                    throw new InvalidOperationException($"{extension.GetType().Name} describes {flag.Name} again with another value kind ({flag.Value}, the host's is {flags[at].Value}): keep the host's kind or give the flag another name");
                }
                else
                {
                    flags[at] = flag;
                }
            }
        }

        flags.AddRange(HostFlags.Closing);
        return flags;
    }

    /// <summary>The run modes: the host's, with the extensions' own before --help's row.</summary>
    public IReadOnlyList<RunMode> Modes()
    {
        var modes = new List<RunMode>(HostModes.All);
        var at = modes.IndexOf(HostModes.Help);
        foreach (var extension in Extensions)
        {
            foreach (var mode in extension.Modes)
            {
                modes.Insert(at++, mode);
            }
        }

        return modes;
    }

    private string DataFolderDefault()
    {
        var system = DataPaths.Resolve(null, DataFolderName);
        return DataDirectoryVariable is null ? system : $"${DataDirectoryVariable}, else {system}";
    }
}

/// <summary>
/// What a game keeps across a live reload of its level, taken from the scene about to be replaced and put back into
/// the new one (the player's place, when the level's shape allows it).
/// </summary>
public abstract class ReloadPlace
{
    /// <summary>Puts the place back into the reloaded scene; false when the level changed too much for it to fit.</summary>
    public abstract bool Restore(GameEngine engine);

    /// <summary>The end of the reload's log line when the place was kept ("the player stayed where it was").</summary>
    public abstract string Kept { get; }

    /// <summary>The end of the reload's log line when it was not.</summary>
    public abstract string Lost { get; }
}
