using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Engine;
using Engine.Hosting;
using Engine.Recording;
using Engine.Scenes;
using Sdk;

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

        // A named pipe or a device would block the run or swallow the frames: only a regular file is written.
        var kind = RegularFile.KindOf(full);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Folder))
        {
            return $"--record writes a regular file, and '{full}' is not one ({RegularFile.KindProblem(kind)}): give a new file name";
        }

        // Only a recording (or an empty file) is written over: a mistyped name must not wipe someone's save file.
        if (kind == FileKind.Regular && !IsRecordingOrEmpty(full))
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
            Name = $"The recording '{full}'",
        };

        // Ahead of the game's own feeds (the controller's), so it reads the devices and the holds before anything acts
        // on them; a scripted player (an autoplay session) goes in front of it once it plays, so its presses are recorded too.
        engine.InputFeeds.Insert(0, recorder);
        return new RecordingSession(engine, recorder, full, output);
    }

    /// <summary>Largest asset file whose content goes into <see cref="ContentHash"/>: far above any scene or settings file.</summary>
    public const long MaxHashedFileBytes = 64L << 20;

    /// <summary>
    /// What a recording remembers of the game's files: a hash of each file of the asset folder (scenes, prefabs,
    /// materials, settings, data) by path, and the build list as its entries one by one, written as
    /// "path=hash" lines. A replay needs every one of them as it was (<see cref="ChangedFile"/>); a file or build
    /// entry added since (a new level at the end of the build) changes nothing the recording played.
    /// </summary>
    public static string ContentHash(string assetsRoot)
    {
        ArgumentNullException.ThrowIfNull(assetsRoot);
        var entries = new List<string>();
        foreach (var full in Directory.GetFiles(assetsRoot, "*", SearchOption.AllDirectories))
        {
            var name = Path.GetRelativePath(assetsRoot, full).Replace('\\', '/');
            if (name == BuildList.FileName)
            {
                continue;
            }

            // A file that is not read (not a regular file, too large, unreadable) counts by its name and why: equal
            // folders still hash equal, and nothing in the folder can hang the hash.
            var status = RegularFile.TryRead(full, MaxHashedFileBytes, out var bytes, out var problem);
            entries.Add($"{name}={Hash(status == FileReadStatus.Read ? bytes : Encoding.UTF8.GetBytes("unread: " + problem))}");
        }

        // The build list by entry, so that a scene added at its end leaves the recorded ones as they were.
        var build = Path.Combine(assetsRoot, BuildList.FileName);
        var buildStatus = RegularFile.TryRead(build, MaxHashedFileBytes, out var buildBytes, out _);
        if (buildStatus == FileReadStatus.Read && BuildEntries(buildBytes) is { } list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                entries.Add($"{BuildList.FileName}#{list[i].Key}={Hash(Encoding.UTF8.GetBytes(list[i].Value))}");
            }
        }
        else
        {
            entries.Add($"{BuildList.FileName}={Hash(buildStatus == FileReadStatus.Read ? buildBytes : [])}");
        }

        entries.Sort(StringComparer.Ordinal);
        return string.Join('\n', entries);
    }

    /// <summary>The first file or build entry <paramref name="recorded"/> names that <paramref name="current"/> lacks or has otherwise; null when none.</summary>
    public static string? ChangedFile(string recorded, string current)
    {
        ArgumentNullException.ThrowIfNull(recorded);
        ArgumentNullException.ThrowIfNull(current);
        var now = new HashSet<string>(current.Split('\n'), StringComparer.Ordinal);
        foreach (var entry in recorded.Split('\n'))
        {
            if (!now.Contains(entry))
            {
                var at = entry.LastIndexOf('=');
                return at > 0 ? entry[..at] : "the game's files";
            }
        }

        return null;
    }

    // The entries of a build list: "scenes[N]" to the entry's text and "named" to the named scenes' text; null when
    // the file is not a build list (it then counts whole).
    private static List<KeyValuePair<string, string>>? BuildEntries(byte[] bytes)
    {
        try
        {
            using var doc = System.Text.Json.JsonDocument.Parse(bytes, new System.Text.Json.JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = System.Text.Json.JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object)
            {
                return null;
            }

            var list = new List<KeyValuePair<string, string>>();
            foreach (var property in doc.RootElement.EnumerateObject())
            {
                if (property.Name == "scenes" && property.Value.ValueKind == System.Text.Json.JsonValueKind.Array)
                {
                    var i = 0;
                    foreach (var scene in property.Value.EnumerateArray())
                    {
                        list.Add(new($"scenes[{i++}]", scene.GetRawText()));
                    }
                }
                else
                {
                    list.Add(new(property.Name, property.Value.GetRawText()));
                }
            }

            return list;
        }
        catch (System.Text.Json.JsonException)
        {
            return null;
        }
    }

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes).AsSpan(0, 12));

    private static bool IsRecordingOrEmpty(string path)
    {
        try
        {
            using var file = RegularFile.OpenRead(path, out _);
            if (file is null)
            {
                return false;
            }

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
