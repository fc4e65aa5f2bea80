using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Desktop;

/// <summary>
/// The --watch run: when a scene, prefab, material, data or settings file of the asset folder changes, the whole
/// folder is checked as --validate checks it. A good edit rebuilds the catalogue from disk (materials, data assets,
/// prefabs and the build list are all read again, nothing cached survives) and reloads the current scene between
/// frames; a bad one leaves the last good version running and lists its problems in the log and on an overlay that
/// stays until the next good reload.
/// </summary>
/// <remarks>
/// What the game keeps across the reload (the player's place, when the level's shape allows it) is the game's to say
/// (<see cref="GameDescription.KeepOnReload"/>). Everything else (stored progress, coins) is untouched; the level
/// shows its start screen again as a freshly opened level does.
/// </remarks>
public sealed class LiveReload : IDisposable
{
    /// <summary>Problems listed on the overlay; the rest are counted (the log has them all).</summary>
    public const int ShownProblems = 8;

    // Canvas units a line of the overlay's text takes.
    private const float LineHeight = 30f;

    private readonly GameDescription _game;
    private readonly GameEngine _engine;
    private readonly AssetFolderWatcher _watcher;
    private readonly List<string> _problems = new();
    private SceneObject? _overlay;

    public LiveReload(GameDescription game, GameEngine engine, string assetsDirectory, Func<double>? clock = null)
        : this(game, engine, new AssetFolderWatcher(assetsDirectory ?? throw new ArgumentNullException(nameof(assetsDirectory)), clock))
    {
    }

    /// <summary>Live reload of the folder <paramref name="watcher"/> watches; the watcher is disposed with it.</summary>
    public LiveReload(GameDescription game, GameEngine engine, AssetFolderWatcher watcher)
    {
        _game = game ?? throw new ArgumentNullException(nameof(game));
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _watcher = watcher ?? throw new ArgumentNullException(nameof(watcher));
    }

    /// <summary>The watched asset folder.</summary>
    public string Root => _watcher.Root;

    /// <summary>Good edits reloaded so far.</summary>
    public int Reloads { get; private set; }

    /// <summary>Edits refused because the folder had problems.</summary>
    public int Refusals { get; private set; }

    /// <summary>Whether the game kept its place at the last reload (false: the level started afresh, or there was nothing to keep).</summary>
    public bool KeptPlace { get; private set; }

    /// <summary>The problems of the last refused edit; empty after a good reload.</summary>
    public IReadOnlyList<string> Problems => _problems;

    /// <summary>The overlay listing <see cref="Problems"/>, or null when there are none.</summary>
    public SceneObject? Overlay => EngineObject.IsAlive(_overlay) ? _overlay : null;

    /// <summary>
    /// The folder a --watch run reads and watches (and --format-scenes rewrites): the one given, else, when the game
    /// runs from a build folder inside the source tree, the source asset folder (the one a level maker edits, not the
    /// build's copy of it): the first folder above the executable that holds a project file and an assets folder
    /// with a build list.
    /// </summary>
    /// <param name="assetsDirectory">The --assets folder, or null.</param>
    /// <param name="programFolder">The executable's folder (default: this one's).</param>
    public static string? WatchedFolder(string? assetsDirectory, string? programFolder = null)
    {
        if (assetsDirectory is not null)
        {
            return assetsDirectory;
        }

        for (var dir = new DirectoryInfo(programFolder ?? AppContext.BaseDirectory).Parent; dir is not null; dir = dir.Parent)
        {
            var source = Path.Combine(dir.FullName, "assets");
            if (File.Exists(Path.Combine(source, BuildList.FileName)) && dir.EnumerateFiles("*.csproj").Any())
            {
                return source;
            }
        }

        return null;
    }

    /// <summary>Checks and applies the edits whose save has finished; call between frames (a reload replaces the scene at once).</summary>
    public void Poll()
    {
        var changed = _watcher.Take();
        if (changed.Count > 0)
        {
            Apply(changed);
        }
        else if (_problems.Count > 0 && Overlay is null)
        {
            // The game moved on to another scene while the folder still has problems: the list goes along.
            ShowOverlay();
        }
    }

    /// <summary>
    /// A headless --watch run: polls before every frame and keeps the frames at the pace of the clock on the wall, so
    /// an edit shows after the same time it would in the window and the run does not spin a core while it waits.
    /// Runs until <paramref name="frames"/> frames (null: until Ctrl+C or a polite kill); returns the frames run.
    /// </summary>
    public int RunHeadless(HeadlessHost host, int? frames)
    {
        ArgumentNullException.ThrowIfNull(host);
        var stop = 0;
        void OnSignal(PosixSignalContext context)
        {
            context.Cancel = true;
            Volatile.Write(ref stop, 1);
        }

        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        var clock = Stopwatch.StartNew();
        var run = 0;
        while ((frames is null || run < frames) && Volatile.Read(ref stop) == 0 && !host.Engine.QuitRequested)
        {
            Poll();
            host.Step();
            run++;
            var ahead = (run * (double)host.FrameTime) - clock.Elapsed.TotalSeconds;
            if (ahead > 0)
            {
                Thread.Sleep(TimeSpan.FromSeconds(ahead));
            }
        }

        return run;
    }

