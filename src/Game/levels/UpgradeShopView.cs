using System.Globalization;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.Monetization;

namespace RubbleRoller.Levels;

/// <summary>
/// The upgrade shop's panel, opened from the start menu and the win panel: a row per upgrade with its level, what it
/// adds and the price of the next level (greyed out when the balance is short, "MAX" at the top). Mouse clicks buy
/// through the price buttons; Up/Down (W/S, the d-pad) choose a row, Enter or Space (A) buy it, Esc, Backspace or U
/// (B, Y) close the panel, and U (Y) opens it while an upgrades button is on screen.
/// </summary>
public sealed class UpgradeShopView : InjectedMono, ILoadPreparation
{
    /// <summary>The panel with its backdrop; hidden while the shop is closed.</summary>
    public SceneObject View = null!;

    /// <summary>The balance shown in the panel.</summary>
    public Text Balance = null!;

    /// <summary>The HUD's coin label, written again after a purchase (it is otherwise written once per scene).</summary>
    public Text? HudBalance;

    public List<UpgradeShopRow> Rows = new();

    /// <summary>The buttons that open the shop; U and Y open it only while one of them is on screen.</summary>
    public List<Transform> Openers = new();

    [In]
    private MoneySystem _money = null!;

    private int _selected;
    private bool _closeAfterFrame;
    private GamepadButtons _padBefore;
    private string? _balanceCaption;
    private int _balanceShown = -1;

    /// <summary>Whether the panel is on screen.</summary>
    public bool IsOpen => View is { ActiveSelf: true };

    /// <summary>The row chosen with the keys or the controller.</summary>
    public int Selected => _selected;

    /// <summary>Makes the rows' captions during the level's load (the start finds them made).</summary>
    public void PrepareAtLoad() => PrepareRows();

    public override void OnSyncStart()
    {
        PrepareRows();
        View.SetActive(false);
    }

    private void PrepareRows()
    {
        foreach (var row in Rows)
        {
            row.Shop = this;
            row.Prepare();
        }
    }

    /// <summary>Opens the panel with the offers as they stand; bound to the upgrades buttons.</summary>
    public void Open()
    {
        _closeAfterFrame = false;
        View.SetActive(true);
        _selected = FirstAffordable();
        Refresh();
    }

    /// <summary>
    /// Closes the panel at the end of this frame, after everything that reads this frame's taps: a click that closes
    /// the shop over the start menu must not reach the menu as its start tap.
    /// </summary>
    public void Close() => _closeAfterFrame = IsOpen;

    /// <summary>Buys the next level of a row's upgrade when the balance allows it, and shows it on the roller.</summary>
    public void Buy(UpgradeShopRow row)
    {
        ArgumentNullException.ThrowIfNull(row);
        _selected = Math.Max(0, Rows.IndexOf(row));
        var offer = UpgradeShop.Buy(row.Upgrade, _money);
        if (offer.State == OfferState.Affordable)
        {
            SceneObject.FindFirst<RollerUpgrades>()?.Apply();
        }

        Refresh();
    }

    /// <summary>Moves the key choice by <paramref name="step"/> rows, staying within the list.</summary>
    public void Choose(int step)
    {
        _selected = Math.Clamp(_selected + step, 0, Math.Max(0, Rows.Count - 1));
        Refresh();
    }

    protected override void OnFrame()
    {
        var engine = GameEngine.Current!;
        if (engine.Time.Paused)
        {
            return;
        }

        var input = engine.Input;
        var pad = input.Gamepad.Connected ? input.Gamepad.Buttons : GamepadButtons.None;
        var padDown = pad & ~_padBefore;
        _padBefore = pad;
        if (!IsOpen)
        {
            if ((input.GetKeyDown(Key.U) || (padDown & GamepadButtons.Y) != 0) && AnOpenerShows())
            {
                Open();
            }

            return;
        }

        if (_closeAfterFrame)
        {
            return;
        }

        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || (padDown & GamepadButtons.DpadUp) != 0)
        {
            Choose(-1);
        }
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || (padDown & GamepadButtons.DpadDown) != 0)
        {
            Choose(1);
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || (padDown & GamepadButtons.A) != 0)
        {
            if (_selected < Rows.Count)
            {
                Buy(Rows[_selected]);
            }
        }
        else if (input.GetKeyDown(Key.Backspace) || input.GetKeyDown(Key.U) || (padDown & (GamepadButtons.B | GamepadButtons.Y)) != 0)
        {
            Close();
        }
    }

    protected override void OnLateFrame()
    {
        if (_closeAfterFrame)
        {
            _closeAfterFrame = false;
            View.SetActive(false);
        }
    }

    private bool AnOpenerShows()
    {
        foreach (var opener in Openers)
        {
            if (opener.SceneObject.ActiveInHierarchy)
            {
                return true;
            }
        }

        return false;
    }

    private int FirstAffordable()
    {
        for (var i = 0; i < Rows.Count; i++)
        {
            if (UpgradeShop.Offer(Rows[i].Upgrade, _money).State == OfferState.Affordable)
            {
                return i;
            }
        }

        return 0;
    }

    private void Refresh()
    {
        var balance = _money.PlayerMoney;
        if (_balanceCaption is null || balance != _balanceShown)
        {
            _balanceCaption = balance.ToString("N0", CultureInfo.InvariantCulture);
            _balanceShown = balance;
        }

        Balance.Value = _balanceCaption;
        if (HudBalance is not null)
        {
            HudBalance.Value = balance.ToString(CultureInfo.InvariantCulture);
        }

        for (var i = 0; i < Rows.Count; i++)
        {
            Rows[i].Show(UpgradeShop.Offer(Rows[i].Upgrade, _money), i == _selected);
        }
    }
}
