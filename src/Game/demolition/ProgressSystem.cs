using _Project.Scripts;
using Engine.Scenes;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

/// <summary>
/// The sequence of collection zones: hands each collected piece to the current zone, opens the zone when it has
/// enough, relays the vehicle's arrival, moves on after each reveal and ends the level as won after the last zone.
/// </summary>
public class ProgressSystem : InjectedMono, ILoadPreparation
{
    /// <summary>Coins offered when the last zone is done.</summary>
    public const int CoinsForLastZone = 20;

    [Find]
    private ProgressUI _ui = null!;

    private readonly List<TriggerWin> _winZones = new();

    // The zones as found in the scene, before sorting: kept, so that the search at the start fills lists that already
    // have their room (the level's load searched once before, see PrepareAtLoad).
    private readonly List<TriggerWin> _found = new();

    private int _currentProgress;

    private bool _isWin;

    // Past the last zone this is out of range; _isWin keeps the flow from reading it then.
    private TriggerWin _current => _winZones[_currentProgress];

    private bool HasCurrentZone => _currentProgress < _winZones.Count;

    /// <summary>True once the last zone has been completed.</summary>
    public bool IsWin => _isWin;

    /// <summary>The zone that takes the pieces now (or is revealing); null after the last zone or in a level without zones.</summary>
    public TriggerWin? CurrentZone => !_isWin && HasCurrentZone ? _current : null;

    /// <summary>Zones in the order they are worked through.</summary>
    public IReadOnlyList<TriggerWin> WinZones => _winZones;

    /// <summary>
    /// The start's search and texts, made during the level's load as well: the level's buildings, which announce their
    /// pieces during the load, find the zones to make room in, and the start finds the room made.
    /// </summary>
    public void PrepareAtLoad() => FindZones();

    public override void OnSyncStart()
    {
        _currentProgress = 0;
        FindZones();

        // A level without collection zones has no current zone: pieces are then counted nowhere.
        if (!HasCurrentZone)
        {
            return;
        }

        var current = _current;
        _ui.UpdateProgress(current.CurrentCollect, current.AmountToCollect);
        current.SetStart();
    }

    private void FindZones()
    {
        _found.Clear();
        Engine.SceneObject.FindAll(_found);

        // A stable sort: zones with equal Order keep their scene order (the order among them is not promised).
        _winZones.Clear();
        _winZones.EnsureCapacity(_found.Count);
        foreach (var zone in _found)
        {
            var at = _winZones.Count;
            while (at > 0 && _winZones[at - 1].Order > zone.Order)
            {
                at--;
            }

            _winZones.Insert(at, zone);
        }
        Engine.SceneObject.FindFirst<FinishLevelHandler>()?.PrepareWin(CoinsForLastZone);
        foreach (var zone in _winZones)
        {
            _ui.PrepareCounts(zone.AmountToCollect);
            if (_pieces > 0)
            {
                zone.ReservePieces(_pieces);
            }
        }
    }

    // Debris pieces the level's buildings have made so far.
    private int _pieces;

    /// <summary>A building made <paramref name="pieces"/> more debris pieces: every zone makes room for all of them.</summary>
    public void AddPieces(int pieces)
    {
        _pieces += Math.Max(0, pieces);
        foreach (var zone in _winZones)
        {
            zone.ReservePieces(_pieces);
        }
    }

    /// <summary>A debris piece was collected (its flying copy); ignored after the last zone.</summary>
    public void SetOnePartDestroyed(DestroyableObject obj)
    {
        if (_isWin || !HasCurrentZone)
        {
            return;
        }

        var zone = _current;
        zone.AddObject(obj);
        zone.CurrentCollect += 1;
        _ui.UpdateProgress(zone.CurrentCollect, zone.AmountToCollect);

        // Every piece past the goal opens the zone again.
        if (zone.IsAllCollected())
        {
            zone.SetEnterWin();
        }
    }

    /// <summary>The vehicle entered the open current zone.</summary>
    public void SetEnteredZone()
    {
        if (!HasCurrentZone)
        {
            return;
        }

        _ui.ResetProgress();
        _current.SetEnd();
    }

    /// <summary>The current zone's reveal has ended: the next zone becomes current, or the level is won.</summary>
    public void MoveToNextZone()
    {
        _currentProgress += 1;
        if (_currentProgress >= _winZones.Count)
        {
            _isWin = true;
            _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = CoinsForLastZone, ShowPoints = true });
        }
    }
}
