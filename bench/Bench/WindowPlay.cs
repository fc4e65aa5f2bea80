using System.Diagnostics;
using Engine;
using Engine.Hosting;
using Engine.Raylib;
using RubbleRoller.Levels;
using Sdk;

namespace Bench;

/// <summary>
/// The twelve levels played in the window as the executable's windowed autoplay plays them (the window under the
/// autopilot's hands, from the first scene, a fresh player's data folder, the player's solver mode, the game's own
/// frame-rate cap), every frame timed and its allocations counted (all threads, the library apart). The bench's
/// process compiles code on first use, which the published game has compiled ahead: the last level played to its end
/// first (its reveals and its finish) keeps that out, and the session then starts from the first scene as a new player.
/// "Play" is a level's frames from its first to the one where the autopilot decides it; the frame in which a level
/// loads is counted apart, and what it leaves on screen while the level loads (the picture it drew last) is checked:
/// the loading card, not the old level. Needs a display.
/// </summary>
internal static class WindowPlay
{
    /// <summary>
    /// One level: the frames of play timed, their allocations, and its load (the frame that ends in it, with the load),
    /// with <see cref="CardShare"/>, the share of the picture shown during the load that is the loading card's.
    /// </summary>
    public readonly record struct Level(
        string Name, string Outcome, int Frames, double Median, double P99, double Max, int OverThreeMedians,
        double BytesPerFrame, long MostBytes, double LibraryBytesPerFrame, int Collections, double LoadMilliseconds, double CardShare)
    {
        /// <summary>The picture left on screen while the level loaded was the loading card.</summary>
        public bool CardShown => CardShare >= MinCardShare;
    }

    /// <summary>
    /// A frame of play as a diagnostic run sees it: the level, its number in the level (1 is the first), its
    /// milliseconds, the milliseconds of its phases (see <see cref="FramePhases.Names"/>) and of the buffer swap.
    /// </summary>
    public readonly record struct PlayedFrame(string Level, int Number, double Milliseconds, double[] Phases, double SwapMilliseconds);

    // Most of the loading card is its backdrop and the stripe across it: a picture with this much of them is the card.
    private const double MinCardShare = 0.6;
    private static readonly Engine.Color CardBackdrop = new(0.16f, 0.5f, 0.9f);
    private static readonly Engine.Color CardStripe = new(0.106f, 0.32f, 0.675f);

    private static List<Level>? _levels;

    /// <summary>Most frames of the last level played before the session, uncapped, while the process compiles what it runs.</summary>
    private const int WarmUpFrames = 6000;

    /// <summary>The run's levels, played as shipped (once per process; null without a display).</summary>
    public static List<Level>? Levels() => _levels ??= Play(null, capped: true);

    /// <summary>
    /// Plays the levels once more, frame rate uncapped so that each frame shows its full cost, with each frame of
    /// play's phases timed and handed to <paramref name="watch"/> (the timing adds a little to every frame).
    /// </summary>
    public static List<Level>? Watch(Action<PlayedFrame> watch) => Play(watch, capped: false);

