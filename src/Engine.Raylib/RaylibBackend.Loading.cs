using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A scene's drawing made ready during its load.</summary>
public sealed partial class RaylibBackend
{
    /// <summary>
    /// Uploads the scene's meshes and draws its first picture once into the off-screen frame, which is never shown:
    /// the batches, instance buffers and texts the first frames would make are made now, while the window still shows
    /// the picture of the frame that asked for the load (the loading card).
    /// </summary>
    public void PrepareScene(GameEngine engine, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scene);
        _scene.PrepareScene(scene);
        Rl.BeginTextureMode(_target);
        _scene.Draw(engine, FrameWidth, FrameHeight);
        _ui.Draw(engine, FrameHeight);
        Rl.EndTextureMode();
    }
}
