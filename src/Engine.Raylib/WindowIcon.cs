using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>The window's icon, drawn in code so the build ships no image file: a yellow roller drum on a blue tile.</summary>
internal static class WindowIcon
{
    private const int Size = 64;

    /// <summary>Sets the icon of the open window; image generation needs no GPU, so this is safe right after opening.</summary>
    public static unsafe void Apply()
    {
        var image = Rl.GenImageColor(Size, Size, new Raylib_cs.Color(0, 0, 0, 0));
        var tile = new Raylib_cs.Color(40, 110, 220, 255);
        var drum = new Raylib_cs.Color(255, 205, 50, 255);
        var steel = new Raylib_cs.Color(60, 62, 72, 255);
        var dust = new Raylib_cs.Color(205, 185, 150, 255);
        Rl.ImageDrawRectangle(&image, 2, 2, Size - 4, Size - 4, tile);
        Rl.ImageDrawRectangle(&image, 8, 46, 48, 10, dust);
        Rl.ImageDrawRectangle(&image, 24, 14, 30, 22, drum);
        Rl.ImageDrawRectangle(&image, 28, 18, 12, 10, steel);
        Rl.ImageDrawCircle(&image, 20, 40, 13, steel);
        Rl.ImageDrawCircle(&image, 20, 40, 9, drum);
        Rl.ImageDrawCircle(&image, 47, 44, 8, steel);
        Rl.SetWindowIcon(image);
        Rl.UnloadImage(image);
    }
}
