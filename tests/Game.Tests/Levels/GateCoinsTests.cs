// The HUD's running coins of a level with drive-through gates: the "+N" at each gate and the "THIS LEVEL" amount,
// with the balance left alone until the win pays; and a level without gates that never shows them.
using Engine;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.Monetization;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class GateCoinsTests
{
    [Fact]
    public void Each_gate_pops_its_coins_and_adds_them_to_the_level_amount_while_the_balance_waits_for_the_win()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, 50);
        run.Load(1);
        var hud = GameRun.Hud();
        run.Host.Step();
        var coins = hud.LevelCoins!;
        Assert.False(hud.LevelCoinsPill!.SceneObject.ActiveInHierarchy, "the level amount shows behind the start menu");

        run.Tap(hud.StartCard!);
        Assert.True(hud.LevelCoinsPill.SceneObject.ActiveInHierarchy);
        Assert.Equal("+0", coins.Amount.Value);

        var gates = SceneObject.FindAll<WinZone>().OrderBy(g => g.Transform.Position.Z).ToList();
        var body = SceneObject.FindFirst<VehicleDirectionHandler>()!.GetComponent<Rigidbody>();
        var money = SceneObject.FindFirst<MoneySystem>()!;
        var gathered = 0;
        for (var i = 0; i < gates.Count - 2; i++)
        {
            gates[i].OnBodyEntered(body);
            run.Host.Step();
            gathered += gates[i].AmountCoinsForOneZone;
            Assert.True(coins.IsPopping, $"no pop at gate {i + 1}");
            Assert.Equal("+" + gates[i].AmountCoinsForOneZone, coins.PopText.Value);
            Assert.Equal("+" + gathered, coins.Amount.Value);
            Assert.Equal(50, money.PlayerMoney);
        }

        // The pop goes after its time, also while the booster overlay stops game time.
        run.Engine.Time.TimeScale = 0f;
        for (var f = 0; f < (int)(LevelCoinsView.PopSeconds * 60f) + 2; f++)
        {
            run.Host.Step();
        }

        run.Engine.Time.TimeScale = 1f;
        Assert.False(coins.IsPopping, "the pop stayed on screen");
        Assert.False(coins.Pop.SceneObject.ActiveSelf);

        // The last gate but one ends the level: the amount hides with the balance and the win pays what it showed.
        gates[^2].OnBodyEntered(body);
        gathered += gates[^2].AmountCoinsForOneZone;
        run.Host.Step();
        Assert.False(hud.LevelCoinsPill.SceneObject.ActiveInHierarchy, "the level amount stayed over the finish");
        for (var f = 0; f < 180 && !hud.Win!.IsOpen; f++)
        {
            run.Host.Step();
        }

        Assert.Equal(50 + gathered, money.PlayerMoney);
        Assert.Equal("+" + gathered, coins.Amount.Value);
    }

    // Regression guard: the gates' counters are process statics that a level without gates leaves as the last gate
    // level left them; the collection level after a gate level must not show that level's coins.
    [Fact]
    public void A_level_without_gates_shows_no_level_amount_even_after_a_gate_level()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        WinZone._totalCount = 7;
        WinZone._currentCount = 3;
        WinZone.CurrentAmountOfCoins = 60;
        run.Load(4);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.StartCard!);
        WinZone.CurrentAmountOfCoins = 80;
        run.Host.Step();

        Assert.False(hud.LevelCoinsPill!.SceneObject.ActiveInHierarchy);
        Assert.False(hud.LevelCoins!.IsPopping);
    }
}
