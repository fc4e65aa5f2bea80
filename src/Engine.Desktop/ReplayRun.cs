using System.Globalization;
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Recording;
using Sdk;

namespace Engine.Desktop;

/// <summary>How a replay ended.</summary>
/// <param name="ExitCode">0 (<see cref="ExitCodes.Success"/>) when every frame played and every state hash matched, 1 when it differed or the file was cut short, 2 when it could not start.</param>
/// <param name="Frames">Frames replayed.</param>
/// <param name="Hash">The state hash after the last frame replayed.</param>
/// <param name="RecordedHash">The state hash the recording stored after its last frame (null when it has none).</param>
/// <param name="Outcome">"won" or "lost" when a finish screen showed during the replay (the first one), else null.</param>
public sealed record ReplayResult(int ExitCode, long Frames, ulong Hash, ulong? RecordedHash, string? Outcome);

/// <summary>
/// The --replay run: reads a recording, refuses one made with other game files, builds the engine as the recorded
/// run had it (seed, stored progress, first scene, deterministic physics) on a data folder of its own, and feeds the
/// recorded frames back first among the input feeds. It never touches the player's progress: the folder is a new
/// temporary one, removed at the end.
/// </summary>
public static class ReplayRun
{
    /// <summary>The recording's game value holding how long a simulated ad stayed up (autoplay makes ads end at once).</summary>
    internal const string AdSecondsValue = "AdSeconds";

    /// <summary>Runs the command line's replay; the result lines go to <paramref name="output"/>, problems to <paramref name="error"/> as "error:" lines.</summary>
    public static int Run(CommandLine commandLine, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(commandLine);
        if (commandLine.Replay is not { } path)
        {
            throw new ArgumentException("the command line has no --replay", nameof(commandLine));
        }

        return Play(commandLine.Game, path, commandLine.AssetsDirectory, commandLine.Verbose, output, error, commandLine.Headless ? null : commandLine).ExitCode;
    }

    /// <summary>
    /// Replays <paramref name="path"/> headless, or in a window when <paramref name="window"/> gives the window's
    /// flags (audio, frame-rate label). <paramref name="afterFrame"/>, when given, sees the engine after every
    /// replayed frame (tests watch the run with it).
    /// </summary>
    public static ReplayResult Play(GameDescription game, string path, string? assetsDirectory, bool verbose, TextWriter output, TextWriter error, CommandLine? window = null, Action<GameEngine>? afterFrame = null)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var catalogue = SceneCatalogue.Read(game, assetsDirectory);
        if (catalogue.Unusable is { } unusable)
        {
            return Refuse(error, $"{unusable}; give --assets a folder that holds the game's files, or leave it out for the folder beside the executable.");
        }

        RecordingReader reader;
        try
        {
            reader = RecordingReader.Open(path);
        }
        catch (RecordingException e)
        {
            return Refuse(error, e.Message);
        }

