// The upgrades bought, on the shipped roller: what they add to its health, collector and booster time, what shows on
// it, that the wider collector really reaches further, and that a purchase after the start changes only its looks.
using System.Numerics;
using Engine;
using Engine.Dynamics;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class RollerUpgradesTests
{
    // Level 2 starts with a booster of its own length.
    private const int BoosterLevel = 2;

    private sealed record Roller(float Health, Vector3 Collector, float BoosterSeconds, int Armour, int Exhausts, float WingWidth, bool Reaches);

    [Theory]
    [InlineData(1, 0, 0)]
    [InlineData(2, 3, 1)]
    [InlineData(5, 5, 5)]
    public void The_levels_bought_add_to_the_rollers_own_values_and_show_on_it(int reach, int health, int booster)
    {
        var plain = Read(0, 0, 0);
        var bought = Read(reach, health, booster);

        Assert.Equal(plain.Health + UpgradeTable.Line(RollerUpgrade.Health).Bonus(health), bought.Health, 3);
        Assert.Equal(plain.Collector.X + UpgradeTable.Line(RollerUpgrade.Reach).Bonus(reach), bought.Collector.X, 3);
        Assert.True(bought.Collector.Z > plain.Collector.Z, "the wider collector does not reach further ahead");
        Assert.Equal(plain.BoosterSeconds + UpgradeTable.Line(RollerUpgrade.Booster).Bonus(booster), bought.BoosterSeconds, 3);

        // Nothing shows on a roller with nothing bought; a part per level bought, and wings that grow with the reach.
        Assert.Equal((0, 0, false), (plain.Armour, plain.Exhausts, plain.WingWidth > 0f));
        Assert.Equal((health, booster), (bought.Armour, bought.Exhausts));
        Assert.Equal(UpgradeTable.Line(RollerUpgrade.Reach).Bonus(reach) / 2f, bought.WingWidth, 3);

        // A piece 2.8 m to the side of the roller's centre (its near face at 2.65 m) is out of the plain collector's
        // reach; the physics follows the collector's new size.
        Assert.False(plain.Reaches, "the plain collector reached a piece 2.8 m to the side");
        Assert.Equal(bought.Collector.X / 2f > 2.65f, bought.Reaches);
    }

    // A purchase on the win panel counts from the next level: the level played is not changed after its start.
    [Fact]
    public void A_purchase_after_the_start_changes_the_looks_and_not_the_level_being_played()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(BoosterLevel);
        var hud = GameRun.Hud();
        run.Host.Step();
        run.Tap(hud.StartCard!);
        var upgrades = SceneObject.FindFirst<RollerUpgrades>()!;
        var handler = SceneObject.FindFirst<VehicleDirectionHandler>()!;
        var health = handler.Health;
        var boosterSeconds = SceneObject.FindFirst<BoosterSystem>()!.TimeForBooster;

        run.Engine.Preferences.SetInt(UpgradeTable.HealthKey, 2);
        run.Engine.Preferences.SetInt(UpgradeTable.BoosterKey, 1);
        upgrades.Apply();

        Assert.Equal(health, handler.Health);
        Assert.Equal(boosterSeconds, SceneObject.FindFirst<BoosterSystem>()!.TimeForBooster);
        Assert.Equal(2, upgrades.Armour.Count(a => a.SceneObject.ActiveSelf));
        Assert.Equal(1, upgrades.Exhausts.Count(e => e.SceneObject.ActiveSelf));
    }

    private static Roller Read(int reach, int health, int booster)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Engine.Preferences.SetInt(UpgradeTable.ReachKey, reach);
        run.Engine.Preferences.SetInt(UpgradeTable.HealthKey, health);
        run.Engine.Preferences.SetInt(UpgradeTable.BoosterKey, booster);
        run.Load(BoosterLevel);
        run.Host.Step();
        var upgrades = SceneObject.FindFirst<RollerUpgrades>()!;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>()!;

        // A piece on the debris layer beside the roller, level with its collector.
        var piece = new SceneObject("Side Piece") { Layer = DebrisLayers.Debris };
        piece.Transform.Position = vehicle.Transform.Position + (vehicle.Transform.Right * 2.8f) + (vehicle.Transform.Forward * 1f) + new Vector3(0f, 1.3f, 0f);
        piece.AddComponent<BoxCollider>().Size = new Vector3(0.3f, 0.3f, 0.3f);
        piece.AddComponent<Rigidbody>().IsKinematic = true;
        var seen = piece.AddComponent<TriggerRecorder>();
        for (var i = 0; i < 5; i++)
        {
            run.Host.Step();
        }

        var wing = upgrades.Wings[0];
        return new Roller(
            vehicle.Health,
            upgrades.Collector.Size,
            SceneObject.FindFirst<BoosterSystem>()!.TimeForBooster,
            upgrades.Armour.Count(a => a.SceneObject.ActiveSelf),
            upgrades.Exhausts.Count(e => e.SceneObject.ActiveSelf),
            wing.SceneObject.ActiveSelf ? wing.LocalScale.X : 0f,
            seen.Entered.Contains(upgrades.Collector));
    }

    private sealed class TriggerRecorder : Behaviour
    {
        public List<Collider> Entered { get; } = new();

        protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other);
    }
}
