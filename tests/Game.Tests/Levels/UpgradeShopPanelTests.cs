// The upgrade shop's panel in a shipped level: opened from the start menu without starting the level and from the
// win panel, bought from with the mouse, the keys and a controller, greyed out when short, "MAX" at the top, and closed again.
using Engine;
using Engine.Controls;
using Engine.Dynamics;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.Monetization;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because levels, money
/// and HUD are reached through static lookups such as UpgradeTable.Level and SceneObject.FindFirst,
/// which would mix up two runs in one process.
/// </summary>
[Collection("ProcessStatics")]
public class UpgradeShopPanelTests
{
    [Fact]
    public void The_start_menus_shop_sells_with_clicks_and_keys_and_closing_it_leaves_the_level_waiting()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        // Balance and armour level are stored before the level loads, so the shop is first seen
        // with 100 coins and one upgrade already at level 5, its top.
        run.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, 100);
        run.Engine.Preferences.SetInt(UpgradeTable.HealthKey, 5);
        run.Load(1);
        var hud = GameRun.Hud();
        run.Host.Step();
        var shop = hud.Shop!;
        var menu = hud.StartMenu!.SceneObject;
        var reach = Row(shop, RollerUpgrade.Reach);
        var armour = Row(shop, RollerUpgrade.Health);
        var booster = Row(shop, RollerUpgrade.Booster);

        run.Tap(hud.StartShop!);
        Assert.True(shop.IsOpen, "the upgrades button did not open the shop");
        // An active start menu is the sign that the level has not begun: tapping the start card,
        // at the end of this test, is what switches it off.
        Assert.True(menu.ActiveInHierarchy, "the tap on the upgrades button started the level");
        Assert.Equal("100", shop.Balance.Value);

        // Armour is at its top level; reach costs 30.
        Assert.True(armour.MaxBadge.ActiveSelf && !armour.PriceButton.SceneObject.ActiveSelf, "the top level shows no MAX");
        Assert.Equal("30", reach.PriceText.Value);
        run.Tap(reach.PriceButton.SceneObject);
        Assert.Equal(1, UpgradeTable.Level(RollerUpgrade.Reach));
        Assert.Equal("70", shop.Balance.Value);
        // The HUD's own coin counter has to follow the purchase as well, not just the balance
        // inside the panel.
        Assert.Equal("70", hud.Coins!.SceneObject.Transform.Find("Amount")!.SceneObject.GetComponent<Text>()!.Value);
        Assert.True(SceneObject.FindFirst<RollerUpgrades>()!.Wings[0].SceneObject.ActiveSelf, "the roller does not show the reach bought");
        // The second level of reach costs 60, so 70 coins become 10 and the level goes from 1 to
        // 2.
        run.Tap(reach.PriceButton.SceneObject);
        Assert.Equal(("10", 2), (shop.Balance.Value, UpgradeTable.Level(RollerUpgrade.Reach)));

        // 10 coins buy nothing: both price buttons are greyed out and a click on one changes nothing.
        Assert.Equal((OfferState.NotAffordable, false), (reach.Offer.State, reach.PriceButton.Interactable));
        Assert.Equal((OfferState.NotAffordable, false), (booster.Offer.State, booster.PriceButton.Interactable));
        run.Tap(booster.PriceButton.SceneObject);
        Assert.Equal(("10", 0), (shop.Balance.Value, UpgradeTable.Level(RollerUpgrade.Booster)));

        // CLOSE: the panel goes and the start menu is still waiting for its tap.
        run.Tap(Close(shop));
        Assert.False(shop.IsOpen);
        Assert.True(menu.ActiveInHierarchy, "closing the shop started the level");

        // Keys: U opens, Down chooses the next row, Enter buys it, Esc closes without pausing.
        run.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, 500);
        // The running money service is given the 500 as well as the preference, because offers and
        // purchases are worked out from the service.
        SceneObject.FindFirst<MoneySystem>()!.SetPlayerMoney(500);
        Press(run, Key.U);
        Assert.True(shop.IsOpen, "U did not open the shop");
        // The row selected on opening is not assumed. Two presses of Down move two rows but stop
        // at the last one: with three rows, a start at 0 or at 1 both end at 2.
        var start = shop.Selected;
        Press(run, Key.Down);
        Press(run, Key.Down);
        Assert.Equal(Math.Min(start + 2, shop.Rows.Count - 1), shop.Selected);
        var chosen = shop.Rows[shop.Selected];
        var before = UpgradeTable.Level(chosen.Upgrade);
        // The price is read before Enter, since afterwards the offer would be for the following
        // level. The chosen row must not be armour, which is at its top level and could not rise
        // by one.
        var price = UpgradeShop.Offer(chosen.Upgrade, SceneObject.FindFirst<MoneySystem>()!).Price;
        Press(run, Key.Enter);
        Assert.Equal(before + 1, UpgradeTable.Level(chosen.Upgrade));
        Assert.Equal(500 - price, SceneObject.FindFirst<MoneySystem>()!.PlayerMoney);
        Assert.True(menu.ActiveInHierarchy, "Enter in the shop started the level");
        Press(run, Key.Escape);
        Assert.False(shop.IsOpen, "Esc did not close the shop");
        // Esc must be used up by the shop: the same press closes the panel and may not reach the
        // pause menu.
        Assert.False(hud.Pause!.IsPaused, "Esc in the shop paused the game");
        Assert.True(menu.ActiveInHierarchy);

        // A controller: Y opens, the d-pad chooses, A buys, B closes; none of it starts the level.
        Pad(run, GamepadButtons.Y);
        Assert.True(shop.IsOpen, "Y did not open the shop");
        var first = shop.Selected;
        Pad(run, GamepadButtons.DpadUp);
        // Up moves one row and stops at row 0. The row it lands on must be below its top level and
        // affordable from what the Enter purchase left, or the A press below buys nothing.
        Assert.Equal(Math.Max(0, first - 1), shop.Selected);
        var padRow = shop.Rows[shop.Selected];
        var padLevel = UpgradeTable.Level(padRow.Upgrade);
        Pad(run, GamepadButtons.A);
        Assert.Equal(padLevel + 1, UpgradeTable.Level(padRow.Upgrade));
        Pad(run, GamepadButtons.B);
        Assert.False(shop.IsOpen, "B did not close the shop");
        Assert.True(menu.ActiveInHierarchy, "the controller in the shop started the level");

        // The upgrades button goes with the start menu.
        run.Tap(hud.StartCard!);
        Assert.False(menu.ActiveInHierarchy);
        Assert.False(hud.StartShop!.ActiveInHierarchy, "the upgrades button stayed after the start");
        // With the start menu gone the key must do nothing, so the shop cannot be opened over a
        // running level.
        Press(run, Key.U);
        Assert.False(shop.IsOpen, "U opened the shop during play");
    }

    [Fact]
    public void The_win_panel_opens_the_shop_with_the_coins_just_paid()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.StartCard!);
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>();
        // The win is reached without driving: every win zone is told directly that the roller's
        // body has entered it.
        foreach (var gate in SceneObject.FindAll<WinZone>())
        {
            gate.OnBodyEntered(body);
        }

        // The win panel opens some frames after the last zone, so the loop waits for it, up to 240
        // frames. If it never opens, the assertions below fail instead of the loop hanging.
        for (var f = 0; f < 240 && !hud.Win!.IsOpen; f++)
        {
            run.Host.Step();
        }

        Assert.True(hud.WinShop!.ActiveInHierarchy, "the win panel has no upgrades button");
        var paid = SceneObject.FindFirst<MoneySystem>()!.PlayerMoney;
        Assert.True(paid > 0);
        run.Tap(hud.WinShop);
        Assert.True(hud.Shop!.IsOpen);
        // The panel groups thousands the invariant way, so 1234 coins read "1,234" whatever the
        // machine's culture.
        Assert.Equal(paid.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), hud.Shop.Balance.Value);
        // The data directory is new, so reach is at level 0 and costs 30. The win must therefore
        // have paid at least 30 coins.
        Assert.Equal(OfferState.Affordable, Row(hud.Shop, RollerUpgrade.Reach).Offer.State);
        run.Tap(Close(hud.Shop));
        Assert.False(hud.Shop.IsOpen);
        Assert.True(hud.Win!.IsOpen, "closing the shop closed the win panel");
    }

    /// <summary>
    /// Single also checks the panel: it throws when an upgrade has no row or more than one.
    /// </summary>
    private static UpgradeShopRow Row(UpgradeShopView shop, RollerUpgrade upgrade) => shop.Rows.Single(r => r.Upgrade == upgrade);

    /// <summary>
    /// The button is found by its object names, so renaming "Card" or "Close" in the panel breaks
    /// these tests.
    /// </summary>
    private static SceneObject Close(UpgradeShopView shop) => shop.View.Transform.Find("Card")!.Find("Close")!.SceneObject;

    /// <summary>
    /// One frame with the button down and one with it up. The release lets a later call with the
    /// same button count as a new press.
    /// </summary>
    private static void Pad(GameRun run, GamepadButtons button)
    {
        run.Engine.Input.Gamepad = new GamepadState(true, default, default, 0f, 0f, button);
        run.Host.Step();
        run.Engine.Input.Gamepad = new GamepadState(true, default, default, 0f, 0f, GamepadButtons.None);
        run.Host.Step();
    }

    /// <summary>
    /// Holds the key for one frame and releases it for the next, so that two calls in a row, like
    /// the two Downs above, are two presses and not one long one.
    /// </summary>
    private static void Press(GameRun run, Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Host.Step();
        run.Engine.Input.SetKey(key, false);
        run.Host.Step();
    }
}
