using Engine.Hosting;
using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>A scene's drawing made ready during its load, and what the window shows while one loads.</summary>
public sealed partial class RaylibBackend
{
    /// <summary>Columns and rows of the grid a kept picture is sampled on.</summary>
    internal const int PictureColumns = 18;

    internal const int PictureRows = 32;

    private readonly Raylib_cs.Color[] _picture = new Raylib_cs.Color[PictureColumns * PictureRows];

    /// <summary>
    /// Reads back every frame's picture before it is shown, sampled on a grid (<see cref="Picture"/>): a benchmark's
    /// check of what stays on screen while a scene loads. Off in the game (a read-back stalls the drawing).
    /// </summary>
    internal bool KeepPictures { get; set; }

    /// <summary>The last kept picture's colours on the sample grid, row by row from the top.</summary>
    internal ReadOnlySpan<Raylib_cs.Color> Picture => _picture;

    private void KeepPicture(bool direct)
    {
        Rlgl.DrawRenderBatchActive();
        var image = direct ? Rl.LoadImageFromScreen() : Rl.LoadImageFromTexture(_target.Texture);
        try
        {
            for (var row = 0; row < PictureRows; row++)
            {
                // Render textures are stored bottom-up.
                var y = (int)((row + 0.5f) * image.Height / PictureRows);
                y = direct ? y : image.Height - 1 - y;
                for (var column = 0; column < PictureColumns; column++)
                {
                    var x = (int)((column + 0.5f) * image.Width / PictureColumns);
                    _picture[(row * PictureColumns) + column] = Rl.GetImageColor(image, x, y);
                }
            }
        }
        finally
        {
            Rl.UnloadImage(image);
        }
    }

    /// <summary>
    /// Uploads the scene's meshes and draws its first picture once into the off-screen frame, which is never shown:
    /// the batches, instance buffers and texts the first frames would make are made now, while the window still shows
    /// the picture of the frame that asked for the load (a game's loading screen).
    /// </summary>
    public void PrepareScene(GameEngine engine, Scene scene)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(scene);
        _scene.PrepareScene(scene);
        _ui.Trim();
        Rl.BeginTextureMode(_target);
        _scene.Draw(engine, FrameWidth, FrameHeight);
        _ui.Draw(engine, FrameHeight);
        Rl.EndTextureMode();
    }
}
