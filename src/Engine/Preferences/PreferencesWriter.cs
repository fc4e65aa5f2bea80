using System.Buffers;
using System.Text.Json;
using Engine.Diagnostics;

namespace Engine.Preferences;

/// <summary>Writes the whole preferences file (tests give one that fails, waits or counts).</summary>
internal delegate void PreferencesFileWrite(string path, ReadOnlySpan<byte> bytes);

/// <summary>
/// Writes one preferences file off the engine thread. The store hands over a copy of its values at every change; a
/// worker of the thread pool writes the newest copy it finds, so changes made while a write runs are coalesced into
/// the next one. A failed write (a full disk) is not retried by the worker: the store asks again at most once a
/// <see cref="PreferencesStore.RetryMilliseconds"/>, and <see cref="Flush"/> always tries.
/// </summary>
/// <remarks>
/// Threading: <see cref="Submit"/> and <see cref="RetryIfDue"/> run on the engine thread and take only
/// <see cref="_gate"/>, which no one holds while the disk works, so the engine thread never waits on the disk.
/// <see cref="_fileGate"/> is held for a whole write: writes happen one at a time, each takes the newest copy when it
/// starts, so the file only ever moves forward. Lock order: <see cref="_fileGate"/>, then <see cref="_gate"/>, then
/// the process-wide <see cref="Busy"/> list.
/// </remarks>
internal sealed class PreferencesWriter : IThreadPoolWorkItem
{
    // Process-wide: the writers whose file lacks values they were given. A store opened in this process on one of
    // their files waits for their writes first (so it reads what another store saved a moment ago), and the process's
    // end (a return from Main, an exit, SIGTERM without a handler, an unhandled exception) writes them out.
    private static readonly List<PreferencesWriter> Busy = new();
    private static bool _exitHooked;

    private readonly string _path;
    private readonly string _fullPath;
    private readonly Logger _log;
    private readonly PreferencesFileWrite _write;
    private readonly Func<long> _clock;

    private readonly object _gate = new();

    // Guarded by _gate: the newest copy of the values and its number, the number the file holds, whether a work item
    // is queued or running, whether this writer is in Busy, and the last write's failure.
    private readonly List<KeyValuePair<string, int>> _newest = new();
    private long _version;
    private long _written;
    private bool _queued;
    private bool _listed;
    private volatile bool _failing;
    private long _failedAt;
    private string? _failure;

    private readonly object _fileGate = new();

    // Guarded by _fileGate: the copy being written and its bytes, reused from write to write.
    private readonly List<KeyValuePair<string, int>> _writing = new();
    private readonly ArrayBufferWriter<byte> _bytes = new();
    private Utf8JsonWriter? _json;

    public PreferencesWriter(string path, Logger log, PreferencesFileWrite write, Func<long> clock)
    {
        _path = path;
        _fullPath = Path.GetFullPath(path);
        _log = log;
        _write = write;
        _clock = clock;
    }

    /// <summary>Whether the file lacks changes because its last write failed.</summary>
    public bool Failing => _failing;

    /// <summary>Why the last write failed, while <see cref="Failing"/>.</summary>
    public string? Failure
    {
        get
        {
            lock (_gate)
            {
                return _failure;
            }
        }
    }

    /// <summary>
    /// Takes a copy of <paramref name="values"/> as the file's next content and has a worker write it, unless a write
    /// failed less than a retry interval ago (then the next retry writes it). Copies into a reused list: no
    /// allocation once the list has grown to the store's size.
    /// </summary>
    public void Submit(Dictionary<string, int> values)
    {
        lock (_gate)
        {
            _newest.Clear();
            foreach (var pair in values)
            {
                _newest.Add(pair);
            }

            _version++;
            List();
            if (!_failing || RetryDueLocked())
            {
                QueueLocked();
            }
        }
    }

    /// <summary>Has a worker try again when a write failed and the retry interval has passed; cheap otherwise (the engine calls it every frame).</summary>
    public void RetryIfDue()
    {
        if (!_failing)
        {
            return;
        }

        lock (_gate)
        {
            if (_failing && RetryDueLocked())
            {
                QueueLocked();
            }
        }
    }

    /// <summary>
    /// Writes the newest copy now, on the calling thread, after any write that is running; true when the file then
    /// holds every value handed over (false: the write failed, and is logged as any failure is).
    /// </summary>
    public bool Flush() => WriteNewest(force: true);

    /// <summary>Waits until no worker is queued or writing (tests, and the end of a store before its last try).</summary>
    public void WaitUntilIdle()
    {
        lock (_gate)
        {
            while (_queued)
            {
                Monitor.Wait(_gate);
            }
        }
    }

    /// <summary>After a last try failed and was reported: the store stops counting the file as failing, and the process's end does not try again.</summary>
    public void GiveUp()
    {
        lock (_gate)
        {
            _failing = false;
            Unlist();
        }
    }

