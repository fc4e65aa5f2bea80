using Engine.Controls;
using Engine.Hosting;

namespace Engine.Recording;

/// <summary>
/// Records a session: run among <see cref="GameEngine.InputFeeds"/> after any scripted player and before the game's
/// own feeds, it reads each frame's time and device state (and the holds code asked for) and writes the changes
/// against the frame before; every <see cref="RecordingFormat.HashInterval"/> frames it also stores the state hash,
/// then writes that second of frames to the file as one chunk. <see cref="Finish"/> adds the closing record with the final state hash.
/// </summary>
internal sealed class InputRecorder : IInputFeed, IDisposable
{
    private readonly Stream _file;
    private readonly RecordingHeader _header;
    private readonly MemoryStream _chunk = new(4096);
    private readonly BinaryWriter _w;
    private readonly DeviceFrame _before = new();
    private readonly DeviceFrame _now = new();
    private int _repeat;
    private bool _started;
    private bool _closed;

    /// <summary>Records into <paramref name="file"/> (left open until <see cref="Finish"/> or <see cref="Dispose"/>).</summary>
    public InputRecorder(Stream file, RecordingHeader header)
    {
        _file = file ?? throw new ArgumentNullException(nameof(file));
        _header = header ?? throw new ArgumentNullException(nameof(header));
        _w = new BinaryWriter(_chunk);

        // The first frame then differs from "before" in its time at least, so no recording starts with a repeat.
        _before.Delta = float.NaN;
    }

    /// <summary>Fills in what the game knows only once the first frame runs (the length of its simulated ads, say).</summary>
    public Action<GameEngine, RecordingHeader>? CompleteHeader { get; init; }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Bytes written to the file so far.</summary>
    public long BytesWritten { get; private set; }

    /// <summary>Names the file in the warning a failed write gives.</summary>
    public string Name { get; init; } = "the recording";

    public void Feed(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (_closed)
        {
            return;
        }

        try
        {
            Record(engine);
        }
        catch (IOException e)
        {
            Fail(engine, e);
        }
    }

    private void Record(GameEngine engine)
    {
        if (!_started)
        {
            Start(engine);
        }

        if (Frames > 0 && Frames % RecordingFormat.HashInterval == 0)
        {
            FlushRepeat();
            _w.Write(RecordingFormat.OpHash);
            RecordingFormat.WriteVarint(_w, (uint)Frames);
            _w.Write(StateHash.Compute(engine, Frames));
            WriteChunk();
        }

        _now.Delta = engine.Time.UnscaledDeltaTime;
        engine.Input.CaptureDevice(_now);
        _now.CodeHolds = engine.TouchInput.CaptureCodeHolds();
        var mask = FrameCodec.ChangedParts(_before, _now);
        if (mask == 0)
        {
            _repeat++;
        }
        else
        {
            FlushRepeat();
            _w.Write(RecordingFormat.OpFrame);
            FrameCodec.WriteParts(_w, mask, _now);
        }

        _before.CopyFrom(_now);
        Frames++;
    }

    /// <summary>Writes the closing record with the state hash after the last frame and closes the file; returns that hash.</summary>
    public ulong Finish(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var hash = StateHash.Compute(engine, Frames);
        if (_closed)
        {
            return hash;
        }

        try
        {
            if (!_started)
            {
                Start(engine);
            }

            FlushRepeat();
            _w.Write(RecordingFormat.OpEnd);
            RecordingFormat.WriteVarint(_w, (uint)Frames);
            _w.Write(hash);
            WriteChunk();
            Close();
        }
        catch (IOException e)
        {
            Fail(engine, e);
        }

        return hash;
    }

    // A full disk ends the recording, not the game: what reached the file stays a readable recording cut short.
    private void Fail(GameEngine engine, IOException e)
    {
        engine.Log.Warning($"{Name} cannot be written ({e.Message}); recording stops after frame {Frames} and the game goes on.");
        _closed = true;
        try
        {
            _file.Dispose();
        }
        catch (IOException)
        {
            // The file is given up either way.
        }
    }

    /// <summary>Writes what is buffered and closes the file without the closing record (a run that stopped early).</summary>
    public void Dispose()
    {
        if (_closed)
        {
            return;
        }

        try
        {
            if (_started)
            {
                FlushRepeat();
                WriteChunk();
            }

            Close();
        }
        catch (IOException)
        {
            _closed = true;
            try
            {
                _file.Dispose();
            }
            catch (IOException)
            {
                // Closing a run that stops early: what the file kept stays.
            }
        }
    }

    private void Start(GameEngine engine)
    {
        _started = true;
        CompleteHeader?.Invoke(engine, _header);
        _header.ScreenWidth = engine.ScreenWidth;
        _header.ScreenHeight = engine.ScreenHeight;
        _w.Write(RecordingFormat.Signature);
        _w.Write(RecordingFormat.Version);
        _file.Write(_chunk.GetBuffer(), 0, (int)_chunk.Length);
        BytesWritten += _chunk.Length;
        _chunk.SetLength(0);
        _header.Write(_w);
        WriteChunk();
    }

    private void FlushRepeat()
    {
        if (_repeat == 0)
        {
            return;
        }

        _w.Write(RecordingFormat.OpRepeat);
        RecordingFormat.WriteVarint(_w, (uint)_repeat);
        _repeat = 0;
    }

    private void WriteChunk()
    {
        _w.Flush();
        if (_chunk.Length == 0)
        {
            return;
        }

        RecordingFormat.WriteChunk(_file, _chunk.GetBuffer().AsSpan(0, (int)_chunk.Length));
        BytesWritten += _chunk.Length + 8;
        _chunk.SetLength(0);

        // Handed to the system at once: a run that dies after this leaves the chunk in the file.
        _file.Flush();
    }

    private void Close()
    {
        _closed = true;
        _file.Dispose();
    }
}

/// <summary>A state hash of a replay against the one the recording stored for the same frame.</summary>
internal readonly record struct StateCheck(long Frame, ulong Actual, ulong Recorded)
{
    public bool Matches => Actual == Recorded;
}

/// <summary>
/// Plays recorded frames: run first among <see cref="GameEngine.InputFeeds"/>, it makes the device state the
/// current frame's. A stored state hash is checked at the start of the next frame's input, where the recorder
/// took it, so both see the same state.
/// </summary>
internal sealed class InputReplayer : IInputFeed
{
    private long _checkFrame = -1;
    private ulong _recorded;

    /// <summary>The frame the coming engine frame replays (the reader fills it).</summary>
    public DeviceFrame Frame { get; } = new();

    /// <summary>The check made in the last frame, or null when that frame checked nothing.</summary>
    public StateCheck? LastCheck { get; private set; }

    /// <summary>Checks the state against <paramref name="hash"/> at the start of the coming frame.</summary>
    public void ExpectHash(long frame, ulong hash)
    {
        _checkFrame = frame;
        _recorded = hash;
    }

    public void Feed(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        LastCheck = null;
        if (_checkFrame >= 0)
        {
            LastCheck = new StateCheck(_checkFrame, StateHash.Compute(engine, _checkFrame), _recorded);
            _checkFrame = -1;
        }

        engine.Input.RestoreDevice(Frame);
        engine.TouchInput.RestoreCodeHolds(Frame.CodeHolds);
    }
}
