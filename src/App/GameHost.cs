using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using RubbleRoller;
using RubbleRoller.Levels;

namespace App;

/// <summary>Picks the host (window or headless), sets up the engine and runs frames until done.</summary>
public static partial class GameHost
{
    /// <summary>The executable: parses <paramref name="args"/>, shows the help or one "error:" line (exit 2), else runs.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        // Paths and names from the command line and the files are printed escaped: a name with a line break or a
        // terminal code in it can neither forge an "error:" line nor act on the terminal.
        output = PrintableWriter.Wrap(output, keepsLineBreaks: true);
        error = PrintableWriter.Wrap(error, keepsLineBreaks: false);
        var commandLine = CommandLine.Parse(args);
        if (commandLine.Help)
        {
            output.WriteLine(CommandLine.HelpText());
            output.WriteLine(SceneNamesLine(commandLine.AssetsDirectory));
            return 0;
        }

        if (commandLine.Error is not null)
        {
            error.WriteLine($"error: {commandLine.Error}");
            return 2;
        }

        return Run(commandLine, output, error);
    }

    /// <summary>
    /// Runs the game as the command line says; the run's lines go to <paramref name="output"/>, a refusal (exit 2) to
    /// <paramref name="error"/> as one "error:" line. Everything that can be refused is refused before a window or
    /// an engine exists, so a bad line never leaves anything half-opened or a file half-written.
    /// </summary>
    public static int Run(CommandLine commandLine, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        output = PrintableWriter.Wrap(output, keepsLineBreaks: true);
        error = PrintableWriter.Wrap(error, keepsLineBreaks: false);
        if (commandLine.Validate)
        {
            return Validation.Run(commandLine.AssetsDirectory, output);
        }

        if (commandLine.FormatScenes)
        {
            return SceneFormatter.Run(commandLine.AssetsDirectory, output);
        }

        if (commandLine.Replay is not null)
        {
            return ReplayRun.Run(commandLine, output, error);
        }

        var assetsDirectory = commandLine.Watch ? LiveReload.WatchedFolder(commandLine.AssetsDirectory) : commandLine.AssetsDirectory;
        var catalogue = SceneCatalogue.ReadScenes(assetsDirectory);
        var dataFolder = GameIdentity.ResolveDataFolder(commandLine.DataDirectory);
        if ((StartProblem(commandLine, catalogue, dataFolder) ?? (commandLine.Headless ? null : WindowProbe.Problem())) is { } problem)
        {
            error.WriteLine($"error: {problem}");
            return 2;
        }

        if (commandLine.Balance)
        {
            return BalanceCommand.Run(commandLine, assetsDirectory, output, error);
        }

        string? watchProblem = null;
        using var watcher = commandLine.Watch ? AssetFolderWatcher.Open(catalogue.Assets.Root, out watchProblem) : null;
        if (watchProblem is not null)
        {
            error.WriteLine($"error: {watchProblem}; leave out --watch to play without live reload.");
            return 2;
        }

        // The window opens on this thread (its GL context lives here) while a worker builds the engine and loads the
        // first scene, which touches no GL: side by side they take little more than the window alone.
        var slot = commandLine.Headless ? null : new WindowSlot();
        var piloted = slot is not null && commandLine.Autoplay ? new PilotedBackend(slot) : null;
        var options = new EngineOptions
        {
            DataDirectory = dataFolder,
            Seed = RecordingSession.SeedFor(commandLine),
            Backend = (IBackend?)piloted ?? slot,
            ConsoleLevel = commandLine.Verbose ? LogLevel.Information : LogLevel.Warning,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        };
        var errors = new ErrorCounter();
        StartedGame started;
        try
        {
            if (slot is null)
            {
                started = StartGame(commandLine, catalogue, assetsDirectory, options, errors, output);
            }
            else if (OpenWhileLoading(slot, commandLine, () => StartGame(commandLine, catalogue, assetsDirectory, options, errors, output), out var loaded) is { } windowProblem)
            {
                error.WriteLine($"error: {windowProblem}");
                return 2;
            }
            else
            {
                started = loaded;
            }
        }
        catch (DataFolderInUseException e)
        {
            // Another copy took the folder between the check and this start.
            error.WriteLine($"error: {e.Message}");
            return 2;
        }

        using var host = started.Host;
        using var windowEngine = started.Host is null ? started.Engine : null;
        using var recording = started.Recording;
        var engine = started.Engine;
        var window = slot?.Window;
        if (commandLine.Autoplay)
        {
            var session = new AutoplaySession(engine) { MaxFrames = commandLine.Frames };
            PilotModes.Attach(engine, commandLine.Pilot);
            return window is null
                ? RunAutoplay(engine, session, commandLine, errors, output, _ => host!.Step())
                : RunWindowAutoplay(engine, window, piloted!, session, commandLine, errors, output, error);
        }

        using var live = watcher is not null ? new LiveReload(engine, watcher) : null;
        if (live is not null)
        {
            Report(engine, output, $"watching {live.Root}: a saved change reloads the level");
        }

        return host is not null ? RunHeadless(host, commandLine, errors, output, live) : RunWindow(engine, window!, commandLine, errors, output, error, live);
    }

    /// <summary>
    /// Builds the engine from <paramref name="options"/>, sets it up for this command line and loads the first scene
    /// (the level asked for, the named scene, or the build's first scene).
    /// </summary>
    private static StartedGame StartGame(CommandLine commandLine, SceneCatalogue catalogue, string? assetsDirectory, EngineOptions options, ErrorCounter errors, TextWriter output)
    {
        var host = options.Backend is null ? new HeadlessHost(options) : null;
        var engine = host?.Engine ?? new GameEngine(options);
        RecordingSession? recording = null;
        try
        {
            catalogue.LoadMaterials();
            engine.Log.AddSink(errors);
            SdkHub.Attach(engine, GameSession.LoadSettings(assetsDirectory, Logger.Fallback));

            engine.Physics.Deterministic = DeterministicPhysics(commandLine);
            GameSession.ConfigureFrom(engine, catalogue);
            DesktopSettings.Apply(engine);
            if (commandLine.ResetProgress)
            {
                GameSession.ResetProgress(engine.Preferences);
                engine.Log.Info("progress reset");
            }

            recording = RecordingSession.Start(commandLine, engine, catalogue, output);
            if (commandLine.Level is { } level)
            {
                engine.Scenes.LoadSceneNow(level);
            }
            else
            {
                engine.Scenes.LoadSceneNow(commandLine.Scene ?? catalogue.Build[0].Name);
            }

            if (host is null)
            {
                RaylibBackend.PrepareMeshes(engine);
            }

            return new StartedGame(host, engine, recording);
        }
        catch
        {
            recording?.Dispose();
            if (host is not null)
            {
                host.Dispose();
            }
            else
            {
                engine.Dispose();
            }

            throw;
        }
    }

    /// <summary>
    /// Opens the window into <paramref name="slot"/> on this thread while <paramref name="load"/> runs on a worker;
    /// returns why the window did not open (the loaded game is then closed again), or null with the game in
    /// <paramref name="started"/>, its engine made current here. A failed load closes the window and rethrows.
    /// </summary>
    private static string? OpenWhileLoading(WindowSlot slot, CommandLine commandLine, Func<StartedGame> load, out StartedGame started)
    {
        StartedGame? loaded = null;
        ExceptionDispatchInfo? failure = null;

        // A thread of its own, not a pool thread: what the load leaves in thread-static caches ends with it.
        var loader = new Thread(() =>
        {
            try
            {
                loaded = load();
            }
            catch (Exception e)
            {
                failure = ExceptionDispatchInfo.Capture(e);
            }
        })
        {
            Name = "start-up load",
            IsBackground = true,
        };
        loader.Start();

        // The window goes into the slot only once the load is over: a failed load closes its engine, and with it
        // the slot, on the worker, which must never touch the window.
        RaylibBackend? window = null;
        string? problem = null;
        try
        {
            window = new RaylibBackend(GameIdentity.Title, audio: !commandLine.NoAudio) { ShowFps = commandLine.ShowFps };
        }
        catch (WindowOpenException e)
        {
            problem = e.Message;
        }
        catch (DllNotFoundException e)
        {
            problem = $"the window library could not be loaded ({e.Message}); run with --headless to play without a window.";
        }

        loader.Join();
        if (failure is not null)
        {
            window?.Dispose();
            failure.Throw();
        }

        started = loaded!;
        if (window is null)
        {
            started.Recording?.Dispose();
            started.Engine.Dispose();
            return problem;
        }

        slot.Window = window;
        started.Engine.MakeCurrent();
        return null;
    }

    /// <summary>The scenes <c>--scene</c> opens, as the asset folder lists them (or why it cannot).</summary>
    internal static string SceneNamesLine(string? assetsDirectory)
    {
        var catalogue = SceneCatalogue.Read(assetsDirectory);
        if (catalogue.Unusable is { } reason)
        {
            return $"scenes: none ({reason})";
        }

        var levels = catalogue.LevelCount;
        var named = new List<string>();
        foreach (var d in catalogue.Named)
        {
            named.Add(d.Name);
        }

        return $"scenes for --scene: {string.Join(", ", named)}; levels for --level: 1 to {levels}";
    }

    /// <summary>
    /// Whether a run uses the physics library's deterministic solver: headless runs and autoplay do, so that the
    /// autopilot's results do not drift from run to run, and so does a recorded run, so that its replay (always
    /// deterministic) reproduces it; windowed play takes the regular solver, which is faster with many pieces in
    /// flight and whose results nobody compares.
    /// </summary>
    public static bool DeterministicPhysics(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return commandLine.Headless || commandLine.Autoplay || commandLine.Record is not null;
    }

    /// <summary>Why the command line cannot run with these files and this data folder, or null (no window asked yet).</summary>
    internal static string? StartProblem(CommandLine commandLine, SceneCatalogue catalogue, string dataFolder)
    {
        if (catalogue.Unusable is { } unusable)
        {
            return $"{unusable}; give --assets a folder that holds the game's files, or leave it out for the folder beside the executable.";
        }

        if (DataPaths.WriteProblem(dataFolder) is { } reason)
        {
            var instead = commandLine.DataDirectory is not null || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(GameIdentity.DataDirectoryVariable))
                ? "give --data-dir a folder you can write"
                : $"it comes from ${GameIdentity.DataDirectoryVariable}: point that at a folder you can write, or give --data-dir";
            return $"the data folder '{dataFolder}' cannot be written ({reason}); {instead}.";
        }

        if (DataFolderLock.InUseProblem(dataFolder) is { } inUse)
        {
            return inUse;
        }

        if (RecordingSession.PathProblem(commandLine) is { } recordProblem)
        {
            return recordProblem;
        }

        if (commandLine.ScreenshotsDirectory is { } pictures && DataPaths.WriteProblem(Path.GetFullPath(pictures)) is { } pictureReason)
        {
            return $"the screenshots folder '{Path.GetFullPath(pictures)}' cannot be written ({pictureReason}); give --screenshots a folder you can write.";
        }

        if (commandLine.Level is { } level && level > catalogue.LevelCount)
        {
            return $"there is no level {level}; the build has levels 1 to {catalogue.LevelCount}";
        }

        if (commandLine.Scene is { } scene && !catalogue.HasScene(scene))
        {
            return $"no scene is named '{scene}'; scenes: {string.Join(", ", catalogue.Names)}";
        }

        // The first scene opens the level reached, so it leads the autopilot to a level; a named scene never does.
        if (commandLine.Autoplay && commandLine.Scene is { } named && catalogue.BuildIndexOf(named) < 0)
        {
            return $"--autoplay plays levels, and '{named}' is not one: open a level with --level 1 to {catalogue.LevelCount}, or leave out --scene";
        }

        return null;
    }

    private static int RunAutoplay(GameEngine engine, AutoplaySession session, CommandLine commandLine, ErrorCounter errors, TextWriter output, Action<float> frame)
    {
        var levels = commandLine.Levels ?? CommandLine.DefaultLevels;
        var results = session.Play(levels, result => output.WriteLine(result.ToString()), frame);
        var won = 0;
        var timeouts = 0;
        foreach (var r in results)
        {
            if (r.TimedOut)
            {
                timeouts++;
            }
            else if (r.Outcome == AutopilotOutcome.Won)
            {
                won++;
            }
        }

        if (results.Count < levels)
        {
            var why = session.StoppedEarly ?? (engine.QuitRequested ? "the game was asked to quit" : "the window was closed");
            Report(engine, output, $"autoplay stopped after {results.Count} of {levels} levels: {why}");
        }

        // Progress a full disk kept from the file is tried once more, and counts as an error if it is still lost.
        engine.Preferences.Close();
        var line = string.Format(CultureInfo.InvariantCulture, "autoplay: {0} of {1} levels won, {2} timed out, {3:0.0} s game time, {4} errors", won, levels, timeouts, engine.Time.GameTime, errors.Count);
        Report(engine, output, errors.Count > 0 ? $"{line} (see {LogFile(engine)})" : line);
        return won == levels && errors.Count == 0 ? 0 : 1;
    }

    private static int RunHeadless(HeadlessHost host, CommandLine commandLine, ErrorCounter errors, TextWriter output, LiveReload? live)
    {
        var frames = commandLine.Frames ?? CommandLine.DefaultHeadlessFrames;
        if (live is not null)
        {
            frames = live.RunHeadless(host, commandLine.Frames);
        }
        else
        {
            host.Step(frames);
        }

        host.Engine.Preferences.Close();
        Report(host.Engine, output, $"headless run: {frames} frames, {host.Engine.Time.GameTime:0.00} s game time, {errors.Count} errors");
        return errors.Count == 0 ? 0 : 1;
    }

    // A run's outcome goes to the console whatever the console's log level, and to the log file.
    private static void Report(GameEngine engine, TextWriter output, string line)
    {
        output.WriteLine(line);
        foreach (var sink in engine.Log.Sinks)
        {
            if (sink is FileSink file)
            {
                file.Write(LogLevel.Information, line);
            }
        }
    }

    private static string LogFile(GameEngine engine) => Path.Combine(engine.DataDirectory, "logs", "game.log");

    // Ctrl+C in the terminal (and a polite kill) ends a window run like the close button: after the frame, with
    // everything saved.
    private sealed class QuitOnSignals : IDisposable
    {
        private readonly PosixSignalRegistration _interrupt;
        private readonly PosixSignalRegistration _terminate;

        public QuitOnSignals(GameEngine engine)
        {
            void OnSignal(PosixSignalContext context)
            {
                context.Cancel = true;
                engine.RequestQuit();
            }

            _interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal);
            _terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal);
        }

        public void Dispose()
        {
            _interrupt.Dispose();
            _terminate.Dispose();
        }
    }

    private sealed record StartedGame(HeadlessHost? Host, GameEngine Engine, RecordingSession? Recording);

    private sealed class ErrorCounter : ILogSink
    {
        private int _count;

        public int Count => Volatile.Read(ref _count);

        // Sinks may be written from worker threads (the save thread).
        public void Write(LogLevel level, string message) => Write(level, message.AsSpan());

        public void Write(LogLevel level, ReadOnlySpan<char> message)
        {
            if (level == LogLevel.Error)
            {
                Interlocked.Increment(ref _count);
            }
        }
    }
}
