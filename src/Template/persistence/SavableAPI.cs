namespace Template.Scripts.Savable;

/// <summary>
/// A typed key/value store in memory, mirrored to one binary file by its background saver. Each of the seven value
/// types has its own space of 16-bit ids. Every Save and Delete bumps <see cref="SavedTimes"/>; Get never does, though
/// a Get of a missing id stores its default.
/// </summary>
/// <remarks>
/// Threading: the operations run on the game thread; the saver reads <see cref="SavedTimes"/> and takes
/// <see cref="DataSource"/> snapshots from its worker. One lock covers every operation and the snapshot, which copies
/// the value arrays (overwritten in place by Save) and shares the id arrays (only ever replaced, never changed).
/// </remarks>
public sealed class SavableAPI : ISavableContainer, IDisposable
{
    private readonly object _gate = new();
    private readonly SavableThread _savableThread;
    private ulong _savedTimes;
    private DataSource _dataSource;

    public SavableAPI(SavableContext context, IFileInterface file)
    {
        _savedTimes = 0;
        _savableThread = new SavableThread(context, file, this);
        _dataSource = default;
        _savableThread.ReadFile(ref _dataSource);
        _savableThread.StartAutoSave();
        InitValsIfNeed();
    }

    /// <summary>Number of Save and Delete calls so far; not stored in the file.</summary>
    public ulong SavedTimes => Interlocked.Read(ref _savedTimes);

    /// <summary>A consistent snapshot of the seven sections; later operations do not change it.</summary>
    public DataSource DataSource
    {
        get
        {
            lock (_gate)
            {
                var copy = _dataSource;
                copy.Ints = (int[])_dataSource.Ints.Clone();
                copy.UInts = (uint[])_dataSource.UInts.Clone();
                copy.Longs = (long[])_dataSource.Longs.Clone();
                copy.ULongs = (ulong[])_dataSource.ULongs.Clone();
                copy.Floats = (float[])_dataSource.Floats.Clone();
                copy.Doubles = (double[])_dataSource.Doubles.Clone();
                copy.Strings = (string[])_dataSource.Strings.Clone();
                return copy;
            }
        }
    }

    /// <summary>The text section's id array itself (not a copy), in entry order.</summary>
    public ushort[] GetAllIdsOfString()
    {
        lock (_gate)
        {
            return _dataSource.StringIds;
        }
    }

    /// <summary>Stops the background saver; changes made after its last pass are not written (call <see cref="Flush"/> first to keep them).</summary>
    public void Dispose() => _savableThread.Dispose();

    /// <summary>Writes every change made so far to the file now, on the calling thread; false when the write failed (it is logged).</summary>
    public bool Flush() => _savableThread.Flush();

    public void SaveInt(ushort id, int value) => Save<int, IntSection>(id, value);

    public void DeleteInt(ushort id) => Delete<int, IntSection>(id);

    public int GetInt(ushort id, int defaultValue) => Get<int, IntSection>(id, defaultValue);

    public void SaveUInt(ushort id, uint value) => Save<uint, UIntSection>(id, value);

    public void DeleteUInt(ushort id) => Delete<uint, UIntSection>(id);

    public uint GetUInt(ushort id, uint defaultValue) => Get<uint, UIntSection>(id, defaultValue);

    public void SaveLong(ushort id, long value) => Save<long, LongSection>(id, value);

    public void DeleteLong(ushort id) => Delete<long, LongSection>(id);

    public long GetLong(ushort id, long defaultValue) => Get<long, LongSection>(id, defaultValue);

    public void SaveULong(ushort id, ulong value) => Save<ulong, ULongSection>(id, value);

    public void DeleteULong(ushort id) => Delete<ulong, ULongSection>(id);

    public ulong GetULong(ushort id, ulong defaultValue) => Get<ulong, ULongSection>(id, defaultValue);

    public void SaveFloat(ushort id, float value) => Save<float, FloatSection>(id, value);

    public void DeleteFloat(ushort id) => Delete<float, FloatSection>(id);

    public double GetFloat(ushort id, float defaultValue) => Get<float, FloatSection>(id, defaultValue);

    public void SaveDouble(ushort id, double value) => Save<double, DoubleSection>(id, value);

    public void DeleteDouble(ushort id) => Delete<double, DoubleSection>(id);

    public double GetDouble(ushort id, double defaultValue) => Get<double, DoubleSection>(id, defaultValue);

    public void SaveString(ushort id, string value) => Save<string, StringSection>(id, value ?? string.Empty);

    public void DeleteString(ushort id) => Delete<string, StringSection>(id);

    public string GetString(ushort id, string defaultValue) => Get<string, StringSection>(id, defaultValue ?? string.Empty);

    // One mechanism behind the typed operations above: a section type names the count, id and value fields of one
    // value type in the data source, so that each operation is written once for all seven.
    private void Save<T, TSection>(ushort id, T value)
        where TSection : ISection<T>
    {
        lock (_gate)
        {
            if (SavableAPIUtils.Update(ref TSection.Count(ref _dataSource), ref TSection.Ids(ref _dataSource), ref TSection.Values(ref _dataSource), id, value))
            {
                Interlocked.Increment(ref _savedTimes);
            }
        }
    }

    private void Delete<T, TSection>(ushort id)
        where TSection : ISection<T>
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref TSection.Ids(ref _dataSource), ref TSection.Values(ref _dataSource), ref TSection.Count(ref _dataSource), id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    private T Get<T, TSection>(ushort id, T defaultValue)
        where TSection : ISection<T>
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref TSection.Count(ref _dataSource), ref TSection.Ids(ref _dataSource), ref TSection.Values(ref _dataSource), id, defaultValue);
        }
    }

    private void InitValsIfNeed()
    {
        lock (_gate)
        {
            _dataSource.IntIds ??= [];
            _dataSource.UIntIds ??= [];
            _dataSource.LongIds ??= [];
            _dataSource.ULongIds ??= [];
            _dataSource.FloatIds ??= [];
            _dataSource.DoubleIds ??= [];
            _dataSource.StringIds ??= [];
        }
    }
}
