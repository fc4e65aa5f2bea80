/*
 * Runs the coin balance through a real MoneySystem in a headless engine. Money seeds the stored
 * balance first and then loads a scene with the component, so the system starts from that value;
 * each test calls it directly, and the theory compares the result, the live balance and the stored
 * one.
 */
using Engine;
using Engine.Hosting;
using Template.Scripts.Monetization;

namespace Game.Tests.Monetization;

// The coin balance rules and that the balance lives in the preferences store.
public class MoneySystemTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private MoneySystem Money(int stored)
    {
        // A start of 0 leaves the key unset, so the first row runs against a missing preference.
        if (stored != 0)
        {
            _host.Engine.Preferences.SetInt(MoneySystem.PlayerMoneyPrefsId, stored);
        }

        MoneySystem? money = null;
        _host.Load("money", _ => money = new SceneObject("System").AddComponent<MoneySystem>());
        return money!;
    }

    /// <summary>
    /// Amounts of 0 or below are refused. Spending 30 of 30 leaves 0, while 31 is refused and the
    /// 30 stays.
    /// </summary>
    [Theory]
    [InlineData(0, "add", 0, false, 0)]
    [InlineData(5, "add", -3, false, 5)]
    [InlineData(5, "add", 20, true, 25)]
    [InlineData(30, "decrement", 30, true, 0)]
    [InlineData(30, "decrement", 31, false, 30)]
    [InlineData(int.MaxValue - 5, "add", 20, true, int.MaxValue)] // saturates instead of wrapping to a negative balance
    public void Add_and_Decrement_follow_the_balance_rules(int start, string operation, int amount, bool expected, int balance)
    {
        var money = Money(start);
        var result = operation == "add" ? money.Add(amount) : money.Decrement(amount);
        Assert.Equal(expected, result);
        Assert.Equal(balance, money.PlayerMoney);
        Assert.Equal(balance, _host.Engine.Preferences.GetInt(MoneySystem.PlayerMoneyPrefsId));
    }

    [Fact]
    public void IsPurchasable_is_true_at_exactly_the_balance()
    {
        var money = Money(40);
        Assert.True(money.IsPurchasable(40));
        Assert.False(money.IsPurchasable(41));
    }
}