    public void Dispose() => _watcher.Dispose();

    private void Apply(IReadOnlyList<string> changed)
    {
        _engine.MakeCurrent();
        var files = What(changed);
        var report = Validation.Check(_game, _game.CreateRegistry(Root));
        var catalogue = report.Problems.Count == 0 ? SceneCatalogue.Read(_game, Root) : null;
        if (catalogue?.Unusable is { } unusable)
        {
            report.Problems.Add(new SceneProblem(BuildList.FileName, string.Empty, string.Empty, unusable));
        }

        if (report.Problems.Count > 0 || catalogue is null)
        {
            Refuse(files, report.Problems);
            return;
        }

        var scene = _engine.Scenes.ActiveScene;
        var place = _game.KeepOnReload?.Invoke(_engine);
        GameSession.AttachFrom(_engine, catalogue);
        ClearProblems();
        Reloads++;
        if (!catalogue.HasScene(scene.Name))
        {
            KeptPlace = false;
            _engine.Log.Warning($"live reload: {files}; the scene '{scene.Name}' is no longer in the build, so it stays as it was until the next scene opens");
            return;
        }

        _engine.Scenes.LoadSceneNow(scene.Name);
        _engine.MakeCurrent();
        KeptPlace = place is not null && place.Restore(_engine);
        var kept = place is null ? string.Empty : $"; {(KeptPlace ? place.Kept : place.Lost)}";
        var line = $"live reload: {files}; '{scene.Name}' reloaded{kept}";
        if (changed.Contains(AssetFolderWatcher.ReplacedFolder))
        {
            // A folder swapped under the game is worth a line on the console, where an edit's reload is not.
            _engine.Log.Warning(line);
        }
        else
        {
            _engine.Log.Info(line);
        }
    }

    // What happened, for the one log line of a change: the files that changed, or the folder itself.
    private string What(IReadOnlyList<string> changed)
    {
        if (!changed.Contains(AssetFolderWatcher.ReplacedFolder))
        {
            return $"{string.Join(", ", changed)} changed";
        }

        return Directory.Exists(Root)
            ? $"the asset folder {Root} was replaced; the new one is watched"
            : $"the asset folder {Root} was moved away or deleted; its place is watched";
    }

    private void Refuse(string files, List<SceneProblem> problems)
    {
        Refusals++;
        _problems.Clear();
        foreach (var p in problems)
        {
            _problems.Add(p.ToString());
        }

        _engine.Log.Warning($"live reload: {files}, but the asset folder has {_problems.Count} problem(s); the last good version goes on running");
        foreach (var p in _problems)
        {
            _engine.Log.Warning($"live reload: {p}");
        }

        ShowOverlay();
    }

    private void ClearProblems()
    {
        _problems.Clear();
        if (Overlay is { } overlay)
        {
            EngineObject.DestroyImmediate(overlay);
        }

        _overlay = null;
    }

    // A top canvas over the game: a dark panel across the top of the screen with the problems, one per line.
    private void ShowOverlay()
    {
        _engine.MakeCurrent();
        if (Overlay is { } old)
        {
            EngineObject.DestroyImmediate(old);
        }

        var root = SceneObject.CreateUi("Live Reload Problems");
        root.AddComponent<Canvas>().SortOrder = 500;
        // As tall as the list: a heading, then up to two lines a problem (long ones wrap) and the count of the rest.
        var shown = Math.Min(_problems.Count, ShownProblems);
        var lines = 1 + (2 * shown) + (_problems.Count > ShownProblems ? 1 : 0);
        var panel = Rect(root.Transform, "Panel", new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(20f, -(40f + (lines * LineHeight))), new Vector2(-20f, -20f));
        var image = panel.SceneObject.AddComponent<Image>();
        image.Color = new Color(0.35f, 0.05f, 0.05f, 0.9f);
        image.CornerRadius = 24f;
        image.RaycastTarget = false;
        var label = Rect(panel, "Problems", Vector2.Zero, Vector2.One, new Vector2(24f, 16f), new Vector2(-24f, -16f));
        var text = label.SceneObject.AddComponent<Text>();
        text.Value = OverlayText(_problems);
        text.FontSize = 30f;
        text.Alignment = TextAnchor.UpperLeft;
        text.Color = Color.White;
        _overlay = root;
    }

    /// <summary>The overlay's text: a heading, the first problems, and how many more the log has.</summary>
    internal static string OverlayText(IReadOnlyList<string> problems)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"LIVE RELOAD: {problems.Count} problem(s), the last good version is running\n");
        for (var i = 0; i < problems.Count && i < ShownProblems; i++)
        {
            text.Append(problems[i]).Append('\n');
        }

        if (problems.Count > ShownProblems)
        {
            text.Append(CultureInfo.InvariantCulture, $"... and {problems.Count - ShownProblems} more in the log\n");
        }

        return text.ToString();
    }

    private static RectTransform Rect(Transform parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        var o = SceneObject.CreateUi(name);
        var rt = (RectTransform)o.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = anchorMin;
        rt.AnchorMax = anchorMax;
        rt.OffsetMin = offsetMin;
        rt.OffsetMax = offsetMax;
        return rt;
    }
}
