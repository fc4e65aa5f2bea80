using System.Buffers.Binary;
using Engine.Controls;
using Engine.Hosting;

namespace Engine.Recording;

/// <summary>A file that cannot be read as a recording; the message names the file and what is wrong.</summary>
internal sealed class RecordingException(string message) : Exception(message);

/// <summary>What <see cref="RecordingReader.Next"/> found.</summary>
internal enum RecordKind
{
    /// <summary>The next frame to play is in the reader's frame.</summary>
    Frame,

    /// <summary>The state hash after <see cref="RecordingReader.HashFrame"/> frames.</summary>
    Hash,

    /// <summary>The closing record: the recording is complete; the hash is the state after the last frame.</summary>
    End,

    /// <summary>No more can be read: <see cref="RecordingReader.Problem"/> says why (truncated or damaged).</summary>
    Stop,
}

/// <summary>
/// Reads a recording written by <see cref="InputRecorder"/>, record by record. Opening checks the signature, the
/// version and the header; a file that fails there throws <see cref="RecordingException"/>. Past the header the
/// reader never throws: a chunk cut short or failing its check stops it, with <see cref="Problem"/> saying after
/// which frame, so the frames before it can still be played.
/// </summary>
internal sealed class RecordingReader : IDisposable
{
    private readonly Stream _file;
    private readonly string _name;
    private BinaryReader? _chunk;
    private int _repeatLeft;

    // Frames read from the current block; a block never holds more than one hash interval of them.
    private long _chunkFrames;
    private bool _stopped;

    private RecordingReader(Stream file, string name)
    {
        _file = file;
        _name = name;
        Header = new RecordingHeader();
    }

    public RecordingHeader Header { get; private set; }

    /// <summary>Frames read so far.</summary>
    public long Frames { get; private set; }

    /// <summary>After <see cref="RecordKind.Hash"/> or <see cref="RecordKind.End"/>: the frame the hash belongs to, and the hash.</summary>
    public long HashFrame { get; private set; }

    public ulong Hash { get; private set; }

    /// <summary>Why reading stopped before the closing record, or null.</summary>
    public string? Problem { get; private set; }

    /// <summary>Whether <paramref name="start"/>, the first bytes of a file, are a recording's signature.</summary>
    public static bool StartsAsRecording(ReadOnlySpan<byte> start) => start.StartsWith(RecordingFormat.Signature);

