// Shared set-up for recording the shipped game in a test and replaying it the way --replay does.
using Engine;
using Engine.Controls;
using Engine.Desktop;
using Engine.Hosting;
using Sdk;
using Template.Scripts.Ads;
using Template.Scripts.Analytics;
using _Project.Scripts;
using global::App;

namespace Game.Tests.TestSupport;

/// <summary>A headless run of the shipped game recorded into a file from its first frame; disposing it closes the recording.</summary>
internal sealed class RecordedRun : IDisposable
{
    private readonly RecordingSession _session;
    private bool _closed;

    public RecordedRun(string recording, int buildIndex, string? assetsDirectory = null, int seed = 7)
    {
        ResetProcessStatics();
        Host = new HeadlessHost(seed: seed, dataDirectory: NewFolder("data"), persistPreferences: true);
        Engine.Physics.Deterministic = true;
        Engine.Sdk.Settings = GameSession.LoadSettings(assetsDirectory, Engine.Log);
        var catalogue = SceneCatalogue.Read(RollerGame.Description, assetsDirectory);
        GameSession.ConfigureFrom(RollerGame.Description, Engine, catalogue);
        _session = RecordingSession.Begin(recording, Engine, catalogue.Assets.Root, buildIndex, string.Empty, TextWriter.Null);
        Engine.Scenes.LoadSceneNow(buildIndex);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>A new empty folder under the system's temp folder.</summary>
    public static string NewFolder(string kind)
    {
        var path = Path.Combine(Path.GetTempPath(), "rubble-roller-replays", kind, Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>A new file name in a new temp folder.</summary>
    public static string NewRecordingPath() => Path.Combine(NewFolder("recordings"), "session.rrrec");

    /// <summary>
    /// Puts the process-wide state a run reads (the ads provider, the drive-through counters, the analytics flag)
    /// back to program start, as a new process has it: a replay in the same process as its recording needs it.
    /// </summary>
    public static void ResetProcessStatics()
    {
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        TallyProvider.ResetForTests();
    }

    /// <summary>Replays a recording as --replay does, after putting the process statics back to program start.</summary>
    public static (ReplayResult Result, string Output, string Error) Replay(string recording, Action<GameEngine>? afterFrame = null, string? assetsDirectory = null)
    {
        ResetProcessStatics();
        var output = new StringWriter();
        var error = new StringWriter();
        var result = ReplayRun.Play(RollerGame.Description, recording, assetsDirectory, verbose: false, output, error, afterFrame: afterFrame);
        return (result, output.ToString(), error.ToString());
    }

    /// <summary>Holds <paramref name="keys"/> (and no other key) for <paramref name="frames"/> frames.</summary>
    public void HoldKeys(int frames, params Key[] keys)
    {
        foreach (var key in new[] { Key.W, Key.A, Key.S, Key.D })
        {
            Engine.Input.SetKey(key, Array.IndexOf(keys, key) >= 0);
        }

        Host.Step(frames);
    }

    /// <summary>Writes the closing record (with the state after the last frame) and closes the file.</summary>
    public void Close()
    {
        if (!_closed)
        {
            _closed = true;
            _session.Dispose();
        }
    }

    public void Dispose()
    {
        Close();
        Host.Dispose();
    }
}
