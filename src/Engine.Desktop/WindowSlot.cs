using Engine;
using Engine.Hosting;
using Engine.Raylib;

namespace Engine.Desktop;

/// <summary>
/// The window as the engine's backend, given to the engine before the window has opened: the engine is built and
/// its first scene loaded while the window opens, and its first frame runs once <see cref="Window"/> is set.
/// </summary>
public sealed class WindowSlot : IBackend
{
    /// <summary>The opened window (null until it has opened).</summary>
    public RaylibBackend? Window { get; set; }

    public bool IsHeadless => false;

    public bool CloseRequested => Window?.CloseRequested ?? false;

    public void PollInput(GameEngine engine) => Opened().PollInput(engine);

    public void PlayAudio(GameEngine engine) => Opened().PlayAudio(engine);

    public void Render(GameEngine engine) => Opened().Render(engine);

    // The start-up load runs before the window has opened (on a worker, which must not touch it): nothing then.
    public void PrepareScene(GameEngine engine, Scene scene) => Window?.PrepareScene(engine, scene);

    public void Dispose()
    {
        Window?.Dispose();
        Window = null;
    }

    private RaylibBackend Opened() => Window ?? throw new InvalidOperationException("the window has not opened yet: no frame runs before it has");
}
