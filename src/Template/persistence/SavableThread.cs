using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Template.Scripts.Savable;

/// <summary>
/// Loads a store's file once, then rewrites it from a background worker whenever the store's change counter has moved
/// past the value the last successful write covered. The game thread only moves the counter; it never waits for the file.
/// </summary>
public sealed class SavableThread : IDisposable
{
    /// <summary>Pause between two passes of the loop.</summary>
    public const int PassIntervalMilliseconds = 100;

    private readonly IFileInterface _file;
    private readonly SavableContext _context;
    private readonly ISavableContainer _container;

    // Guarded by _writeGate, so that a loop started after Dispose, the old loop's last pass and a Flush from the game
    // thread never write at the same time.
    private ulong _currentSaveTime;

    // Written by the game thread, read by the worker.
    private volatile bool _isAutoSave;

    // Each started loop runs only while it is the newest one, so a start after Dispose never leaves two loops.
    private int _generation;

    private readonly object _writeGate = new();

    // The engine log of the thread that made the store: the worker has no engine of its own to log to.
    private readonly Logger _log;

    // Kinds of write failure already logged since the last successful write; worker-owned.
    private readonly HashSet<(Type, int)> _reportedFailures = new();

    public SavableThread(SavableContext context, IFileInterface file, ISavableContainer container)
    {
        _context = context;
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _container = container ?? throw new ArgumentNullException(nameof(container));
        _log = GameEngine.Current?.Log ?? Logger.Fallback;
    }

    /// <summary>True while the autosave loop is to keep running.</summary>
    public bool IsAutoSave => _isAutoSave;

    /// <summary>Loads the file into <paramref name="source"/> and returns it; call before the loop starts.</summary>
    public DataSource ReadFile(ref DataSource source)
    {
        var bytes = _file.ReadBytes(_context.SourceFilePath) ?? [];
        var damage = SaveFileCodec.DecodeChecked(bytes, ref source);
        if (damage is not null)
        {
            // What could be read is loaded as the format says; the file itself is copied first, since the next
            // write replaces it.
            var kept = (_file as IDamagedFileKeeper)?.KeepCopy(_context.SourceFilePath);
            _log.Warning($"The save file '{_context.SourceFilePath}' is damaged ({damage}); what could be read is loaded." +
                (kept is null ? string.Empty : $" The damaged file was kept as '{kept}'."));
        }

        return source;
    }

    /// <summary>Starts the autosave loop on a background worker; a second start while it runs is logged and ignored.</summary>
    public void StartAutoSave()
    {
        if (_isAutoSave)
        {
            Log.Warning("Thread is already started");
            return;
        }

        _isAutoSave = true;
        var generation = Interlocked.Increment(ref _generation);
        var worker = new Thread(() => AutoSave(generation))
        {
            IsBackground = true,
            Name = "Save store writer",
        };
        worker.Start();
    }

    /// <summary>Stops the loop after its current pass; nothing more is written.</summary>
    public void Dispose() => _isAutoSave = false;

    /// <summary>
    /// Writes the store now, on the calling thread, when it changed since the last successful write (whether or not the
    /// loop runs), and waits for a pass of the loop that is writing. False when the write failed (the failure is
    /// logged; the loop, if running, retries). Call it before <see cref="Dispose"/> to keep the last changes.
    /// </summary>
    public bool Flush()
    {
        lock (_writeGate)
        {
            var s = _container.SavedTimes;
            if (s <= _currentSaveTime)
            {
                return true;
            }

            try
            {
                WriteFile();
                _currentSaveTime = s;
                _reportedFailures.Clear();
                return true;
            }
            catch (Exception e)
            {
                _currentSaveTime = 0;
                _log.Error($"Could not write save file '{_context.SourceFilePath}': {e.Message}.");
                return false;
            }
        }
    }

    private bool IsCurrent(int generation) => _isAutoSave && Volatile.Read(ref _generation) == generation;

    private void AutoSave(int generation)
    {
        while (IsCurrent(generation))
        {
            lock (_writeGate)
            {
                var s = _container.SavedTimes;
                if (s > _currentSaveTime && IsCurrent(generation))
                {
                    try
                    {
                        WriteFile();
                        _currentSaveTime = s;
                        _reportedFailures.Clear();
                    }
                    catch (Exception e)
                    {
                        // Retried by the next pass; each kind of failure is logged once until a write succeeds again.
                        _currentSaveTime = 0;
                        if (_reportedFailures.Add((e.GetType(), e.HResult)))
                        {
                            _log.Error($"Could not write save file '{_context.SourceFilePath}': {e.Message}; retrying every {PassIntervalMilliseconds} ms.");
                        }
                    }
                }
            }

            Thread.Sleep(PassIntervalMilliseconds);
        }
    }

    private void WriteFile()
    {
        var snapshot = _container.DataSource;
        _file.WriteBytes(_context.SourceFilePath, SaveFileCodec.Encode(snapshot));
    }
}
