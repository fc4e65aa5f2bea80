using System.Buffers.Binary;
using System.Text;

namespace Template.Scripts.Savable;

/// <summary>A read position over the loaded bytes of a save file.</summary>
public sealed class ByteCursor
{
    public ByteCursor(byte[] bytes)
    {
        Bytes = bytes ?? throw new ArgumentNullException(nameof(bytes));
    }

    public byte[] Bytes { get; }

    public int Position { get; internal set; }

    public int Remaining => Bytes.Length - Position;

    /// <summary>Why the bytes did not hold what was read from them (a read past the end, a text that is not UTF-8); null while they did.</summary>
    public string? Damage { get; private set; }

    /// <summary>Notes the first sign that the file is damaged; reading goes on the same way.</summary>
    internal void NoteDamage(string reason) => Damage ??= $"{reason} at byte {Position}";

    internal ReadOnlySpan<byte> Take(int count)
    {
        var span = Bytes.AsSpan(Position, count);
        Position += count;
        return span;
    }

    /// <summary>Moves past every byte left, so that every later read yields its default.</summary>
    internal void SkipToEnd() => Position = Bytes.Length;
}

/// <summary>Reads one value of type T; a read for which too few bytes remain yields the default and leaves the cursor.</summary>
public interface IByteReader<T>
{
    T Read();

    bool IsAbleToRead();
}

/// <summary>Shared shape of the fixed-size little-endian readers.</summary>
public abstract class FixedByteReader<T> : IByteReader<T>
{
    private readonly ByteCursor _cursor;
    private readonly int _size;

    protected FixedByteReader(ByteCursor cursor, int size)
    {
        _cursor = cursor ?? throw new ArgumentNullException(nameof(cursor));
        _size = size;
    }

    public bool IsAbleToRead() => _cursor.Remaining >= _size;

    public T Read()
    {
        if (IsAbleToRead())
        {
            return Decode(_cursor.Take(_size));
        }

        _cursor.NoteDamage("the file ends inside a value");
        return default!;
    }

    protected abstract T Decode(ReadOnlySpan<byte> bytes);
}

public sealed class UShortReader(ByteCursor cursor) : FixedByteReader<ushort>(cursor, 2)
{
    protected override ushort Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt16LittleEndian(bytes);
}

public sealed class IntReader(ByteCursor cursor) : FixedByteReader<int>(cursor, 4)
{
    protected override int Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadInt32LittleEndian(bytes);
}

public sealed class UIntReader(ByteCursor cursor) : FixedByteReader<uint>(cursor, 4)
{
    protected override uint Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt32LittleEndian(bytes);
}

public sealed class LongReader(ByteCursor cursor) : FixedByteReader<long>(cursor, 8)
{
    protected override long Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadInt64LittleEndian(bytes);
}

public sealed class ULongReader(ByteCursor cursor) : FixedByteReader<ulong>(cursor, 8)
{
    protected override ulong Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadUInt64LittleEndian(bytes);
}

public sealed class FloatReader(ByteCursor cursor) : FixedByteReader<float>(cursor, 4)
{
    protected override float Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadSingleLittleEndian(bytes);
}

public sealed class DoubleReader(ByteCursor cursor) : FixedByteReader<double>(cursor, 8)
{
    protected override double Decode(ReadOnlySpan<byte> bytes) => BinaryPrimitives.ReadDoubleLittleEndian(bytes);
}

/// <summary>
/// Reads a UTF-8 text prefixed by its byte length as unsigned LEB128. A length that is malformed or runs past the end
/// of the file reads as the empty string and consumes the rest of the file, so the declared length is never allocated
/// and the rest of the section reads as defaults.
/// </summary>
public sealed class StringReader : IByteReader<string>
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);
    private readonly ByteCursor _cursor;

    public StringReader(ByteCursor cursor)
    {
        _cursor = cursor ?? throw new ArgumentNullException(nameof(cursor));
    }

    public bool IsAbleToRead() => _cursor.Remaining >= 1;

    public string Read()
    {
        if (!IsAbleToRead())
        {
            _cursor.NoteDamage("the file ends inside a text");
            return string.Empty;
        }

        var bytes = _cursor.Bytes;
        var position = _cursor.Position;
        ulong length = 0;
        var shift = 0;
        while (true)
        {
            // More than five groups cannot describe a length that fits the file.
            if (position >= bytes.Length || shift > 28)
            {
                _cursor.NoteDamage("a text length is malformed");
                _cursor.SkipToEnd();
                return string.Empty;
            }

            var b = bytes[position++];
            length |= (ulong)(b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0)
            {
                break;
            }
        }

        if (length > (ulong)(bytes.Length - position))
        {
            _cursor.NoteDamage("a text runs past the end of the file");
            _cursor.SkipToEnd();
            return string.Empty;
        }

        _cursor.Position = position;
        var text = _cursor.Take((int)length);
        if (!System.Text.Unicode.Utf8.IsValid(text))
        {
            // Decoded with replacement characters as before; the original bytes survive only in the kept copy.
            _cursor.NoteDamage("a text is not UTF-8");
        }

        return Utf8.GetString(text);
    }
}
