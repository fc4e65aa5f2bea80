using System.Globalization;
using Engine;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.Monetization;

namespace Template.Scripts.UI.Helpers;

/// <summary>Writes the coin balance into its label when the scene starts; the next scene shows later changes.</summary>
public class MoneyText : InjectedMono
{
    [In]
    private MoneySystem _money = null!;

    [Get]
    private Text _text = null!;

    public override void OnSyncStart() => _text.Value = _money.PlayerMoney.ToString(CultureInfo.InvariantCulture);
}
