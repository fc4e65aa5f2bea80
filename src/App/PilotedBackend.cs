using Engine;
using RubbleRoller.Levels;

namespace App;

/// <summary>
/// A window backend with the autopilot at the controls: the window's devices are read first, then the autopilot
/// writes its touches and clicks over them, so the frame sees what the autopilot pressed.
/// </summary>
public sealed class PilotedBackend(IBackend inner) : IBackend
{
    private Autopilot? _pilot;
    private Scene? _level;

    public bool IsHeadless => inner.IsHeadless;

    public bool CloseRequested => inner.CloseRequested;

    public void PollInput(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        inner.PollInput(engine);
        _pilot ??= new Autopilot(engine);
        if (!ReferenceEquals(_level, engine.Scenes.ActiveScene))
        {
            _level = engine.Scenes.ActiveScene;
            _pilot.Reset();
        }

        _pilot.BeforeFrame();
    }

    public void Render(GameEngine engine) => inner.Render(engine);

    public void Dispose() => inner.Dispose();
}
