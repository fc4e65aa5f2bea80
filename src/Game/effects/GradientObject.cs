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

        // Find the nearest key at or before t and the nearest after it without sorting (no allocation).
        var hasBefore = false;
        var hasAfter = false;
        GradientColorKey before = default, after = default;
        foreach (var key in ColorKeys)
        {
            if (key.Time <= t && (!hasBefore || key.Time >= before.Time))
            {
                before = key;
                hasBefore = true;
            }

            if (key.Time > t && (!hasAfter || key.Time < after.Time))
            {
                after = key;
                hasAfter = true;
            }
        }

        if (!hasBefore)
        {
            return after.Color;
        }

        if (!hasAfter)
        {
            return before.Color;
        }

        var f = (t - before.Time) / (after.Time - before.Time);
        return new Color(
            MathHelper.Lerp(before.Color.R, after.Color.R, f),
            MathHelper.Lerp(before.Color.G, after.Color.G, f),
            MathHelper.Lerp(before.Color.B, after.Color.B, f));
    }

    private float EvaluateAlpha(float t)
    {
        if (AlphaKeys.Length == 0)
        {
            return 1f;
        }

        var hasBefore = false;
        var hasAfter = false;
        GradientAlphaKey before = default, after = default;
        foreach (var key in AlphaKeys)
        {
            if (key.Time <= t && (!hasBefore || key.Time >= before.Time))
            {
                before = key;
                hasBefore = true;
            }

            if (key.Time > t && (!hasAfter || key.Time < after.Time))
            {
                after = key;
                hasAfter = true;
            }
        }

        if (!hasBefore)
        {
            return after.Alpha;
        }

        if (!hasAfter)
        {
            return before.Alpha;
        }

        return MathHelper.Lerp(before.Alpha, after.Alpha, (t - before.Time) / (after.Time - before.Time));
    }
}
