// The settings panel: the vibration switch and its stored value, opening and closing, the button group over a level,
// the light haptic pulse, and which privacy addresses reach the browser.
using System.Diagnostics;
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.UI.WinLose;
using Template.Scripts.Utils.SettingsTemplate;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Builds a small canvas with the settings handler wired to it, then drives the handler through its
/// public methods, simulated taps and level signals. Build has to run first in each test, because
/// it stores the preference, loads the scene, fills the fields and runs the first frame. Browser
/// starts go to a recording delegate, so the tests inspect the process request and launch nothing.
/// Haptic pulses and warnings are read from the host.
/// </summary>
public class SettingsTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<ProcessStartInfo> _started = new();
    private LevelObjects _level = null!;
    private SettingsHandler _settings = null!;
    private SceneObject _panel = null!;
    private Image _panelButton = null!;
    private SceneObject _root = null!;
    private SceneObject _hapticOn = null!;
    private SceneObject _hapticOff = null!;

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The preference is written before the load so that the handler finds it when it starts; null
    /// leaves the key unset.
    /// </summary>
    private void Build(int? storedHaptic = null, string url = "https://example.org/privacy")
    {
        if (storedHaptic is { } stored)
        {
            _host.Engine.Preferences.SetInt(SettingsHandler.HapticId, stored);
        }

        _host.Load("level", _ =>
        {
            _level = LevelRig.System();
            var canvas = UiRig.Canvas();
            _root = UiRig.Group("SettingsButton", canvas.Transform);
            // Starts hidden, so finding it active after Build proves that the handler showed it.
            _root.SetActive(false);
            // The panel itself takes no raycasts, which leaves the Close box as the part of it
            // that a tap can hit.
            _panel = UiRig.Box("Panel", canvas.Transform, 200f, 600f, 600f, 600f, raycastTarget: false).SceneObject;
            _panelButton = UiRig.Box("Close", _panel.Transform, 100f, 100f, 200f, 100f);
            _panelButton.SceneObject.AddComponent<Button>();
            _hapticOn = UiRig.Group("HapticOn", _panel.Transform);
            _hapticOff = UiRig.Group("HapticOff", _panel.Transform);
            _settings = new SceneObject("Settings").AddComponent<SettingsHandler>()
                .Wire(url: url, view: _panel, root: _root, hapticOn: _hapticOn, hapticOff: _hapticOff);
        });
        // Set after the load, which creates the handler, and before any test asks for the privacy
        // page.
        _settings.UrlOpener = new SystemBrowser((start, _) => _started.Add(start));
        _host.Step();
    }

    /// <summary>
    /// Press and release fall in separate frames, so that the input code sees each change.
    /// </summary>
    private void Tap(Vector2 at)
    {
        _host.Engine.Input.PointerPosition = at;
        _host.Engine.Input.SetPointerButton(0, true);
        _host.Step();
        _host.Engine.Input.SetPointerButton(0, false);
        _host.Step();
    }

    /// <summary>
    /// A running total that is never reset here, so the assertions compare sums.
    /// </summary>
    private int Pulses => _host.Engine.Sdk.Haptics.PulseCount;

    /// <summary>
    /// Only a stored 1 means off. OnEnableHaptic stores 1 and stops the pulses, OnDisableHaptic
    /// stores 0 and lets them through, and _hapticOff is the object shown while haptics are on.
    /// Starting from 0, the pulse total goes 1, 1, 2; starting from 1, it goes 0, 0, 1.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(-1, true)]
    public void The_switch_stores_one_for_off_and_anything_else_counts_as_on(int? stored, bool on)
    {
        Build(stored);
        Assert.Equal(on, SettingsHandler.IsHaptic);
        Assert.Equal(on, _hapticOff.ActiveSelf);
        Assert.Equal(!on, _hapticOn.ActiveSelf);
        HapticHandler.SmallHaptic();
        Assert.Equal(on ? 1 : 0, Pulses);

        _settings.OnEnableHaptic();
        Assert.Equal(1, _host.Engine.Preferences.GetInt(SettingsHandler.HapticId));
        Assert.False(SettingsHandler.IsHaptic);
        Assert.True(_hapticOn.ActiveSelf);
        Assert.False(_hapticOff.ActiveSelf);
        HapticHandler.SmallHaptic();
        Assert.Equal(on ? 1 : 0, Pulses);

        _settings.OnDisableHaptic();
        Assert.Equal(0, _host.Engine.Preferences.GetInt(SettingsHandler.HapticId));
        Assert.True(_hapticOff.ActiveSelf);
        Assert.False(_hapticOn.ActiveSelf);
        HapticHandler.SmallHaptic();
        Assert.Equal(on ? 2 : 1, Pulses);
    }

    [Fact]
    public void The_panel_toggles_and_a_tap_outside_the_interface_closes_it_but_one_on_its_button_does_not()
    {
        Build();
        Assert.False(_panel.ActiveSelf);
        // OpenView toggles: the first call opens the panel and the second closes it again.
        _settings.OpenView();
        _settings.OpenView();
        Assert.False(_panel.ActiveSelf);

        _settings.OpenView();
        Tap(UiRig.CenterOf(_panelButton));
        Assert.True(_panel.ActiveSelf);

        Tap(UiRig.Screen(900f, 1800f));
        Assert.False(_panel.ActiveSelf);
        // One call must reopen the panel; had the closing tap left the toggle believing it was
        // open, this call would close it instead.
        _settings.OpenView();
        Assert.True(_panel.ActiveSelf);
    }

    /// <summary>
    /// A win and a loss both hide the button, and the next level start brings it back.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_settings_button_shows_from_the_start_and_goes_at_any_finish(bool isWin)
    {
        Build();
        Assert.True(_root.ActiveSelf);
        _level.Probe.Bus.Fire(new FinishLevelHandler.FinishSignal { IsWin = isWin });
        Assert.False(_root.ActiveSelf);
        _level.Probe.StartLevel();
        Assert.True(_root.ActiveSelf);
    }

    /// <summary>
    /// A null in the second column means refused: nothing starts and exactly one warning is logged.
    /// Surrounding spaces are trimmed from an accepted address; other schemes, a missing scheme, an
    /// option-like string and empty text are refused.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy?lang=en", "https://example.org/privacy?lang=en")]
    [InlineData("  http://example.org/p  ", "http://example.org/p")]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("--new-window", null)]
    [InlineData("example.org/privacy", null)]
    [InlineData("", null)]
    public void Only_web_addresses_reach_the_browser_and_always_as_one_argument_without_a_shell(string url, string? opened)
    {
        Build(url: url);
        _settings.OpenPrivacyPolicy();
        if (opened is null)
        {
            Assert.Empty(_started);
            Assert.Single(_host.Warnings);
            return;
        }

        var start = Assert.Single(_started);
        // Without the shell and with a single list entry, characters such as "?" or "&" reach the
        // browser as plain text.
        Assert.False(start.UseShellExecute);
        Assert.Equal([opened], start.ArgumentList);
        Assert.Empty(_host.Warnings);
    }

    [Fact]
    public void A_browser_that_cannot_start_is_reported_not_thrown()
    {
        Build();
        // Replaces the recorder with a start that throws; the test passes only if the exception is
        // caught and its message ends up in the warning.
        _settings.UrlOpener = new SystemBrowser((_, _) => throw new InvalidOperationException("no browser"));
        _settings.OpenPrivacyPolicy();
        Assert.Contains("no browser", Assert.Single(_host.Warnings), StringComparison.Ordinal);
    }
}
