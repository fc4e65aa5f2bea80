using Engine;

namespace GradientSkybox;

/// <summary>A data asset holding the sky's colour gradient.</summary>
public sealed class GradientObject
{
    public Gradient gradient = new();
}

/// <summary>A colour key of a <see cref="Gradient"/>: the colour at a time from 0 to 1 (its alpha is not used).</summary>
public struct GradientColorKey
{
    public Color Color;
    public float Time;

    public GradientColorKey(Color color, float time)
    {
        Color = color;
        Time = time;
    }
}

/// <summary>An alpha key of a <see cref="Gradient"/>: the alpha at a time from 0 to 1.</summary>
public struct GradientAlphaKey
{
    public float Alpha;
    public float Time;

    public GradientAlphaKey(float alpha, float time)
    {
        Alpha = alpha;
        Time = time;
    }
}

/// <summary>
/// Colour and alpha keys over 0 … 1, blended linearly; before the first key and after the last the end keys hold.
/// A new gradient is opaque white.
/// </summary>
[AuthoredRecord]
public sealed class Gradient
{
    public GradientColorKey[] ColorKeys = [new(Color.White, 0f), new(Color.White, 1f)];
    public GradientAlphaKey[] AlphaKeys = [new(1f, 0f), new(1f, 1f)];

    /// <summary>The colour at <paramref name="t"/>; keys may be given in any order.</summary>
    public Color Evaluate(float t)
    {
        var rgb = EvaluateColor(t);
        return new Color(rgb.R, rgb.G, rgb.B, EvaluateAlpha(t));
    }

    private Color EvaluateColor(float t)
    {
        if (ColorKeys.Length == 0)
        {
            return Color.White;
        }

        var (before, after, f) = Bracket(ColorKeys, static k => k.Time, t);
        var a = ColorKeys[before].Color;
        var b = ColorKeys[after].Color;
        return new Color(MathHelper.Lerp(a.R, b.R, f), MathHelper.Lerp(a.G, b.G, f), MathHelper.Lerp(a.B, b.B, f));
    }

    private float EvaluateAlpha(float t)
    {
        if (AlphaKeys.Length == 0)
        {
            return 1f;
        }

        var (before, after, f) = Bracket(AlphaKeys, static k => k.Time, t);
        return MathHelper.Lerp(AlphaKeys[before].Alpha, AlphaKeys[after].Alpha, f);
    }

    /// <summary>
    /// The nearest key at or before <paramref name="t"/> and the nearest after it, found without sorting (no
    /// allocation), and the blend fraction between them; outside the keys both indices name the end key and f is 0.
    /// </summary>
    private static (int Before, int After, float F) Bracket<TKey>(TKey[] keys, Func<TKey, float> time, float t)
    {
        var before = -1;
        var after = -1;
        for (var i = 0; i < keys.Length; i++)
        {
            var k = time(keys[i]);
            if (k <= t && (before < 0 || k >= time(keys[before])))
            {
                before = i;
            }

            if (k > t && (after < 0 || k < time(keys[after])))
            {
                after = i;
            }
        }

        if (before < 0)
        {
            return (after, after, 0f);
        }

        if (after < 0)
        {
            return (before, before, 0f);
        }

        var from = time(keys[before]);
        return (before, after, (t - from) / (time(keys[after]) - from));
    }
}
