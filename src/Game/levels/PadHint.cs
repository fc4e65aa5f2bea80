using System.Globalization;
using Engine;
using Engine.Dynamics;
using Engine.Scenes;
using Engine.UI;

namespace RubbleRoller.Levels;

/// <summary>The HUD's message when the roller drives onto a collection pad that is not full yet ("10 MORE PIECES").</summary>
public sealed class PadHintView : Behaviour
{
    /// <summary>Seconds the message stays, the last of them fading out.</summary>
    public const float ShowSeconds = 2.4f;

    private const float FadeSeconds = 0.5f;

    public SceneObject Root = null!;

    public Text Caption = null!;

    public Text Detail = null!;

    public Image Backing = null!;

    private float _age = -1f;
    private bool _haveColors;
    private Color _captionColor;
    private Color _detailColor;
    private Color _backingColor;

    /// <summary>Whether the message is on screen.</summary>
    public bool IsShowing => _age >= 0f;

    /// <summary>Shows a message and its second line from the start of the showing time.</summary>
    public void Show(string caption, string detail)
    {
        if (!_haveColors)
        {
            _haveColors = true;
            _captionColor = Caption.Color;
            _detailColor = Detail.Color;
            _backingColor = Backing.Color;
        }

        Caption.Value = caption;
        Detail.Value = detail;
        _age = 0f;
        Fade(1f);
        Root.SetActive(true);
    }

    protected override void OnFrame()
    {
        if (_age < 0f)
        {
            return;
        }

        _age += Time.UnscaledDeltaTime;
        if (_age >= ShowSeconds)
        {
            _age = -1f;
            Root.SetActive(false);
            return;
        }

        Fade(MathHelper.Clamp01((ShowSeconds - _age) / FadeSeconds));
    }

    private void Fade(float alpha)
    {
        Caption.Color = _captionColor with { A = _captionColor.A * alpha };
        Detail.Color = _detailColor with { A = _detailColor.A * alpha };
        Backing.Color = _backingColor with { A = _backingColor.A * alpha };
    }
}

/// <summary>
/// On a collection zone: when the roller drives onto the pad before the zone has its pieces, the HUD says how many
/// are missing; on a pad whose turn has not come yet it says to fill the current one first.
/// </summary>
public sealed class ZonePadHint : Behaviour, ILoadPreparation
{
    public const string FillOtherFirst = "FILL THE OTHER PAD FIRST";
    public const string CrushMore = "Crush buildings to collect more";
    public const string NotYourTurn = "Its pieces come after the current pad";

    /// <summary>Seconds before the same pad speaks again (the roller's colliders enter one by one).</summary>
    private const float RepeatSeconds = 1.5f;

    private TriggerWin? _zone;
    private ProgressSystem? _progress;
    private PadHintView? _view;
    private string[]? _missing;
    private float _lastShown = float.NegativeInfinity;

    /// <summary>Finds its zone and makes its captions during the level's load (a zone made later does on its first frame).</summary>
    public void PrepareAtLoad() => SetUp();

    protected override void OnFirstFrame() => SetUp();

    private void SetUp()
    {
        if (_missing is not null)
        {
            return;
        }

        _zone = GetComponent<TriggerWin>();
        _progress = SceneObject.FindFirst<ProgressSystem>();
        _view = SceneObject.FindFirst<PadHintView>();
        var amount = Math.Clamp(_zone?.AmountToCollect ?? 0, 0, 4096);
        _missing = new string[amount + 1];
        for (var n = 1; n <= amount; n++)
        {
            _missing[n] = Missing(n);
        }
    }

    /// <summary>"10 MORE PIECES", "1 MORE PIECE".</summary>
    public static string Missing(int pieces) =>
        pieces == 1 ? "1 MORE PIECE" : pieces.ToString(CultureInfo.InvariantCulture) + " MORE PIECES";

    protected override void OnTriggerEntered(Collider other)
    {
        if (other.AttachedRigidbody is not { } body || body.SceneObject.GetComponent<CarController>() is null)
        {
            return;
        }

        if (_zone is null || _progress is null || _view is null || Time.GameTime - _lastShown < RepeatSeconds)
        {
            return;
        }

        var current = _progress.CurrentZone;
        if (current is null)
        {
            return;
        }

        if (ReferenceEquals(current, _zone))
        {
            var missing = _zone.AmountToCollect - _zone.CurrentCollect;
            if (missing <= 0 || _zone.IsOpen)
            {
                return;
            }

            _view.Show(_missing is not null && missing < _missing.Length ? _missing[missing] : Missing(missing), CrushMore);
        }
        else
        {
            // A pad done before the current one has nothing more to say.
            var winZones = _progress.WinZones;
            for (var i = 0; i < winZones.Count && !ReferenceEquals(winZones[i], current); i++)
            {
                if (ReferenceEquals(winZones[i], _zone))
                {
                    return;
                }
            }

            _view.Show(FillOtherFirst, NotYourTurn);
        }

        _lastShown = Time.GameTime;
    }
}
