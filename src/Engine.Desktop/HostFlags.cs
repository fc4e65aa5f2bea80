/*
 * Declares the host's command-line flags as static data: name, kind of value, help text and the
 * run modes a flag matters in. Nothing here parses or acts on a flag. Static initialisers run from
 * top to bottom, so the shared modes come first, the flags next and the two lists last. A flag
 * added here reaches the lists only when it is also named in All or Closing, and its place there
 * sets its place in --help.
 */
namespace Engine.Desktop;

/// <summary>The flags every game on the host accepts, in the order --help lists them (a game's own follow).</summary>
public static class HostFlags
{
    /// <summary>Frames of a headless run without --frames.</summary>
    public const int DefaultHeadlessFrames = 600;

    /// <summary>Frames before the --screenshot picture without --frames.</summary>
    public const int DefaultScreenshotFrames = 120;

    /// <summary>
    /// Must stay above the flags: a flag initialised before this field would store null in its
    /// Modes.
    /// </summary>
    private static readonly RunMode Play = HostModes.Play;
    private static readonly RunMode Replay = HostModes.Replay;

    /// <summary>
    /// Sets no Modes, so it keeps whatever Flag gives by default instead of being tied to listed
    /// modes.
    /// </summary>
    public static readonly Flag Headless = new("--headless", FlagValue.None, "run without a window (null backend, fixed frame time)");

    /// <summary>
    /// The default text is built from the two constants, so it reads "600 headless, 120 with
    /// --screenshot, no limit in the window" and follows them when they change.
    /// </summary>
    public static readonly Flag Frames = new("--frames", FlagValue.PositiveNumber, "stop after N frames (default: {default}); exit code 0 when nothing failed")
    {
        Argument = "N",
        Default = $"{DefaultHeadlessFrames} headless, {DefaultScreenshotFrames} with --screenshot, no limit in the window",
        Modes = [Play],
    };

    public static readonly Flag DataDir = new("--data-dir", FlagValue.Text, "keep preferences and logs in DIR (default: {default}); it must be writable")
    {
        Argument = "DIR",
        Modes = [Play],
    };

    /// <summary>
    /// SceneCatalogue.HasScene compares names exactly, upper and lower case included, over build
    /// scenes and named scenes alike.
    /// </summary>
    public static readonly Flag Scene = new("--scene", FlagValue.Text, "open a named scene instead of the first scene (default: {default})")
    {
        Argument = "NAME",
        Default = "the first scene, which opens the level reached",
        Modes = [Play],
    };

    /// <summary>
    /// Build index 0 is the first scene, so levels count from 1: a build of 6 scenes has levels 1
    /// to 5, as SceneCatalogue.LevelCount gives.
    /// </summary>
    public static readonly Flag Level = new("--level", FlagValue.PositiveNumber, "open level N (build index N) instead of the first scene")
    {
        Argument = "N",
        Modes = [Play],
    };

    /// <summary>
    /// GameSession.ResetProgress deletes the game's own ProgressKeys. A game that stores other keys
    /// can describe this flag again through HostExtension.Flags.
    /// </summary>
    public static readonly Flag ResetProgress = new("--reset-progress", FlagValue.None, "forget the level reached, the coins and the tutorial state before starting")
    {
        Modes = [Play],
    };

    /// <summary>
    /// The clock default is for command lines; GameSession.StartHeadless uses seed 1 unless told
    /// otherwise, so tests repeat.
    /// </summary>
    public static readonly Flag Seed = new("--seed", FlagValue.WholeNumber, "seed of the random source (default: {default})")
    {
        Argument = "N",
        Default = "from the clock",
        Modes = [Play],
    };

    /// <summary>
    /// Check ties the value to the .png ending, because the picture is written as PNG whatever the
    /// file is called.
    /// </summary>
    public static readonly Flag Screenshot = new("--screenshot", FlagValue.Text, "save the last frame as a PNG file and exit (window only; after --frames N, default {default})")
    {
        Argument = "FILE",
        Default = $"{DefaultScreenshotFrames}",
        Modes = [Play],
        Check = Flag.EndingIn(".png", "--screenshot writes PNG files"),
    };

