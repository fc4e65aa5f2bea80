using System.Diagnostics;
using Engine;
using Engine.Scenes;

namespace Engine.Desktop;

/// <summary>
/// Watches an asset folder (and its sub-folders) for edits of its authored files and hands them out one burst per
/// save: an editor's write, rename of a temporary file, or truncate-then-write each make several file events, and
/// the <see cref="ChangeDebouncer"/> folds them into one change once the folder has been quiet for a moment. The
/// folder is watched by its path: when it is moved away, deleted or replaced by another folder of the same name
/// (a checkout, `mv assets assets.old; cp -a good assets`), the watcher lets the old one go and watches the new one.
/// </summary>
public sealed class AssetFolderWatcher : IDisposable
{
    /// <summary>Seconds without a new event after which a burst counts as one finished save.</summary>
    public const double QuietSeconds = 0.2;

    /// <summary>What <see cref="Take"/> names when the watcher lost count of the events (too many at once).</summary>
    public const string WholeFolder = "the whole asset folder";

    /// <summary>What <see cref="Take"/> names when the folder at the watched path was moved away, deleted or replaced.</summary>
    public const string ReplacedFolder = "the asset folder itself";

    private readonly object _gate = new();
    private readonly FileSystemWatcher? _parent;
    private readonly ChangeDebouncer _debouncer;
    private readonly Func<double> _clock;
    private FileSystemWatcher? _folder;
    private bool _disposed;

    /// <param name="root">The folder to watch; it must exist.</param>
    /// <param name="clock">Seconds on a steady clock (default: the process's monotonic clock).</param>
    public AssetFolderWatcher(string root, Func<double>? clock = null, double quietSeconds = QuietSeconds)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
        _debouncer = new ChangeDebouncer(quietSeconds);
        _clock = clock ?? SteadySeconds;
        _folder = WatchFolder();
        _parent = WatchParent();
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
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            Stop(_folder);
            Stop(_parent);
            _folder = null;
        }
    }

    private static double SteadySeconds() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    private static void Stop(FileSystemWatcher? watcher)
    {
        if (watcher is not null)
        {
            watcher.EnableRaisingEvents = false;
            watcher.Dispose();
        }
    }

    private FileSystemWatcher WatchFolder()
    {
        var watcher = new FileSystemWatcher(Root)
        {
            IncludeSubdirectories = true,
            NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
        };
        watcher.Changed += OnChanged;
        watcher.Created += OnChanged;
        watcher.Deleted += OnChanged;
        watcher.Renamed += OnRenamed;
        watcher.Error += OnError;
        watcher.EnableRaisingEvents = true;
        return watcher;
    }

    // The folder that holds the asset folder, for the asset folder's own name coming and going; none for a root.
    private FileSystemWatcher? WatchParent()
    {
        if (Path.GetDirectoryName(Root) is not { Length: > 0 } parent)
        {
            return null;
        }

        try
        {
            var watcher = new FileSystemWatcher(parent) { IncludeSubdirectories = false, NotifyFilter = NotifyFilters.DirectoryName | NotifyFilters.FileName };
            watcher.Created += OnParentChanged;
            watcher.Deleted += OnParentChanged;
            watcher.Renamed += OnParentRenamed;
            watcher.EnableRaisingEvents = true;
            return watcher;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            // Edits inside the folder are still followed; only a replaced folder goes unnoticed.
            return null;
        }
    }

    // File events arrive on the watchers' own threads; the debouncer is thread-safe. An event of a folder watcher
    // let go is from the old folder: it no longer counts.
    private void Notify(object sender, string fullPath)
    {
        if (IsAuthoredFile(fullPath) && ReferenceEquals(sender, Volatile.Read(ref _folder)))
        {
            _debouncer.Notify(AssetPaths.Relative(Root, fullPath), _clock());
        }
    }

    private void OnChanged(object sender, FileSystemEventArgs e) => Notify(sender, e.FullPath);

    // A save through a temporary file ends with a rename onto the real name; a file renamed away is a change too.
    private void OnRenamed(object sender, RenamedEventArgs e)
    {
        Notify(sender, e.OldFullPath);
        Notify(sender, e.FullPath);
    }

    // The event buffer overflowed (a whole folder copied in): which files changed is unknown, so the whole folder is checked.
    private void OnError(object sender, ErrorEventArgs e)
    {
        if (ReferenceEquals(sender, Volatile.Read(ref _folder)))
        {
            _debouncer.Notify(WholeFolder, _clock());
        }
    }

    private void OnParentChanged(object sender, FileSystemEventArgs e)
    {
        if (IsRoot(e.FullPath))
        {
            Rewatch();
        }
    }

    private void OnParentRenamed(object sender, RenamedEventArgs e)
    {
        if (IsRoot(e.FullPath) || IsRoot(e.OldFullPath))
        {
            Rewatch();
        }
    }

    private bool IsRoot(string path) => string.Equals(Path.TrimEndingDirectorySeparator(path), Root, StringComparison.Ordinal);

    // The folder at the path went, or another came: let the old one go and watch whatever is there now.
    private void Rewatch()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            Stop(_folder);
            _folder = null;
            try
            {
                _folder = Directory.Exists(Root) ? WatchFolder() : null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                // Gone again already, or not a folder: the next event of its name tries again.
            }

            _debouncer.Notify(ReplacedFolder, _clock());
        }
    }
}
