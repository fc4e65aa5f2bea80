using Engine.Hosting;
using Engine.Raylib;

namespace Engine.Desktop;

/// <summary>
/// A game the host has started (engine built, first scene loaded, window open or headless host ready), handed to
/// an extension that runs it in its own way. The host disposes everything in it once the extension returns.
/// </summary>
public sealed class RunningGame
{
    private readonly GameApp.ErrorCounter _errors;

    internal RunningGame(CommandLine commandLine, GameEngine engine, HeadlessHost? headless, RaylibBackend? window, GameApp.ErrorCounter errors, TextWriter output, TextWriter error)
    {
        CommandLine = commandLine;
        Engine = engine;
        Headless = headless;
        Window = window;
        _errors = errors;
        Output = output;
        Error = error;
    }

    public CommandLine CommandLine { get; }

    public GameEngine Engine { get; }

    /// <summary>The headless host (a --headless run), or null in the window.</summary>
    public HeadlessHost? Headless { get; }

    /// <summary>The open window, or null in a headless run.</summary>
    public RaylibBackend? Window { get; }

    /// <summary>Where the run's result lines go.</summary>
    public TextWriter Output { get; }

    /// <summary>Where "error:" lines go.</summary>
    public TextWriter Error { get; }

    /// <summary>Errors logged so far in the run.</summary>
    public int Errors => _errors.Count;

    /// <summary>The run's log file in the data folder.</summary>
    public string LogFile => GameApp.LogFile(Engine);

    /// <summary>Writes a result line to the console, whatever the console's log level, and to the log file.</summary>
    public void Report(string line)
    {
        ArgumentNullException.ThrowIfNull(line);
        GameApp.Report(Engine, Output, line);
    }

    /// <summary>Until disposed, Ctrl+C and a polite kill ask the engine to quit after the frame (everything saved) instead of ending the process.</summary>
    public IDisposable QuitOnSignals() => new GameApp.QuitOnSignals(Engine);
}
