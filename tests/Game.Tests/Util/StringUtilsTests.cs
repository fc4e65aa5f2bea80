// Money and duration texts: tier boundaries, truncation, float tiers and the culture-dependent forms.
using System.Globalization;
using Template.Scripts.Utils;

namespace Game.Tests.Util;

/// <summary>
/// Amounts must read the same in each culture, whereas ToDateMinutes_Format1 follows the culture's
/// decimal sign. Expected texts are therefore checked under en-US, which writes a point, and de-DE,
/// which writes a comma.
/// </summary>
public class StringUtilsTests
{
    /// <summary>
    /// Runs the action under the given culture and restores the old one even if the action throws,
    /// so a failing case cannot change the culture for later ones. The text must be built inside
    /// the action, not before it.
    /// </summary>
    private static T InCulture<T>(string culture, Func<T> action)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
        try
        {
            return action();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }

    /// <summary>
    /// Thousands and millions use a comma and cut after one digit: 1999 gives 1,9K, and 999999
    /// stays at 999,9K instead of moving up to 1,0M. Billions use a point and round, so 1250000000
    /// gives 1.3B. The minus sign follows the dollar sign.
    /// </summary>
    [Theory]
    [InlineData(0, "$0")]
    [InlineData(999, "$999")]
    [InlineData(-999, "$-999")]
    [InlineData(1000, "$1,0K")]
    [InlineData(1999, "$1,9K")]
    [InlineData(12345, "$12,3K")]
    [InlineData(999999, "$999,9K")]
    [InlineData(1000000, "$1,0M")]
    [InlineData(999999999, "$999,9M")]
    [InlineData(1000000000, "$1.0B")]
    [InlineData(1250000000, "$1.3B")]
    [InlineData(int.MaxValue, "$2.1B")]
    public void Int_amounts(int amount, string expected)
    {
        // A form that took its separator from the current culture would fail in one of the two.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            Assert.Equal(expected, InCulture(culture, () => amount.ToKMB()));
        }
    }

    /// <summary>
    /// Below a thousand the fraction is cut, so 12.7 gives 12, but 999.6 counts as a full thousand
    /// and moves up a tier. The T tier already applies at 2e11, which is why it shows as 0.2T. From
    /// B upwards the texts use a point, as in the whole-number form.
    /// </summary>
    [Theory]
    [InlineData(12.7f, "$12")]
    [InlineData(999f, "$999")]
    [InlineData(999.6f, "$1,0K")]
    [InlineData(12345f, "$12,3K")]
    [InlineData(1.5e9f, "$1.5B")]
    [InlineData(2e11f, "$0.2T")]
    [InlineData(5e11f, "$0.5T")]
    [InlineData(3e15f, "$3.0Q")]
    [InlineData(4e33f, "$4.0E")]
    [InlineData(2.5e36f, "$2.5W")]
    // Amounts whose whole-number text is shorter than their tier needs take the tier that fits the text.
    [InlineData(999.2f, "$999")]
    [InlineData(1e9f, "$1.0B")]
    [InlineData(999999.4f, "$999,9K")]
    public void Float_amounts(float amount, string expected)
    {
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            Assert.Equal(expected, InCulture(culture, () => amount.ToKMB()));
        }
    }

    // Regression: the float form picked its tier and cut its digit from the exact amount, so 19,999,996 (whose seven
    // significant digits are 20,000,000) showed as "$19,9M". 99,999,992 keeps "$99,9M": its seven digits are 99,999,990.
    [Theory]
    [InlineData(19999996f, "$20,0M")]
    [InlineData(29999998f, "$30,0M")]
    [InlineData(99999992f, "$99,9M")]
    [InlineData(99999996f, "$100,0M")]
    [InlineData(123456789f, "$123,4M")]
    public void Float_amounts_are_cut_to_seven_significant_digits_before_the_tier_and_digit_are_chosen(float amount, string expected)
    {
        // Worked through for 123456789: seven significant digits give 123,456,800, and cutting
        // that after one decimal of a million leaves 123,4M. For 99999996 they give 100,000,000,
        // so the text becomes 100,0M.
        foreach (var culture in new[] { "en-US", "de-DE" })
        {
            Assert.Equal(expected, InCulture(culture, () => amount.ToKMB()));
        }
    }

    /// <summary>
    /// Whole days are dropped, so 25 hours show as 01:00. 59.9996 seconds round up to a full minute
    /// before being split. In ToDateMinutes_Format1 a time above zero but under a minute reads "1
    /// minute", exactly 60 seconds reads "1 minutes", and NaN counts as zero. Its fractions carry
    /// up to fifteen significant digits: 80 / 60 gives 1.33333333333333.
    /// </summary>
    public static TheoryData<string, float, string, string> Durations => new()
    {
        { nameof(StringUtils.ToDateFromSecondsOneLine), 3725f, "01:02", "01:02" },
        { nameof(StringUtils.ToDateFromSecondsOneLine), 25 * 3600f, "01:00", "01:00" },
        { nameof(StringUtils.ToDateFromSecondsOneLineWithSeconds), 3725f, "01:02:05", "01:02:05" },
        { nameof(StringUtils.ToDateFromSecondsOneLineWithSeconds), 59.9996f, "00:01:00", "00:01:00" },
        { nameof(StringUtils.ToDateHourMinutes_Format1), 3725f, "01H:02m", "01H:02m" },
        { nameof(StringUtils.ToDateFromSecondsTwoLines), 3725f, "01 Hours \n 02 Minutes", "01 Hours \n 02 Minutes" },
        { nameof(StringUtils.ToDateMinutes_Format1), 30f, "1 minute", "1 minute" },
        { nameof(StringUtils.ToDateMinutes_Format1), 59.9f, "1 minute", "1 minute" },
        { nameof(StringUtils.ToDateMinutes_Format1), 0f, "0 minutes", "0 minutes" },
        { nameof(StringUtils.ToDateMinutes_Format1), 60f, "1 minutes", "1 minutes" },
        { nameof(StringUtils.ToDateMinutes_Format1), 150f, "2.5 minutes", "2,5 minutes" },
        { nameof(StringUtils.ToDateMinutes_Format1), 80f, "1.33333333333333 minutes", "1,33333333333333 minutes" },
        { nameof(StringUtils.ToDateMinutes_Format1), float.NaN, "0 minutes", "0 minutes" },
    };

    [Theory]
    [MemberData(nameof(Durations))]
    public void Durations_in_both_cultures(string function, float seconds, string pointCulture, string commaCulture)
    {
        // The last arm takes ToDateMinutes_Format1 and any name without an arm of its own.
        Func<float, string> format = function switch
        {
            nameof(StringUtils.ToDateFromSecondsOneLine) => StringUtils.ToDateFromSecondsOneLine,
            nameof(StringUtils.ToDateFromSecondsOneLineWithSeconds) => StringUtils.ToDateFromSecondsOneLineWithSeconds,
            nameof(StringUtils.ToDateHourMinutes_Format1) => StringUtils.ToDateHourMinutes_Format1,
            nameof(StringUtils.ToDateFromSecondsTwoLines) => StringUtils.ToDateFromSecondsTwoLines,
            _ => StringUtils.ToDateMinutes_Format1,
        };

        // The call sits inside the lambda so that formatting happens while the chosen culture is
        // active.
        Assert.Equal(pointCulture, InCulture("en-US", () => format(seconds)));
        Assert.Equal(commaCulture, InCulture("de-DE", () => format(seconds)));
    }

    [Fact]
    public void Huge_durations_do_not_throw()
    {
        // Only the shape of the text is fixed for infinity, two digits on either side of a colon;
        // the digits themselves are left open.
        Assert.Matches(@"^\d\d:\d\d$", float.PositiveInfinity.ToDateFromSecondsOneLine());
        Assert.EndsWith(" minutes", float.MaxValue.ToDateMinutes_Format1(), StringComparison.Ordinal);
    }
}
