/*
 * Parses tagged strings with a white, 40-unit, non-bold base style and flattens the runs into one
 * string. Each expected value therefore checks the text, style, order and boundaries of the runs
 * together.
 */
using Engine;
using Engine.UI;

namespace Engine.Tests.UI;

// Rich-text tags split into styled runs; broken or unknown tags stay visible as text.
public class RichTextTests
{
    private static readonly Color Base = Color.White;

    private static string Describe(string text)
    {
        var parts = new List<string>();
        foreach (var r in RichTextParser.Parse(text, Base, 40f, bold: false))
        {
            var style = (r.Bold ? "b" : string.Empty) + (r.Italic ? "i" : string.Empty);
            // The colour stays empty when it equals the base, so a tag naming white would look
            // like no tag. Otherwise each channel is scaled to 255 and the cast drops the
            // fraction; alpha is not shown.
            var colour = r.Color == Base ? string.Empty : $"#{(int)(r.Color.R * 255):x2}{(int)(r.Color.G * 255):x2}{(int)(r.Color.B * 255):x2}";
            parts.Add($"[{r.Text}|{style}|{colour}|{r.Size}]");
        }

        return string.Concat(parts);
    }

    [Theory]
    [InlineData("plain", "[plain|||40]")]
    [InlineData("a <b>bold</b> word", "[a |||40][bold|b||40][ word|||40]")]
    [InlineData("<b><i>both</i></b>", "[both|bi||40]")]
    [InlineData("<color=#ff0000>red</color>!", "[red||#ff0000|40][!|||40]")]
    [InlineData("<color=yellow>x</color>", "[x||#ffea04|40]")]
    [InlineData("<size=20>small <size=200%>big</size></size>", "[small |||20][big|||80]")]
    [InlineData("<color=#f00>a<color=#00ff00>b</color>c</color>", "[a||#ff0000|40][b||#00ff00|40][c||#ff0000|40]")]
    [InlineData("1 < 2 and <x>", "[1 < 2 and <x>|||40]")] // not tags
    [InlineData("</b>stray close", "[</b>stray close|||40]")]
    [InlineData("<color=#zzz>bad</color>", "[<color=#zzz>bad</color>|||40]")]
    [InlineData("<b>unclosed", "[unclosed|b||40]")]
    public void Tags_become_styled_runs(string text, string expected)
    {
        // In the nested size case 200% gives 80, twice the base 40 and not twice the enclosing 20.
        Assert.Equal(expected, Describe(text));
    }
}