    private static List<Level>? Play(Action<PlayedFrame>? watch, bool capped)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        var data = Directory.CreateTempSubdirectory("bench-window-play-");
        var window = new RaylibBackend("window play", audio: false);
        using var engine = new GameEngine(new EngineOptions
        {
            Backend = window,
            DataDirectory = data.FullName,
            LogToConsole = false,
            Seed = 12345,
            ScreenWidth = RaylibBackend.LogicalWidth,
            ScreenHeight = RaylibBackend.LogicalHeight,
        });
        try
        {
            engine.MakeCurrent();
            engine.Sdk.Settings = Engine.Desktop.GameSession.LoadSettings(null, engine.Log);
            engine.Physics.Deterministic = Engine.Desktop.GameApp.DeterministicPhysics(App.RollerGame.Parse([]));
            Engine.Desktop.GameSession.Configure(App.RollerGame.Description, engine, null);
            WarmUp(engine);
            engine.Scenes.LoadSceneNow(0);
            var session = new AutoplaySession(engine);
            var physics = engine.Physics;
            physics.CountLibraryAllocations = true;
            var levels = new List<Level>();
            var times = new List<double>(20000);
            long bytes = 0;
            long most = 0;
            long library = 0;
            var collections = 0;
            var loadMilliseconds = double.NaN;
            var cardShare = double.NaN;
            var phases = watch is null ? null : new FramePhases();
            var phasesBefore = new double[FramePhases.Names.Length];
            Scene? level = null;
            void Close(string outcome)
            {
                if (level is null || times.Count == 0)
                {
                    level = null;
                    return;
                }

                var frames = times.Count;
                var sorted = times.ToArray();
                Array.Sort(sorted);
                var median = frames == 0 ? double.NaN : sorted[frames / 2];
                var over = 0;
                foreach (var t in sorted)
                {
                    over += t > 3 * median ? 1 : 0;
                }

                levels.Add(new Level(
                    level.Name, outcome, frames, median, frames == 0 ? double.NaN : sorted[Math.Min(frames - 1, (int)(frames * 0.99))], frames == 0 ? double.NaN : sorted[^1], over,
                    bytes / (double)Math.Max(1, frames), most, library / (double)Math.Max(1, frames), collections, loadMilliseconds, cardShare));
                times.Clear();
                bytes = most = library = 0;
                collections = 0;
                level = null;
            }

            session.Play(AutoplayBench.Levels, result => Close(result.Word), dt =>
            {
                if (!capped)
                {
                    engine.Time.TargetFrameRate = 0;
                }

                var before = engine.Scenes.ActiveScene;
                var playing = session.LevelBuildIndex >= 1 && session.Pilot.Outcome == AutopilotOutcome.Playing && ReferenceEquals(before, level);

                // Between levels each picture is read back: the one drawn in the frame that loads stays on screen for the load.
                window.KeepPictures = !playing;
                engine.PhaseObserver = playing ? phases : null;
                if (phases is not null)
                {
                    Array.Copy(phases.Milliseconds, phasesBefore, phasesBefore.Length);
                }

                var libraryMark = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes;
                var bytesMark = Measure.AllThreadsBytes();
                var gcMark = GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2);
                var start = Stopwatch.GetTimestamp();
                engine.Frame(dt);
                var elapsed = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
                var loaded = !ReferenceEquals(engine.Scenes.ActiveScene, before);
                if (loaded)
                {
                    // The frame that ends in the next scene's load: the old level's last frame and the new one's load.
                    if (engine.Scenes.ActiveScene.BuildIndex >= 1)
                    {
                        Close("playing");
                        level = engine.Scenes.ActiveScene;
                        loadMilliseconds = elapsed;
                        cardShare = CardShare(window.Picture);
                    }

                    return;
                }

                if (playing)
                {
                    var libraryBytes = physics.LibraryAllocatedBytes + physics.LibraryCallAllocatedBytes - libraryMark;
                    var frameBytes = Measure.AllThreadsBytes() - bytesMark - libraryBytes;
                    times.Add(elapsed);
                    bytes += frameBytes;
                    most = Math.Max(most, frameBytes);
                    library += libraryBytes;
                    collections += GC.CollectionCount(0) + GC.CollectionCount(1) + GC.CollectionCount(2) - gcMark;
                    if (watch is not null && phases is not null)
                    {
                        var frame = new double[phasesBefore.Length];
                        for (var i = 0; i < frame.Length; i++)
                        {
                            frame[i] = phases.Milliseconds[i] - phasesBefore[i];
                        }

                        watch(new PlayedFrame(level!.Name, times.Count, elapsed, frame, window.SwapMilliseconds));
                    }
                }
            });
            engine.PhaseObserver = null;
            physics.CountLibraryAllocations = false;
            return levels;
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    // The last level to its end, then nothing of it left: no progress, no preference, no scene.
    private static void WarmUp(GameEngine engine)
    {
        var scenes = engine.Scenes;
        scenes.LoadSceneNow(scenes.SceneCountInBuild - 1);
        var pilot = new Autopilot(engine);
        engine.Sdk.Ads.AdSeconds = 0f;
        for (var i = 0; i < WarmUpFrames && pilot.Outcome == AutopilotOutcome.Playing; i++)
        {
            engine.Time.TargetFrameRate = 0;
            pilot.Feed(engine);
            engine.Frame(1f / 60f);
        }

        engine.Preferences.DeleteAll();
    }

    /// <summary>The share of a sampled picture in the loading card's backdrop or stripe colours.</summary>
    private static double CardShare(ReadOnlySpan<Raylib_cs.Color> picture)
    {
        var card = 0;
        foreach (var c in picture)
        {
            card += Near(c, CardBackdrop) || Near(c, CardStripe) ? 1 : 0;
        }

        return picture.IsEmpty ? 0.0 : card / (double)picture.Length;

        static bool Near(Raylib_cs.Color c, Engine.Color want) =>
            Math.Abs(c.R - (want.R * 255f)) < 24f && Math.Abs(c.G - (want.G * 255f)) < 24f && Math.Abs(c.B - (want.B * 255f)) < 24f;
    }
}
