using System.Globalization;
using Engine;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.Monetization;

namespace Template.Samples.Monetization;

/// <summary>The money sample: two buttons add 10 coins and take 20, and a label shows the balance every frame.</summary>
public class MoneyExample : InjectedMono
{
    public Text MoneyText = null!;

    public Button Decrement = null!;

    [In]
    private MoneySystem _moneySystem = null!;

    private int _shownBalance = -1;

    /// <summary>Adds 10 coins; bound to the sample's button. A balance at the top of the range stays there rather than wrapping to 0.</summary>
    public void OnIncrepemtnWith10() => _moneySystem.SetPlayerMoney((int)Math.Min((long)_moneySystem.PlayerMoney + 10, int.MaxValue));

    /// <summary>Takes 20 coins when the balance has them; bound to the sample's button.</summary>
    public void OnDecrementWith20()
    {
        if (_moneySystem.PlayerMoney >= 20)
        {
            _moneySystem.SetPlayerMoney(_moneySystem.PlayerMoney - 20);
        }
    }

    protected override void OnFrame()
    {
        var balance = _moneySystem.PlayerMoney;

        // Only a changed balance builds a new string.
        if (balance != _shownBalance)
        {
            _shownBalance = balance;
            MoneyText.Value = balance.ToString(CultureInfo.InvariantCulture);
        }

        Decrement.Interactable = balance >= 20;
    }
}
