/*
 * Builds the upgrade shop and the buttons that open it. Shop lays out a canvas with one row for
 * each entry of UpgradeTable.Lines and hands the texts, images and objects to UpgradeShopView and
 * UpgradeShopRow, whose methods the buttons call. It must run before StartShopButton and
 * WinShopButton, because both wire their button to the _shop field that it sets. The building
 * methods only place objects and connect references; ShowWithStartMenu then works in every frame
 * to keep the start screen's button in step with the menu.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    // Above the HUD and its finish views, below the pause panel and the advertisement overlay.
    private const int ShopSortOrder = 120;

    /// <summary>
    /// Rows repeat every 230 + 26 = 256 units. Three of them end 380 + 3 * 230 + 2 * 26 = 1122
    /// units below the card's top, clear of the Close button, which begins at 1400 - 165 - 55 =
    /// 1180. A fourth would end at 1378 and cover that button, so a longer table needs a taller
    /// card or shorter rows.
    /// </summary>
    private const float RowHeight = 230f;
    private const float RowGap = 26f;

    /// <summary>
    /// Null until Shop has run; the opener buttons use it without a check.
    /// </summary>
    private UpgradeShopView _shop = null!;

    // The shop's panel on a canvas of its own. The screen centre (where Space, Enter and a controller's A tap) falls
    // on the middle row's text, never on a price button: those keys buy the chosen row instead.
    private void Shop(GeneratedChildren children, Text hudBalance)
    {
        // The view component sits on this canvas object and the visible part on its child "Shop",
        // so the child can be switched off while the component's own object stays active.
        var root = Kit.Fill(children, Transform, "Shop Canvas").SceneObject;
        root.AddComponent<Canvas>().SortOrder = ShopSortOrder;
        var shop = root.AddComponent<UpgradeShopView>();
        var view = Kit.Fill(children, root.Transform, "Shop");
        // Takes raycasts over the whole screen, so a tap beside the card does not reach the HUD on
        // the lower canvas.
        Kit.Image(view, new Color(0.02f, 0.03f, 0.07f, 0.78f), raycast: true);
        var card = Kit.Ui(children, view, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 10f), new Vector2(960f, 1400f));
        Kit.Image(card, new Color(0.1f, 0.12f, 0.2f, 0.97f), 60f, raycast: true);
        var ribbon = Kit.Ui(children, card, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, -24f), new Vector2(1020f, 160f), new Vector2(0.5f, 1f));
        Kit.Image(ribbon, Kit.Blue, 40f);
        Kit.Label(children, ribbon, "Title", "UPGRADES", 88f, Color.White);

        var balance = Kit.Ui(children, card, "Balance", new Vector2(0.5f, 1f), new Vector2(0f, -255f), new Vector2(440f, 100f));
        Kit.Image(balance, new Color(0f, 0f, 0f, 0.32f), 50f);
        var coinRect = Kit.Ui(children, balance, "Coin", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(72f, 72f));
        CoinImage(coinRect);
        var amountRect = Kit.Ui(children, balance, "Amount", new Vector2(0.5f, 0.5f), new Vector2(40f, 0f), new Vector2(320f, 90f));
        shop.Balance = Kit.Label(children, amountRect, "Caption", "0", 64f, Kit.Yellow);

        // The upper edge of the next row, counted down from the card's top. ShopRow wants the
        // centre, hence the half height: -380 - 115 = -495, then -751 and -1007. The card's top is
        // 10 + 700 = 710 above the screen centre, so the second row reaches from 74 above that
        // centre to 156 below it, which is why a centre tap lands there.
        var top = -380f;
        foreach (var line in UpgradeTable.Lines)
        {
            var row = ShopRow(children, card, line, top - (RowHeight / 2f));
            shop.Rows.Add(row);
            top -= RowHeight + RowGap;
        }

        Kit.Button(children, card, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 165f), new Vector2(440f, 110f), new Color(1f, 1f, 1f, 0.2f), "CLOSE", shop, nameof(UpgradeShopView.Close), 52f);
        var hint = Kit.Ui(children, card, "Keys", new Vector2(0.5f, 0f), new Vector2(0f, 62f), new Vector2(900f, 50f));
        Kit.Label(children, hint, "Caption", "Up/Down choose - Enter buys - Esc closes", 32f, new Color(1f, 1f, 1f, 0.6f), bold: false);

        shop.View = view.SceneObject;
        shop.HudBalance = hudBalance;
        _shop = shop;
        _refs.Shop = shop;
    }

    private static Image CoinImage(RectTransform rt)
    {
        var coin = Kit.Image(rt, Kit.Yellow);
        coin.Shape = ImageShape.Circle;
        coin.Icon = ImageIcon.Coin;
        coin.IconColor = new Color(0.85f, 0.55f, 0.05f);
        return coin;
    }

    private static UpgradeShopRow ShopRow(GeneratedChildren children, RectTransform card, UpgradeLine line, float y)
    {
        var rt = Kit.Ui(children, card, line.Name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(880f, RowHeight));
        var row = rt.SceneObject.AddComponent<UpgradeShopRow>();
        row.Upgrade = line.Upgrade;
        // The negative inset makes this 7 units larger than the row on each side. Back is created
        // later and covers the middle, so only a yellow rim is left to see.
        var highlight = Kit.Fill(children, rt, "Highlight", -7f);
        Kit.Image(highlight, Kit.Yellow, 46f);
        row.Highlight = highlight.SceneObject;
        var back = Kit.Fill(children, rt, "Back");
        Kit.Image(back, new Color(0.17f, 0.2f, 0.31f), 40f);

        // An upgrade other than Reach or Health takes the last arm, so a new enum value still gets
        // a badge instead of an exception.
        var (iconColor, icon) = line.Upgrade switch
        {
            RollerUpgrade.Reach => (Kit.Orange, ImageIcon.ArrowRight),
            RollerUpgrade.Health => (Kit.Red, ImageIcon.Heart),
            _ => (new Color(1f, 0.45f, 0.1f), ImageIcon.ArrowUp),
        };
        var iconRect = Kit.Ui(children, back, "Icon", new Vector2(0f, 0.5f), new Vector2(95f, 0f), new Vector2(130f, 130f));
        var badge = Kit.Image(iconRect, iconColor);
        badge.Shape = ImageShape.Circle;
        if (line.Upgrade == RollerUpgrade.Reach)
        {
            // Reach: arrows out to both sides.
            foreach (var (x, arrow) in new[] { (-24f, ImageIcon.ArrowLeft), (24f, ImageIcon.ArrowRight) })
            {
                var half = Kit.Ui(children, iconRect, arrow.ToString(), new Vector2(0.5f, 0.5f), new Vector2(x, 0f), new Vector2(70f, 70f));
                var image = Kit.Image(half, new Color(1f, 1f, 1f, 0f));
                image.Icon = arrow;
                image.IconColor = Color.White;
            }
        }
        else
        {
            var face = Kit.Fill(children, iconRect, "Face", 14f);
            var image = Kit.Image(face, new Color(1f, 1f, 1f, 0.2f));
            image.Shape = ImageShape.Circle;
            image.Icon = icon;
            image.IconColor = Color.White;
        }

        var name = Kit.Ui(children, back, "Name", new Vector2(0f, 1f), new Vector2(185f, -50f), new Vector2(450f, 64f), new Vector2(0f, 0.5f));
        var nameText = Kit.Label(children, name, "Caption", line.Name, 42f, Color.White);
        nameText.Alignment = TextAnchor.MiddleLeft;
        nameText.Wrap = false;
        var level = Kit.Ui(children, back, "Level", new Vector2(0f, 1f), new Vector2(185f, -112f), new Vector2(200f, 44f), new Vector2(0f, 0.5f));
        row.LevelText = Kit.Label(children, level, "Caption", string.Empty, 32f, Kit.Yellow);
        row.LevelText.Alignment = TextAnchor.MiddleLeft;
        for (var i = 0; i < line.MaxLevel; i++)
        {
            // Pips start after the level text, which ends at 185 + 200 = 385, and are 38 wide with
            // 8 between them. The price button begins at 880 - 135 - 115 = 630: a fifth pip ends
            // at 395 + 4 * 46 + 38 = 617, while a sixth would end at 663 and run into it.
            var pip = Kit.Ui(children, back, "Pip", new Vector2(0f, 1f), new Vector2(395f + (i * 46f), -112f), new Vector2(38f, 20f), new Vector2(0f, 0.5f));
            row.Pips.Add(Kit.Image(pip, UpgradeShopRow.PipOff, 10f));
        }

        var effect = Kit.Ui(children, back, "Effect", new Vector2(0f, 1f), new Vector2(185f, -170f), new Vector2(460f, 44f), new Vector2(0f, 0.5f));
        row.EffectText = Kit.Label(children, effect, "Caption", string.Empty, 30f, new Color(0.85f, 0.9f, 1f), bold: false);
        row.EffectText.Alignment = TextAnchor.MiddleLeft;
        row.EffectText.Wrap = false;

        var price = Kit.Button(children, back, "Price", new Vector2(1f, 0.5f), new Vector2(-135f, 0f), new Vector2(230f, 120f), UpgradeShopRow.Affordable, string.Empty, row, nameof(UpgradeShopRow.Buy));
        row.PriceButton = price;
        // Relies on Kit.Button putting the Image on the button's own object; on a child it would
        // not be found and null would be stored.
        row.PriceImage = price.SceneObject.GetComponent<Image>()!;
        var priceCoin = Kit.Ui(children, price.Transform, "Coin", new Vector2(0f, 0.5f), new Vector2(48f, 0f), new Vector2(56f, 56f));
        row.PriceCoin = CoinImage(priceCoin);
        var priceAmount = Kit.Ui(children, price.Transform, "Amount", new Vector2(0.5f, 0.5f), new Vector2(30f, 0f), new Vector2(150f, 100f));
        row.PriceText = Kit.Label(children, priceAmount, "Caption", string.Empty, 54f, Color.White);

        var max = Kit.Ui(children, back, "Max", new Vector2(1f, 0.5f), new Vector2(-135f, 0f), new Vector2(230f, 120f));
        Kit.Image(max, new Color(1f, 0.82f, 0.2f, 0.18f), 60f);
        Kit.Label(children, max, "Caption", "MAX", 60f, Kit.Yellow);
        row.MaxBadge = max.SceneObject;
        max.SceneObject.SetActive(false);
        return row;
    }

    // Left of the roller and above the start card, outside the start menu's own objects: a tap on it opens the shop
    // and never starts the level.
    private void StartShopButton(GeneratedChildren children, Transform canvas, Template.Scripts.UI.StartMenu.StartMenu menu)
    {
        var holder = Kit.Fill(children, canvas, "Start Upgrades");
        var button = Kit.Button(children, holder, "Upgrades Button", new Vector2(0.5f, 0.5f), new Vector2(-350f, -455f), new Vector2(340f, 120f), Kit.Blue, string.Empty, _shop, nameof(UpgradeShopView.Open));
        ShopButtonFace(children, button.Transform);
        // On the holder and not on the button, because the follower switches the button off and
        // must keep running to switch it on again.
        var follower = holder.SceneObject.AddComponent<ShowWithStartMenu>();
        follower.Menu = menu;
        follower.Target = button.SceneObject;
        button.SceneObject.SetActive(false);
        _shop.Openers.Add(button.Transform);
        _refs.StartShop = button.SceneObject;
    }

    // On the win panel, between the coins earned and the offer to double them.
    private void WinShopButton(GeneratedChildren children, RectTransform panel)
    {
        // Needs no follower: as a child of the win panel it appears and disappears with the panel.
        var button = Kit.Button(children, panel, "Upgrades Button", new Vector2(0.5f, 1f), new Vector2(0f, -545f), new Vector2(440f, 110f), Kit.Blue, string.Empty, _shop, nameof(UpgradeShopView.Open));
        ShopButtonFace(children, button.Transform);
        _shop.Openers.Add(button.Transform);
        _refs.WinShop = button.SceneObject;
    }

    /// <summary>
    /// Both callers give Kit.Button an empty caption and take their text from here. Measured from
    /// the centre of the 340-unit start button, the icon ends at -170 + 52 + 32 = -86 and the
    /// caption begins at 38 - 120 = -82, so a button narrower than 332 units would make them
    /// overlap.
    /// </summary>
    private static void ShopButtonFace(GeneratedChildren children, Transform button)
    {
        var icon = Kit.Ui(children, button, "Icon", new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(64f, 64f));
        var arrow = Kit.Image(icon, Color.White);
        arrow.Shape = ImageShape.Circle;
        arrow.Icon = ImageIcon.ArrowUp;
        arrow.IconColor = Kit.Blue;
        var caption = Kit.Ui(children, button, "Caption", new Vector2(0.5f, 0.5f), new Vector2(38f, 10f), new Vector2(240f, 56f));
        Kit.Label(children, caption, "Text", "UPGRADES", 40f, Color.White);
        var key = Kit.Ui(children, button, "Key", new Vector2(0.5f, 0.5f), new Vector2(38f, -32f), new Vector2(240f, 34f));
        Kit.Label(children, key, "Text", "press U", 26f, new Color(1f, 1f, 1f, 0.75f), bold: false);
    }
}

/// <summary>Shows its target exactly while the start menu is on screen (it sits on an object that stays active).</summary>
public sealed class ShowWithStartMenu : Behaviour
{
    public Template.Scripts.UI.StartMenu.StartMenu? Menu;

    public SceneObject? Target;

    protected override void OnLateFrame()
    {
        // A missing or destroyed menu counts as closed, and the pattern is tested first so that
        // IsOpen is not read from such a menu.
        var show = Menu is { IsDestroyed: false } menu && menu.IsOpen;
        // Acts only on a difference, so SetActive is not called in every frame.
        if (Target is { } target && target.ActiveSelf != show)
        {
            target.SetActive(show);
        }
    }
}
