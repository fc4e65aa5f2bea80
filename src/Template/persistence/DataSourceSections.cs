namespace Template.Scripts.Savable;

// The seven sections of a data source, each as a type that names its count, id and value fields, so that the store's
// operations and the file's encoding are each written once for every value type.
/// <summary>One section of a <see cref="DataSource"/>: its count, ids and values.</summary>
internal interface ISection<T>
{
    static abstract ref ushort Count(ref DataSource d);

    static abstract ref ushort[] Ids(ref DataSource d);

    static abstract ref T[] Values(ref DataSource d);
}

internal readonly struct IntSection : ISection<int>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountInts;

    public static ref ushort[] Ids(ref DataSource d) => ref d.IntIds;

    public static ref int[] Values(ref DataSource d) => ref d.Ints;
}

internal readonly struct UIntSection : ISection<uint>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountUInts;

    public static ref ushort[] Ids(ref DataSource d) => ref d.UIntIds;

    public static ref uint[] Values(ref DataSource d) => ref d.UInts;
}

internal readonly struct LongSection : ISection<long>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountLong;

    public static ref ushort[] Ids(ref DataSource d) => ref d.LongIds;

    public static ref long[] Values(ref DataSource d) => ref d.Longs;
}

internal readonly struct ULongSection : ISection<ulong>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountULong;

    public static ref ushort[] Ids(ref DataSource d) => ref d.ULongIds;

    public static ref ulong[] Values(ref DataSource d) => ref d.ULongs;
}

internal readonly struct FloatSection : ISection<float>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountFloat;

    public static ref ushort[] Ids(ref DataSource d) => ref d.FloatIds;

    public static ref float[] Values(ref DataSource d) => ref d.Floats;
}

internal readonly struct DoubleSection : ISection<double>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountDouble;

    public static ref ushort[] Ids(ref DataSource d) => ref d.DoubleIds;

    public static ref double[] Values(ref DataSource d) => ref d.Doubles;
}

internal readonly struct StringSection : ISection<string>
{
    public static ref ushort Count(ref DataSource d) => ref d.CountString;

    public static ref ushort[] Ids(ref DataSource d) => ref d.StringIds;

    public static ref string[] Values(ref DataSource d) => ref d.Strings;
}
