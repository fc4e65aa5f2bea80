using System.Numerics;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>DejaVu Sans (regular, bold, oblique, bold oblique) from the system, or raylib's built-in font when missing.</summary>
internal sealed class Fonts : IDisposable
{
    private const string Folder = "/usr/share/fonts/truetype/dejavu/";
    private const int LoadSize = 64;
    private readonly List<Font> _loaded = new();

    public Fonts()
    {
        var fallback = Rl.GetFontDefault();
        Regular = Load("DejaVuSans.ttf") ?? fallback;
        Bold = Load("DejaVuSans-Bold.ttf") ?? Regular;
        Italic = Load("DejaVuSans-Oblique.ttf") ?? Regular;
        BoldItalic = Load("DejaVuSans-BoldOblique.ttf") ?? Bold;
        IsBuiltIn = _loaded.Count == 0;
    }

    public Font Regular { get; }

    public Font Bold { get; }

    public Font Italic { get; }

    public Font BoldItalic { get; }

    /// <summary>No DejaVu file was found: text uses the built-in (pixel) font.</summary>
    public bool IsBuiltIn { get; }

    public Font Pick(bool bold, bool italic) => bold ? (italic ? BoldItalic : Bold) : italic ? Italic : Regular;

    /// <summary>Spacing between glyphs for a size (raylib adds it between every pair).</summary>
    public static float Spacing(float size) => size / 24f;

    public Vector2 Measure(Font font, string text, float size) => Rl.MeasureTextEx(font, text, size, Spacing(size));

    public void Dispose()
    {
        foreach (var f in _loaded)
        {
            Rl.UnloadFont(f);
        }
    }

    private Font? Load(string file)
    {
        var path = Path.Combine(Folder, file);
        if (!File.Exists(path))
        {
            return null;
        }

        var font = Rl.LoadFontEx(path, LoadSize, null!, 0);
        // A file that is not a font still "loads" with no glyphs.
        if (font.GlyphCount <= 0 || !Rl.IsFontValid(font))
        {
            return null;
        }

        Rl.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
        _loaded.Add(font);
        return font;
    }
}
