namespace Template.Scripts.Savable;

/// <summary>
/// The store's contents: seven sections, each a count, an id array and a value array of that exact length.
/// Entry k of a section is (ids[k], values[k]); entries keep insertion order.
/// </summary>
public struct DataSource
{
    public ushort CountInts;
    public ushort CountUInts;
    public ushort CountLong;
    public ushort CountULong;
    public ushort CountFloat;
    public ushort CountDouble;
    public ushort CountString;
    public ushort[] IntIds;
    public int[] Ints;
    public ushort[] UIntIds;
    public uint[] UInts;
    public ushort[] LongIds;
    public long[] Longs;
    public ushort[] ULongIds;
    public ulong[] ULongs;
    public ushort[] FloatIds;
    public float[] Floats;
    public ushort[] DoubleIds;
    public double[] Doubles;
    public ushort[] StringIds;
    public string[] Strings;
}

/// <summary>Where a store keeps its file.</summary>
public struct SavableContext
{
    public SavableContext(string sourceFilePath)
    {
        SourceFilePath = sourceFilePath;
    }

    /// <summary>Full path of the save file.</summary>
    public string SourceFilePath;
}

/// <summary>What the saver sees of a store: its change counter and a consistent snapshot of its contents.</summary>
public interface ISavableContainer
{
    /// <summary>Bumped by every Save and Delete; safe to read from any thread.</summary>
    ulong SavedTimes { get; }

    /// <summary>A snapshot of the seven sections that no later store operation changes.</summary>
    DataSource DataSource { get; }
}
