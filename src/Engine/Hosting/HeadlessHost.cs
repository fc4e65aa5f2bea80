
using Engine.Diagnostics;

namespace Engine.Hosting;

/// <summary>
/// Runs an engine with the null backend and a fixed frame time: the host of tests, benchmarks and --headless runs.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <summary>
    /// A test host: the null backend, a pinned seed, the log captured. <paramref name="framesShown"/> false runs it as
    /// the executable's headless runs do, leaving out the work that only changes what is drawn.
    /// </summary>
    public HeadlessHost(int seed = 12345, string? dataDirectory = null, bool persistPreferences = false, bool logToConsole = false, float frameTime = 1f / 60f, bool framesShown = true)
    {
        Capture = new CaptureSink();
        FrameTime = frameTime;
        Engine = new GameEngine(new EngineOptions
        {
            Seed = seed,
            DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "engine-headless"),
            PersistPreferences = persistPreferences,
            LogToConsole = logToConsole,
            LogToFile = false,
            ExtraSinks = [Capture],
            WriteServiceFiles = false,
            FramesShown = framesShown,
        });
    }

    /// <summary>
    /// A host over an engine built from the caller's options (the --headless run: its data folder, its log files).
    /// The backend must be headless; <paramref name="capture"/> false leaves <see cref="Capture"/> empty, so a long
    /// run does not keep every log line in memory.
    /// </summary>
    public HeadlessHost(EngineOptions options, bool capture = false, float frameTime = 1f / 60f)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Backend is { IsHeadless: false })
        {
            throw new ArgumentException("a headless host runs without a window: leave EngineOptions.Backend unset or give a headless backend", nameof(options));
        }

        Capture = new CaptureSink();
        FrameTime = frameTime;
        Engine = new GameEngine(options);
        if (capture)
        {
            Engine.Log.AddSink(Capture);
        }
    }

    public GameEngine Engine { get; }

    /// <summary>Every log line of the run.</summary>
    public CaptureSink Capture { get; }

    /// <summary>Seconds per frame.</summary>
    public float FrameTime { get; set; }

    /// <summary>Builds a scene from code and makes it the active scene at once.</summary>
    public Scene Load(string name, Action<Scene> build)
    {
        Engine.MakeCurrent();
        return Engine.Scenes.LoadSceneNow(name, build);
    }

    /// <summary>Runs frames of <see cref="FrameTime"/>.</summary>
    public void Step(int frames = 1)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < frames; i++)
        {
            Engine.Frame(FrameTime);
        }
    }

    /// <summary>Runs frames until the condition holds or the frame budget is used up; returns whether it held.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames)
    {
        Engine.MakeCurrent();
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            Engine.Frame(FrameTime);
        }

        return condition();
    }

    /// <summary>Runs frames covering at least that many seconds.</summary>
    public void StepSeconds(float seconds) => Step((int)MathF.Ceiling(seconds / FrameTime - 1e-4f));

    public IReadOnlyList<string> Errors => Capture.Messages(LogLevel.Error);

    public IReadOnlyList<string> Warnings => Capture.Messages(LogLevel.Warning);

    public IReadOnlyList<string> Infos => Capture.Messages(LogLevel.Information);

    public void Dispose() => Engine.Dispose();
}
