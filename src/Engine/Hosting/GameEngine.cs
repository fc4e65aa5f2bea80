using Engine.Audio;
using Engine.Cameras;
using Engine.Controls;
using Engine.Diagnostics;
using Engine.Dynamics;
using Engine.Preferences;
using Engine.Recording;
using Engine.Rendering;
using Engine.Routines;
using Engine.Scenes;
using Engine.Tweening;
using Engine.UI;

namespace Engine.Hosting;

/// <summary>Settings of one engine instance.</summary>
public sealed class EngineOptions
{
    /// <summary>The data folder for preferences, logs and service files; null resolves it from the environment (<see cref="DataPaths"/>).</summary>
    public string? DataDirectory { get; init; }

    /// <summary>The game's folder under the user's data folder, used when <see cref="DataDirectory"/> is null.</summary>
    public string DataFolderName { get; init; } = DataPaths.DefaultFolderName;

    /// <summary>An environment variable that names the data folder instead (null: none).</summary>
    public string? DataDirectoryVariable { get; init; }

    /// <summary>
    /// Keep preferences in a file in the data folder; false keeps them in memory (tests). An engine that keeps them
    /// holds the folder's <see cref="DataFolderLock"/> while it lives: a second one on the folder throws
    /// <see cref="DataFolderInUseException"/>.
    /// </summary>
    public bool PersistPreferences { get; init; } = true;

    /// <summary>Seed of the random source; null seeds from the clock.</summary>
    public int? Seed { get; init; }

    /// <summary>
    /// The window or headless backend (null: a headless one). The engine owns the backend it is given: it disposes it
    /// when the engine is disposed, so the caller must not dispose it too (no <c>using</c> on it).
    /// </summary>
    public IBackend? Backend { get; init; }

    public bool LogToConsole { get; init; } = true;

    /// <summary>Lowest level written to the console.</summary>
    public LogLevel ConsoleLevel { get; init; } = LogLevel.Information;

    public bool LogToFile { get; init; } = true;

    /// <summary>Extra sinks (for example a <see cref="CaptureSink"/> in tests).</summary>
    public IReadOnlyList<ILogSink> ExtraSinks { get; init; } = [];

    /// <summary>Logical screen size in pixels (the window backend sets it to its frame size).</summary>
    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    /// <summary>
    /// The size screen-space canvases lay out on, scaled to fit the screen: 1080 × 1920 (portrait) by default;
    /// a landscape game gives <see cref="Engine.UI.RectTransform.LandscapeReferenceSize"/> with a landscape screen size.
    /// </summary>
    public System.Numerics.Vector2 CanvasReferenceSize { get; init; } = new(1080f, 1920f);

    /// <summary>Services may write their own files (event logs) in the data folder; false keeps them in memory only (tests).</summary>
    public bool WriteServiceFiles { get; init; } = true;

    /// <summary>
    /// Whether anything shows the frames (a window): false, as in the executable's headless runs, skips the work that
    /// only changes what is drawn (the camera kept clear of scenery, scenery culled out of view). What the game does
    /// stays the same either way.
    /// </summary>
    public bool FramesShown { get; init; } = true;
}

/// <summary>
/// One engine: its objects, time, input, log, random source, preferences, scenes, routines, physics, tweens,
/// cameras, what it draws and plays, its UI events and its assets. Static facades (<see cref="Time"/>, <see cref="Input"/>, <see cref="Log"/>…) read the engine made current
/// on the calling thread, so several engines can run side by side on different threads.
/// </summary>
public sealed class GameEngine : IDisposable
{
    [ThreadStatic]
    private static GameEngine? _current;

    private readonly FileSink? _fileSink;
    private readonly DataFolderLock? _folderLock;
    private AssetRegistry? _assets;
    private bool _disposed;
    private bool _quitRequested;

    public GameEngine(EngineOptions? options = null)
    {
        options ??= new EngineOptions();
        Options = options;
        var previous = _current;
        _current = this;
        try
        {
            // First: objects made by anything below tell it of their changes.
            Finds = new FindCache(this);
            DataDirectory = DataPaths.Resolve(options.DataDirectory, options.DataFolderName, options.DataDirectoryVariable);

            // Before anything is read or written there: two copies on one folder would each write back their own
            // progress over the other's.
            _folderLock = options.PersistPreferences ? DataFolderLock.Take(DataDirectory) : null;
            Log = new Logger();
            if (options.LogToConsole)
            {
                Log.AddSink(new ConsoleSink { MinimumLevel = options.ConsoleLevel });
            }

            if (options.LogToFile)
            {
                _fileSink = new FileSink(Path.Combine(DataDirectory, "logs", "game.log"));
                Log.AddSink(_fileSink);
            }

            foreach (var sink in options.ExtraSinks)
            {
                Log.AddSink(sink);
            }

            Time = new EngineTime();
            Input = new InputState();
            TouchInput = new TouchInput(this);
            Random = new RandomSource(options.Seed);
            Preferences = new PreferencesStore(options.PersistPreferences ? Path.Combine(DataDirectory, PreferencesStore.FileName) : null, Log);
            Lifecycle = new Lifecycle(this);
            Routines = new RoutineScheduler(this);
            Scenes = new SceneManager(this);
            Physics = new PhysicsWorld(this);
            Tweens = new TweenSystem(this);
            Cameras = new CameraSystem(this);
            UiEvents = new UiEventSystem(this);
            Services = new EngineServices(this);
            Backend = options.Backend ?? new NullBackend();
            ScreenWidth = options.ScreenWidth;
            ScreenHeight = options.ScreenHeight;
            FramesShown = options.FramesShown;
            CanvasReferenceSize = options.CanvasReferenceSize.X > 0f && options.CanvasReferenceSize.Y > 0f
                ? options.CanvasReferenceSize
                : throw new ArgumentException("the canvas reference size must be positive on both axes", nameof(options));
        }
        catch
        {
            _fileSink?.Dispose();
            _folderLock?.Dispose();
            _current = previous;
            throw;
        }
    }

