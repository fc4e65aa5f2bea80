using System.Globalization;
using Engine;
using Engine.UI;

namespace RubbleRoller.Levels;

/// <summary>One upgrade's row in the shop: level pips, what it adds now and next, and the price button or "MAX".</summary>
public sealed class UpgradeShopRow : Behaviour
{
    public static readonly Color Affordable = new(0.3f, 0.8f, 0.35f);
    public static readonly Color Short = new(0.36f, 0.38f, 0.44f);
    public static readonly Color PipOn = new(1f, 0.82f, 0.2f);
    public static readonly Color PipOff = new(1f, 1f, 1f, 0.16f);
    public static readonly Color CoinColor = new(1f, 0.82f, 0.2f);
    public static readonly Color CoinRim = new(0.85f, 0.55f, 0.05f);

    public RollerUpgrade Upgrade;

    /// <summary>Shown around the row while the keys have chosen it.</summary>
    public SceneObject Highlight = null!;

    public Text LevelText = null!;

    public Text EffectText = null!;

    /// <summary>One pip per level, lit for the levels bought.</summary>
    public List<Image> Pips = new();

    public Button PriceButton = null!;

    public Image PriceImage = null!;

    public Text PriceText = null!;

    public Image PriceCoin = null!;

    /// <summary>Shown instead of the price button at the top level.</summary>
    public SceneObject MaxBadge = null!;

    /// <summary>The shop that sells this row's upgrade; set when the shop starts.</summary>
    [NotAuthored]
    public UpgradeShopView? Shop;

    // Every caption a row can show, made with the scene: a purchase changes them while the game runs.
    private string[] _levelCaptions = [];
    private string[] _effectCaptions = [];
    private string[] _priceCaptions = [];

    /// <summary>What the row shows now, for checks: the offer it was last given.</summary>
    public UpgradeOffer Offer { get; private set; }

    /// <summary>Makes the row's captions; the shop calls it when the scene starts.</summary>
    public void Prepare()
    {
        if (_levelCaptions.Length == 0)
        {
            MakeCaptions();
        }
    }

    /// <summary>Buys the next level; bound to the price button.</summary>
    public void Buy() => Shop?.Buy(this);

    public void Show(UpgradeOffer offer, bool selected)
    {
        if (_levelCaptions.Length == 0)
        {
            MakeCaptions();
        }

        Offer = offer;
        var level = Math.Clamp(offer.Level, 0, offer.MaxLevel);
        Highlight.SetActive(selected);
        LevelText.Value = _levelCaptions[level];
        EffectText.Value = _effectCaptions[level];
        for (var i = 0; i < Pips.Count; i++)
        {
            Pips[i].Color = i < level ? PipOn : PipOff;
        }

        var max = offer.State == OfferState.MaxLevel;
        MaxBadge.SetActive(max);
        PriceButton.SceneObject.SetActive(!max);
        if (max)
        {
            return;
        }

        var affordable = offer.State == OfferState.Affordable;
        PriceButton.Interactable = affordable;
        PriceImage.Color = affordable ? Affordable : Short;
        PriceText.Value = _priceCaptions[level];
        PriceText.Color = affordable ? Color.White : new Color(1f, 1f, 1f, 0.55f);
        PriceCoin.Color = affordable ? CoinColor : new Color(0.62f, 0.62f, 0.66f);
        PriceCoin.IconColor = affordable ? CoinRim : new Color(0.45f, 0.45f, 0.5f);
    }

    private void MakeCaptions()
    {
        var line = UpgradeTable.Line(Upgrade);
        var c = CultureInfo.InvariantCulture;
        _levelCaptions = new string[line.MaxLevel + 1];
        _effectCaptions = new string[line.MaxLevel + 1];
        _priceCaptions = new string[line.MaxLevel + 1];
        for (var level = 0; level <= line.MaxLevel; level++)
        {
            _levelCaptions[level] = level >= line.MaxLevel ? "LEVEL MAX" : string.Format(c, "LEVEL {0}/{1}", level, line.MaxLevel);
            _effectCaptions[level] = level >= line.MaxLevel
                ? line.BonusCaption(level) + " - fully upgraded"
                : level == 0 ? "next: " + line.BonusCaption(1) : line.BonusCaption(level) + "   next: " + line.BonusCaption(level + 1);
            _priceCaptions[level] = line.PriceFrom(level).ToString(c);
        }
    }
}