    /// <summary>Opens <paramref name="path"/> and reads its header.</summary>
    public static RecordingReader Open(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var file = RegularFile.OpenRead(path, out var problem) ?? throw new RecordingException($"the recording '{path}' cannot be read ({problem})");

        try
        {
            return Open(file, path);
        }
        catch (IOException e)
        {
            file.Dispose();
            throw new RecordingException($"the recording '{path}' cannot be read ({e.Message})");
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    /// <summary>Reads the header of a recording in <paramref name="file"/>; <paramref name="name"/> names it in messages.</summary>
    public static RecordingReader Open(Stream file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var reader = new RecordingReader(file, name);
        Span<byte> start = stackalloc byte[8];
        if (file.ReadAtLeast(start, 8, throwOnEndOfStream: false) < 8 || !StartsAsRecording(start))
        {
            throw new RecordingException($"'{name}' is not a recording (it does not start as one); give --replay a file written with --record");
        }

        var version = BinaryPrimitives.ReadUInt16LittleEndian(start[6..]);
        if (version != RecordingFormat.Version)
        {
            throw new RecordingException($"the recording '{name}' has format version {version}; this build reads version {RecordingFormat.Version}: record the session again with this build");
        }

        switch (reader.ReadChunk(out var header))
        {
            case ChunkResult.Ok:
                break;
            case ChunkResult.End:
            case ChunkResult.Truncated:
                throw new RecordingException($"the recording '{name}' is truncated inside its header; it holds no frames to replay");
            default:
                throw new RecordingException($"the recording '{name}' is damaged: its header fails its check");
        }

        try
        {
            using var r = new BinaryReader(new MemoryStream(header!));
            reader.Header = RecordingHeader.Read(r);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or FormatException)
        {
            // A text whose length runs past the header, or is negative, or a count the header cannot hold: the
            // check of the chunk passed, so the file was made that way, and nothing of it is played.
            throw new RecordingException($"the recording '{name}' is damaged: its header cannot be read ({e.Message})");
        }

        return reader;
    }

    /// <summary>Reads the next record; a frame is written over <paramref name="frame"/>, which must hold the frame before.</summary>
    public RecordKind Next(DeviceFrame frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        while (!_stopped)
        {
            if (_repeatLeft > 0)
            {
                _repeatLeft--;
                frame.StartNext();
                Frames++;
                _chunkFrames++;
                return RecordKind.Frame;
            }

            if (_chunk is null || _chunk.BaseStream.Position >= _chunk.BaseStream.Length)
            {
                if (!NextChunk())
                {
                    return RecordKind.Stop;
                }

                continue;
            }

            try
            {
                var op = _chunk.ReadByte();
                switch (op)
                {
                    case RecordingFormat.OpFrame:
                        CheckRoom(1);
                        FrameCodec.ReadParts(_chunk, frame);
                        Frames++;
                        _chunkFrames++;
                        return RecordKind.Frame;
                    case RecordingFormat.OpRepeat:
                        var repeat = RecordingFormat.ReadVarint(_chunk);
                        CheckRoom(repeat);
                        _repeatLeft = (int)repeat;
                        continue;
                    case RecordingFormat.OpHash:
                    case RecordingFormat.OpEnd:
                        HashFrame = RecordingFormat.ReadVarint(_chunk);
                        Hash = _chunk.ReadUInt64();
                        if (op == RecordingFormat.OpHash && HashFrame != Frames)
                        {
                            throw new InvalidDataException($"a state hash names frame {HashFrame}");
                        }

                        if (op == RecordingFormat.OpEnd)
                        {
                            _stopped = true;
                            return RecordKind.End;
                        }

                        return RecordKind.Hash;
                    default:
                        throw new InvalidDataException($"unknown record {op}");
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                return Stop($"the recording '{_name}' is damaged after frame {Frames} ({e.Message})");
            }
        }

        return RecordKind.Stop;
    }

    public void Dispose()
    {
        _chunk?.Dispose();
        _file.Dispose();
    }

    private bool NextChunk()
    {
        ChunkResult result;
        byte[]? payload;
        try
        {
            result = ReadChunk(out payload);
        }
        catch (IOException e)
        {
            Stop($"the recording '{_name}' cannot be read after frame {Frames} ({e.Message})");
            return false;
        }

        switch (result)
        {
            case ChunkResult.Ok:
                _chunk?.Dispose();
                _chunk = new BinaryReader(new MemoryStream(payload!));
                _chunkFrames = 0;
                return true;
            case ChunkResult.End:
                Stop($"the recording '{_name}' ends after frame {Frames} without its closing record (the run that wrote it stopped early)");
                return false;
            case ChunkResult.Truncated:
                Stop($"the recording '{_name}' is truncated after frame {Frames}");
                return false;
            default:
                Stop($"the recording '{_name}' is damaged after frame {Frames} (a block of frames fails its check)");
                return false;
        }
    }

    // The recorder ends a block at every stored hash, so no block holds more frames than lie between two hashes: a
    // count past that (a run of 2^31 unchanged frames, say) is damage, and a crafted file cannot play for days.
    private void CheckRoom(uint frames)
    {
        if (frames > RecordingFormat.HashInterval - _chunkFrames)
        {
            throw new InvalidDataException($"a block of frames holds more than {RecordingFormat.HashInterval} frames");
        }
    }

    private RecordKind Stop(string problem)
    {
        _stopped = true;
        Problem = problem;
        return RecordKind.Stop;
    }

    private ChunkResult ReadChunk(out byte[]? payload)
    {
        payload = null;
        Span<byte> head = stackalloc byte[8];
        var got = _file.ReadAtLeast(head, 8, throwOnEndOfStream: false);
        if (got == 0)
        {
            return ChunkResult.End;
        }

        if (got < 8)
        {
            return ChunkResult.Truncated;
        }

        var length = BinaryPrimitives.ReadInt32LittleEndian(head);
        var crc = BinaryPrimitives.ReadUInt32LittleEndian(head[4..]);
        if (length is < 0 or > RecordingFormat.MaxChunkBytes)
        {
            return ChunkResult.Damaged;
        }

        var bytes = new byte[length];
        if (_file.ReadAtLeast(bytes, length, throwOnEndOfStream: false) < length)
        {
            return ChunkResult.Truncated;
        }

        if (RecordingFormat.Crc32(bytes) != crc)
        {
            return ChunkResult.Damaged;
        }

        payload = bytes;
        return ChunkResult.Ok;
    }

    private enum ChunkResult
    {
        Ok,
        End,
        Truncated,
        Damaged,
    }
}
