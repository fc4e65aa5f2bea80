// The upgrade shop's purchase rules over the money service and the preferences store (not its panel): what a
// purchase costs and leaves, the top level, hand-edited levels, and what a new run reads back from the file.
using Engine;
using Engine.Hosting;
using RubbleRoller.Levels;
using Template.Scripts.Monetization;

namespace Game.Tests.Levels;

public class UpgradeShopTests
{
    public static TheoryData<string, int, int, RollerUpgrade, OfferState, int, int> Purchases => new()
    {
        // case, balance, stored level, upgrade, offer the purchase met, balance after, level after
        { "affordable", 100, 1, RollerUpgrade.Health, OfferState.Affordable, 40, 2 },
        { "exactly the price", 30, 0, RollerUpgrade.Reach, OfferState.Affordable, 0, 1 },
        { "one coin short", 59, 1, RollerUpgrade.Booster, OfferState.NotAffordable, 59, 1 },
        { "the last level", 220, 4, RollerUpgrade.Booster, OfferState.Affordable, 0, 5 },
        { "max level, rich", 100_000, 5, RollerUpgrade.Reach, OfferState.MaxLevel, 100_000, 5 },
        { "edited past the top", 500, 9, RollerUpgrade.Health, OfferState.MaxLevel, 500, 5 },
        { "edited below zero", 500, -3, RollerUpgrade.Health, OfferState.Affordable, 470, 1 },
    };

    [Theory]
    [MemberData(nameof(Purchases))]
    public void A_purchase_spends_the_price_of_the_next_level_only_when_affordable_and_is_read_back_by_the_next_run(
        string name, int balance, int stored, RollerUpgrade upgrade, OfferState offered, int balanceAfter, int levelAfter)
    {
        var data = Path.Combine(Path.GetTempPath(), "rubble-roller-shop", Guid.NewGuid().ToString("N"));
        var line = UpgradeTable.Line(upgrade);
        using (var host = new HeadlessHost(dataDirectory: data, persistPreferences: true))
        {
            host.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, balance);
            host.Engine.Preferences.SetInt(line.Key, stored);
            var money = new SceneObject("Money").AddComponent<MoneySystem>();

            var offer = UpgradeShop.Buy(upgrade, money);

            Assert.True(offered == offer.State, $"{name}: offered {offer.State}");
            Assert.Equal(balanceAfter, money.PlayerMoney);
            Assert.Equal(levelAfter, UpgradeTable.Level(upgrade));

            // The other upgrades are untouched.
            foreach (var other in UpgradeTable.Lines)
            {
                if (other.Upgrade != upgrade)
                {
                    Assert.Equal(0, UpgradeTable.Level(other.Upgrade));
                }
            }
        }

        // A later run of the game reads the same balance and level from the file.
        using (var again = new HeadlessHost(dataDirectory: data, persistPreferences: true))
        {
            var money = new SceneObject("Money").AddComponent<MoneySystem>();
            Assert.Equal(balanceAfter, money.PlayerMoney);
            Assert.Equal(levelAfter, UpgradeTable.Level(upgrade));
            var next = UpgradeShop.Offer(upgrade, money);
            Assert.Equal(levelAfter >= line.MaxLevel ? 0 : line.PriceFrom(levelAfter), next.Price);
        }

        Directory.Delete(data, recursive: true);
    }

    // The shop's promise: every next level costs more than the one before, in every upgrade.
    [Fact]
    public void Prices_rise_level_by_level_and_every_upgrade_has_several_levels()
    {
        Assert.True(UpgradeTable.Lines.Count >= 3);
        foreach (var line in UpgradeTable.Lines)
        {
            Assert.True(line.MaxLevel >= 3, $"{line.Name} has {line.MaxLevel} levels");
            for (var level = 1; level < line.MaxLevel; level++)
            {
                Assert.True(line.PriceFrom(level) > line.PriceFrom(level - 1), $"{line.Name}: level {level + 1} is not dearer than level {level}");
            }

            Assert.Equal(0, line.PriceFrom(line.MaxLevel));
        }
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(29, 0)]
    [InlineData(90, 3)]
    [InlineData(270, 6)]
    [InlineData(1_000_000, 15)]
    public void Coins_buy_levels_cheapest_first(int coins, int levels) =>
        Assert.Equal(levels, UpgradeTable.LevelsAffordable(coins));
}
