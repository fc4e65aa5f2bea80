using System.Diagnostics;
using Engine;

namespace Engine.Desktop;

/// <summary>
/// Watches an asset folder (and its sub-folders) for edits of its authored files and hands them out one burst per
/// save: an editor's write, rename of a temporary file, or truncate-then-write each make several file events, and
/// the <see cref="ChangeDebouncer"/> folds them into one change once the folder has been quiet for a moment.
/// </summary>
public sealed class AssetFolderWatcher : IDisposable
{
    /// <summary>Seconds without a new event after which a burst counts as one finished save.</summary>
    public const double QuietSeconds = 0.2;

    /// <summary>What <see cref="Take"/> names when the watcher lost count of the events (too many at once).</summary>
    public const string WholeFolder = "the whole asset folder";

    private readonly FileSystemWatcher _watcher;
    private readonly ChangeDebouncer _debouncer;
    private readonly Func<double> _clock;
    private bool _disposed;

    /// <param name="root">The folder to watch; it must exist.</param>
    /// <param name="clock">Seconds on a steady clock (default: the process's monotonic clock).</param>
    public AssetFolderWatcher(string root, Func<double>? clock = null, double quietSeconds = QuietSeconds)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.GetFullPath(root);
        _debouncer = new ChangeDebouncer(quietSeconds);
        _clock = clock ?? SteadySeconds;
        _watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        _watcher.Changed += OnChanged;
        _watcher.Created += OnChanged;
        _watcher.Deleted += OnChanged;
        _watcher.Renamed += OnRenamed;
        _watcher.Error += OnError;
        _watcher.EnableRaisingEvents = true;
    }

    public string Root { get; }

    /// <summary>A watcher over <paramref name="root"/>, or null with the reason the system would not watch it (no such folder, too many watches).</summary>
    public static AssetFolderWatcher? Open(string root, out string? problem)
    {
        problem = null;
        try
        {
            return new AssetFolderWatcher(root);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            problem = $"the asset folder '{root}' cannot be watched for changes ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Whether a path is one of the game's authored files: JSON files only, not hidden ones, so an editor's swap,
    /// backup and temporary files ("x.json.tmp", "x.json~", ".x.json.swp") never count as a change by themselves.
    /// </summary>
    public static bool IsAuthoredFile(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var name = Path.GetFileName(path);
        return name.EndsWith(".json", StringComparison.OrdinalIgnoreCase) && !name.StartsWith('.');
    }

    /// <summary>The authored files (relative to the folder, '/' separators) changed in the last finished burst, or an empty list.</summary>
    public IReadOnlyList<string> Take() => _debouncer.Take(_clock());

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        _watcher.EnableRaisingEvents = false;
        _watcher.Dispose();
    }

    private static double SteadySeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    // File events arrive on the watcher's own threads; the debouncer is thread-safe.
    private void Notify(string fullPath)
    {
        if (IsAuthoredFile(fullPath))
        {
            _debouncer.Notify(AssetPaths.Relative(Root, fullPath), _clock());
        }
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => Notify(e.FullPath);

    // A save through a temporary file ends with a rename onto the real name; a file renamed away is a change too.
    private void OnRenamed(object sender, RenamedEventArgs e)
    {
        Notify(e.OldFullPath);
        Notify(e.FullPath);
    }

    // The event buffer overflowed (a whole folder copied in): which files changed is unknown, so the whole folder is checked.
    private void OnError(object sender, ErrorEventArgs e) => _debouncer.Notify(WholeFolder, _clock());
}
