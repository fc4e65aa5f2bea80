using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Raylib;
using Sdk;

namespace Engine.Desktop;

/// <summary>
/// The desktop host of a game: reads the command line against the game's flag table, picks the run (the window or
/// headless play, the file check, the scene formatter, a replay, or a run of the game's own extensions), sets up the
/// engine and runs frames until done. A game's Program.cs is one call: <c>return GameApp.Run(args, description);</c>
/// </summary>
public static partial class GameApp
{
    /// <summary>The executable over the console: parses <paramref name="args"/> and runs; returns the exit code.</summary>
    public static int Run(IReadOnlyList<string> args, GameDescription game) => Run(args, game, Console.Out, Console.Error);

    /// <summary>Parses <paramref name="args"/>, shows the help, the version or one "error:" line (exit 2), else runs.</summary>
    public static int Run(IReadOnlyList<string> args, GameDescription game, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);

        // Paths and names from the command line and the files are printed escaped: a name with a line break or a
        // terminal code in it can neither forge an "error:" line nor act on the terminal.
        output = PrintableWriter.Wrap(output, keepsLineBreaks: true);
        error = PrintableWriter.Wrap(error, keepsLineBreaks: false);
        var commandLine = CommandLine.Parse(args, game);
        if (commandLine.Help)
        {
            output.WriteLine(CommandLine.HelpText(game));
            output.WriteLine(SceneNamesLine(game, commandLine.AssetsDirectory));
            return ExitCodes.Success;
        }

        if (commandLine.Error is not null)
        {
            error.WriteLine($"error: {commandLine.Error}");
            return ExitCodes.Refused;
        }

