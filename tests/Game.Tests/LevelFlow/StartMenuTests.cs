// The start menu: shown a frame after the scene starts, started by a tap or its button, gone after its subscribers ran.
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Template.Scripts.DI;
using Menu = Template.Scripts.UI.StartMenu.StartMenu;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Loads a level with a start menu and a witness component, then follows the menu from hidden to
/// shown to gone. The witness subscribes to the start signal and notes whether the view was still
/// active when the signal reached it. That one list shows both how often the level started and
/// whether the menu waited for its subscribers before hiding.
/// </summary>
public class StartMenuTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>Records, at the moment the level starts, whether the menu was still showing.</summary>
    private sealed class StartWitness : InjectedMono
    {
        public SceneObject View = null!;

        public List<bool> ViewShownAtStart { get; } = new();

        /// <summary>
        /// View is read when the signal arrives, not when subscribing, so it may be assigned after
        /// the component is added.
        /// </summary>
        public override void OnSyncStart() => _signalBus.Sub<Menu.OnStartLevel>(_ => ViewShownAtStart.Add(View.ActiveSelf));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_release_of_the_pointer_starts_the_level_only_when_taps_count(bool isTap)
    {
        Menu menu = null!;
        SceneObject view = null!;
        StartWitness witness = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var menuObject = new SceneObject("StartMenu");
            view = new SceneObject("View");
            view.Transform.SetParent(menuObject.Transform, false);
            // Hidden at first, so that the later active state can only come from the menu.
            view.SetActive(false);
            menu = menuObject.AddComponent<Menu>().Wire(view: view);
            menu.IsTap = isTap;
            witness = new SceneObject("Witness").AddComponent<StartWitness>();
            witness.View = view;
        });

        // The first frame must leave the view hidden and the second must show it.
        _host.Step();
        Assert.False(view.ActiveSelf);
        _host.Step();
        Assert.True(view.ActiveSelf);

        _host.Engine.Input.SetPointerButton(0, true);
        _host.Step();
        _host.Engine.Input.SetPointerButton(0, false);
        _host.Step();

        // With IsTap off the release has started nothing, so the button's handler is called
        // directly and both cases continue from a started level.
        if (!isTap)
        {
            Assert.Empty(witness.ViewShownAtStart);
            Assert.True(menu.SceneObject.ActiveSelf);
            menu.OnClick();
        }

        // A single true means one start, heard while the view was still showing.
        Assert.Equal([true], witness.ViewShownAtStart);
        Assert.False(view.ActiveSelf);
        Assert.False(menu.SceneObject.ActiveSelf);

        _host.Engine.Input.SetPointerButton(0, true);
        _host.Step();
        _host.Engine.Input.SetPointerButton(0, false);
        // Another full press with an extra frame must not start the level a second time.
        _host.Step(2);
        Assert.Single(witness.ViewShownAtStart);
    }
}