        using (reader)
        {
            var header = reader.Header;
            if (RecordingSession.ChangedFile(header.ContentHash, RecordingSession.ContentHash(catalogue.Assets.Root)) is { } changed)
            {
                return Refuse(error, $"the recording '{path}' was made with other game files ({changed} is not as it was): replay it with the build (or the --assets folder) that made it, or record the session again");
            }

            if (StartProblem(header, catalogue) is { } start)
            {
                return Refuse(error, $"the recording '{path}' {start}");
            }

            if (window is not null && WindowProbe.Problem() is { } noWindow)
            {
                return Refuse(error, noWindow);
            }

            var folder = Path.Combine(Path.GetTempPath(), $"{game.DataFolderName}-replay-{Environment.ProcessId}-{Guid.NewGuid():N}");
            try
            {
                return Replay(game, reader, path, folder, catalogue, assetsDirectory, verbose, output, error, window, afterFrame);
            }
            finally
            {
                try
                {
                    Directory.Delete(folder, recursive: true);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A temporary folder left behind harms nobody; the system's temp cleaning takes it.
                }
            }
        }
    }

    private static ReplayResult Replay(GameDescription game, RecordingReader reader, string path, string folder, SceneCatalogue catalogue, string? assetsDirectory, bool verbose, TextWriter output, TextWriter error, CommandLine? windowFlags, Action<GameEngine>? afterFrame)
    {
        var header = reader.Header;
        RaylibBackend? window = null;
        if (windowFlags is not null)
        {
            try
            {
                var (width, height) = game.LogicalSize;
                window = new RaylibBackend(game.Title, width, height, audio: !windowFlags.NoAudio, logicalWidth: width, logicalHeight: height) { ShowFps = windowFlags.ShowFps, Uncapped = windowFlags.Uncapped };
            }
            catch (Exception e) when (e is WindowOpenException or DllNotFoundException)
            {
                return Refuse(error, $"{e.Message}; run with --headless to replay without a window.");
            }
        }

        using var engine = new GameEngine(new EngineOptions
        {
            DataDirectory = folder,
            Seed = header.Seed,
            Backend = window,
            ConsoleLevel = verbose ? LogLevel.Information : LogLevel.Warning,
            ScreenWidth = header.ScreenWidth,
            ScreenHeight = header.ScreenHeight,
            CanvasReferenceSize = game.CanvasReferenceSize,
        });
        SdkHub.Attach(engine, GameSession.LoadSettings(assetsDirectory, Logger.Fallback));
        foreach (var (key, value) in header.Preferences)
        {
            engine.Preferences.SetInt(key, value);
        }

        engine.Physics.Deterministic = true;
        GameSession.ConfigureFrom(game, engine, catalogue);
        DesktopSettings.Apply(engine);
        if (header.GameValues.TryGetValue(AdSecondsValue, out var adSeconds))
        {
            engine.Sdk.Ads.AdSeconds = adSeconds;
        }
        if (header.StartBuildIndex >= 0)
        {
            engine.Scenes.LoadSceneNow(header.StartBuildIndex);
        }
        else
        {
            engine.Scenes.LoadSceneNow(header.StartSceneName);
        }

        var replayer = new InputReplayer();
        engine.InputFeeds.Insert(0, replayer);
        var outcome = new OutcomeWatch();
        var frames = 0L;
        var lastMatched = 0L;
        while (true)
        {
            if (window is not null && (window.CloseRequested || engine.QuitRequested))
            {
                Say(output, $"replay stopped after {frames} frames: the window was closed");
                return new ReplayResult(ExitCodes.Failure, frames, StateHash.Compute(engine, frames), null, outcome.Seen);
            }

            switch (reader.Next(replayer.Frame))
            {
                case RecordKind.Frame:
                    engine.Frame(replayer.Frame.Delta);
                    frames++;
                    outcome.Look(engine);
                    afterFrame?.Invoke(engine);
                    if (replayer.LastCheck is { } check)
                    {
                        if (verbose)
                        {
                            Say(output, $"frame {check.Frame}: state {StateHash.Format(check.Actual)}");
                        }

                        if (!check.Matches)
                        {
                            error.WriteLine($"error: the replay of '{path}' differs from the recording at frame {check.Frame} (state {StateHash.Format(check.Actual)}, recorded {StateHash.Format(check.Recorded)}; {Matched(lastMatched)})");
                            return new ReplayResult(ExitCodes.Failure, frames, check.Actual, null, outcome.Seen);
                        }

                        lastMatched = check.Frame;
                    }

                    break;
                case RecordKind.Hash:
                    replayer.ExpectHash(reader.HashFrame, reader.Hash);
                    break;
                case RecordKind.End:
                {
                    var hash = StateHash.Compute(engine, frames);
                    if (hash != reader.Hash || reader.HashFrame != frames)
                    {
                        error.WriteLine($"error: the replay of '{path}' differs from the recording at its end, frame {reader.HashFrame} (state {StateHash.Format(hash)}, recorded {StateHash.Format(reader.Hash)}; {Matched(lastMatched)})");
                        return new ReplayResult(ExitCodes.Failure, frames, hash, reader.Hash, outcome.Seen);
                    }

                    Say(output, string.Format(CultureInfo.InvariantCulture, "replay: {0} frames ({1:0.0} s){2}, state {3}, as recorded", frames, engine.Time.RealTime, outcome.Describe(), StateHash.Format(hash)));
                    return new ReplayResult(ExitCodes.Success, frames, hash, reader.Hash, outcome.Seen);
                }

                default:
                {
                    // The frames before the damage were played: a run that crashed can still be watched up to its last second.
                    var hash = StateHash.Compute(engine, frames);
                    error.WriteLine($"error: {reader.Problem}; replayed the {frames} frames before it{outcome.Describe()}, state {StateHash.Format(hash)}");
                    return new ReplayResult(ExitCodes.Failure, frames, hash, null, outcome.Seen);
                }
            }
        }
    }

    private static string? StartProblem(RecordingHeader header, SceneCatalogue catalogue)
    {
        if (header.StartBuildIndex >= catalogue.Build.Count)
        {
            return $"starts in build scene {header.StartBuildIndex}, and the build has {catalogue.Build.Count} scenes";
        }

        if (header.StartBuildIndex < 0 && !catalogue.HasScene(header.StartSceneName))
        {
            return $"starts in a scene named '{header.StartSceneName}', which this build does not have";
        }

        if (header.ScreenWidth is <= 0 or > 16384 || header.ScreenHeight is <= 0 or > 16384)
        {
            return $"gives a screen of {header.ScreenWidth}x{header.ScreenHeight} pixels";
        }

        return null;
    }

    private static string Matched(long frame) => frame == 0 ? "the first check already differs" : $"it still matched at frame {frame}";

    private static ReplayResult Refuse(TextWriter error, string message)
    {
        error.WriteLine($"error: {message}");
        return new ReplayResult(ExitCodes.Refused, 0, 0, null, null);
    }

    private static void Say(TextWriter output, string line) => output.WriteLine(line);
}
