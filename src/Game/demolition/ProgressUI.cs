using System.Globalization;
using _Project.Scripts;
using Engine;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;

/// <summary>
/// The progress display: the count text follows the current collection zone; the bar follows the drive-through
/// zones passed, or in a level without them the current collection zone's pieces, and fills up after a win. Shown
/// from the level start until the finish.
/// </summary>
public class ProgressUI : InjectedMono
{
    [Authored]
    private Image _progress = null!;

    [Authored]
    private Engine.Text _progressText = null!;

    [Authored]
    private SceneObject _view = null!;

    private bool _isWin;
    private string _text = string.Empty;

    // Whether the level has drive-through zones, seen on the first frame while all of them still stand. Their
    // counters are process-wide and outlive a level, so a level without zones cannot tell from the counters.
    private bool _followsDriveThrough;
    private float _pieces;

    /// <summary>The count text as last written ("12/60", or empty after a reset).</summary>
    public string Text => _text;

    /// <summary>Shows <paramref name="current"/> of <paramref name="target"/> as "current/target".</summary>
    /// <remarks>
    /// The zone keeps counting pieces past its goal, but a count such as "104/78" reads as a fault to a player:
    /// from the goal on the text stays at "target/target" (the zone is open, the rest is up to the driver).
    /// </remarks>
    public void UpdateProgress(int current, int target)
    {
        var shown = target > 0 && current > target ? target : current;
        SetText(string.Format(CultureInfo.InvariantCulture, "{0}/{1}", shown, target));
        _pieces = target > 0 ? MathHelper.Clamp01((float)current / target) : 0f;
    }

    /// <summary>Clears the count text (and, in a level without drive-through zones, empties the bar's goal).</summary>
    public void ResetProgress()
    {
        SetText(string.Empty);
        _pieces = 0f;
    }

    // Subscribes here rather than in the start phases: the display may be created without the container's pass.
    protected override void OnFirstFrame()
    {
        if (_progress is not null)
        {
            _progress.FillAmount = 0f;
        }

        _followsDriveThrough = SceneObject.FindFirst<WinZone>() is not null;
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinish);
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);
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
