// Every named scene builds from its definition and runs headless without an error; the samples react to their keys.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.Rendering;
using Engine.UI;
using Template.Samples.DI;
using Template.Samples.Monetization;
using Template.Samples.Pool;
using Template.Samples.Signals;
using Template.Scripts.Utils;

namespace Game.Tests.Samples;

/// <summary>
/// Opens the scenes by name from NamedScenes.All, so their real definitions are tested rather than
/// objects built by hand. The pool and the speed-gauge needle are process-wide, which is why the
/// class runs in the serial collection.
/// </summary>
[Collection("ProcessStatics")]
public sealed class NamedSceneRunTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The pool and the needle are static and outlive the host, so they are cleared here; otherwise
    /// the next test would meet objects from a disposed engine.
    /// </summary>
    public void Dispose()
    {
        Pool<PoolObjectMono>.ForceClearAll();
        UISpeedTractor.thisSpeed = null;
        _host.Dispose();
    }

    /// <summary>
    /// Takes the names from the scene list itself, so a scene added there is tested without a
    /// change here.
    /// </summary>
    public static TheoryData<string> SceneNames()
    {
        var names = new TheoryData<string>();
        foreach (var scene in NamedScenes.All)
        {
            names.Add(scene.Name);
        }

        return names;
    }

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void A_named_scene_runs_120_frames_without_an_error(string name)
    {
        Open(name);

        _host.Step(120);

        Assert.Empty(_host.Errors);
        Assert.Equal(name, _host.Engine.Scenes.ActiveScene!.Name);
        // An empty scene would also run without errors, so a main camera and at least one text are
        // required as well.
        Assert.NotNull(Camera.Main);
        Assert.NotNull(SceneObject.FindFirst<Text>());
    }

    [Theory]
    [InlineData("sample-di", Key.D)]
    [InlineData("sample-signals", Key.W)]
    public void The_movement_samples_move_their_cubes_from_the_keys(string name, Key key)
    {
        Open(name);
        _host.Step(2);
        var movers = new List<Transform>();
        // The two scenes use different mover components, so all three types are searched and
        // whatever is present is collected. NotEmpty then stops the test from passing on a scene
        // with no movers.
        foreach (var c in SceneObject.FindAll<PlayerController>())
        {
            movers.Add(c.Transform);
        }

        foreach (var c in SceneObject.FindAll<PlayerSingle>())
        {
            movers.Add(c.Transform);
        }

        foreach (var c in SceneObject.FindAll<PlayerSignalController>())
        {
            movers.Add(c.Transform);
        }

        Assert.NotEmpty(movers);
        var starts = movers.ConvertAll(t => t.Position);
        _host.Engine.Input.SetKey(key, true);
        _host.Step(60);

        // Sixty frames make one second at one unit per second: D should give +1 on X and W +1 on
        // Y.
        var expected = key == Key.D ? Vector3.UnitX : Vector3.UnitY;
        for (var i = 0; i < movers.Count; i++)
        {
            Assert.True(Vector3.Distance(starts[i] + expected, movers[i].Position) < 0.05f, $"{movers[i].SceneObject.Name} at {movers[i].Position}");
        }

        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_pool_sample_takes_a_ball_on_space_and_takes_it_back_after_two_seconds()
    {
        Open("sample-pool");
        _host.Step(2);
        var controller = SceneObject.FindFirst<PoolController>()!;

        _host.Engine.Input.TapKey(Key.Space);
        _host.Step();
        var ball = controller.LastTaken!;
        Assert.True(ball.SceneObject.ActiveSelf);
        // Two seconds plus a margin of 0.2, so the return is not checked on the very frame it is
        // due.
        _host.StepSeconds(2.2f);

        Assert.False(ball.SceneObject.ActiveSelf);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void The_money_sample_buttons_change_the_balance_shown_on_its_label()
    {
        // Stored before the scene opens so that the balance starts at 15, too little for the
        // decrement button. Adding gives 25, which enables it, and spending 20 leaves 5.
        _host.Engine.Preferences.SetInt("PlayerMoney", 15);
        Open("sample-money");
        _host.Step(2);
        var example = SceneObject.FindFirst<MoneyExample>()!;
        Assert.Equal("15", example.MoneyText.Value);
        Assert.False(example.Decrement.Interactable);

        // Takes the first button that is not the decrement one, so the test relies on the add
        // button being found first among the others.
        var plus = SceneObject.FindAll<Button>().Find(b => !ReferenceEquals(b, example.Decrement))!;
        plus.Click();
        _host.Step();
        Assert.Equal("25", example.MoneyText.Value);
        Assert.True(example.Decrement.Interactable);

        example.Decrement.Click();
        _host.Step();
        Assert.Equal("5", example.MoneyText.Value);
        Assert.Empty(_host.Errors);
    }

    /// <summary>
    /// The build list has to be set before loading, because the scene is looked up in it by name.
    /// </summary>
    private void Open(string name)
    {
        _host.Engine.Scenes.SetBuild([.. NamedScenes.All]);
        _host.Engine.Scenes.LoadSceneNow(name);
    }
}
