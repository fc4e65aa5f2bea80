// The loading card of the shipped game: the picture a scene's load leaves on screen is the card, and the next level's first picture is not.
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Levels;

namespace Game.Tests.LevelFlow;

[Collection("ProcessStatics")]
public class LoadingCardTests
{
    /// <summary>What each drawn frame showed: whether a load waited for the frame's end, and whether the card was up.</summary>
    private sealed class CardWatch : IBackend
    {
        public readonly List<(string Scene, bool LoadPending, bool CardShown)> Frames = new();

        public bool IsHeadless => true;

        public bool CloseRequested => false;

        public void PollInput(GameEngine engine)
        {
        }

        public void PlayAudio(GameEngine engine)
        {
        }

        public void Render(GameEngine engine)
        {
            var card = SceneObject.FindFirst<SceneProgression>()?.LoadingScreen;
            Frames.Add((engine.Scenes.ActiveScene.Name, engine.Scenes.IsLoadPending, card is { ActiveInHierarchy: true }));
        }

        public void Dispose()
        {
        }
    }

    /// <summary>Asks the scene's progression for the next scene in a frame, as the finish screen's buttons do.</summary>
    private sealed class Press : Behaviour
    {
        public Action<SceneProgression>? Then;

        protected internal override void OnFrame()
        {
            if (Then is { } then && SceneObject.FindFirst<SceneProgression>() is { } progression)
            {
                Then = null;
                then(progression);
            }
        }
    }

    public static TheoryData<string> Ways => new() { "first scene", "next", "replay" };

    [Theory]
    [MemberData(nameof(Ways))]
    public void Regression_the_picture_left_on_screen_while_a_level_loads_is_the_loading_card_and_the_level_then_shows(string way)
    {
        // The load runs at the end of the frame that asks for it, after that frame is drawn: the card must be in that
        // picture, or the old level's last picture stays frozen on screen for the whole load.
        var watch = new CardWatch();
        using var host = new HeadlessHost(new EngineOptions { Backend = watch, Seed = 7, PersistPreferences = false, WriteServiceFiles = false });
        host.Engine.Sdk.Settings = Engine.Desktop.GameSession.LoadSettings(null, host.Engine.Log);
        Engine.Desktop.GameSession.Configure(global::App.RollerGame.Description, host.Engine, null);
        host.Engine.Scenes.LoadSceneNow(way == "first scene" ? 0 : 1);
        if (way != "first scene")
        {
            host.Step(5);
            new SceneObject("Press").AddComponent<Press>().Then = way == "next" ? p => p.LoadNextScene(true) : p => p.ReloadScene();
        }

        var level = host.Engine.Scenes.ActiveScene;
        Assert.True(host.StepUntil(() => !ReferenceEquals(host.Engine.Scenes.ActiveScene, level) && host.Engine.Scenes.ActiveScene.BuildIndex >= 1, 600));
        host.Step();

        var loading = watch.Frames.FindIndex(f => f.LoadPending && f.Scene == level.Name);
        Assert.True(loading >= 0, "no frame asked for the next scene");
        Assert.True(watch.Frames[loading].CardShown, $"the frame that loads after {level.Name} left it on screen without the card");
        var next = watch.Frames[loading + 1];
        Assert.False(next.CardShown, $"the first frame of {next.Scene} still shows the card");
        Assert.Empty(host.Errors);
    }
}
