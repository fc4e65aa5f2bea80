namespace Engine.Hosting;

/// <summary>What draws the frame, reads the devices and plays sound. The engine core knows no window.</summary>
public interface IBackend : IDisposable
{
    /// <summary>True for backends without a window (tests, benchmarks, --headless).</summary>
    bool IsHeadless { get; }

    /// <summary>The user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>The frame's first phase: write this frame's input into the engine's input state.</summary>
    void PollInput(GameEngine engine);

    /// <summary>
    /// The frame's audio phase, after the hooks and before drawing: bring the sound up to date with the engine's audio
    /// sources and mix (a backend without sound does nothing).
    /// </summary>
    void PlayAudio(GameEngine engine);

    /// <summary>The frame's drawing phase: draw 3D, then UI, then immediate-mode GUI.</summary>
    void Render(GameEngine engine);

    /// <summary>
    /// At the end of a scene's load, before its first frame: makes ready what drawing the scene's first frames would
    /// otherwise do on the way (uploads of its meshes), while the window still shows the picture drawn before the load
    /// (a game's loading screen). Nothing by default.
    /// </summary>
    void PrepareScene(GameEngine engine, Scene scene)
    {
    }
}

/// <summary>A backend with no window, no input devices and no sound.</summary>
internal sealed class NullBackend : IBackend
{
    public bool IsHeadless => true;

    public bool CloseRequested => false;

    public void PollInput(GameEngine engine)
    {
    }

    public void PlayAudio(GameEngine engine)
    {
    }

    public void Render(GameEngine engine)
    {
    }

    public void Dispose()
    {
    }
}
