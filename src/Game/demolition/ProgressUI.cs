using System.Globalization;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;
using _Project.Scripts;

/// <summary>
/// The progress display: the count text follows the current collection zone; the bar follows the drive-through
/// zones passed, or in a level without them the current collection zone's pieces, and fills up after a win. Shown
/// from the level start until the finish.
/// </summary>
public class ProgressUI : InjectedMono, ILoadPreparation
{
    [Authored]
    private Image _progress = null!;

    [Authored]
    private Engine.UI.Text? _progressText;

    [Authored]
    private SceneObject _view = null!;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    internal ProgressUI Wire(Image progress, Engine.UI.Text? progressText, SceneObject view)
    {
        _progress = progress;
        _progressText = progressText;
        _view = view;
        return this;
    }

    private bool _isWin;
    private string _text = string.Empty;

    // Whether the level has drive-through zones, seen on the first frame while all of them still stand. Their
    // counters are process-wide and outlive a level, so a level without zones cannot tell from the counters.
    private bool _followsDriveThrough;
    private float _pieces;

    /// <summary>The count text as last written ("12/60", or empty after a reset).</summary>
    public string Text => _text;

    // Count texts made ahead for each zone's goal ("0/60" … "60/60"), so that a collection during play writes one
    // without formatting; counts past the goal, or goals not made ahead, are formatted when shown.
    private readonly Dictionary<int, string[]> _counts = new();

    // Goals above this get no texts made ahead: a level's zone asks for tens of pieces, not thousands.
    private const int MaxPreparedGoal = 1000;

    /// <summary>Makes the count texts of a zone with goal <paramref name="target"/> now, at the start of the level.</summary>
    public void PrepareCounts(int target)
    {
        if (target < 0 || target > MaxPreparedGoal || _counts.ContainsKey(target))
        {
            return;
        }

        var texts = new string[target + 1];
        for (var i = 0; i <= target; i++)
        {
            texts[i] = Count(i, target);
        }

        _counts[target] = texts;
    }

    /// <summary>Shows <paramref name="current"/> of <paramref name="target"/> as "current/target".</summary>
    /// <remarks>
    /// The zone keeps counting pieces past its goal, but a count such as "104/78" reads as a fault to a player:
    /// from the goal on the text stays at "target/target" (the zone is open, the rest is up to the driver).
    /// </remarks>
    public void UpdateProgress(int current, int target)
    {
        var shown = target > 0 && current > target ? target : current;
        SetText(_counts.TryGetValue(target, out var texts) && shown >= 0 && shown < texts.Length ? texts[shown] : Count(shown, target));
        _pieces = target > 0 ? MathHelper.Clamp01((float)current / target) : 0f;
    }

    private static string Count(int current, int target) => string.Create(CultureInfo.InvariantCulture, $"{current}/{target}");

    /// <summary>Clears the count text (and, in a level without drive-through zones, empties the bar's goal).</summary>
    public void ResetProgress()
    {
        SetText(string.Empty);
        _pieces = 0f;
    }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;

    public void PrepareAtLoad()
    {
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
    }

    // Subscribes here rather than in the start phases: the display may be created without the container's pass.
    protected override void OnFirstFrame()
    {
        if (_progress is not null)
        {
            _progress.FillAmount = 0f;
        }

        _followsDriveThrough = SceneObject.FindFirst<WinZone>() is not null;
        _signalBus.Sub(_subOnFinish ??= OnFinish);
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _view?.SetActive(false);
    }

    protected override void OnFrame()
    {
        if (_progress is null)
        {
            return;
        }

        _progress.FillAmount = MathHelper.Lerp(_progress.FillAmount, Goal(), 2f * Time.DeltaTime);
    }

    // The counters are process-wide and may stand at 0 / 0 (no drive-through zones since the program started):
    // an empty bar then, never a division that yields NaN or infinity.
    private float Goal()
    {
        if (_isWin)
        {
            return 1f;
        }

        if (!_followsDriveThrough)
        {
            return _pieces;
        }

        var total = WinZone._totalCount;
        return total > 0 ? MathHelper.Clamp01((float)WinZone._currentCount / total) : 0f;
    }

    private void SetText(string text)
    {
        _text = text;
        if (_progressText is not null)
        {
            _progressText.Value = text;
        }
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal) => _view?.SetActive(true);

    private void OnFinish(FinishLevelHandler.FinishSignal signal)
    {
        _view?.SetActive(false);
        _isWin = signal.IsWin;
    }
}
