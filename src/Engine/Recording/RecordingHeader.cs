namespace Engine.Recording;

/// <summary>What a recording holds before its first frame: what must be equal for its frames to play the same.</summary>
internal sealed class RecordingHeader
{
    /// <summary>Hash of the game's files the session ran on (scenes, prefabs, materials, settings, build list).</summary>
    public string ContentHash { get; set; } = string.Empty;

    /// <summary>The seed the random source actually used.</summary>
    public int Seed { get; set; }

    /// <summary>The scene opened at the start: a build index of 0 or more, or -1 with <see cref="StartSceneName"/>.</summary>
    public int StartBuildIndex { get; set; } = -1;

    public string StartSceneName { get; set; } = string.Empty;

    /// <summary>The stored progress and settings at the start.</summary>
    public SortedDictionary<string, int> Preferences { get; } = new(StringComparer.Ordinal);

    public int ScreenWidth { get; set; }

    public int ScreenHeight { get; set; }

    /// <summary>Numbers the game needs equal at replay that its own settings may change from run to run, by name.</summary>
    public SortedDictionary<string, float> GameValues { get; } = new(StringComparer.Ordinal);

    internal void Write(BinaryWriter w)
    {
        w.Write(ContentHash);
        w.Write(Seed);
        w.Write(StartBuildIndex);
        w.Write(StartSceneName);
        w.Write(ScreenWidth);
        w.Write(ScreenHeight);
        RecordingFormat.WriteVarint(w, (uint)GameValues.Count);
        foreach (var (key, value) in GameValues)
        {
            w.Write(key);
            w.Write(value);
        }

        RecordingFormat.WriteVarint(w, (uint)Preferences.Count);
        foreach (var (key, value) in Preferences)
        {
            w.Write(key);
            w.Write(value);
        }
    }

    internal static RecordingHeader Read(BinaryReader r)
    {
        var h = new RecordingHeader
        {
            ContentHash = r.ReadString(),
            Seed = r.ReadInt32(),
            StartBuildIndex = r.ReadInt32(),
            StartSceneName = r.ReadString(),
            ScreenWidth = r.ReadInt32(),
            ScreenHeight = r.ReadInt32(),
        };
        // Each entry takes at least a byte of name and four of value: a count the rest of the header cannot hold is damage.
        var values = RecordingFormat.ReadVarint(r);
        CheckCount(r, values, "game values");
        for (var i = 0u; i < values; i++)
        {
            var key = r.ReadString();
            h.GameValues[key] = r.ReadSingle();
        }

        var count = RecordingFormat.ReadVarint(r);
        CheckCount(r, count, "stored preferences");
        for (var i = 0u; i < count; i++)
        {
            var key = r.ReadString();
            h.Preferences[key] = r.ReadInt32();
        }

        return h;
    }

    private static void CheckCount(BinaryReader r, uint count, string what)
    {
        var left = r.BaseStream.Length - r.BaseStream.Position;
        if (count > left / 5)
        {
            throw new InvalidDataException($"it lists {count} {what} in {left} bytes");
        }
    }
}