    /// <summary>The engine made current on this thread, or null.</summary>
    public static GameEngine? Current => _current;

    public EngineOptions Options { get; }

    public string DataDirectory { get; }

    public Logger Log { get; }

    public EngineTime Time { get; }

    public InputState Input { get; }

    /// <summary>Makes touches from the mouse, the game's key bindings and holds from code, every frame.</summary>
    public TouchInput TouchInput { get; }

    /// <summary>
    /// Run in order each frame after the backend has polled and before the frame's edges are set: where a scripted
    /// player presses (first), a replay writes the device state, a recorder reads it, or a controller holds buttons.
    /// </summary>
    public List<IInputFeed> InputFeeds { get; } = new();

    /// <summary>Watches where the phases of each frame end; null (the default) costs one check per phase.</summary>
    internal IFramePhaseObserver? PhaseObserver { get; set; }

    public RandomSource Random { get; }

    public PreferencesStore Preferences { get; }

    public SceneManager Scenes { get; }

    public PhysicsWorld Physics { get; }

    internal TweenSystem Tweens { get; }

    public CameraSystem Cameras { get; }

    /// <summary>What there is to draw and to hear: renderers, cameras, lights, canvases, audio sources, the sky.</summary>
    internal RenderWorld RenderWorld { get; } = new();

    /// <summary>Turns the frame's touches and the pointer into button presses and clicks, in the frame's UI phase.</summary>
    internal UiEventSystem UiEvents { get; }

    /// <summary>The immediate-mode labels queued by this frame's GUI hooks.</summary>
    internal GuiQueue Gui { get; } = new();

    /// <summary>
    /// The named meshes, materials, clips and data assets scene files refer to; the host sets the game's, and an engine
    /// left without one makes it on first use over the default asset folder.
    /// </summary>
    public AssetRegistry Assets
    {
        get => _assets ??= new AssetRegistry();
        set => _assets = value ?? throw new ArgumentNullException(nameof(value), "give the engine an asset registry (new AssetRegistry(root) for a folder of your own)");
    }

    public IBackend Backend { get; }

    /// <summary>Whether anything shows the frames (<see cref="EngineOptions.FramesShown"/>).</summary>
    public bool FramesShown { get; }

    /// <summary>What the game attached to this engine (one object of each type), updated and disposed with it.</summary>
    public EngineServices Services { get; }

    /// <summary>Logical screen size in pixels; the backend keeps it up to date.</summary>
    public int ScreenWidth { get; set; }

    /// <summary>The reference size of screen-space canvases (<see cref="EngineOptions.CanvasReferenceSize"/>).</summary>
    public System.Numerics.Vector2 CanvasReferenceSize { get; }

