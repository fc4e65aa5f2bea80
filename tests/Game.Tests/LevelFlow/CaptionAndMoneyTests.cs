// The level captions, the coin label, the coin display's visibility over a level, and the money sample's buttons.
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Samples.Monetization;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.UI.Helpers;
using Template.Scripts.UI.WinLose;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Checks the labels and buttons that show the level number and the coin balance. Stored values go
/// into the preferences before a scene is loaded, because the components pick them up as the scene
/// starts; one step then lets them run. The coin display is driven by level signals instead, and
/// the money sample by calling its button handlers directly.
/// </summary>
public class CaptionAndMoneyTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(null, null, true, "LEVEL 1", "0")]
    [InlineData(null, null, false, "1", "0")]
    [InlineData(12, 3456, true, "LEVEL 12", "3456")]
    [InlineData(12, 3456, false, "12", "3456")]
    public void Labels_show_the_level_number_and_the_balance_stored_when_the_scene_starts(int? level, int? money, bool usePrefix, string caption, string balance)
    {
        // A null leaves the key unset, which covers a new player: the caption must then fall back
        // to level 1 and the balance to 0.
        if (level is { } l)
        {
            _host.Engine.Preferences.SetInt(SceneProgression.TotalFinishedScenesKey, l);
        }

        if (money is { } m)
        {
            _host.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, m);
        }

        Text plain = null!;
        RichText rich = null!;
        Text coins = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System(system => system.AddComponent<MoneySystem>());
            var canvas = UiRig.Canvas();
            plain = UiRig.Label("Level", canvas.Transform);
            plain.SceneObject.AddComponent<LevelText>().Set("_usePrefix", usePrefix);
            rich = UiRig.Group("RichLevel", canvas.Transform).AddComponent<RichText>();
            // The plain and the rich caption are separate components, so both get the same setting
            // and must give the same text.
            rich.SceneObject.AddComponent<LevelText_Rich>().Set("_usePrefix", usePrefix);
            coins = UiRig.Label("Coins", canvas.Transform);
            coins.SceneObject.AddComponent<MoneyText>();
        });
        _host.Step();

        Assert.Equal(caption, plain.Value);
        Assert.Equal(caption, rich.Value);
        Assert.Equal(balance, coins.Value);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_coin_display_shows_from_the_start_and_hides_at_any_finish(bool isWin)
    {
        LevelObjects level = null!;
        SceneObject root = null!;
        _host.Load("level", _ =>
        {
            level = LevelRig.System();
            root = UiRig.Group("Coins", UiRig.Canvas().Transform);
            // Hidden beforehand, so that finding it active after the first step proves the view
            // switched it on.
            root.SetActive(false);
            new SceneObject("MoneyView").AddComponent<MoneyView>().Wire(root: root);
        });
        _host.Step();
        Assert.True(root.ActiveSelf);

        // The display must hide within the Fire call, for a win and a loss alike, and come back as
        // soon as a level starts.
        level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = isWin, AmountOfPoints = 20, ShowPoints = true });
        Assert.False(root.ActiveSelf);
        level.Probe.StartLevel();
        Assert.True(root.ActiveSelf);
    }

    /// <summary>
    /// The button needs a balance of at least 20. 19 is refused and stays 19, 20 goes down to 0 and
    /// disables the button, 45 leaves 25 and keeps it enabled, and 10 + 10 = 20 is just enough.
    /// Adding 10 to int.MaxValue - 5 must stop at int.MaxValue and not wrap to a negative balance.
    /// </summary>
    [Theory]
    [InlineData(19, "decrement", 19, false)]
    [InlineData(20, "decrement", 0, false)]
    [InlineData(45, "decrement", 25, true)]
    [InlineData(10, "increment", 20, true)]
    [InlineData(int.MaxValue - 5, "increment", int.MaxValue, true)]
    public void The_money_sample_spends_only_what_the_balance_holds_and_enables_its_button_to_match(int balance, string press, int after, bool interactable)
    {
        _host.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, balance);
        MoneyExample sample = null!;
        _host.Load("sample", _ =>
        {
            LevelRig.System(system => system.AddComponent<MoneySystem>());
            var canvas = UiRig.Canvas();
            sample = new SceneObject("Sample").AddComponent<MoneyExample>();
            sample.MoneyText = UiRig.Label("Balance", canvas.Transform);
            sample.Decrement = UiRig.Box("Decrement", canvas.Transform, 0f, 0f, 200f, 100f).SceneObject.AddComponent<Button>();
        });
        _host.Step();

        if (press == "decrement")
        {
            // Called directly and not through the button, so a disabled button cannot block the
            // call and the handler has to check the balance itself.
            sample.OnDecrementWith20();
        }
        else
        {
            sample.OnIncrepemtnWith10();
        }

        // Gives the label and the button a frame to follow the new balance before they are read.
        _host.Step();
        Assert.Equal(after, _host.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId));
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), sample.MoneyText.Value);
        Assert.Equal(interactable, sample.Decrement.Interactable);
    }
}
