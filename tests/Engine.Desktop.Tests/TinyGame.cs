// A tiny game on the host for its tests: a first scene and one level as scene files that name a component of this
// assembly, and an extension with a flag and a mode of its own.
using Engine.Diagnostics;
using Engine.Hosting;
using Engine.Preferences;

namespace Engine.Desktop.Tests;

/// <summary>Counts the frames it ran into the preferences store, on from the stored count; logs an error on the frame <see cref="FailOnFrame"/> of its run.</summary>
public sealed class Ticker : Behaviour
{
    public const string TicksKey = "Tiny.Ticks";

    /// <summary>The frame whose error fails the run (0: none).</summary>
    public int FailOnFrame;

    private int _stored;
    private int _frames;

    protected override void OnCreate() => _stored = Prefs.GetInt(TicksKey, 0);

    protected override void OnFrame()
    {
        _frames++;
        Prefs.SetInt(TicksKey, _stored + _frames);
        if (_frames == FailOnFrame)
        {
            Log.Error($"the ticker failed on frame {_frames}");
        }
    }
}

/// <summary>An extension of the tiny game: a --shout flag that only goes with --headless, and a "shout" mode it picks.</summary>
public sealed class ShoutExtension : HostExtension
{
    public static readonly RunMode ShoutMode = new("shout", "--shout", "it shouted", "it could not shout", RunMode.RefusedBeforeStart) { Within = HostModes.Play };

    public static readonly Flag Shout = new("--shout", FlagValue.Text, "shout WORD before the run (default: {default})")
    {
        Argument = "WORD",
        Default = "nothing",
        Modes = [ShoutMode],
    };

    public override IReadOnlyList<Flag> Flags => [Shout];

    public override IReadOnlyList<RunMode> Modes => [ShoutMode];

    public override RunMode? ModeOf(CommandLine commandLine) => commandLine.Has(Shout) ? ShoutMode : null;

    public override string? Refuse(CommandLine commandLine) =>
        commandLine.Has(Shout) && !commandLine.Headless ? "--shout is heard only without a window: add --headless" : null;

    public override int? Run(RunningGame run)
    {
        if (run.CommandLine.Text(Shout) is not { } word)
        {
            return null;
        }

        run.Report($"shout: {word}");
        run.Headless!.Step(5);
        return run.Errors == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }
}

/// <summary>The tiny game's description and its files, written into a folder of a test's own.</summary>
internal static class TinyGame
{
    public static GameDescription Description { get; } = new()
    {
        Title = "Tiny Game",
        DataFolderName = "tiny-game",
        ExecutableName = "tiny",
        Version = "1.2.3",
        Assemblies = [typeof(Ticker).Assembly],
        ProgressKeys = [Ticker.TicksKey],
        Extensions = [new ShoutExtension()],
    };

    public const string FirstScene = """
        { "name": "first", "objects": [
          { "name": "Camera", "components": [{ "type": "Camera" }] },
          { "name": "Ticker", "components": [{ "type": "Ticker" }] }
        ] }
        """;

    public const string Level = """
        { "name": "level-1", "objects": [
          { "name": "Camera", "components": [{ "type": "Camera" }] },
          { "name": "Ticker", "components": [{ "type": "Ticker", "fields": { "FailOnFrame": 3 } }] }
        ] }
        """;

    /// <summary>Writes the game's asset folder into <paramref name="folder"/>; a scene given replaces the first scene.</summary>
    public static string WriteAssets(string folder, string firstScene = FirstScene)
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllText(Path.Combine(folder, "build.json"), """{ "scenes": ["scenes/first.json", "scenes/level-1.json"] }""");
        File.WriteAllText(Path.Combine(folder, "scenes", "first.json"), firstScene);
        File.WriteAllText(Path.Combine(folder, "scenes", "level-1.json"), Level);
        return folder;
    }

    /// <summary>Runs the tiny game's command line; returns the exit code and what it printed.</summary>
    public static (int Code, string Output, string Error) Run(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GameApp.Run(args, Description, output, error);
        return (code, output.ToString(), error.ToString());
    }

    /// <summary>An integer the run stored in the data folder's preferences, read back as the next run would.</summary>
    public static int Stored(string dataFolder, string key)
    {
        using var engine = new GameEngine(new EngineOptions { DataDirectory = dataFolder, LogToConsole = false, LogToFile = false, WriteServiceFiles = false });
        return engine.Preferences.GetInt(key, -1);
    }
}
