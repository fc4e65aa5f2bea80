// What reacts to "a tap" hears the mouse's and the keyboard's alike: the start menu and the settings panel.
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;
using Menu = Template.Scripts.UI.StartMenu.StartMenu;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Sends the same tap from the mouse, Space or Enter and expects the same reaction from the start
/// menu and from the open settings panel. The constructor binds the keys on the host's engine
/// before a test loads its scene. Each test lets its scene start, checks that nothing has reacted
/// yet, and only then calls Tap.
/// </summary>
public class TapSourceTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public TapSourceTests() => DrivingKeys.Bind(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Holds the source for one frame and releases it in the next, whichever device it is.
    /// </summary>
    private void Tap(string source)
    {
        var input = _host.Engine.Input;
        if (source == "mouse")
        {
            // The middle of the screen has to lie outside the settings panel, a 300 by 300 box
            // placed at 0, 0; a larger panel could take the tap itself.
            input.PointerPosition = new Vector2(_host.Engine.ScreenWidth / 2f, _host.Engine.ScreenHeight / 2f);
            input.SetPointerButton(0, true);
            _host.Step();
            input.SetPointerButton(0, false);
            _host.Step();
            return;
        }

        // Parsing is case-sensitive and throws on an unknown name, so a mistyped source fails the
        // test instead of tapping nothing.
        var key = Enum.Parse<Key>(source);
        input.SetKey(key, true);
        _host.Step();
        input.SetKey(key, false);
        _host.Step();
    }

    // Regression: Space and Enter did not start a level although they tap the screen: the menu read only the mouse.
    [Theory]
    [InlineData("mouse")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void A_tap_from_any_source_starts_the_level(string source)
    {
        Menu menu = null!;
        LevelObjects level = null!;
        var started = 0;
        _host.Load("level", _ =>
        {
            level = LevelRig.System();
            var menuObject = new SceneObject("StartMenu");
            var view = new SceneObject("View");
            view.Transform.SetParent(menuObject.Transform, false);
            view.SetActive(false);
            menu = menuObject.AddComponent<Menu>().Wire(view: view);
        });
        _host.Step();
        // Subscribed before the second frame, so a start fired in that frame without a tap would
        // break the zero check below.
        level.Probe.Bus.Sub<Menu.OnStartLevel>(_ => started++);
        _host.Step();
        Assert.Equal(0, started);

        Tap(source);
        // Exactly one start: the press and the release of one tap must not each count.
        Assert.Equal(1, started);
        Assert.False(menu.SceneObject.ActiveSelf);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("Space")]
    [InlineData("Enter")]
    public void A_tap_from_any_source_outside_the_open_settings_panel_closes_it(string source)
    {
        SceneObject panel = null!;
        SettingsHandler settings = null!;
        _host.Load("level", _ =>
        {
            LevelRig.System();
            var canvas = UiRig.Canvas();
            var root = UiRig.Group("SettingsButton", canvas.Transform);
            panel = UiRig.Box("Panel", canvas.Transform, 0f, 0f, 300f, 300f).SceneObject;
            settings = new SceneObject("Settings").AddComponent<SettingsHandler>()
                .Wire(url: string.Empty, view: panel, root: root, hapticOn: UiRig.Group("HapticOn", panel.Transform), hapticOff: UiRig.Group("HapticOff", panel.Transform));
        });
        _host.Step();
        settings.OpenView();
        // This frame separates opening from tapping and shows that the panel stays open when
        // nothing is pressed.
        _host.Step();
        Assert.True(panel.ActiveSelf);

        Tap(source);
        Assert.False(panel.ActiveSelf);
    }
}
