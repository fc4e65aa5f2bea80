/*
 * Builds two pieces of feedback shown during play: the level's coin amount with its "+N" pop, and
 * the message of a pad entered too early. In both, the component sits on a holder that stays
 * active while the parts it shows and hides are children. LevelCoinsView depends on this, as it
 * switches its own children off and must still get its frames.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    // Under the coin display, right of the progress bar and above RESTART: the coins the level has gathered so far,
    // and the "+N" that rises over the roller at each gate.
    private void LevelCoins(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Level Coins").SceneObject;
        var view = holder.AddComponent<LevelCoinsView>();
        var pill = Kit.Ui(children, holder.Transform, "This Level", new Vector2(1f, 1f), new Vector2(-40f, -158f), new Vector2(180f, 100f), new Vector2(1f, 1f));
        Kit.Image(pill, new Color(0.1f, 0.12f, 0.2f, 0.8f), 30f);
        var caption = Kit.Ui(children, pill, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -22f), new Vector2(170f, 30f));
        Kit.Label(children, caption, "Text", "THIS LEVEL", 24f, new Color(1f, 1f, 1f, 0.75f));
        var amount = Kit.Ui(children, pill, "Amount", new Vector2(0.5f, 0f), new Vector2(0f, 34f), new Vector2(170f, 56f));
        // Only a first value: the view writes the real amount when the level starts, if the level
        // has gates.
        view.Amount = Kit.Label(children, amount, "Text", "+0", 50f, Kit.Yellow);

        // The view takes this position as the start of each pop and lifts it by 170, so the group
        // travels from 140 to 310 above the centre.
        var pop = Kit.Ui(children, holder.Transform, "Gate Pop", new Vector2(0.5f, 0.5f), new Vector2(0f, 140f), new Vector2(420f, 150f));
        var coin = Kit.Ui(children, pop, "Coin", new Vector2(0f, 0.5f), new Vector2(70f, 0f), new Vector2(110f, 110f));
        view.PopCoin = CoinImage(coin);
        var popAmount = Kit.Ui(children, pop, "Amount", new Vector2(0.5f, 0.5f), new Vector2(55f, 0f), new Vector2(300f, 150f));
        view.PopText = Kit.Label(children, popAmount, "Text", string.Empty, 120f, Kit.Yellow);
        // The outline is set while building because the view records the text's colours at its
        // start and fades from those.
        view.PopText.SetReadableOnAnyBackground(6f);
        // The pill and the pop are not hidden here: the view's OnSyncStart does that, once it has
        // read the pop's position and colours.
        view.Pill = pill.SceneObject;
        view.Pop = pop;
        _refs.LevelCoins = view;
        _refs.LevelCoinsPill = pill;
    }

    // Over the play area, above the gate pop: how many pieces a pad still needs when the roller drives onto it early.
    private void PadHint(GeneratedChildren children, Transform canvas)
    {
        var holder = Kit.Fill(children, canvas, "Pad Hint").SceneObject;
        var hint = holder.AddComponent<PadHintView>();
        var root = Kit.Ui(children, holder.Transform, "Message", new Vector2(0.5f, 0.5f), new Vector2(0f, 420f), new Vector2(900f, 220f));
        hint.Backing = Kit.Image(root, new Color(0.1f, 0.12f, 0.2f, 0.82f), 60f);
        var caption = Kit.Ui(children, root, "Caption", new Vector2(0.5f, 1f), new Vector2(0f, -80f), new Vector2(880f, 110f));
        hint.Caption = Kit.Label(children, caption, "Text", string.Empty, 84f, Kit.Yellow);
        var detail = Kit.Ui(children, root, "Detail", new Vector2(0.5f, 0f), new Vector2(0f, 50f), new Vector2(880f, 60f));
        hint.Detail = Kit.Label(children, detail, "Text", string.Empty, 40f, Color.White, bold: false);
        hint.Root = root.SceneObject;
        // Only the message is switched off; the holder with PadHintView stays active.
        root.SceneObject.SetActive(false);
        _refs.PadHint = hint;
    }
}
