using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Sdk;
using Template.Scripts.Levels;

namespace RubbleRoller.Levels;

/// <summary>One level as the autopilot played it.</summary>
public readonly record struct LevelResult(int Level, AutopilotOutcome Outcome, bool TimedOut, float GameSeconds)
{
    /// <summary>"won", "lost" or "timeout".</summary>
    public string Word => TimedOut ? "timeout" : Outcome == AutopilotOutcome.Won ? "won" : "lost";

    /// <summary>"level N: won after S s game time" (or lost, or timeout).</summary>
    public override string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "level {0}: {1} after {2:0.0} s game time", Level, Word, GameSeconds);
}

/// <summary>
/// Runs the engine frame by frame with the autopilot at the controls until it has played a number of levels,
/// starting from whatever scene is loaded. While it plays, the pilot (or <see cref="Feed"/>) is the first of the
/// engine's input feeds, so its presses enter every frame where the devices' do. Ads finish at once while it plays. A
/// level that times out is reported and skipped the way the finish screen's next button goes on, so a long session
/// survives a level the pilot cannot win.
/// </summary>
public sealed class AutoplaySession
{
    private readonly GameEngine _engine;
    private IInputFeed _feed;
    private Scene? _level;

    // Counted from zero per level rather than read off the engine's running game time, whose rounding coarsens
    // late in a long session.
    private float _levelSeconds;

    public AutoplaySession(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Pilot = new Autopilot(engine);
        _feed = Pilot;
        engine.Sdk.Ads.AdSeconds = 0f;
    }

    /// <summary>The pilot at the controls.</summary>
    public Autopilot Pilot { get; }

    /// <summary>
    /// What feeds the pilot's input while the session plays: the pilot itself (the default), or a pilot mode built on
    /// it that takes over some of its presses.
    /// </summary>
    public IInputFeed Feed
    {
        get => _feed;
        set => _feed = value ?? throw new ArgumentNullException(nameof(value), "give the session a feed: the pilot, or a pilot mode built on it");
    }

    /// <summary>Game seconds a level may take before it counts as a time-out.</summary>
    public float LevelTimeout { get; set; } = 240f;

    /// <summary>Game seconds to wait for a level to open (from the start, or after a level) before giving up.</summary>
    public float LevelOpenTimeout { get; set; } = 30f;

    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Stop after this many frames however many levels were played (null: no limit).</summary>
    public int? MaxFrames { get; set; }

    /// <summary>Called before each frame (the window host draws and polls here).</summary>
    public Func<bool>? KeepRunning { get; set; }

    /// <summary>Called when a level opens, before its first frame with the pilot (the balance run varies the start here).</summary>
    public Action<Scene>? LevelOpened { get; set; }

    /// <summary>Why the last <see cref="Play"/> stopped before its levels were played, or null.</summary>
    public string? StoppedEarly { get; private set; }

    /// <summary>
    /// Asked as each level opens: a reason the run cannot play it (a pilot mode the level gives nothing to do), which
    /// stops the run there with <see cref="Refused"/> set; null plays it.
    /// </summary>
    public Func<Scene, string?>? RefuseLevel { get; set; }

    /// <summary>Why the run stopped at a level it was asked to refuse (<see cref="RefuseLevel"/>), or null.</summary>
    public string? Refused { get; private set; }

    /// <summary>The build index of the level being played, or -1 between levels.</summary>
    public int LevelBuildIndex => _level?.BuildIndex ?? -1;

    /// <summary>Game seconds since the level being played opened.</summary>
    public float LevelSeconds => _level is null ? 0f : _levelSeconds;

    /// <summary>Plays <paramref name="levels"/> levels; each result is reported as soon as it is known.</summary>
    public List<LevelResult> Play(int levels, Action<LevelResult>? report = null, Action<float>? frame = null)
    {
        var results = new List<LevelResult>();
        _level = null;
        StoppedEarly = null;
        Refused = null;
        var step = frame ?? (dt => _engine.Frame(dt));
        var feed = Feed;
        _engine.InputFeeds.Insert(0, feed);
        try
        {
            PlayLevels(levels, results, report, step);
        }
        finally
        {
            _engine.InputFeeds.Remove(feed);
        }

        return results;
    }

    private void PlayLevels(int levels, List<LevelResult> results, Action<LevelResult>? report, Action<float> step)
    {
        var framesInLevel = 0;
        var framesWaiting = 0;
        var frames = 0;
        var reported = false;

        // Real frames too: a level paused at time scale 0 for good must end as well.
        var frameCap = (int)(LevelTimeout / FrameTime) * 3;
        var waitCap = (int)(LevelOpenTimeout / FrameTime);
        while (KeepRunning?.Invoke() ?? true)
        {
            if (MaxFrames is { } max && frames >= max)
            {
                StoppedEarly = $"the frame limit of {max} frames was reached";
                break;
            }

            var scene = _engine.Scenes.ActiveScene;
            if (!ReferenceEquals(scene, _level) && scene.BuildIndex >= 1)
            {
                if (results.Count >= levels)
                {
                    break;
                }

                _level = scene;
                _levelSeconds = 0f;
                framesInLevel = 0;
                framesWaiting = 0;
                reported = false;
                Pilot.Reset();
                LevelOpened?.Invoke(scene);
                if (RefuseLevel?.Invoke(scene) is { } refused)
                {
                    Refused = refused;
                    StoppedEarly = refused;
                    break;
                }
            }

            if (_level is null || reported)
            {
                // Between levels (the first scene, a loading screen): a scene that never leads to a level must end too.
                if (++framesWaiting > waitCap)
                {
                    if (results.Count < levels)
                    {
                        StoppedEarly = string.Format(CultureInfo.InvariantCulture, "no level opened within {0:0} s game time in scene '{1}'", LevelOpenTimeout, scene.Name);
                    }

                    break;
                }
            }
            else
            {
                var elapsed = _levelSeconds;
                if (Pilot.Outcome != AutopilotOutcome.Playing || elapsed > LevelTimeout || framesInLevel > frameCap)
                {
                    var timedOut = Pilot.Outcome == AutopilotOutcome.Playing;
                    var result = new LevelResult(CurrentLevelNumber(), Pilot.Outcome, timedOut, elapsed);
                    results.Add(result);
                    report?.Invoke(result);
                    reported = true;
                    if (timedOut && results.Count >= levels)
                    {
                        break;
                    }

                    if (timedOut && !GoOn())
                    {
                        StoppedEarly = "the level that timed out has no way on to the next level";
                        break;
                    }
                }
            }

            step(FrameTime);
            _levelSeconds += _engine.Time.FrameDeltaTime;
            framesInLevel++;
            frames++;
        }
    }

    // Goes on past a level the pilot could not finish as the finish screen's next button does.
    private bool GoOn()
    {
        _engine.MakeCurrent();
        if (SceneObject.FindFirst<SceneProgression>() is not { } progression)
        {
            return false;
        }

        progression.LoadNextScene(true);
        return true;
    }

    // The number the level's caption shows (a level opened directly shows its own number, not the stored count).
    private int CurrentLevelNumber()
    {
        _engine.MakeCurrent();
        return SceneObject.FindFirst<SceneProgression>()?.LevelNumber ?? _engine.Preferences.GetInt(SceneProgression.TotalFinishedScenesKey, 1);
    }
}
