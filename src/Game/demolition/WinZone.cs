using Engine;
using Engine.Dynamics;
using Engine.Scenes;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using Template.Scripts.UI.WinLose;

namespace _Project.Scripts;

/// <summary>
/// A drive-through zone: counts the zones the vehicle has passed, adds coins for each, and ends the level as won once
/// every zone but one has been passed.
/// </summary>
public class WinZone : InjectedMono, ILoadPreparation
{
    // Process-wide counters shared by the zones of the running scene. They are reset only by the start of a scene
    // with zones, so a scene without zones keeps what the last one left behind (the booster thresholds read them).
    public static int _totalCount;
    public static int _currentCount;
    public static int CurrentAmountOfCoins;

    /// <summary>Coins this zone adds when passed.</summary>
    public int AmountCoinsForOneZone = 20;

    /// <summary>
    /// Makes, during the level's load, the win view's texts for every pay the counting at the start can announce (one
    /// zone's coins for each zone but one), so that the start finds them made.
    /// </summary>
    public void PrepareAtLoad()
    {
        var finish = Engine.SceneObject.FindFirst<FinishLevelHandler>();
        var zones = Engine.SceneObject.FindAll<WinZone>().Count;
        for (var counted = 2; counted <= zones; counted++)
        {
            finish?.PrepareWin((counted - 1) * AmountCoinsForOneZone);
        }
    }

    // Every first phase of the scene runs before every second phase, so the reset happens once before the counting.
    public override void OnSyncStart()
    {
        _totalCount = 0;
        _currentCount = 0;
        CurrentAmountOfCoins = 0;
    }

    public override void OnSyncAfterStart()
    {
        _totalCount += 1;

        // The level is won after all zones but one: with every zone paying alike, the last zone to count here knows the
        // pay, and the win view makes its text now.
        if (_totalCount > 1)
        {
            Engine.SceneObject.FindFirst<FinishLevelHandler>()?.PrepareWin((_totalCount - 1) * AmountCoinsForOneZone);
        }
    }

    /// <summary>Counts the zone when the body that entered carries the vehicle; other bodies are ignored.</summary>
    internal void OnBodyEntered(Rigidbody? body)
    {
        // Several colliders of one vehicle can enter in the same step: the zone counts once, then it is off.
        if (body is null || !SceneObject.ActiveInHierarchy || IPlayerVehicle.Of(body) is null)
        {
            return;
        }

        _currentCount += 1;
        CurrentAmountOfCoins += AmountCoinsForOneZone;

        // All zones but one, not all zones.
        if (_currentCount >= _totalCount - 1)
        {
            _signalBus.Fire(new FinishLevelHandler.FinishSignal { IsWin = true, AmountOfPoints = CurrentAmountOfCoins, ShowPoints = true });
        }

        SceneObject.SetActive(false);
    }

    /// <summary>Puts the counters back to their program-start values (tests).</summary>
    internal static void ResetCountersForTests()
    {
        _totalCount = 0;
        _currentCount = 0;
        CurrentAmountOfCoins = 0;
    }

    protected override void OnTriggerEntered(Collider other) => OnBodyEntered(other.AttachedRigidbody);
}
