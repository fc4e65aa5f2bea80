using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Scenes;
using RubbleRoller.Vehicle;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The upgrades bought, put on the roller: a wider collector with sweeper wings, more health with armour plates, and
/// longer boosters with exhaust pipes. The roller's own values are the base. The looks follow every purchase; the
/// values change only until the level starts (a purchase on the win panel counts from the next level on).
/// </summary>
public sealed class RollerUpgrades : InjectedMono, ILoadPreparation
{
    /// <summary>Metres each sweeper wing reaches out per metre of collector width added (a wing on each side).</summary>
    private const float WingPerWidth = 0.5f;

    /// <summary>Metres of collector length added per metre of width added: the wings sweep a little ahead too.</summary>
    private const float LengthPerWidth = 0.5f;

    /// <summary>The vehicle whose start health the armour raises.</summary>
    internal IPlayerVehicle Vehicle = null!;

    /// <summary>The collector's trigger; its width and length grow with the reach upgrade.</summary>
    public BoxCollider Collector = null!;

    /// <summary>The two sweeper wings beside the drum, left then right.</summary>
    public List<Transform> Wings = new();

    /// <summary>The armour parts, one per level in the order they appear.</summary>
    public List<Transform> Armour = new();

    /// <summary>The booster exhausts, one per level in the order they appear.</summary>
    public List<Transform> Exhausts = new();

    private bool _haveBase;
    private bool _started;
    private float _baseHealth;
    private Vector3 _baseCollectorSize;
    private Vector3 _baseCollectorCenter;
    private float _baseBoosterTime;
    private BoosterSystem? _booster;

    /// <summary>Levels shown on the roller now.</summary>
    public int ReachLevel { get; private set; }

    public int HealthLevel { get; private set; }

    public int BoosterLevel { get; private set; }

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;

    public void PrepareAtLoad()
    {
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
    }

    public override void OnSyncStart()
    {
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        Apply();
    }

    /// <summary>Reads the levels bought and puts them on the roller: always its looks, its values only before the level starts.</summary>
    public void Apply()
    {
        TakeBase();
        ReachLevel = UpgradeTable.Level(RollerUpgrade.Reach);
        HealthLevel = UpgradeTable.Level(RollerUpgrade.Health);
        BoosterLevel = UpgradeTable.Level(RollerUpgrade.Booster);
        ShowParts();
        if (_started)
        {
            return;
        }

        Vehicle.SetStartHealth(_baseHealth + UpgradeTable.Line(RollerUpgrade.Health).Bonus(HealthLevel));
        var width = UpgradeTable.Line(RollerUpgrade.Reach).Bonus(ReachLevel);
        var length = width * LengthPerWidth;
        Collector.Size = _baseCollectorSize + new Vector3(width, 0f, length);
        Collector.Center = _baseCollectorCenter + new Vector3(0f, 0f, length / 2f);
        if (_booster is not null)
        {
            _booster.TimeForBooster = _baseBoosterTime + UpgradeTable.Line(RollerUpgrade.Booster).Bonus(BoosterLevel);
        }
    }

    // The values the level gave the roller, taken once before anything is added to them.
    private void TakeBase()
    {
        if (_haveBase)
        {
            return;
        }

        _haveBase = true;
        _baseHealth = Vehicle.Health;
        _baseCollectorSize = Collector.Size;
        _baseCollectorCenter = Collector.Center;
        _booster = SceneObject.FindFirst<BoosterSystem>();
        _baseBoosterTime = _booster?.TimeForBooster ?? 0f;
    }

    private void ShowParts()
    {
        var reach = UpgradeTable.Line(RollerUpgrade.Reach).Bonus(ReachLevel) * WingPerWidth;
        for (var i = 0; i < Wings.Count; i++)
        {
            var wing = Wings[i];
            wing.SceneObject.SetActive(ReachLevel > 0);
            var side = i == 0 ? -1f : 1f;
            var at = wing.LocalPosition;
            wing.LocalPosition = new Vector3(side * (RollerUpgradeParts.DrumHalfWidth + reach / 2f), at.Y, at.Z);
            var size = wing.LocalScale;
            wing.LocalScale = new Vector3(reach, size.Y, size.Z);
        }

        for (var i = 0; i < Armour.Count; i++)
        {
            Armour[i].SceneObject.SetActive(i < HealthLevel);
        }

        for (var i = 0; i < Exhausts.Count; i++)
        {
            Exhausts[i].SceneObject.SetActive(i < BoosterLevel);
        }
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal) => _started = true;
}
