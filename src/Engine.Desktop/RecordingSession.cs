using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;

namespace Engine.Desktop;

/// <summary>
/// A run with --record: the header (the game files' hash, the seed actually used, the scene opened and the stored
/// progress at the start) and a recorder that reads every frame's input first among the engine's input feeds.
/// Disposing it writes the closing record with the state hash after the last frame and prints the file's size.
/// </summary>
public sealed class RecordingSession : IDisposable
{
    private readonly GameEngine _engine;
    private readonly InputRecorder _recorder;
    private readonly string _path;
    private readonly TextWriter _output;

    private RecordingSession(GameEngine engine, InputRecorder recorder, string path, TextWriter output)
    {
        _engine = engine;
        _recorder = recorder;
        _path = path;
        _output = output;
    }

    /// <summary>The seed a run uses: the command line's, else (when it is recorded) one taken from the clock, so the recording can name it.</summary>
    public static int? SeedFor(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return commandLine.Seed ?? (commandLine.Record is not null ? Environment.TickCount : null);
    }

    /// <summary>Why the recording file cannot be written, or null (checked before anything opens).</summary>
    public static string? PathProblem(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        if (commandLine.Record is not { } path)
        {
            return null;
        }

        var full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            return $"--record writes a file, and '{full}' is a folder: give a file name";
        }

        // Only a recording (or an empty file) is written over: a mistyped name must not wipe someone's save file.
        if (File.Exists(full) && !IsRecordingOrEmpty(full))
        {
            return $"'{full}' exists and is not a recording, so --record will not write over it: give a new file name";
        }

        var folder = Path.GetDirectoryName(full) ?? ".";
        if (!Directory.Exists(folder))
        {
            return $"the recording '{full}' cannot be written (its folder does not exist); give --record a file in a folder you can write";
        }

        return DataPaths.WriteProblem(folder) is { } reason
            ? $"the recording '{full}' cannot be written ({reason}); give --record a file in a folder you can write"
            : null;
    }

    /// <summary>Starts recording when the command line asks for it (null otherwise); call after the progress is set and before the first scene loads.</summary>
    public static RecordingSession? Start(CommandLine commandLine, GameEngine engine, SceneCatalogue catalogue, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(catalogue);
        if (commandLine.Record is not { } path)
        {
            return null;
        }

        return Begin(path, engine, catalogue.Assets.Root, commandLine.Level ?? (commandLine.Scene is null ? 0 : -1), commandLine.Scene ?? string.Empty, output);
    }

    /// <summary>
    /// Starts recording <paramref name="engine"/> into <paramref name="path"/>: call after the stored progress is
    /// set and before the first scene (a build index, or -1 and a name) loads.
    /// </summary>
    public static RecordingSession Begin(string path, GameEngine engine, string assetsRoot, int startBuildIndex, string startSceneName, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(assetsRoot);
        ArgumentNullException.ThrowIfNull(startSceneName);
        ArgumentNullException.ThrowIfNull(output);
        var header = new RecordingHeader
        {
            ContentHash = ContentHash(assetsRoot),
            Seed = engine.Options.Seed ?? throw new InvalidOperationException("a recorded run needs a seed: build its options with RecordingSession.SeedFor"),
            StartBuildIndex = startBuildIndex,
            StartSceneName = startSceneName,
        };
        foreach (var (key, value) in engine.Preferences.Values)
        {
            header.Preferences[key] = value;
        }

        var full = Path.GetFullPath(path);
        var recorder = new InputRecorder(new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.Read), header)
        {
            // Autoplay makes ads end at once; a replay must run them as long as they ran.
            CompleteHeader = static (engine, h) => h.GameValues[ReplayRun.AdSecondsValue] = engine.Sdk.Ads.AdSeconds,
        };

        // Ahead of the game's own feeds (the controller's), so it reads the devices and the holds before anything acts
        // on them; a scripted player (an autoplay session) goes in front of it once it plays, so its presses are recorded too.
        engine.InputFeeds.Insert(0, recorder);
        return new RecordingSession(engine, recorder, full, output);
    }

    /// <summary>
    /// A hash of every file in the asset folder (scenes, prefabs, materials, settings, the build list), by path
    /// and content: a recording plays the same only on the same files.
    /// </summary>
    public static string ContentHash(string assetsRoot)
    {
        ArgumentNullException.ThrowIfNull(assetsRoot);
        using var sha = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        var files = Directory.GetFiles(assetsRoot, "*", SearchOption.AllDirectories);
        var relative = new string[files.Length];
        for (var i = 0; i < files.Length; i++)
        {
            relative[i] = Path.GetRelativePath(assetsRoot, files[i]).Replace('\\', '/');
        }

        Array.Sort(relative, StringComparer.Ordinal);
        foreach (var name in relative)
        {
            var bytes = File.ReadAllBytes(Path.Combine(assetsRoot, name));
            sha.AppendData(Encoding.UTF8.GetBytes(name));
            sha.AppendData(BitConverter.GetBytes((long)bytes.Length));
            sha.AppendData(bytes);
        }

        return Convert.ToHexStringLower(sha.GetHashAndReset().AsSpan(0, 16));
    }

    private static bool IsRecordingOrEmpty(string path)
    {
        try
        {
            using var file = File.OpenRead(path);
            Span<byte> start = stackalloc byte[6];
            var read = file.ReadAtLeast(start, start.Length, throwOnEndOfStream: false);
            return read == 0 || (read == start.Length && RecordingReader.StartsAsRecording(start));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        var frames = _recorder.Frames;
        var hash = _recorder.Finish(_engine);
        _engine.InputFeeds.Remove(_recorder);
        var seconds = _engine.Time.RealTime;
        var perMinute = seconds > 0 ? _recorder.BytesWritten / 1024.0 / (seconds / 60.0) : 0;
        _output.WriteLine(string.Format(CultureInfo.InvariantCulture, "recording: {0} frames ({1:0.0} s) in {2}, {3} bytes ({4:0.0} KB per minute), state {5}", frames, seconds, _path, _recorder.BytesWritten, perMinute, StateHash.Format(hash)));
    }
}
