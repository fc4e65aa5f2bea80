using System.Globalization;
using Engine;
using Engine.Diagnostics;
using Engine.Preferences;

namespace RubbleRoller.Levels;

/// <summary>The roller's upgrades sold in the shop.</summary>
public enum RollerUpgrade
{
    Reach,
    Health,
    Booster,
}

/// <summary>One upgrade's line in the table: what it is called, what each level adds and what each level costs.</summary>
public sealed class UpgradeLine
{
    internal UpgradeLine(RollerUpgrade upgrade, string key, string name, string unit, string unitFormat, float perLevel, int[] prices)
    {
        Upgrade = upgrade;
        Key = key;
        Name = name;
        Unit = unit;
        UnitFormat = unitFormat;
        PerLevel = perLevel;
        _prices = prices;
    }

    private readonly int[] _prices;

    public RollerUpgrade Upgrade { get; }

    /// <summary>Preferences key of the level bought (an integer, 0 when absent).</summary>
    public string Key { get; }

    /// <summary>The shop's caption.</summary>
    public string Name { get; }

    /// <summary>What a level adds, as the shop writes it ("m", "health", "s boost").</summary>
    public string Unit { get; }

    /// <summary>Format of the amount a level adds ("0.0" for metres, "0" for whole numbers).</summary>
    public string UnitFormat { get; }

    /// <summary>What each level adds to the roller's base value.</summary>
    public float PerLevel { get; }

    /// <summary>The top level.</summary>
    public int MaxLevel => _prices.Length;

    /// <summary>The price of going from <paramref name="level"/> to the next level; 0 at the top level.</summary>
    public int PriceFrom(int level) => level >= 0 && level < _prices.Length ? _prices[level] : 0;

    /// <summary>What <paramref name="level"/> levels add to the base value.</summary>
    public float Bonus(int level) => PerLevel * Math.Clamp(level, 0, MaxLevel);

    /// <summary>"+1.2 m", "+4 health": what <paramref name="level"/> levels add, as the shop shows it.</summary>
    public string BonusCaption(int level) =>
        "+" + Bonus(level).ToString(UnitFormat, CultureInfo.InvariantCulture) + " " + Unit;
}

/// <summary>
/// The upgrade table: three upgrades of five levels each, with prices that rise level by level. The roller's own
/// values are the base; a bought level adds its amount on top. The levels bought are kept in the preferences store.
/// </summary>
public static class UpgradeTable
{
    /// <summary>Preferences keys of the levels bought.</summary>
    public const string ReachKey = "UpgradeReach";

    public const string HealthKey = "UpgradeHealth";

    public const string BoosterKey = "UpgradeBooster";

    // Each price is about 1.5 times the one before: the first level of each upgrade is bought after the first level
    // played, the top levels take the coins of many levels.
    private static readonly int[] Prices = [30, 60, 100, 150, 220];

    /// <summary>The upgrades in the order the shop lists them.</summary>
    public static IReadOnlyList<UpgradeLine> Lines { get; } =
    [
        new UpgradeLine(RollerUpgrade.Reach, ReachKey, "COLLECTOR REACH", "m", "0.0", 0.6f, Prices),
        new UpgradeLine(RollerUpgrade.Health, HealthKey, "ARMOUR", "health", "0", 2f, Prices),
        new UpgradeLine(RollerUpgrade.Booster, BoosterKey, "BOOSTER TIME", "s boost", "0", 2f, Prices),
    ];

    public static UpgradeLine Line(RollerUpgrade upgrade) => Lines[(int)upgrade];

    /// <summary>Every level of every upgrade, bought one after the other.</summary>
    public static int TotalPrice
    {
        get
        {
            var sum = 0;
            foreach (var line in Lines)
            {
                for (var level = 0; level < line.MaxLevel; level++)
                {
                    sum += line.PriceFrom(level);
                }
            }

            return sum;
        }
    }

    /// <summary>Number of upgrade levels in the shop.</summary>
    public static int TotalLevels
    {
        get
        {
            var count = 0;
            foreach (var line in Lines)
            {
                count += line.MaxLevel;
            }

            return count;
        }
    }

    /// <summary>
    /// The level bought, read from the preferences store: 0 when absent; a stored value outside 0 … top level (a file
    /// edited by hand) is read as the nearest level and logged, and the stored value is left as it is.
    /// </summary>
    public static int Level(RollerUpgrade upgrade)
    {
        var line = Line(upgrade);
        var stored = Prefs.GetInt(line.Key, 0);
        if (stored >= 0 && stored <= line.MaxLevel)
        {
            return stored;
        }

        var level = Math.Clamp(stored, 0, line.MaxLevel);
        Log.Warning($"\"{line.Key}\" holds {stored}, outside 0 to {line.MaxLevel}: read as {level}");
        return level;
    }

    /// <summary>
    /// How many upgrade levels <paramref name="coins"/> buy when the cheapest next level is always bought first: the
    /// measure of how far a player's coins go in the shop.
    /// </summary>
    public static int LevelsAffordable(int coins)
    {
        Span<int> levels = stackalloc int[Lines.Count];
        var bought = 0;
        while (true)
        {
            var cheapest = -1;
            for (var i = 0; i < Lines.Count; i++)
            {
                if (levels[i] < Lines[i].MaxLevel && (cheapest < 0 || Lines[i].PriceFrom(levels[i]) < Lines[cheapest].PriceFrom(levels[cheapest])))
                {
                    cheapest = i;
                }
            }

            if (cheapest < 0 || Lines[cheapest].PriceFrom(levels[cheapest]) > coins)
            {
                return bought;
            }

            coins -= Lines[cheapest].PriceFrom(levels[cheapest]);
            levels[cheapest]++;
            bought++;
        }
    }
}
