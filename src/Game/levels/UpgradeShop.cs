using Engine;
using Engine.Preferences;
using Template.Scripts.Monetization;

namespace RubbleRoller.Levels;

/// <summary>What the shop offers for one upgrade right now.</summary>
public enum OfferState
{
    /// <summary>The next level can be bought with the balance.</summary>
    Affordable,

    /// <summary>The next level costs more than the balance.</summary>
    NotAffordable,

    /// <summary>The top level is bought; nothing more to sell.</summary>
    MaxLevel,
}

/// <summary>One upgrade's offer: the level bought, the price of the next one (0 at the top) and whether it can be bought.</summary>
public readonly record struct UpgradeOffer(RollerUpgrade Upgrade, int Level, int MaxLevel, int Price, OfferState State);

/// <summary>
/// The shop's rules: the next level of an upgrade is sold at its price when the balance allows it, never past the
/// top level; the coins go through the money service and the level bought is kept in the preferences store.
/// </summary>
public static class UpgradeShop
{
    public static UpgradeOffer Offer(RollerUpgrade upgrade, MoneySystem money)
    {
        ArgumentNullException.ThrowIfNull(money);
        var line = UpgradeTable.Line(upgrade);
        var level = UpgradeTable.Level(upgrade);
        if (level >= line.MaxLevel)
        {
            return new UpgradeOffer(upgrade, level, line.MaxLevel, 0, OfferState.MaxLevel);
        }

        var price = line.PriceFrom(level);
        return new UpgradeOffer(upgrade, level, line.MaxLevel, price, money.IsPurchasable(price) ? OfferState.Affordable : OfferState.NotAffordable);
    }

    /// <summary>Buys the next level of <paramref name="upgrade"/>; returns the offer it was bought under (nothing changes unless it was affordable).</summary>
    public static UpgradeOffer Buy(RollerUpgrade upgrade, MoneySystem money)
    {
        var offer = Offer(upgrade, money);
        if (offer.State != OfferState.Affordable || !money.Decrement(offer.Price))
        {
            return offer;
        }

        Prefs.SetInt(UpgradeTable.Line(upgrade).Key, offer.Level + 1);
        return offer;
    }
}
