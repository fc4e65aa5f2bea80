// The balance run from the command line: per seed and level one line, the table in the terminal, one chart group per level, nothing written to the player's data.
using System.Globalization;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Engine.Desktop;
using Template.Scripts.Ads;
using global::App;

namespace App.Tests;

[Collection("ProcessStatics")]
public sealed partial class BalanceRunTests : IDisposable
{
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "balance-" + Guid.NewGuid().ToString("N"));

    public BalanceRunTests()
    {
        Directory.CreateDirectory(_temp);
    }

    public void Dispose()
    {
        AdsSystem.ResetProviderForTests();
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    public static TheoryData<string[], int[]> Runs => new()
    {
        // extra flags, the levels the seeds play (each seed from the same start)
        { ["--levels", "2"], [1, 2] },
        { ["--level", "3", "--levels", "2"], [3, 4] },
    };

    [Theory]
    [MemberData(nameof(Runs))]
    public void Every_seed_plays_the_same_levels_and_the_chart_has_one_group_per_level(string[] extra, int[] levels)
    {
        var report = Path.Combine(_temp, "balance.svg");
        var player = Path.Combine(_temp, "player");
        Directory.CreateDirectory(player);
        var (code, lines, errors) = Run([.. extra, "--headless", "--autoplay", "--seeds", "1-3", "--report", report, "--data-dir", player]);

        Assert.True(code == 0, string.Join('\n', lines) + errors);

        // One line per seed and level, in order: the seeds do not carry progress over to each other.
        var runs = lines.Select(l => RunLine().Match(l)).Where(m => m.Success).ToList();
        var played = runs.Select(m => (Seed: Int(m, "seed"), Level: Int(m, "level"))).ToList();
        var expected = new[] { 1, 2, 3 }.SelectMany(seed => levels.Select(level => (Seed: seed, Level: level))).ToList();
        Assert.Equal(expected, played);

        // The table's wins per level are the run lines' wins.
        foreach (var level in levels)
        {
            var row = lines.Single(l => l.StartsWith(level.ToString(CultureInfo.InvariantCulture) + " ", StringComparison.Ordinal));
            var wins = runs.Count(m => Int(m, "level") == level && m.Groups["outcome"].Value == "won");
            Assert.Equal(wins, int.Parse(row.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture));
        }

        // A won level paid coins, a lost one none; the shop line adds them up per seed against the shop's prices.
        foreach (var m in runs)
        {
            Assert.True((Int(m, "coins") > 0) == (m.Groups["outcome"].Value == "won"), m.Value);
        }

        var perSeed = runs.GroupBy(m => Int(m, "seed")).Select(g => g.Sum(m => Int(m, "coins"))).Order().ToList();
        var shop = Assert.Single(lines, l => l.StartsWith("coins over ", StringComparison.Ordinal));
        Assert.StartsWith($"coins over {levels.Length} level(s): median {perSeed[1]} per seed (min {perSeed[0]}, max {perSeed[2]}), {2 * perSeed[1]} with every win doubled", shop, StringComparison.Ordinal);

        // The chart is well-formed XML with one group per level played.
        var svg = XDocument.Load(report);
        var groups = svg.Descendants().Where(e => e.Name.LocalName == "g" && (string?)e.Attribute("class") == "level").ToList();
        Assert.Equal(levels, groups.Select(g => int.Parse((string)g.Attribute("data-level")!, CultureInfo.InvariantCulture)));
        Assert.Contains(lines, l => l == $"report: {report}");
        Assert.Equal(shop, svg.Descendants().Single(e => (string?)e.Attribute("id") == "shop").Value);

        // The player's own data folder is never played in.
        Assert.Empty(Directory.GetFiles(player, "*", SearchOption.AllDirectories));
    }

    // Regression: the balance run ignored --pilot, so "--pilot walls" reported wins.
    [Fact]
    public void The_balance_run_drives_with_the_pilot_it_is_given()
    {
        var (code, lines, errors) = Run(["--headless", "--autoplay", "--pilot", "walls", "--level", "2", "--levels", "1", "--seeds", "1-2", "--data-dir", Path.Combine(_temp, "player")]);

        Assert.True(code == 0, string.Join('\n', lines) + errors);
        var runs = lines.Select(l => RunLine().Match(l)).Where(m => m.Success).ToList();
        Assert.Equal(2, runs.Count);
        Assert.All(runs, m => Assert.Equal("lost", m.Groups["outcome"].Value));
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_refused_before_anything_plays()
    {
        var (code, lines, errors) = Run("--headless", "--autoplay", "--seeds", "1-2", "--report", Path.Combine(_temp, "no-such-folder", "r.svg"), "--data-dir", _temp);
        Assert.Equal(2, code);
        Assert.StartsWith("error: the report", errors, StringComparison.Ordinal);
        Assert.DoesNotContain(lines, l => l.StartsWith("seed ", StringComparison.Ordinal));
    }

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static (int Code, string[] Lines, string Errors) Run(params string[] args)
    {
        var cl = RollerGame.Parse(args);
        Assert.Null(cl.Error);
        var output = new StringWriter();
        var error = new StringWriter();
        var code = GameApp.Run(cl, output, error);
        return (code, output.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries), error.ToString());
    }

    [GeneratedRegex(@"^seed (?<seed>\d+) level (?<level>\d+): (?<outcome>won|lost|timeout) after [\d.]+ s game time, health [\d.]+, pieces \d+/\d+, coins (?<coins>\d+)$")]
    private static partial Regex RunLine();
}
