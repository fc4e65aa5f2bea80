// Test double for the save file seam: keeps written files in memory, counts writes and can hold or fail them.
using Template.Scripts.Savable;

namespace Game.Tests.Persistence;

internal sealed class MemoryFile : IFileInterface
{
    private readonly object _gate = new();
    private readonly List<byte[]> _writes = new();
    private byte[] _initial;

    public MemoryFile(byte[]? initial = null)
    {
        _initial = initial ?? [];
    }

    /// <summary>While set, writes block until <see cref="Release"/>.</summary>
    public ManualResetEventSlim? Hold { get; set; }

    /// <summary>Signalled at the start of every write.</summary>
    public SemaphoreSlim WriteStarted { get; } = new(0);

    /// <summary>Number of upcoming writes that throw.</summary>
    public int FailNext { get; set; }

    /// <summary>Optional check run on each written file (on the saver thread); its failures are kept.</summary>
    public Action<byte[]>? Inspect { get; set; }

    public List<Exception> InspectFailures { get; } = new();

    public int WriteCount
    {
        get
        {
            lock (_gate)
            {
                return _writes.Count;
            }
        }
    }

    public byte[]? Last
    {
        get
        {
            lock (_gate)
            {
                return _writes.Count == 0 ? null : _writes[^1];
            }
        }
    }

    public byte[] ReadBytes(string filePath) => _initial;

    public void WriteBytes(string filePath, byte[] bytes)
    {
        WriteStarted.Release();
        Hold?.Wait();
        lock (_gate)
        {
            if (FailNext > 0)
            {
                FailNext--;
                throw new IOException("disk full");
            }
        }

        try
        {
            Inspect?.Invoke(bytes);
        }
        catch (Exception e)
        {
            lock (_gate)
            {
                InspectFailures.Add(e);
            }
        }

        lock (_gate)
        {
            _writes.Add(bytes);
            _initial = bytes;
        }
    }

    /// <summary>Waits (generously) until at least <paramref name="count"/> writes completed.</summary>
    public bool WaitForWrites(int count, int timeoutMilliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + timeoutMilliseconds;
        while (WriteCount < count)
        {
            if (Environment.TickCount64 > deadline)
            {
                return false;
            }

            Thread.Sleep(5);
        }

        return true;
    }
}
