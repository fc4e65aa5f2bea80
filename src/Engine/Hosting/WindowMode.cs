namespace Engine.Hosting;

/// <summary>
/// What the game wants of its window: fullscreen or not. The window backend follows it every frame and writes back
/// what the player chose with its own shortcut (F11), so a settings switch and the key always agree.
/// </summary>
public sealed class WindowMode
{
    public bool Fullscreen { get; set; }
}
