using Engine;
using Engine.Preferences;

namespace Template.Scripts.Monetization;

/// <summary>The coin balance, loaded once at creation and written to the preferences store on every change.</summary>
public class MoneySystem : Behaviour
{
    public const string PlayerMoneyPrefsId = "PlayerMoney";

    private int _playerMoney;

    /// <summary>The balance; writing clamps it to 0 or more and stores it at once.</summary>
    public int PlayerMoney
    {
        get => _playerMoney;
        private set
        {
            _playerMoney = Math.Max(0, value);
            Prefs.SetInt(PlayerMoneyPrefsId, _playerMoney);
        }
    }

    protected override void OnCreate() => _playerMoney = Prefs.GetInt(PlayerMoneyPrefsId, 0);

    /// <summary>Adds coins; false and no change for 0 or less. A sum past the largest balance saturates there.</summary>
    public bool Add(int money)
    {
        if (money <= 0)
        {
            return false;
        }

        PlayerMoney = (int)Math.Min((long)_playerMoney + money, int.MaxValue);
        return true;
    }

    /// <summary>Takes coins; false and no change when the balance is less than <paramref name="money"/>.</summary>
    public bool Decrement(int money)
    {
        if (_playerMoney < money)
        {
            return false;
        }

        PlayerMoney = _playerMoney - money;
        return true;
    }

    public bool IsPurchasable(int price) => _playerMoney >= price;

    /// <summary>Sets the balance (sample scenes); clamped to 0 or more and stored.</summary>
    public void SetPlayerMoney(int value) => PlayerMoney = value;
}