    public int ScreenHeight { get; set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>What <see cref="SceneObject.FindFirst(Type)"/> found, for as long as no change can alter it.</summary>
    internal FindCache Finds { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Number of routines running now.</summary>
    public int RunningRoutineCount => Routines.Count;

    /// <summary>
    /// Makes room ahead (at a level's start) for <paramref name="count"/> routines started with
    /// <see cref="Behaviour.RunRoutine"/> running at once, so that starting them while the game plays allocates nothing.
    /// </summary>
    public void ReserveRoutines(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Routines.Reserve(count);
    }

    /// <summary>
    /// Makes room ahead for <paramref name="count"/> more routines started with <see cref="Behaviour.RunRoutine"/>
    /// running at once, on top of what the scene reserved so far (the largest <see cref="ReserveRoutines"/> and the
    /// earlier calls of this); the room asked for ends with the scene.
    /// </summary>
    public void ReserveMoreRoutines(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        Routines.ReserveMore(count);
    }

    /// <summary>Sound on or off and the master volume, applied by the backend.</summary>
    public AudioMix Audio { get; } = new();

    /// <summary>The window's wanted mode (fullscreen), followed by a window backend.</summary>
    public WindowMode Window { get; } = new();

    /// <summary>True once game code asked to quit; the host ends its loop after the current frame.</summary>
    public bool QuitRequested => Volatile.Read(ref _quitRequested);

    /// <summary>Asks the host to end the run after this frame (a quit button, or Ctrl+C from any thread).</summary>
    public void RequestQuit() => Volatile.Write(ref _quitRequested, true);

    /// <summary>Raised after a scene's objects were destroyed, before the next scene is built.</summary>
    public event Action<Scene>? SceneUnloaded;

    internal static GameEngine Require() => _current ?? throw new InvalidOperationException(
        "No engine runs on this thread. Create a GameEngine (it becomes current on its thread) or call MakeCurrent() before using engine objects.");

    /// <summary>Makes this engine the one the static facades read on the calling thread.</summary>
    public void MakeCurrent()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
    }

    /// <summary>
    /// Runs one frame: input (the backend polls, the input feeds run, the frame's edges are set, then the engine makes
    /// its touches), first-frame hooks, early every-frame hooks, fixed steps, UI events (presses and clicks),
    /// every-frame hooks, routines, tweens, after-every-frame hooks and cameras, GUI hooks, audio, drawing, then
    /// deferred destruction and scene loads.
    /// </summary>
    public void Frame(float realDeltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        _current = this;
        var observer = PhaseObserver;
        observer?.FrameBegan(this);
        Time.BeginFrame(realDeltaSeconds);

        Backend.PollInput(this);
        for (var i = 0; i < InputFeeds.Count; i++)
        {
            InputFeeds[i].Feed(this);
        }

        Input.BeginFrame();
        TouchInput.Update();
        Services.Update(Time.UnscaledDeltaTime);

        Lifecycle.RunStarts();
        observer?.PhaseEnded(this, FramePhase.InputAndStarts);
        Lifecycle.EarlyFrameHooks.Dispatch(Lifecycle);
        observer?.PhaseEnded(this, FramePhase.EarlyFrameHooks);

        RunFixedSteps(observer);

        UiEvents.ProcessFrame();
        observer?.PhaseEnded(this, FramePhase.UiEvents);
        Lifecycle.FrameHooks.Dispatch(Lifecycle);
        observer?.PhaseEnded(this, FramePhase.FrameHooks);
        Routines.ResumeAll();
        observer?.PhaseEnded(this, FramePhase.Routines);
        Tweens.Advance(Time.FrameDeltaTime, Time.UnscaledDeltaTime);
        observer?.PhaseEnded(this, FramePhase.Tweens);
        Lifecycle.LateFrameHooks.Dispatch(Lifecycle);
        Cameras.Update(Time.UnscaledDeltaTime);
        observer?.PhaseEnded(this, FramePhase.LateHooksAndCameras);

        Lifecycle.GuiHooks.Dispatch(Lifecycle);
        observer?.PhaseEnded(this, FramePhase.GuiHooks);
        Backend.PlayAudio(this);
        observer?.PhaseEnded(this, FramePhase.Audio);
        Backend.Render(this);

        Lifecycle.ProcessDestroyQueue();
        Scenes.ProcessPendingLoads();

        // A preferences write that failed (a full disk) is tried again here, at most once a second.
        Preferences.SaveIfPending();
        observer?.PhaseEnded(this, FramePhase.DrawAndEnd);
    }

    /// <summary>Runs several frames of the same length (tests and headless runs).</summary>
    public void Frames(int count, float deltaSeconds = 1f / 60f)
    {
        for (var i = 0; i < count; i++)
        {
            Frame(deltaSeconds);
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _current = this;
        try
        {
            Scenes.UnloadAll();
            Services.DisposeAll();
            Physics.Dispose();
            Backend.Dispose();
        }
        finally
        {
            Preferences.Close();
            _fileSink?.Dispose();
            _folderLock?.Dispose();
            _disposed = true;
            if (ReferenceEquals(_current, this))
            {
                _current = null;
            }
        }
    }

    internal void OnSceneUnloaded(Scene scene) => SceneUnloaded?.Invoke(scene);

    private void RunFixedSteps(IFramePhaseObserver? observer)
    {
        var step = Time.FixedDeltaTime;
        if (Time.TimeScale <= 0f)
        {
            return;
        }

        Time.FixedAccumulator += Time.FrameDeltaTime;
        var steps = 0;
        while (Time.FixedAccumulator >= step - 1e-7)
        {
            if (steps == Time.MaxStepsPerFrame)
            {
                Time.FixedAccumulator = 0;
                break;
            }

            Time.FixedAccumulator -= step;
            steps++;
            Time.InPhysicsStep = true;
            try
            {
                Lifecycle.PhysicsStepHooks.Dispatch(Lifecycle);
            }
            finally
            {
                Time.InPhysicsStep = false;
            }

            observer?.PhaseEnded(this, FramePhase.StepHooks);
            Physics.Step(step);
            observer?.PhaseEnded(this, FramePhase.PhysicsStep);
            Physics.DeliverEvents();
            observer?.PhaseEnded(this, FramePhase.PhysicsEvents);
        }
    }
}
