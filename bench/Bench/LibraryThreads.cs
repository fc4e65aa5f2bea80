namespace Bench;

/// <summary>
/// Pins the physics library's shared worker pool to one thread count for a benchmark, so that our world and the raw
/// world step on the same workers from run to run, and puts the previous count back afterwards.
/// </summary>
internal sealed class LibraryThreads : IDisposable
{
    private readonly int _before;

    public LibraryThreads()
    {
        var pool = Jitter2.Parallelization.ThreadPool.Instance;
        _before = pool.ThreadCount;
        pool.ChangeThreadCount(Count);
    }

    /// <summary>Half the machine's processors, 1 to 8: other work on the machine keeps fewer cores free than it has.</summary>
    public static int Count { get; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 8);

    public void Dispose() => Jitter2.Parallelization.ThreadPool.Instance.ChangeThreadCount(_before);
}
