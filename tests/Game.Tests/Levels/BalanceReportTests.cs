// The balance report's numbers from a small fixed set of runs, and the chart file's shape.
using System.Xml.Linq;
using RubbleRoller.Levels;

namespace Game.Tests.Levels;

/// <summary>
/// Feeds five fixed runs through the summary, the text table, the shop estimate and the SVG chart,
/// and compares them with figures worked out by hand. The runs are shared and read-only, so
/// changing one shifts the expected numbers in several tests.
/// </summary>
public class BalanceReportTests
{
    /// <summary>
    /// Level 2 comes first, so the summary has to sort. Runs without a last value earned no coins.
    /// </summary>
    private static readonly BalanceRun[] Runs =
    [
        new(2, 1, "won", 30.0, 8f, 12, 12, 20),
        new(1, 1, "won", 21.0, 10f, 0, 0, 120),
        new(1, 2, "won", 25.0, 6f, 0, 0, 100),
        new(1, 3, "lost", 9.0, 0f, 0, 0),
        new(2, 2, "timeout", 240.0, 3f, 5, 12),
    ];

    [Fact]
    public void Levels_are_summarised_over_seeds_with_median_spread_outcomes_health_of_wins_and_pieces()
    {
        var summary = BalanceReport.Summarise(Runs);
        Assert.Equal([1, 2], summary.Select(l => l.Level));
        var first = summary[0];
        Assert.Equal((3, 2, 1, 0), (first.Runs, first.Wins, first.Losses, first.Timeouts));
        Assert.Equal((21.0, 9.0, 25.0), (first.MedianSeconds, first.MinSeconds, first.MaxSeconds));
        // Taken over wins only: 10 and 6 give 8, whereas including the lost run's 0 would give 6.
        Assert.Equal(8.0, first.MedianHealth);
        var second = summary[1];
        Assert.Equal((1, 0, 1), (second.Wins, second.Losses, second.Timeouts));
        // An even number of runs averages the middle two, (30 + 240) / 2, and the timeout's
        // seconds count too.
        Assert.Equal(135.0, second.MedianSeconds);
        // Regression: the pieces were summed over the seeds (17/24), a figure no play ever had.
        Assert.Equal((8.5, 12.0), (second.Pieces, second.PiecesGoal));

        var table = BalanceReport.Table(summary).Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(4, table.Length);
        Assert.Contains("8.5/12", table[2], StringComparison.Ordinal);
        Assert.Contains("medians over the seeds", table[3], StringComparison.Ordinal);
        // Runs that were not won count as 0 coins: 120, 100, 0 give 100, and 20, 0 give 10.
        Assert.Equal((100.0, 10.0), (first.MedianCoins, second.MedianCoins));
    }

    // Seed 1 earned 140 over its two levels, seed 2 100, seed 3 (lost) nothing: the median seed earned 100.
    [Fact]
    public void The_shop_line_adds_each_seeds_coins_over_its_levels_and_sets_them_against_every_upgrade_price()
    {
        var shop = BalanceReport.Shop(Runs);
        Assert.Equal((3, 2), (shop.Seeds, shop.Levels));
        Assert.Equal((100.0, 0, 140), (shop.MedianCoins, shop.MinCoins, shop.MaxCoins));
        // The doubled median, 200, is what the ad case can spend. Expected values come from the
        // price table, so new prices do not break this.
        Assert.Equal((UpgradeTable.TotalPrice, UpgradeTable.LevelsAffordable(100), UpgradeTable.LevelsAffordable(200)), (shop.TotalPrice, shop.Affordable, shop.AffordableWithAd));
        Assert.StartsWith("coins over 2 level(s): median 100 per seed (min 0, max 140), 200 with every win doubled by the ad", BalanceReport.ShopLine(shop), StringComparison.Ordinal);
    }

    [Fact]
    public void The_chart_is_well_formed_svg_with_one_group_per_level_and_escapes_its_title()
    {
        // Parsing throws on malformed markup, and reading the text back restores the angle
        // brackets, which together prove the escaping.
        var svg = XDocument.Parse(BalanceReport.Svg(BalanceReport.Summarise(Runs), "seeds 1-3 <after the wall change>"));
        XNamespace ns = "http://www.w3.org/2000/svg";
        Assert.Equal(ns + "svg", svg.Root!.Name);
        var groups = svg.Root.Elements(ns + "g").ToList();
        Assert.Equal(["level-1", "level-2"], groups.Select(g => (string)g.Attribute("id")!));
        Assert.Equal("21.0", (string)groups[0].Attribute("data-median-seconds")!);
        Assert.Equal("1", (string)groups[1].Attribute("data-timeouts")!);
        Assert.Contains("<after the wall change>", svg.Root.Element(ns + "text")!.Value, StringComparison.Ordinal);
    }
}