    public static readonly Flag Fps = new("--fps", FlagValue.None, "show the frame-rate label from the start (F3 toggles it)")
    {
        Modes = [Play, Replay],
    };

    public static readonly Flag Uncapped = new("--uncapped", FlagValue.None, "draw the window's frames as fast as it can, without the game's frame-rate cap or vsync (for measuring frame times; play keeps real time, an --autoplay run goes as fast as its frames)")
    {
        Modes = [Play, Replay],
    };

    public static readonly Flag NoAudio = new("--no-audio", FlagValue.None, "do not open the sound device")
    {
        Modes = [Play, Replay],
    };

    public static readonly Flag Verbose = new("--verbose", FlagValue.None, "also print the log's information lines on the console (the log file in the data folder always has them)");

    /// <summary>
    /// SceneCatalogue.ReadScenes names this flag in its message about a build list without readable
    /// scenes, so a rename must change that text too.
    /// </summary>
    public static readonly Flag Validate = new("--validate", FlagValue.None, "load every scene, prefab, material and data file, print the problems and exit non-zero if there are any")
    {
        Modes = [HostModes.Validate],
    };

    /// <summary>
    /// LiveReload.WatchedFolder finds the folder: the --assets one if given, else the nearest
    /// source asset folder above the executable's, or null when there is none.
    /// </summary>
    public static readonly Flag FormatScenes = new("--format-scenes", FlagValue.None, "rewrite the scene and prefab files of the asset folder in the compact written form, each only when it loads back the same; says which folder it rewrote (default: {default}); exit non-zero if a file was refused")
    {
        Default = "the folder --watch watches",
        Modes = [HostModes.FormatScenes],
    };

    /// <summary>
    /// SceneCatalogue.ReadScenes marks the folder unusable when it is missing, is a file or lacks
    /// the build list.
    /// </summary>
    public static readonly Flag Assets = new("--assets", FlagValue.Text, "read the game's files from DIR (default: {default}); it must hold build.json")
    {
        Argument = "DIR",
        Default = "the assets folder beside the executable",
    };

    public static readonly Flag Record = new("--record", FlagValue.Text, "write every frame's time and input to FILE as the game runs (window or headless); the run uses the deterministic physics solver so --replay reproduces it")
    {
        Argument = "FILE",
        Modes = [Play],
    };

    /// <summary>
    /// Called ReplayFile because Replay already names the run mode above.
    /// </summary>
    public static readonly Flag ReplayFile = new("--replay", FlagValue.Text, "play a recording back exactly (window or headless) on a data folder of its own, checking its state hashes; prints the final state hash (with --verbose every 60 frames); exit code 1 when it differs, 2 when it cannot start (not a recording, other game files)")
    {
        Argument = "FILE",
        Modes = [Replay],
    };

    /// <summary>
    /// LiveReload checks the whole folder after a change, not just the changed file, so an older
    /// problem elsewhere also holds back a good edit.
    /// </summary>
    public static readonly Flag Watch = new("--watch", FlagValue.None, "reload the current level when a scene, prefab, material or data file of the asset folder changes (with --assets: that folder; in a run from the source tree: the source tree's asset folder); a file with problems lists them on screen and in the log, and the last good version goes on running")
    {
        Modes = [Play],
    };

    /// <summary>
    /// Kept out of All, like --help, so that a game's own flags can be listed between the two
    /// groups.
    /// </summary>
    public static readonly Flag Version = new("--version", FlagValue.None, "print the game's name and version and exit")
    {
        Modes = [HostModes.Help],
    };

    public static readonly Flag Help = new("--help", FlagValue.None, "show this text")
    {
        Aliases = ["-h"],
        Modes = [HostModes.Help],
    };

    /// <summary>The host's flags in --help order; a game's own follow them, then <see cref="Closing"/>.</summary>
    public static IReadOnlyList<Flag> All { get; } =
    [
        Headless, Frames, DataDir, Scene, Level, ResetProgress, Seed, Screenshot, Fps, Uncapped, NoAudio, Verbose, Validate, FormatScenes,
        Assets, Record, ReplayFile, Watch,
    ];

    /// <summary>The flags that close the list: --version and --help.</summary>
    public static IReadOnlyList<Flag> Closing { get; } = [Version, Help];
}
