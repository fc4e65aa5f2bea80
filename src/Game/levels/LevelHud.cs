/*
 * Builds the level's HUD under this component when Generate runs. The build methods here lay out
 * their parts with Kit, add the components that drive them and record the results in _refs. Data
 * passes between the steps through return values and fields, so their order counts: Coins returns
 * the balance text that Shop takes, Shop sets the field that the opener buttons use, and Controls
 * and Settings set the fields that PauseMenu receives. Sort orders stack the canvases: 10 for the
 * HUD, 120 for the shop and 200 for advertisements.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.UI.Helpers;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The level's screen-space HUD for a portrait phone (1080×1920 canvas units): coins, level caption, progress,
/// settings, the start menu and tutorial hint, the pedals and restart, the booster overlay, the finish views, and a
/// top canvas that draws a full-screen advertisement while the ad SDK shows one.
/// </summary>
public sealed partial class LevelHud : Component, IGenerator
{
    /// <summary>Opened by the privacy button; only http and https addresses are ever opened.</summary>
    public string PrivacyUrl = "https://rubbleroller.example/privacy";

    /// <summary>Shows the collection-zone count and progress bar.</summary>
    public bool ShowProgress = true;

    /// <summary>
    /// Null until the first step of Generate; the build methods write to it without a check.
    /// </summary>
    private HudRefs _refs = null!;
    /// <summary>
    /// This field and the two below are filled by Controls and Settings, and Generate hands them to
    /// PauseMenu, so PauseMenu has to come after both.
    /// </summary>
    private InputUI _controls = null!;
    private SettingsHandler _settings = null!;
    private SceneObject _settingsView = null!;

    /// <summary>
    /// PrivacyUrl and ShowProgress are read during this call, so they must be set before it; a
    /// later change does not reach the objects already built.
    /// </summary>
    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        _refs = SceneObject.AddComponent<HudRefs>();
        var canvasObject = Kit.Fill(children, Transform, "HUD Canvas").SceneObject;
        canvasObject.AddComponent<Canvas>().SortOrder = 10;
        var canvas = canvasObject.Transform;

        var balance = Coins(children, canvas);
        Shop(children, balance);
        LevelCoins(children, canvas);
        PadHint(children, canvas);
        LevelCaption(children, canvas);
        // When this is false, Progress does not run and leaves _refs.Progress and
        // _refs.ProgressFill unset, so their readers must allow for levels without a bar.
        if (ShowProgress)
        {
            Progress(children, canvas);
        }

        Controls(children, canvas);
        Booster(children, canvas);
        StartMenu(children, canvas);
        // Reads _refs.StartMenu, so it has to follow the StartMenu step as well as Shop.
        StartShopButton(children, canvas, _refs.StartMenu!);
        Tutorial(children, canvas);
        Settings(children, canvas);
        Finish(children, canvas);
        PauseMenu(children, _controls, _settings, _settingsView);
        AdCanvas(children);
    }

    private Text Coins(GeneratedChildren children, Transform canvas)
    {
        // The pivot is the box's top right corner, so it lies 40 units from both edges and spans
        // 780 to 1040 across. The level caption, 440 wide around the centre, ends at 760, which
        // leaves 20 units between them.
        var root = Kit.Ui(children, canvas, "Coins", new Vector2(1f, 1f), new Vector2(-40f, -40f), new Vector2(260f, 110f), new Vector2(1f, 1f));
        Kit.Image(root, Kit.Panel, 50f);
        var icon = Kit.Ui(children, root, "Coin Icon", new Vector2(0f, 0.5f), new Vector2(55f, 0f), new Vector2(76f, 76f));
        // The coin repeats the shape and colours of CoinImage in the shop; change both together to
        // keep the coins alike.
        var coin = Kit.Image(icon, Kit.Yellow);
        coin.Shape = ImageShape.Circle;
        coin.Icon = ImageIcon.Coin;
        coin.IconColor = new Color(0.85f, 0.55f, 0.05f);
        var amount = Kit.Ui(children, root, "Amount", new Vector2(0f, 0.5f), new Vector2(170f, 0f), new Vector2(170f, 90f));
        var text = amount.SceneObject.AddComponent<Text>();
        text.FontSize = 56f;
        text.Bold = true;
        text.Color = Color.White;
        text.RaycastTarget = false;
        amount.SceneObject.AddComponent<MoneyText>();
        root.SceneObject.AddComponent<MoneyView>().Wire(root: root.SceneObject);
        _refs.Coins = root;
        return text;
    }

    // White on a pale sky or a white building needs its dark edge to be read.
    private void LevelCaption(GeneratedChildren children, Transform canvas)
    {
        var rt = Kit.Ui(children, canvas, "Level Caption", new Vector2(0.5f, 1f), new Vector2(0f, -95f), new Vector2(440f, 110f));
        var text = rt.SceneObject.AddComponent<Text>();
        text.FontSize = 76f;
        text.Bold = true;
        text.Color = Color.White;
        text.RaycastTarget = false;
        text.SetReadableOnAnyBackground(5f);
        rt.SceneObject.AddComponent<LevelText>();
        _refs.Caption = text;
    }

    private void Progress(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Ui(children, canvas, "Progress", new Vector2(0.5f, 1f), new Vector2(0f, -215f), new Vector2(620f, 70f));
        // ProgressUI sits on the holder and gets this child as its view, so hiding the view leaves
        // the component's own object active.
        var view = Kit.Fill(children, holder, "View");
        // The corner radius is half the height, which gives round ends: 70 / 2 = 35 here, and (70
        // - 2 * 12) / 2 = 23 for the bar and its fill. A new height or inset needs new radii.
        Kit.Image(view, Kit.Panel, 35f);
        var bar = Kit.Fill(children, view, "Bar", 12f);
        Kit.Image(bar, new Color(1f, 1f, 1f, 0.15f), 23f);
        var fill = Kit.Fill(children, bar, "Fill");
        var fillImage = Kit.Image(fill, Kit.Green, 23f);
        fillImage.FillMethod = FillMethod.Horizontal;
        var count = Kit.Label(children, view, "Count", string.Empty, 40f, Color.White);
        count.SetReadableOnAnyBackground(3f);
        var ui = holder.SceneObject.AddComponent<ProgressUI>();
        ui.Wire(progress: fillImage, progressText: count, view: view.SceneObject);
        _refs.Progress = holder;
        _refs.ProgressFill = fillImage;
    }

    private void Controls(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Controls").SceneObject;
        var input = holder.AddComponent<InputUI>();
        var root = Kit.Fill(children, holder.Transform, "Pedals");
        input.Wire(root: root.SceneObject);
        input.PressLeft = Pedal(children, root, "Left", new Vector2(170f, 190f), ImageIcon.ArrowLeft, Kit.Blue);
        input.PressRight = Pedal(children, root, "Right", new Vector2(400f, 190f), ImageIcon.ArrowRight, Kit.Blue);
        input.PressBack = Pedal(children, root, "Brake", new Vector2(680f, 190f), ImageIcon.ArrowDown, Kit.Red);
        // Gas is 240 units wide where the others are 200, so its centre sits 20 higher: 210 - 120
        // and 190 - 100 both give 90, which puts the four pedals on one lower edge. Brake ends at
        // 680 + 100 = 780 and Gas begins at 910 - 120 = 790, so a larger size soon makes the two
        // boxes overlap.
        input.PressForward = Pedal(children, root, "Gas", new Vector2(910f, 210f), ImageIcon.ArrowUp, Kit.Green, 240f);
        // Shares its root with the pedals, so switching that root off removes it too. Its top edge
        // is 315 - 42 = 273 units below the screen's top, just under the progress bar, which ends
        // at 250.
        var restart = Kit.Button(children, root, "Restart", new Vector2(1f, 1f), new Vector2(-160f, -315f), new Vector2(240f, 84f), Kit.Panel, "RESTART", input, nameof(InputUI.RestartLevel), 38f);
        input.Restart = restart.SceneObject;
        _refs.Restart = restart.SceneObject;
        _controls = input;
        _refs.Gas = input.PressForward;
    }

    // A pedal is an image that the ray query finds on the pedal's own object; its icon and rim never catch touches.
    private static SceneObject Pedal(GeneratedChildren children, Transform parent, string name, Vector2 centre, ImageIcon icon, Color color, float size = 200f)
    {
        var rt = Kit.Ui(children, parent, name, Vector2.Zero, centre, new Vector2(size, size));
        var image = Kit.Image(rt, new Color(color.R, color.G, color.B, 0.85f), raycast: true);
        image.Shape = ImageShape.Circle;
        // The inset grows with the pedal, 16 units at size 200 and 19.2 at 240, so the rim keeps
        // its proportion.
        var rim = Kit.Fill(children, rt, "Face", size * 0.08f);
        var face = Kit.Image(rim, new Color(1f, 1f, 1f, 0.18f));
        face.Shape = ImageShape.Circle;
        face.Icon = icon;
        face.IconColor = Color.White;
        return rt.SceneObject;
    }

    private void Settings(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Settings").SceneObject;
        var handler = holder.AddComponent<SettingsHandler>();
        var root = Kit.Fill(children, holder.Transform, "Settings Root");
        // A sibling of the panel and not its child, so the gear stays on screen while the panel is
        // closed.
        var gear = Kit.IconButton(children, root, "Settings Button", new Vector2(0f, 1f), new Vector2(95f, -95f), 110f, Kit.Panel, ImageIcon.Gear, handler, nameof(SettingsHandler.OpenView));

        // Below the top rows (caption, coins, progress, restart, booster timer), over the play area.
        var panel = Kit.Ui(children, root, "Settings Panel", new Vector2(0.5f, 1f), new Vector2(0f, -420f), new Vector2(620f, 440f + DesktopRowsHeight), new Vector2(0.5f, 1f));
        // Takes raycasts so that a tap between the panel's buttons does not fall through to what
        // lies behind.
        Kit.Image(panel, Kit.Panel, 40f, raycast: true);
        var title = Kit.Ui(children, panel, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(560f, 80f));
        Kit.Label(children, title, "Caption", "SETTINGS", 60f, Kit.Yellow);
        // Both vibration buttons have the same place and size, so only one should be active at a
        // time; the handler gets both through Wire.
        var on = Kit.Button(children, panel, "Vibration On", new Vector2(0.5f, 1f), new Vector2(0f, -185f), new Vector2(520f, 110f), Kit.Green, "VIBRATION: ON", handler, nameof(SettingsHandler.OnEnableHaptic), 48f);
        var off = Kit.Button(children, panel, "Vibration Off", new Vector2(0.5f, 1f), new Vector2(0f, -185f), new Vector2(520f, 110f), new Color(0.45f, 0.45f, 0.5f), "VIBRATION: OFF", handler, nameof(SettingsHandler.OnDisableHaptic), 48f);
        Kit.Button(children, panel, "Privacy", new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(520f, 110f), Kit.Blue, "PRIVACY POLICY", handler, nameof(SettingsHandler.OpenPrivacyPolicy), 48f);
        // The panel's fixed 440 units hold the title and two button places, the lower ending at
        // 330 + 55 = 385. DesktopRowsHeight adds the room for these rows, so the two must change
        // together.
        DesktopSettingsRows(children, panel);
        var (addressView, address) = PrivacyAddress(children, panel, handler, nameof(SettingsHandler.CloseAddress));

        // Each button shows the state vibration is in and switches it over: "VIBRATION: ON" is shown while vibration
        // is on and stores 1 (off); "VIBRATION: OFF" is shown while it is off and stores 0 (on).
        handler.Wire(url: PrivacyUrl, view: panel.SceneObject, root: root.SceneObject, hapticOn: off.SceneObject, hapticOff: on.SceneObject, addressView: addressView, addressText: address);
        _settings = handler;
        _settingsView = panel.SceneObject;
        _refs.Gear = gear.SceneObject;
        _refs.SettingsPanel = panel.SceneObject;
        _refs.VibrationOn = on.SceneObject;
        _refs.VibrationOff = off.SceneObject;
    }

    /// <summary>
    /// Static, so it cannot touch _refs: the overlay leaves through the out parameter and the
    /// overload below stores it.
    /// </summary>
    private static void AdCanvas(GeneratedChildren children, Transform parent, out AdOverlay overlay)
    {
        var root = Kit.Fill(children, parent, "Ad Canvas").SceneObject;
        root.AddComponent<Canvas>().SortOrder = 200;
        overlay = root.AddComponent<AdOverlay>();
        var view = Kit.Fill(children, root.Transform, "Ad");
        // Covers the screen and takes raycasts, so nothing under the advertisement can be pressed
        // while this view is active.
        Kit.Image(view, new Color(0.05f, 0.05f, 0.08f, 0.97f), raycast: true);
        var card = Kit.Ui(children, view, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 80f), new Vector2(860f, 900f));
        Kit.Image(card, new Color(0.95f, 0.45f, 0.2f), 60f);
        var title = Kit.Ui(children, card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -140f), new Vector2(800f, 140f));
        Kit.Label(children, title, "Caption", "ADVERTISEMENT", 80f, Color.White);
        var play = Kit.Ui(children, card, "Play", new Vector2(0.5f, 0.5f), new Vector2(0f, -20f), new Vector2(300f, 300f));
        var playImage = Kit.Image(play, new Color(1f, 1f, 1f, 0.25f));
        playImage.Shape = ImageShape.Circle;
        playImage.Icon = ImageIcon.Play;
        var countdown = Kit.Ui(children, card, "Countdown", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(800f, 100f));
        overlay.Countdown = Kit.Label(children, countdown, "Caption", string.Empty, 56f, Color.White);
        var close = Kit.IconButton(children, view, "Close", new Vector2(1f, 1f), new Vector2(-90f, -120f), 110f, new Color(1f, 1f, 1f, 0.3f), ImageIcon.Close, overlay, nameof(AdOverlay.Close));
        overlay.View = view.SceneObject;
        overlay.CloseButton = close.SceneObject;

        // The banner ad unit: a bar across the top in the SDK's background colour, shown while the SDK shows it.
        var banner = Kit.Ui(children, root.Transform, "Banner", new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1080f, 160f), new Vector2(0.5f, 1f));
        // The banner is a child of the canvas and not of the "Ad" view, so either can be shown
        // without the other. It takes raycasts over the top 160 units; the gear lies 40 to 150
        // units from the top, so it cannot be tapped while the banner covers it.
        overlay.BannerImage = Kit.Image(banner, Color.Black, raycast: true);
        var bannerCaption = Kit.Ui(children, banner, "Caption", new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000f, 120f));
        Kit.Label(children, bannerCaption, "Caption", "Advertisement", 44f, new Color(1f, 1f, 1f, 0.6f), bold: false);
        overlay.Banner = banner.SceneObject;
    }

    private void AdCanvas(GeneratedChildren children)
    {
        AdCanvas(children, Transform, out var overlay);
        _refs.Ad = overlay;
    }
}