        if (commandLine.Version)
        {
            output.WriteLine($"{game.Title} {game.VersionText}");
            return ExitCodes.Success;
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
        if (commandLine.Error is not null)
        {
            error.WriteLine($"error: {commandLine.Error}");
            return ExitCodes.Refused;
        }

        var game = commandLine.Game;
        if (commandLine.Validate)
        {
            return Validation.Run(game, commandLine.AssetsDirectory, output);
        }

        if (commandLine.FormatScenes)
        {
            return SceneFormatter.Run(game, commandLine.AssetsDirectory ?? LiveReload.WatchedFolder(null), output);
        }

        if (commandLine.Replay is not null)
        {
            return ReplayRun.Run(commandLine, output, error);
        }

        var assetsDirectory = commandLine.Watch ? LiveReload.WatchedFolder(commandLine.AssetsDirectory) : commandLine.AssetsDirectory;
        var catalogue = SceneCatalogue.ReadScenes(game, assetsDirectory);
        var dataFolder = game.ResolveDataFolder(commandLine.DataDirectory);
        if ((StartProblem(commandLine, catalogue, dataFolder) ?? (commandLine.Headless ? null : WindowProbe.Problem())) is { } problem)
        {
            error.WriteLine($"error: {problem}");
            return ExitCodes.Refused;
        }

        foreach (var extension in game.Extensions)
        {
            if (extension.RunInstead(commandLine, output, error) is { } code)
            {
                return code;
            }
        }

        string? watchProblem = null;
        using var watcher = commandLine.Watch ? AssetFolderWatcher.Open(catalogue.Assets.Root, out watchProblem) : null;
        if (watchProblem is not null)
        {
            error.WriteLine($"error: {watchProblem}; leave out --watch to play without live reload.");
            return ExitCodes.Refused;
        }

        // The window opens on this thread (its GL context lives here) while a worker builds the engine and loads the
        // first scene, which touches no GL: side by side they take little more than the window alone.
        var slot = commandLine.Headless ? null : new WindowSlot();
        var options = new EngineOptions
        {
            DataDirectory = dataFolder,
            Seed = RecordingSession.SeedFor(commandLine),
            Backend = slot,
            ConsoleLevel = commandLine.Verbose ? LogLevel.Information : LogLevel.Warning,
            ScreenWidth = game.LogicalSize.Width,
            ScreenHeight = game.LogicalSize.Height,
            CanvasReferenceSize = game.CanvasReferenceSize,
            FramesShown = FramesShown(commandLine),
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
                return ExitCodes.Refused;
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
            return ExitCodes.Refused;
        }

        using var host = started.Host;
        using var windowEngine = started.Host is null ? started.Engine : null;
        using var recording = started.Recording;
        var engine = started.Engine;
        var window = slot?.Window;
        var run = new RunningGame(commandLine, engine, host, window, errors, output, error);
        foreach (var extension in game.Extensions)
        {
            if (extension.Run(run) is { } code)
            {
                return code;
            }
        }

        using var live = watcher is not null ? new LiveReload(game, engine, watcher) : null;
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
            GameSession.ConfigureFrom(commandLine.Game, engine, catalogue);
            DesktopSettings.Apply(engine);
            if (commandLine.ResetProgress)
            {
                GameSession.ResetProgress(commandLine.Game, engine.Preferences);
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
            var (width, height) = commandLine.Game.LogicalSize;
            window = new RaylibBackend(commandLine.Game.Title, width, height, audio: !commandLine.NoAudio, logicalWidth: width, logicalHeight: height) { ShowFps = commandLine.ShowFps, Uncapped = commandLine.Uncapped };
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
    internal static string SceneNamesLine(GameDescription game, string? assetsDirectory)
    {
        var catalogue = SceneCatalogue.Read(game, assetsDirectory);
        if (catalogue.Unusable is { } reason)
        {
            return $"scenes: none ({reason})";
        }

        var levels = catalogue.LevelCount;
        var named = new List<string>();
        foreach (var d in catalogue.Named)
        {
            named.Add(game.SceneNotes.TryGetValue(d.Name, out var note) ? $"{d.Name} ({note})" : d.Name);
        }

        return $"scenes for --scene: {string.Join(", ", named)}; levels for --level: 1 to {levels}";
    }

    /// <summary>
    /// Whether anything shows a run's frames: not in a headless run, which skips the work that only changes what is drawn.
    /// </summary>
    public static bool FramesShown(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        return !commandLine.Headless;
    }

    /// <summary>
    /// Whether a run uses the physics library's deterministic solver: headless runs do, so that their results do not
    /// drift from run to run, and so does a recorded run, so that its replay (always deterministic) reproduces it, and
    /// any run a game's extension asks it for; windowed play takes the regular solver, which is faster with many
    /// pieces in flight and whose results nobody compares.
    /// </summary>
    public static bool DeterministicPhysics(CommandLine commandLine)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        if (commandLine.Headless || commandLine.Record is not null)
        {
            return true;
        }

        foreach (var extension in commandLine.Game.Extensions)
        {
            if (extension.Deterministic(commandLine))
            {
                return true;
            }
        }

        return false;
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
            var variable = commandLine.Game.DataDirectoryVariable;
            var instead = commandLine.DataDirectory is not null || variable is null || string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(variable))
                ? "give --data-dir a folder you can write"
                : $"it comes from ${variable}: point that at a folder you can write, or give --data-dir";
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

        if (commandLine.Level is { } level && level > catalogue.LevelCount)
        {
            return $"there is no level {level}; the build has levels 1 to {catalogue.LevelCount}";
        }

        if (commandLine.Scene is { } scene && !catalogue.HasScene(scene))
        {
            return $"no scene is named '{scene}'; scenes: {string.Join(", ", catalogue.Names)}";
        }

        foreach (var extension in commandLine.Game.Extensions)
        {
            if (extension.StartProblem(commandLine, catalogue) is { } problem)
            {
                return problem;
            }
        }

        return null;
    }

    private static int RunHeadless(HeadlessHost host, CommandLine commandLine, ErrorCounter errors, TextWriter output, LiveReload? live)
    {
        var frames = commandLine.Frames ?? HostFlags.DefaultHeadlessFrames;
        if (live is not null)
        {
            frames = live.RunHeadless(host, commandLine.Frames);
        }
        else
        {
            // Ctrl+C (or a polite kill) ends the run after the frame, with everything saved, as the window's close button does.
            using var quit = new QuitOnSignals(host.Engine);
            var run = 0;
            while (run < frames && !host.Engine.QuitRequested)
            {
                host.Step();
                run++;
            }

            frames = run;
        }

        host.Engine.Preferences.Close();
        Report(host.Engine, output, $"headless run: {frames} frames, {host.Engine.Time.GameTime:0.00} s game time, {errors.Count} errors");
        return errors.Count == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    // A run's outcome goes to the console whatever the console's log level, and to the log file.
    internal static void Report(GameEngine engine, TextWriter output, string line)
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

    internal static string LogFile(GameEngine engine) => Path.Combine(engine.DataDirectory, "logs", "game.log");

    // Ctrl+C in the terminal (and a polite kill) ends a window run like the close button: after the frame, with
    // everything saved.
    internal sealed class QuitOnSignals : IDisposable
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

    internal sealed class ErrorCounter : ILogSink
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
