using System.Globalization;
using Engine;
using Template.Scripts.Levels;

namespace RubbleRoller.Levels;

/// <summary>One level as the autopilot played it.</summary>
public readonly record struct LevelResult(int Level, AutopilotOutcome Outcome, bool TimedOut, float GameSeconds)
{
    /// <summary>"level N: won after S s game time" (or lost, or timeout).</summary>
    public override string ToString()
    {
        var word = TimedOut ? "timeout" : Outcome == AutopilotOutcome.Won ? "won" : "lost";
        return string.Format(CultureInfo.InvariantCulture, "level {0}: {1} after {2:0.0} s game time", Level, word, GameSeconds);
    }
}

/// <summary>
/// Runs the engine frame by frame with the autopilot at the controls until it has played a number of levels,
/// starting from whatever scene is loaded. Ads finish at once while it plays.
/// </summary>
public sealed class AutoplaySession
{
    private readonly GameEngine _engine;
    private readonly Autopilot _pilot;

    public AutoplaySession(GameEngine engine)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _pilot = new Autopilot(engine);
        engine.Sdk.Ads.AdSeconds = 0f;
    }

    /// <summary>Game seconds a level may take before it counts as a time-out.</summary>
    public float LevelTimeout { get; set; } = 240f;

    public float FrameTime { get; set; } = 1f / 60f;

    /// <summary>Called before each frame (the window host draws and polls here).</summary>
    public Func<bool>? KeepRunning { get; set; }

    /// <summary>Plays <paramref name="levels"/> levels; each result is reported as soon as it is known.</summary>
    public List<LevelResult> Play(int levels, Action<LevelResult>? report = null, Action<float>? frame = null)
    {
        var results = new List<LevelResult>();
        Scene? level = null;
        var start = 0f;
        var framesInLevel = 0;
        var reported = false;
        var step = frame ?? (dt => _engine.Frame(dt));

        // Real frames too: a level paused at time scale 0 for good must end as well.
        var frameCap = (int)(LevelTimeout / FrameTime) * 3;
        while (KeepRunning?.Invoke() ?? true)
        {
            var scene = _engine.Scenes.ActiveScene;
            if (!ReferenceEquals(scene, level) && scene.BuildIndex >= 1)
            {
                if (results.Count >= levels)
                {
                    break;
                }

                level = scene;
                start = _engine.Time.GameTime;
                framesInLevel = 0;
                reported = false;
                _pilot.Reset();
            }

            if (level is not null && !reported)
            {
                var elapsed = _engine.Time.GameTime - start;
                if (_pilot.Outcome != AutopilotOutcome.Playing || elapsed > LevelTimeout || framesInLevel > frameCap)
                {
                    var timedOut = _pilot.Outcome == AutopilotOutcome.Playing;
                    var result = new LevelResult(CurrentLevelNumber(), _pilot.Outcome, timedOut, elapsed);
                    results.Add(result);
                    report?.Invoke(result);
                    reported = true;
                    if (timedOut)
                    {
                        break;
                    }
                }
            }

            _pilot.BeforeFrame();
            step(FrameTime);
            framesInLevel++;
        }

        return results;
    }

    private int CurrentLevelNumber() => _engine.Preferences.GetInt(SceneProgression.TotalFinishedScenesKey, 1);
}
