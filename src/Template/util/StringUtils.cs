using System.Globalization;

namespace Template.Scripts.Utils;

/// <summary>Short money texts ("$12,3K", "$1.5B") and duration texts ("01:02", "2.5 minutes").</summary>
public static class StringUtils
{
    // Process-wide cache: money letters and separators must not follow the device's language.
    private static readonly CultureInfo _culture = CultureInfo.GetCultureInfo("en-US");

    private static readonly (float Bound, string Pattern)[] FloatLetterTiers =
    [
        (1e35f, "$0,,,,,,,,,,,,.0W"),
        (1e32f, "$0,,,,,,,,,,,.0E"),
        (1e29f, "$0,,,,,,,,,,.0Y"),
        (1e26f, "$0,,,,,,,,,.0Z"),
        (1e23f, "$0,,,,,,,,.0L"),
        (1e20f, "$0,,,,,,,.0A"),
        (1e17f, "$0,,,,,,.0P"),
        (1e14f, "$0,,,,,.0Q"),
        (1e11f, "$0,,,,.0T"),
        (1e9f, "$0,,,.0B"),
    ];

    /// <summary>Money with a letter from a thousand on: K and M keep one truncated digit after the group separator.</summary>
    public static string ToKMB(this int num)
    {
        if (num > 999_999_999 || num < -999_999_999)
        {
            return num.ToString("$0,,,.0B", _culture);
        }

        if (num > 999_999 || num < -999_999)
        {
            return Cut(num.ToString("C0", _culture), 6) + "M";
        }

        if (num > 999 || num < -999)
        {
            return Cut(num.ToString("C0", _culture), 2) + "K";
        }

        return "$" + num.ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>
    /// Money with letters up to W for very large amounts. The amount is first cut to the seven significant digits a
    /// single-precision number holds, and every tier works on that value (19,999,996 is "$20,0M"). Below the B tier
    /// the K and M letters follow the whole-number currency text, so an amount that rounds to fewer digits than its
    /// tier needs is shown by the tier that fits its text (999.2 as "$999", exactly 10^9 as "$1.0B").
    /// </summary>
    public static string ToKMB(this float num)
    {
        if (float.IsNaN(num))
        {
            return "$0";
        }

        var value = SevenSignificantDigits(num);
        foreach (var (bound, pattern) in FloatLetterTiers)
        {
            if (value > bound || value < -bound)
            {
                return value.ToString(pattern, _culture);
            }
        }

        if (value > 999.0 || value < -999.0)
        {
            var currency = value.ToString("C0", _culture);
            var digits = 0;
            foreach (var c in currency)
            {
                if (char.IsAsciiDigit(c))
                {
                    digits++;
                }
            }

            if (digits >= 10)
            {
                return value.ToString("$0,,,.0B", _culture);
            }

            if (digits >= 7)
            {
                return Cut(currency, 6) + "M";
            }

            if (digits >= 4)
            {
                return Cut(currency, 2) + "K";
            }
        }

        return "$" + ((int)Math.Floor(value)).ToString(CultureInfo.CurrentCulture);
    }

    /// <summary>Hours and minutes of the duration, "01:02"; whole days are dropped.</summary>
    public static string ToDateFromSecondsOneLine(this float num)
    {
        var span = ToSpan(num);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}", span.Hours, span.Minutes);
    }

    /// <summary>"01H:02m".</summary>
    public static string ToDateHourMinutes_Format1(this float num)
    {
        var span = ToSpan(num);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}H:{1:00}m", span.Hours, span.Minutes);
    }

    /// <summary>"1 minute" for less than a minute, otherwise the total minutes, "2.5 minutes".</summary>
    public static string ToDateMinutes_Format1(this float num)
    {
        var minutes = ToSpan(num).TotalMinutes;
        if (minutes > 0 && minutes < 1)
        {
            return "1 minute";
        }

        return string.Format(CultureInfo.CurrentCulture, "{0} minutes", minutes.ToString("G15", CultureInfo.CurrentCulture));
    }

    /// <summary>"01:02:05".</summary>
    public static string ToDateFromSecondsOneLineWithSeconds(this float num)
    {
        var span = ToSpan(num);
        return string.Format(CultureInfo.CurrentCulture, "{0:00}:{1:00}:{2:00}", span.Hours, span.Minutes, span.Seconds);
    }

    /// <summary>"01 Hours \n 02 Minutes".</summary>
    public static string ToDateFromSecondsTwoLines(this float num)
    {
        var span = ToSpan(num);
        return string.Format(CultureInfo.CurrentCulture, "{0:00} Hours \n {1:00} Minutes", span.Hours, span.Minutes);
    }

    // The round trip through the seven-digit text is exact where arithmetic on powers of ten is not.
    private static double SevenSignificantDigits(float num) =>
        float.IsFinite(num) ? double.Parse(num.ToString("G7", CultureInfo.InvariantCulture), NumberStyles.Float, CultureInfo.InvariantCulture) : num;

    private static string Cut(string text, int count) => text.Length > count ? text[..^count] : string.Empty;

    // Seconds to a span rounded to the millisecond, halves away from zero. Not-a-number reads as zero and amounts
    // beyond what a span holds are clamped to its range.
    private static TimeSpan ToSpan(float seconds)
    {
        if (float.IsNaN(seconds))
        {
            return TimeSpan.Zero;
        }

        var milliseconds = Math.Round(seconds * 1000.0, MidpointRounding.AwayFromZero);
        var limit = (double)(TimeSpan.MaxValue.Ticks / TimeSpan.TicksPerMillisecond);
        milliseconds = Math.Clamp(milliseconds, -limit, limit);
        return TimeSpan.FromTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }
}
