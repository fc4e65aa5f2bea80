using System.Globalization;
using System.Text;

namespace RubbleRoller.Levels;

/// <summary>One level played once by the autopilot with one seed, as a level tuner reads it.</summary>
/// <remarks><c>Coins</c> is what the level paid into the balance (0 for a level not won), before any doubling by the ad.</remarks>
public readonly record struct BalanceRun(int Level, int Seed, string Outcome, double GameSeconds, float HealthLeft, int Pieces, int PiecesGoal, int Coins = 0);

/// <summary>The runs of one level over all seeds, summarised.</summary>
public readonly record struct LevelBalance(int Level, int Runs, int Wins, int Losses, int Timeouts, double MedianSeconds, double MinSeconds, double MaxSeconds, double MedianHealth, double Pieces, double PiecesGoal, double MedianCoins = 0);

/// <summary>
/// How far the coins of the levels played go in the upgrade shop: the coins each seed earned over all its levels
/// (median and spread over seeds), the same with every win doubled by the rewarded ad, against the price of every
/// upgrade level, and how many levels those coins buy when the cheapest next level is always bought first.
/// </summary>
public readonly record struct ShopBalance(int Seeds, int Levels, double MedianCoins, int MinCoins, int MaxCoins, int TotalPrice, int TotalLevels, int Affordable, int AffordableWithAd);

/// <summary>
/// The balance report for people who tune levels: each level's game time (median and spread over seeds), health
/// left at the finish, wins, losses and time-outs, and pieces collected against the zones' goals, as a terminal
/// table and as one SVG chart (a group per level) that any browser shows.
/// </summary>
public static class BalanceReport
{
    /// <summary>
    /// Layout in SVG units. The column of figures starts at BarLeft + BarWidth + 20 = 630 on a
    /// canvas fixed at 960 wide, so a wider bar area pushes that text towards the right edge.
    /// </summary>
    private const int RowHeight = 56;
    private const int Top = 70;
    private const int BarLeft = 150;
    private const int BarWidth = 460;

    public static List<LevelBalance> Summarise(IEnumerable<BalanceRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var byLevel = new SortedDictionary<int, List<BalanceRun>>();
        foreach (var run in runs)
        {
            if (!byLevel.TryGetValue(run.Level, out var list))
            {
                byLevel[run.Level] = list = new List<BalanceRun>();
            }

            list.Add(run);
        }

        var summary = new List<LevelBalance>();
        foreach (var (level, list) in byLevel)
        {
            var seconds = list.Select(r => r.GameSeconds).OrderBy(s => s).ToArray();
            var health = list.Where(r => r.Outcome == "won").Select(r => (double)r.HealthLeft).OrderBy(h => h).ToArray();
            summary.Add(new LevelBalance(
                level,
                list.Count,
                list.Count(r => r.Outcome == "won"),
                list.Count(r => r.Outcome == "lost"),
                list.Count(r => r.Outcome == "timeout"),
                Median(seconds),
                seconds[0],
                seconds[^1],
                health.Length == 0 ? 0 : Median(health),
                // What one play collects, not a sum over the seeds: the median seed's pieces and goal.
                Median(list.Select(r => (double)r.Pieces).OrderBy(p => p).ToArray()),
                Median(list.Select(r => (double)r.PiecesGoal).OrderBy(p => p).ToArray()),
                Median(list.Select(r => (double)r.Coins).OrderBy(c => c).ToArray())));
        }

        return summary;
    }

    /// <summary>The terminal table: one line per level.</summary>
    public static string Table(IReadOnlyList<LevelBalance> levels)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var c = CultureInfo.InvariantCulture;
        var text = new StringBuilder();
        text.AppendLine(string.Format(c, "{0,-6} {1,5} {2,5} {3,5} {4,8} {5,9} {6,9} {7,8} {8,12} {9,6}", "level", "won", "lost", "t/o", "median s", "min s", "max s", "health", "pieces/goal", "coins"));
        foreach (var l in levels)
        {
            text.AppendLine(string.Format(c, "{0,-6} {1,5} {2,5} {3,5} {4,8:0.0} {5,9:0.0} {6,9:0.0} {7,8:0.0} {8,12} {9,6:0}", l.Level, l.Wins, l.Losses, l.Timeouts, l.MedianSeconds, l.MinSeconds, l.MaxSeconds, l.MedianHealth, string.Format(c, "{0:0.#}/{1:0.#}", l.Pieces, l.PiecesGoal), l.MedianCoins));
        }

        text.AppendLine("(times, health, pieces and coins are medians over the seeds; each seed's own line is above)");