    /// <summary>Writes out every writer of <paramref name="path"/> in this process that has values its file lacks.</summary>
    public static void FlushWritersOf(string path)
    {
        var full = Path.GetFullPath(path);
        foreach (var writer in Listed())
        {
            if (string.Equals(writer._fullPath, full, StringComparison.Ordinal))
            {
                writer.Flush();
            }
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        try
        {
            while (true)
            {
                WriteNewest(force: false);
                lock (_gate)
                {
                    if (_written == _version || _failing)
                    {
                        _queued = false;
                        Monitor.PulseAll(_gate);
                        return;
                    }
                }
            }
        }
        catch
        {
            // Only a broken invariant gets here (write failures are caught below); the worker must not take the
            // process down with it, and the next change or flush queues a new one.
            lock (_gate)
            {
                _queued = false;
                Monitor.PulseAll(_gate);
            }
        }
    }

    private bool WriteNewest(bool force)
    {
        lock (_fileGate)
        {
            long version;
            lock (_gate)
            {
                if (_written == _version)
                {
                    return true;
                }

                // While the disk is full a worker that was queued before the failure leaves the retry to its time.
                if (!force && _failing && !RetryDueLocked())
                {
                    return false;
                }

                _writing.Clear();
                _writing.AddRange(_newest);
                version = _version;
            }

            Exception? failure = null;
            try
            {
                _write(_path, Serialize());
            }
            catch (Exception e)
            {
                // Any failure is a write that did not happen (a full disk, no access, a path that went away): the
                // values stay in memory and are tried again, as for a full disk.
                failure = e;
            }

            bool firstFailure;
            bool recovered;
            lock (_gate)
            {
                if (failure is null)
                {
                    recovered = _failing;
                    firstFailure = false;
                    _failing = false;
                    _failure = null;
                    _written = version;
                    if (_written == _version)
                    {
                        Unlist();
                    }
                }
                else
                {
                    recovered = false;
                    firstFailure = !_failing;
                    _failing = true;
                    _failedAt = _clock();
                    _failure = failure.Message;
                }
            }

            if (firstFailure)
            {
                _log.Warning($"The preferences file '{PrintableText.Quote(_path, PreferencesStore.MaxQuotedPath)}' cannot be written ({failure!.Message}); the game goes on and stores its progress as soon as the file can be written again.");
            }
            else if (recovered)
            {
                _log.Info($"The preferences file '{PrintableText.Quote(_path, PreferencesStore.MaxQuotedPath)}' is written again and holds every change.");
            }

            return failure is null;
        }
    }

    // The file's content: the keys in ordinal order, indented, as the store has always written it.
    private ReadOnlySpan<byte> Serialize()
    {
        _writing.Sort(KeyOrder.Instance);
        _bytes.ResetWrittenCount();
        if (_json is null)
        {
            _json = new Utf8JsonWriter(_bytes, new JsonWriterOptions { Indented = true });
        }
        else
        {
            _json.Reset(_bytes);
        }

        _json.WriteStartObject();
        foreach (var (key, value) in _writing)
        {
            _json.WriteNumber(key, value);
        }

        _json.WriteEndObject();
        _json.Flush();
        return _bytes.WrittenSpan;
    }

    private bool RetryDueLocked() => _clock() - _failedAt >= PreferencesStore.RetryMilliseconds;

    private void QueueLocked()
    {
        if (_queued)
        {
            return;
        }

        _queued = true;
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
    }

    private void List()
    {
        if (_listed)
        {
            return;
        }

        _listed = true;
        lock (Busy)
        {
            Busy.Add(this);
            if (!_exitHooked)
            {
                _exitHooked = true;
                AppDomain.CurrentDomain.ProcessExit += static (_, _) => FlushAll();
                AppDomain.CurrentDomain.UnhandledException += static (_, _) => FlushAll();
            }
        }
    }

    private void Unlist()
    {
        if (!_listed)
        {
            return;
        }

        _listed = false;
        lock (Busy)
        {
            Busy.Remove(this);
        }
    }

    private static PreferencesWriter[] Listed()
    {
        lock (Busy)
        {
            return Busy.ToArray();
        }
    }

    private static void FlushAll()
    {
        foreach (var writer in Listed())
        {
            try
            {
                writer.Flush();
            }
            catch (Exception)
            {
                // The process is ending: one file that cannot be written must not keep the others from theirs.
            }
        }
    }

    private sealed class KeyOrder : IComparer<KeyValuePair<string, int>>
    {
        public static readonly KeyOrder Instance = new();

        public int Compare(KeyValuePair<string, int> x, KeyValuePair<string, int> y) => string.CompareOrdinal(x.Key, y.Key);
    }
}
