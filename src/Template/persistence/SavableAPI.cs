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

    /// <summary>Stops the saver; changes made after its last pass are not written.</summary>
    /// <summary>Stops the background saver; changes made after its last pass are not written (call <see cref="Flush"/> first to keep them).</summary>
    public void Dispose() => _savableThread.Dispose();

    /// <summary>Writes every change made so far to the file now, on the calling thread; false when the write failed (it is logged).</summary>
    public bool Flush() => _savableThread.Flush();

    public void SaveInt(ushort id, int value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountInts, ref _dataSource.IntIds, ref _dataSource.Ints, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteInt(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.IntIds, ref _dataSource.Ints, ref _dataSource.CountInts, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public int GetInt(ushort id, int defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountInts, ref _dataSource.IntIds, ref _dataSource.Ints, id, defaultValue);
        }
    }

    public void SaveUInt(ushort id, uint value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountUInts, ref _dataSource.UIntIds, ref _dataSource.UInts, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteUInt(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.UIntIds, ref _dataSource.UInts, ref _dataSource.CountUInts, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public uint GetUInt(ushort id, uint defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountUInts, ref _dataSource.UIntIds, ref _dataSource.UInts, id, defaultValue);
        }
    }

    public void SaveLong(ushort id, long value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountLong, ref _dataSource.LongIds, ref _dataSource.Longs, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteLong(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.LongIds, ref _dataSource.Longs, ref _dataSource.CountLong, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public long GetLong(ushort id, long defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountLong, ref _dataSource.LongIds, ref _dataSource.Longs, id, defaultValue);
        }
    }

    public void SaveULong(ushort id, ulong value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountULong, ref _dataSource.ULongIds, ref _dataSource.ULongs, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteULong(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.ULongIds, ref _dataSource.ULongs, ref _dataSource.CountULong, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public ulong GetULong(ushort id, ulong defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountULong, ref _dataSource.ULongIds, ref _dataSource.ULongs, id, defaultValue);
        }
    }

    public void SaveFloat(ushort id, float value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountFloat, ref _dataSource.FloatIds, ref _dataSource.Floats, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteFloat(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.FloatIds, ref _dataSource.Floats, ref _dataSource.CountFloat, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public double GetFloat(ushort id, float defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountFloat, ref _dataSource.FloatIds, ref _dataSource.Floats, id, defaultValue);
        }
    }

    public void SaveDouble(ushort id, double value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountDouble, ref _dataSource.DoubleIds, ref _dataSource.Doubles, id, value))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteDouble(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.DoubleIds, ref _dataSource.Doubles, ref _dataSource.CountDouble, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public double GetDouble(ushort id, double defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountDouble, ref _dataSource.DoubleIds, ref _dataSource.Doubles, id, defaultValue);
        }
    }

    public void SaveString(ushort id, string value)
    {
        lock (_gate)
        {
            if (!SavableAPIUtils.Update(ref _dataSource.CountString, ref _dataSource.StringIds, ref _dataSource.Strings, id, value ?? string.Empty))
            {
                return;
            }

            Interlocked.Increment(ref _savedTimes);
        }
    }

    public void DeleteString(ushort id)
    {
        lock (_gate)
        {
            SavableAPIUtils.Delete(ref _dataSource.StringIds, ref _dataSource.Strings, ref _dataSource.CountString, id);
            Interlocked.Increment(ref _savedTimes);
        }
    }

    public string GetString(ushort id, string defaultValue)
    {
        lock (_gate)
        {
            return SavableAPIUtils.GetValue(ref _dataSource.CountString, ref _dataSource.StringIds, ref _dataSource.Strings, id, defaultValue ?? string.Empty);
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
