using Engine;
using Engine.Controls;
using Engine.Hosting;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The desktop pause: Esc (or a controller's Start during play) and the window losing focus hold the game still and
/// show a panel with resume, restart, settings and quit. The engine's pause freezes game and real time alike, so the
/// time scale (also one that a slow-motion overlay is easing) is left untouched and carries on exactly on resume.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The panel shown while paused; it covers the HUD and catches every click.</summary>
    public SceneObject View = null!;

    /// <summary>The level's settings panel, opened from the pause panel; the game stays paused meanwhile.</summary>
    public SettingsHandler? Settings;

    /// <summary>The settings panel's own view, watched to bring the pause panel back once it closes.</summary>
    public SceneObject? SettingsView;

    /// <summary>The pedal panel, whose restart the pause panel's restart button uses.</summary>
    public InputUI? Controls;

    /// <summary>The upgrade shop: Esc closes it while it is open instead of pausing.</summary>
    public UpgradeShopView? Shop;

    private bool _inSettings;
    private bool _hadFocus = true;

    public bool IsPaused { get; private set; }

    protected override void OnCreate()
    {
        View.SetActive(false);
    }

    protected override void OnFrame()
    {
        var input = GameEngine.Current!.Input;
        var focused = input.HasFocus;
        if (!focused && _hadFocus)
        {
            Pause();
        }

        _hadFocus = focused;
        if (input.GetKeyDown(Key.Escape))
        {
            if (!IsPaused && Shop is { IsOpen: true } shop)
            {
                shop.Close();
            }
            else
            {
                Toggle();
            }
        }

        if (_inSettings && SettingsView is not null && !SettingsView.ActiveSelf)
        {
            _inSettings = false;
            if (IsPaused)
            {
                View.SetActive(true);
            }
        }
    }

    protected override void OnDestroyed()
    {
        // A restart or a scene switch must never leave the next scene frozen.
        if (IsPaused)
        {
            GameEngine.Current!.Time.Paused = false;
        }
    }

    public void Toggle()
    {
        if (IsPaused)
        {
            Resume();
        }
        else
        {
            Pause();
        }
    }

    public void Pause()
    {
        if (IsPaused)
        {
            return;
        }

        IsPaused = true;
        GameEngine.Current!.Time.Paused = true;
        View.SetActive(!_inSettings);
    }

    public void Resume()
    {
        if (!IsPaused)
        {
            return;
        }

        IsPaused = false;
        GameEngine.Current!.Time.Paused = false;
        View.SetActive(false);
        if (_inSettings && Settings is not null && SettingsView is not null && SettingsView.ActiveSelf)
        {
            Settings.OpenView();
        }

        _inSettings = false;
    }

    public void Restart()
    {
        Resume();
        Controls?.RestartLevel();
    }

    public void OpenSettings()
    {
        if (Settings is null)
        {
            return;
        }

        View.SetActive(false);
        _inSettings = true;
        if (SettingsView is null || !SettingsView.ActiveSelf)
        {
            Settings.OpenView();
        }
    }

    /// <summary>Asks the host to end the run after this frame; the preferences store has written every change already.</summary>
    public void Quit() => GameEngine.Current!.RequestQuit();
}
