using System.Globalization;
using System.Numerics;
using Engine;

namespace Template.Scripts.Utils;

/// <summary>Logging and conditional calls that return their first argument, so they can be chained on values.</summary>
public static class LogExtensions
{
    /// <summary>Writes <paramref name="s"/> at information level.</summary>
    public static T Log<T>(this T s)
    {
        Engine.Diagnostics.Log.Info(Format(s));
        return s;
    }

    /// <summary>Writes <paramref name="extraText"/> immediately followed by <paramref name="s"/> (numbers in the current culture).</summary>
    public static T Log<T>(this T s, string extraText)
    {
        Engine.Diagnostics.Log.Info(extraText + Format(s));
        return s;
    }

    /// <summary>Invokes <paramref name="call"/> when <paramref name="b"/> is true; returns <paramref name="b"/>.</summary>
    public static bool If(this bool b, Action? call)
    {
        if (b)
        {
            call?.Invoke();
        }

        return b;
    }

    /// <summary>Invokes <paramref name="call"/> when <paramref name="b"/> is false; returns <paramref name="b"/>.</summary>
    public static bool Else(this bool b, Action? call)
    {
        if (!b)
        {
            call?.Invoke();
        }

        return b;
    }

    /// <summary>Invokes <paramref name="call"/> when the length of <paramref name="v"/> is at most <paramref name="dist"/>; returns <paramref name="v"/>.</summary>
    public static Vector3 IfMagnitude(this Vector3 v, float dist, Action? call)
    {
        if (v.IfMagnitude(dist))
        {
            call?.Invoke();
        }

        return v;
    }

    /// <summary>Whether the length of <paramref name="v"/> is at most <paramref name="dist"/>.</summary>
    public static bool IfMagnitude(this Vector3 v, float dist) => v.Length() <= dist;

    private static string Format<T>(T s) => s switch
    {
        null => string.Empty,
        IFormattable f => f.ToString(null, CultureInfo.CurrentCulture),
        _ => s.ToString() ?? string.Empty,
    };
}