        return text.ToString();
    }

    /// <summary>The coins each seed earned over all its levels, against the upgrade shop's prices.</summary>
    public static ShopBalance Shop(IEnumerable<BalanceRun> runs)
    {
        ArgumentNullException.ThrowIfNull(runs);
        var bySeed = new SortedDictionary<int, int>();
        var levels = new HashSet<int>();
        foreach (var run in runs)
        {
            bySeed[run.Seed] = bySeed.GetValueOrDefault(run.Seed) + run.Coins;
            levels.Add(run.Level);
        }

        var coins = bySeed.Values.OrderBy(v => v).ToArray();
        var median = coins.Length == 0 ? 0 : Median(coins.Select(v => (double)v).ToArray());
        var typical = (int)Math.Round(median);
        return new ShopBalance(
            coins.Length,
            levels.Count,
            median,
            coins.Length == 0 ? 0 : coins[0],
            coins.Length == 0 ? 0 : coins[^1],
            UpgradeTable.TotalPrice,
            UpgradeTable.TotalLevels,
            UpgradeTable.LevelsAffordable(typical),
            UpgradeTable.LevelsAffordable(typical * 2));
    }

    /// <summary>The shop line under the table: coins earned, with and without the ad, against the price of every upgrade level.</summary>
    public static string ShopLine(ShopBalance shop)
    {
        var c = CultureInfo.InvariantCulture;
        var price = Math.Max(1, shop.TotalPrice);
        return string.Format(
            c,
            "coins over {0} level(s): median {1:0} per seed (min {2}, max {3}), {4:0} with every win doubled by the ad; all {5} upgrade levels cost {6}: the coins buy {7} of them ({8:0}% of the price), {9} with the ad ({10:0}%)",
            shop.Levels, shop.MedianCoins, shop.MinCoins, shop.MaxCoins, shop.MedianCoins * 2, shop.TotalLevels, shop.TotalPrice, shop.Affordable, 100.0 * shop.MedianCoins / price, shop.AffordableWithAd, 100.0 * 2 * shop.MedianCoins / price);
    }

    /// <summary>The chart: per level a bar of the median game time with the spread as a whisker, the outcomes, the health left and the pieces.</summary>
    public static string Svg(IReadOnlyList<LevelBalance> levels, string title, string? footer = null)
    {
        ArgumentNullException.ThrowIfNull(levels);
        var c = CultureInfo.InvariantCulture;
        var longest = Math.Max(1.0, levels.Count == 0 ? 1.0 : levels.Max(l => l.MaxSeconds));
        var height = Top + (levels.Count * RowHeight) + 40 + (footer is null ? 0 : 30);
        var svg = new StringBuilder();
        svg.Append(c, $"<svg xmlns=\"http://www.w3.org/2000/svg\" width=\"960\" height=\"{height}\" viewBox=\"0 0 960 {height}\" font-family=\"sans-serif\" font-size=\"14\">\n");
        svg.Append(c, $"<rect width=\"960\" height=\"{height}\" fill=\"#f7f7f9\"/>\n");
        svg.Append(c, $"<text x=\"20\" y=\"32\" font-size=\"20\" font-weight=\"bold\">{Escape(title)}</text>\n");
        svg.Append(c, $"<text x=\"{BarLeft}\" y=\"56\" fill=\"#555\">game seconds (bar: median; line: fastest to slowest seed; scale 0 to {longest:0} s)</text>\n");
        svg.Append(c, $"<text x=\"{BarLeft + BarWidth + 20}\" y=\"56\" fill=\"#555\">won / lost / timeout · health left · pieces / goal</text>\n");
        for (var i = 0; i < levels.Count; i++)
        {
            var l = levels[i];
            var y = Top + (i * RowHeight);
            var mid = y + (RowHeight / 2);
            double X(double seconds) => BarLeft + (seconds / longest * BarWidth);
            var colour = l.Losses + l.Timeouts == 0 ? "#3c9d5d" : l.Wins == 0 ? "#d2483a" : "#e0a030";
            svg.Append(c, $"<g id=\"level-{l.Level}\" class=\"level\" data-level=\"{l.Level}\" data-median-seconds=\"{l.MedianSeconds:0.0}\" data-wins=\"{l.Wins}\" data-losses=\"{l.Losses}\" data-timeouts=\"{l.Timeouts}\">\n");
            svg.Append(c, $"  <text x=\"20\" y=\"{mid + 5}\" font-weight=\"bold\">level {l.Level}</text>\n");
            svg.Append(c, $"  <rect x=\"{BarLeft}\" y=\"{y + 12}\" width=\"{X(l.MedianSeconds) - BarLeft:0.0}\" height=\"{RowHeight - 24}\" rx=\"4\" fill=\"{colour}\"/>\n");
            svg.Append(c, $"  <line x1=\"{X(l.MinSeconds):0.0}\" y1=\"{mid}\" x2=\"{X(l.MaxSeconds):0.0}\" y2=\"{mid}\" stroke=\"#222\" stroke-width=\"2\"/>\n");
            svg.Append(c, $"  <text x=\"{X(l.MedianSeconds) + 6:0.0}\" y=\"{y + 14}\" font-size=\"12\">{l.MedianSeconds:0.0} s</text>\n");
            svg.Append(c, $"  <text x=\"{BarLeft + BarWidth + 20}\" y=\"{mid + 5}\">{l.Wins} / {l.Losses} / {l.Timeouts} · {l.MedianHealth:0.0} hp · {l.Pieces:0.#} / {l.PiecesGoal:0.#} · {l.MedianCoins:0} coins</text>\n");
            svg.Append("</g>\n");
        }

        if (footer is not null)
        {
            svg.Append(c, $"<text id=\"shop\" x=\"20\" y=\"{height - 25}\" font-size=\"12\" fill=\"#333\">{Escape(footer)}</text>\n");
        }

        svg.Append("</svg>\n");
        return svg.ToString();
    }

    /// <summary>
    /// Needs a sorted, non-empty array. 10, 20, 40 gives 20; 10, 20, 40, 50 gives (20 + 40) / 2 =
    /// 30.
    /// </summary>
    private static double Median(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[(sorted.Length / 2) - 1] + sorted[sorted.Length / 2]) / 2.0;

    /// <summary>
    /// The ampersand goes first; replaced later, it would turn an already written &amp;lt; into
    /// &amp;amp;lt;.
    /// </summary>
    private static string Escape(string text) =>
        text.Replace("&", "&amp;", StringComparison.Ordinal).Replace("<", "&lt;", StringComparison.Ordinal).Replace(">", "&gt;", StringComparison.Ordinal);
}
