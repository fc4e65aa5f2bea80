/*
 * Builds the start menu, the driving tutorial, the booster overlay and the win and lose views, and
 * declares HudRefs, through which other code finds the results. Each screen follows one pattern:
 * an active holder carries the component, a child view holds what is seen, and Wire hands the
 * parts over once they exist. The win and lose views share FinishPanel and the FinishView
 * component and differ in their buttons and in the handler methods behind them. The methods write
 * to _refs without a check, so it must be set before they run.
 */
using System.Numerics;
using Engine;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.UI.Helpers;
using Template.Scripts.UI.Tutorial;
using Template.Scripts.UI.WinLose;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    /// <summary>
    /// The method has the same name as the component it builds, which is why the type is written
    /// with its full namespace below.
    /// </summary>
    private void StartMenu(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Start Menu").SceneObject;
        var menu = holder.AddComponent<Template.Scripts.UI.StartMenu.StartMenu>();
        var view = Kit.Fill(children, holder.Transform, "View");
        // The view starts hidden while its holder stays active, so the StartMenu component is not
        // switched off along with what it shows.
        view.SceneObject.SetActive(false);
        // Low on the screen, below the roller, so that the player sees what is about to drive.
        var card = Kit.Ui(children, view, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, -690f), new Vector2(760f, 300f));
        Kit.Image(card, Kit.Panel, 60f);
        var tap = Kit.Ui(children, card, "Tap", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(720f, 130f));
        Kit.Label(children, tap, "Caption", "TAP TO START", 96f, Kit.Yellow);
        var hint = Kit.Ui(children, card, "Hint", new Vector2(0.5f, 0.5f), new Vector2(0f, -80f), new Vector2(720f, 70f));
        // The gates' line is just the first text. StartHint replaces it on its first frame, so a
        // level with zones alone ends up with the Zones line.
        var hintText = Kit.Label(children, hint, "Caption", StartHint.Gates, 38f, Color.White, bold: false);
        // StartHint looks for the Text on its own object, so it has to be added to the label's
        // object and not to the "Hint" rect around it.
        hintText.SceneObject.AddComponent<StartHint>();
        _refs.Hint = hintText;
        var pulse = card.SceneObject.AddComponent<Animator>();
        // Real time keeps the card breathing even when the game's time is stopped.
        pulse.UnscaledTime = true;
        pulse.States.Add(Pulse("Breathe", 1.6f, 1.05f));
        menu.Wire(view: view.SceneObject, squashObject: card);
        _refs.StartCard = card.SceneObject;
        _refs.StartMenu = menu;
    }

    /// <summary>
    /// The hint is placed from the canvas's lower left corner, and the animator it hands to Wire is
    /// the arrow's.
    /// </summary>
    private void Tutorial(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Tutorial").SceneObject;
        var tutorial = holder.AddComponent<ClickTutoralUi>();

        // Over the gas pedal: a bouncing arrow and a caption.
        var view = Kit.Ui(children, holder.Transform, "Hint", Vector2.Zero, new Vector2(910f, 470f), new Vector2(300f, 260f));
        // The bubble is wider than the hint it belongs to, so it is shifted 150 to the left:
        // centred on 760 it spans 480 to 1040, where centred on the hint's 910 it would reach
        // 1190.
        var bubble = Kit.Ui(children, view, "Bubble", new Vector2(0.5f, 1f), new Vector2(-150f, -10f), new Vector2(560f, 150f));
        Kit.Image(bubble, Kit.Panel, 45f);
        var caption = Kit.Ui(children, bubble, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -48f), new Vector2(540f, 70f));
        Kit.Label(children, caption, "Text", "HOLD TO DRIVE", 44f, Color.White);

        // The keyboard's gas, and with a mouse alone: the right button holds the gas while the left one works the arrows.
        var mouse = Kit.Ui(children, bubble, "Mouse", new Vector2(0.5f, 0f), new Vector2(0f, 38f), new Vector2(540f, 50f));
        Kit.Label(children, mouse, "Text", "or W; right mouse + left steers", 30f, new Color(1f, 1f, 1f, 0.8f), bold: false);
        var hand = Kit.Ui(children, view, "Arrow", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(150f, 150f));
        var arrow = Kit.Image(hand, Kit.Yellow);
        arrow.Shape = ImageShape.Circle;
        arrow.Icon = ImageIcon.ArrowDown;
        arrow.IconColor = new Color(0.3f, 0.2f, 0.05f);
        var animator = hand.SceneObject.AddComponent<Animator>();
        animator.UnscaledTime = true;
        animator.States.Add(Pulse("Press", 0.8f, 1.25f));
        tutorial.Wire(view: view, animator1: animator);
    }

    /// <summary>
    /// Makes a looping scale pulse of three keys. The first and last are equal, so the loop
    /// restarts without a jump. Pulse("Press", 0.8f, 1.25f) goes from 1 at 0 s to 1.25 at 0.4 s and
    /// back to 1 at 0.8 s. Depth stays at 1 throughout.
    /// </summary>
    private static AnimatorState Pulse(string name, float length, float peak)
    {
        var state = new AnimatorState { Name = name, Length = length, Loop = true };
        state.Keys.Add((0f, Vector3.One, Vector3.Zero));
        state.Keys.Add((length / 2f, new Vector3(peak, peak, 1f), Vector3.Zero));
        state.Keys.Add((length, Vector3.One, Vector3.Zero));
        return state;
    }

    /// <summary>
    /// The component is created before the button that calls its OnClick, and wired last, when the
    /// overlay and the timer both exist.
    /// </summary>
    private void Booster(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Booster").SceneObject;
        var booster = holder.AddComponent<BoosterView>();
        var view = Kit.Fill(children, holder.Transform, "Overlay");
        view.SceneObject.SetActive(false);
        // The shade takes the pointer across the whole screen, so presses beside the button do not
        // fall through to the controls below.
        Kit.Image(view, new Color(0.05f, 0.02f, 0.1f, 0.6f), raycast: true);
        var title = Kit.Ui(children, view, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 260f), new Vector2(1000f, 160f));
        var rich = title.SceneObject.AddComponent<RichText>();
        rich.Value = "<b><color=#ffcc33>BOOSTER!</color></b>";
        rich.FontSize = 130f;
        // The title is only decoration and must not catch presses.
        rich.RaycastTarget = false;
        var sub = Kit.Ui(children, view, "Subtitle", new Vector2(0.5f, 0.5f), new Vector2(0f, 130f), new Vector2(1000f, 80f));
        Kit.Label(children, sub, "Caption", "Double speed for a while", 48f, Color.White, bold: false);
        var go = Kit.Button(children, view, "Boost Button", new Vector2(0.5f, 0.5f), new Vector2(0f, -60f), new Vector2(560f, 170f), Kit.Orange, "GO FAST!", booster, nameof(BoosterView.OnClick), 80f);
        // The overlay stops the game's time: the throb runs on real time.
        var throb = go.SceneObject.AddComponent<Animator>();
        throb.UnscaledTime = true;
        throb.States.Add(Pulse("Throb", 0.9f, 1.08f));

        // The timer is a child of the holder and not of the overlay, so it can stay on screen
        // after the overlay has closed.
        var timer = Kit.Ui(children, holder.Transform, "Timer", new Vector2(0.5f, 1f), new Vector2(0f, -330f), new Vector2(300f, 110f));
        Kit.Image(timer, new Color(1f, 0.45f, 0.1f, 0.92f), 55f);
        var icon = Kit.Ui(children, timer, "Icon", new Vector2(0f, 0.5f), new Vector2(60f, 0f), new Vector2(70f, 70f));
        var bolt = Kit.Image(icon, Color.White);
        bolt.Shape = ImageShape.Circle;
        bolt.Icon = ImageIcon.ArrowUp;
        bolt.IconColor = Kit.Orange;
        var countdownHolder = Kit.Ui(children, timer, "Count", new Vector2(0.5f, 0.5f), new Vector2(35f, 0f), new Vector2(180f, 100f));
        var countdown = Kit.Label(children, countdownHolder, "Caption", string.Empty, 64f, Color.White);
        booster.Wire(view: view.SceneObject, timerText: countdown, timerParent: timer.SceneObject);
        _refs.BoosterTimer = timer.SceneObject;
        _refs.BoostButton = go.SceneObject;
    }

    /// <summary>
    /// The handler comes first because both views bind their buttons' events to it; it receives the
    /// views in return through Wire.
    /// </summary>
    private void Finish(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Finish").SceneObject;
        var handler = holder.AddComponent<FinishLevelHandler>();
        var win = WinView(children, holder.Transform, handler);
        var lose = LoseView(children, holder.Transform, handler);
        handler.Wire(success: win, fail: lose);
        _refs.Win = win;
        _refs.Lose = lose;
    }

    /// <summary>
    /// Of the win view's events, onPress leads to OnPressNext. CONTINUE and NO, THANKS both call
    /// OnCollect, while the advertisement button calls OnDouble.
    /// </summary>
    private FinishView WinView(GeneratedChildren children, Transform parent, FinishLevelHandler handler)
    {
        var (holder, view, panel) = FinishPanel(children, parent, "Win", "LEVEL COMPLETE!", Kit.Green, out var levelText);
        var finish = holder.AddComponent<FinishView>();
        var earn = Kit.Ui(children, panel, "Earned", new Vector2(0.5f, 1f), new Vector2(0f, -380f), new Vector2(560f, 150f));
        Kit.Image(earn, new Color(0f, 0f, 0f, 0.3f), 75f);
        var coinRect = Kit.Ui(children, earn, "Coin", new Vector2(0f, 0.5f), new Vector2(90f, 0f), new Vector2(110f, 110f));
        var coin = Kit.Image(coinRect, Kit.Yellow);
        coin.Shape = ImageShape.Circle;
        coin.Icon = ImageIcon.Coin;
        coin.IconColor = new Color(0.85f, 0.55f, 0.05f);
        var amountRect = Kit.Ui(children, earn, "Amount", new Vector2(0.5f, 0.5f), new Vector2(50f, 0f), new Vector2(360f, 130f));
        var amount = Kit.Label(children, amountRect, "Caption", "0", 96f, Kit.Yellow);
        WinShopButton(children, panel);

        var byAd = Kit.Button(children, panel, "Double By Ad", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(620f, 150f), Kit.Orange, "x2 COINS  (AD)", finish, nameof(FinishView.OnDouble), 60f);
        // This group has the same place and size as the advertisement button, since it takes over
        // from it once the coins are doubled. The two must not show together.
        var after = Kit.Ui(children, panel, "Collected", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(620f, 150f));
        var afterCaption = Kit.Ui(children, after, "Doubled", new Vector2(0.5f, 1f), new Vector2(0f, 10f), new Vector2(620f, 70f));
        Kit.Label(children, afterCaption, "Caption", "COINS DOUBLED!", 52f, Kit.Yellow);
        Kit.Button(children, after, "Continue", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(480f, 120f), Kit.Green, "CONTINUE", finish, nameof(FinishView.OnCollect), 56f);
        var noThanks = Kit.Button(children, panel, "No Thanks", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 100f), new Color(1f, 1f, 1f, 0.2f), "NO, THANKS", finish, nameof(FinishView.OnCollect), 44f);

        var onPress = new EventHook();
        onPress.AddCall(handler, nameof(FinishLevelHandler.OnPressNext));
        // These two fields are set apart from Wire, although the advertisement button is also
        // passed there as ads; replacing the button means changing both, and _refs.DoubleButton
        // too.
        finish.CollectByAd = byAd.SceneObject;
        finish.CollectAfterAd = after.SceneObject;
        finish.Wire(
            view: view.SceneObject, levelText: levelText, onPress: onPress, ads: byAd.SceneObject, noThanks: noThanks.SceneObject,
            earn: earn.SceneObject, earnText: amount);
        // Next points at NO, THANKS, the way onward that needs no advertisement, and not at
        // CONTINUE.
        _refs.Next = noThanks.SceneObject;
        _refs.DoubleButton = byAd.SceneObject;
        _refs.WinAmount = amount;
        return finish;
    }

    /// <summary>
    /// Here onPress restarts the level through OnPressReplay, and the extra onPressSkip hook goes
    /// to OnPressNext. No earnings group or amount is wired, because this view has none.
    /// </summary>
    private FinishView LoseView(GeneratedChildren children, Transform parent, FinishLevelHandler handler)
    {
        // High on the screen and over a lighter shade: the wrecked roller shows below it.
        var (holder, view, panel) = FinishPanel(children, parent, "Lose", "ROLLER WRECKED", Kit.Red, out var levelText, panelY: 330f, panelHeight: 700f, shade: new Color(0f, 0f, 0f, 0.3f));
        var finish = holder.AddComponent<FinishView>();
        var skip = Kit.Button(children, panel, "Skip By Ad", new Vector2(0.5f, 0f), new Vector2(0f, 300f), new Vector2(620f, 150f), Kit.Orange, "SKIP LEVEL  (AD)", finish, nameof(FinishView.OnSkip), 60f);
        var replay = Kit.Button(children, panel, "Replay", new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(420f, 110f), Kit.Green, "REPLAY", finish, nameof(FinishView.OnCollect), 56f);

        // The lose view never doubles anything: its after-ad state is an empty group that stays hidden.
        var none = children.Create(panel, "No Double", ui: true);
        var onPress = new EventHook();
        onPress.AddCall(handler, nameof(FinishLevelHandler.OnPressReplay));
        var onSkip = new EventHook();
        onSkip.AddCall(handler, nameof(FinishLevelHandler.OnPressNext));
        finish.CollectByAd = skip.SceneObject;
        finish.CollectAfterAd = none;
        finish.Wire(
            view: view.SceneObject, levelText: levelText, onPress: onPress, ads: skip.SceneObject, noThanks: replay.SceneObject,
            onPressSkip: onSkip);
        _refs.Replay = replay.SceneObject;
        _refs.SkipButton = skip.SceneObject;
        return finish;
    }

    /// <summary>
    /// Builds what the win and lose views have in common. The caller adds its own FinishView to the
    /// returned holder, its buttons to the panel, and passes the view and levelText to Wire. A null
    /// shade means Kit.Shade, since a colour cannot be a constant default value.
    /// </summary>
    private static (SceneObject Holder, RectTransform View, RectTransform Panel) FinishPanel(GeneratedChildren children, Transform parent, string name, string title, Color accent, out Text levelText, float panelY = 40f, float panelHeight = 1000f, Color? shade = null)
    {
        var holder = Kit.Fill(children, parent, name + " View").SceneObject;
        var view = Kit.Fill(children, holder.Transform, "View");
        // Only the view is hidden; the holder that will carry the FinishView stays active.
        view.SceneObject.SetActive(false);
        Kit.Image(view, shade ?? Kit.Shade, raycast: true);
        var panel = Kit.Ui(children, view, "Panel", new Vector2(0.5f, 0.5f), new Vector2(0f, panelY), new Vector2(900f, panelHeight));
        Kit.Image(panel, Kit.Panel, 60f);
        // The ribbon is 980 wide on a panel of 900, so it stands out by 40 on each side. Its pivot
        // is on its top edge: it covers 20 to 190 below the panel's top, and the level line,
        // centred at 250, stays clear of it.
        var ribbon = Kit.Ui(children, panel, "Ribbon", new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(980f, 170f), new Vector2(0.5f, 1f));
        Kit.Image(ribbon, accent, 40f);
        Kit.Label(children, ribbon, "Title", title, 84f, Color.White);
        var level = Kit.Ui(children, panel, "Level", new Vector2(0.5f, 1f), new Vector2(0f, -250f), new Vector2(800f, 90f));
        levelText = Kit.Label(children, level, "Caption", string.Empty, 60f, new Color(0.85f, 0.9f, 1f));
        return (holder, view, panel);
    }
}

