using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The coins a level has gathered so far, beside the balance: in a level with drive-through gates a small "THIS
/// LEVEL" amount that grows with every gate, and a "+N" that pops up over the roller at each gate passed. The balance
/// itself changes only when the level is won; this shows what the win will pay.
/// </summary>
public sealed class LevelCoinsView : InjectedMono, ILoadPreparation
{
    /// <summary>Seconds a "+N" stays on screen.</summary>
    public const float PopSeconds = 1.3f;

    /// <summary>Canvas units the "+N" rises while it shows.</summary>
    private const float PopRise = 170f;

    /// <summary>The "THIS LEVEL" amount's group.</summary>
    public SceneObject Pill = null!;

    public Text Amount = null!;

    /// <summary>The "+N" group, moved and faded while it shows.</summary>
    public RectTransform Pop = null!;

    public Text PopText = null!;

    public Image PopCoin = null!;

    private readonly Dictionary<int, string> _amountCaptions = new();
    private readonly Dictionary<int, string> _popCaptions = new();
    private bool _hasGates;
    private int _shown;
    private float _popAge = -1f;
    private Vector2 _popStart;
    private Color _popTextColor;
    private Color _popOutlineColor;
    private Color _popShadowColor;
    private Color _popCoinColor;
    private Color _popCoinIconColor;

    /// <summary>The coins this level has gathered, as the HUD shows them.</summary>
    public int Shown => _shown;

    /// <summary>Whether a "+N" is on screen.</summary>
    public bool IsPopping => _popAge >= 0f;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    public void PrepareAtLoad()
    {
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
        FindGates();
    }

    public override void OnSyncStart()
    {
        _popStart = Pop.AnchoredPosition;
        _popTextColor = PopText.Color;
        _popOutlineColor = PopText.OutlineColor;
        _popShadowColor = PopText.ShadowColor;
        _popCoinColor = PopCoin.Color;
        _popCoinIconColor = PopCoin.IconColor;
        Pill.SetActive(false);
        Pop.SceneObject.SetActive(false);
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _signalBus.Sub(_subOnFinish ??= OnFinish);
    }

    // The level's gates, found again at the start into a list kept from the load's search.
    private readonly List<WinZone> _gates = new();

    // The gates' counters were reset when the scene started (a scene without gates keeps the last level's values,
    // which this view never shows).
    private void OnStartLevel(StartMenu.OnStartLevel signal)
    {
        FindGates();
        if (!_hasGates)
        {
            return;
        }

        _shown = WinZone.CurrentAmountOfCoins;
        Amount.Value = Caption(_amountCaptions, _shown, "+");
        Pill.SetActive(true);
    }

    // The gates and every caption they can make: during the load, and again as the level starts, finding them made.
    private void FindGates()
    {
        var gates = _gates;
        gates.Clear();
        SceneObject.FindAll(gates);
        _hasGates = gates.Count > 0;
        if (!_hasGates)
        {
            return;
        }

        // Every amount the level can reach while its gates pay alike, made now rather than while the roller drives.
        var total = 0;
        Caption(_amountCaptions, 0, "+");
        foreach (var gate in gates)
        {
            total += gate.AmountCoinsForOneZone;
            Caption(_amountCaptions, total, "+");
            Caption(_popCaptions, gate.AmountCoinsForOneZone, "+");
        }
    }

    private void OnFinish(FinishLevelHandler.FinishSignal signal) => Pill.SetActive(false);

    protected override void OnFrame()
    {
        if (_hasGates && WinZone.CurrentAmountOfCoins != _shown)
        {
            var gained = WinZone.CurrentAmountOfCoins - _shown;
            _shown = WinZone.CurrentAmountOfCoins;
            Amount.Value = Caption(_amountCaptions, _shown, "+");
            if (gained > 0)
            {
                PopText.Value = Caption(_popCaptions, gained, "+");
                _popAge = 0f;
                Pop.AnchoredPosition = _popStart;
                PopText.Color = _popTextColor;
                PopText.OutlineColor = _popOutlineColor;
                PopText.ShadowColor = _popShadowColor;
                PopCoin.Color = _popCoinColor;
                PopCoin.IconColor = _popCoinIconColor;
                Pop.SceneObject.SetActive(true);
            }
        }

        if (_popAge < 0f)
        {
            return;
        }

        // Real time: the booster overlay stops game time, and a pop must never hang on the screen.
        _popAge += Time.UnscaledDeltaTime;
        if (_popAge >= PopSeconds)
        {
            _popAge = -1f;
            Pop.SceneObject.SetActive(false);
            return;
        }

        var t = _popAge / PopSeconds;
        var rise = 1f - ((1f - t) * (1f - t));
        Pop.AnchoredPosition = _popStart + new Vector2(0f, PopRise * rise);
        var alpha = t < 0.6f ? 1f : 1f - ((t - 0.6f) / 0.4f);
        // The outline and the shadow fade with the glyphs, or a fading number turns into a dark smudge.
        PopText.Color = _popTextColor with { A = _popTextColor.A * alpha };
        PopText.OutlineColor = _popOutlineColor with { A = _popOutlineColor.A * alpha };
        PopText.ShadowColor = _popShadowColor with { A = _popShadowColor.A * alpha };
        PopCoin.Color = _popCoinColor with { A = _popCoinColor.A * alpha };
        PopCoin.IconColor = _popCoinIconColor with { A = _popCoinIconColor.A * alpha };
    }

    private static string Caption(Dictionary<int, string> captions, int amount, string prefix)
    {
        if (!captions.TryGetValue(amount, out var caption))
        {
            caption = prefix + amount.ToString(CultureInfo.InvariantCulture);
            captions[amount] = caption;
        }

        return caption;
    }
}
