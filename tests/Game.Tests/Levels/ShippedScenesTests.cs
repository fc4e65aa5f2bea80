// The shipped build list: every scene loads and starts without a logged error, and each level holds what play needs.
using Engine;
using Engine.UI;
using Game.Tests.TestSupport;
using RubbleRoller.Levels;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using _Project.Scripts;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class ShippedScenesTests
{
    public static TheoryData<int> Levels => new() { 1, 2, 3 };

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_starts_cleanly_with_gates_a_roller_pedals_and_finish_views(int buildIndex)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(buildIndex);
        run.Host.Step(120);

        Assert.Empty(run.Host.Errors);
        Assert.Equal(buildIndex, run.Engine.Scenes.ActiveScene.BuildIndex);
        Assert.True(WinZone._totalCount >= 2, $"{WinZone._totalCount} drive-through gates");
        Assert.NotNull(SceneObject.FindFirst<VehicleDirectionHandler>());
        Assert.NotNull(SceneObject.FindFirst<MonoDI>());
        var hud = GameRun.Hud();
        Assert.True(hud.StartMenu!.SceneObject.ActiveInHierarchy, "no start menu");
        Assert.False(hud.Win!.IsOpen, "the win view is open before the level started");
        Assert.False(hud.Lose!.IsOpen, "the lose view is open before the level started");

        // The start tap shows the pedals, and every pedal is found by the touch query on its own object.
        run.Tap(hud.StartMenu.SceneObject);
        if (hud.BoostButton!.ActiveInHierarchy)
        {
            // A level that starts with a booster shows its overlay first; its button lets the game run on.
            run.Tap(hud.BoostButton);
        }

        foreach (TouchButtonRole role in Enum.GetValues<TouchButtonRole>())
        {
            var pedal = TouchButtonRoles.Get(run.Engine, role);
            Assert.NotNull(pedal);
            var hits = new List<UiHit>();
            UiRaycaster.RaycastAll(run.Engine, UiLayout.ScreenCenter(pedal, run.Engine.ScreenWidth, run.Engine.ScreenHeight), hits);
            Assert.Same(pedal.SceneObject, hits[0].SceneObject);
        }
    }

    [Fact]
    public void The_first_scene_opens_the_stored_level_and_other_scenes_open_by_name()
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Engine.Preferences.SetInt(SceneProgression.CurrentSceneKey, 3);
        run.Load(0);
        Assert.True(run.Host.StepUntil(() => run.Engine.Scenes.ActiveScene.BuildIndex == 3, 120), "the first scene did not open level 3");
        Assert.Equal(FirstSceneFrameRate, run.Engine.Time.TargetFrameRate);

        run.Engine.Scenes.LoadSceneNow("sample");
        run.Host.Step(30);
        Assert.Empty(run.Host.Errors);
    }

    private const int FirstSceneFrameRate = Template.Scripts.FirstScene.FirstScene.TargetFrameRate;
}