/// <summary>The HUD objects the autopilot and the checks look for, set by the HUD generator.</summary>
public sealed class HudRefs : Component
{
    /// <summary>
    /// The fields are nullable because separate build methods fill them one by one; readers have to
    /// allow for a part that was not built.
    /// </summary>
    public Template.Scripts.UI.StartMenu.StartMenu? StartMenu;
    public SceneObject? Gas;
    /// <summary>
    /// Lies inside the booster overlay, which starts hidden, so a set reference does not mean that
    /// the button can be pressed.
    /// </summary>
    public SceneObject? BoostButton;
    public FinishView? Win;
    public FinishView? Lose;
    public SceneObject? Next;
    public SceneObject? Replay;
    public SceneObject? DoubleButton;
    public SceneObject? SkipButton;
    public Text? WinAmount;
    public AdOverlay? Ad;
    public RectTransform? Coins;
    public Text? Caption;
    public RectTransform? Progress;
    public Image? ProgressFill;
    public SceneObject? Restart;
    public SceneObject? Gear;
    public SceneObject? SettingsPanel;
    public SceneObject? VibrationOn;
    public SceneObject? VibrationOff;
    public SceneObject? BoosterTimer;
    /// <summary>
    /// The start card's hint label, whose text StartHint changes after the HUD is built; read it
    /// only after that first frame.
    /// </summary>
    public Text? Hint;
    public PauseMenu? Pause;
    public SceneObject? StartCard;
    public UpgradeShopView? Shop;
    public SceneObject? StartShop;
    public SceneObject? WinShop;
    public LevelCoinsView? LevelCoins;
    /// <summary>
    /// The same object as LevelCoinsView.Pill, kept as a rect for its position and size.
    /// </summary>
    public RectTransform? LevelCoinsPill;
    public PadHintView? PadHint;
}
