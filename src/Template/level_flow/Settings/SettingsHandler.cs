using Engine;
using Engine.Controls;
using Engine.Diagnostics;
using Engine.Preferences;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;

namespace Template.Scripts.Utils.SettingsTemplate;

/// <summary>
/// The settings panel and its button group: the vibration switch (kept under "Haptic") and the privacy page. A tap
/// outside the user interface closes the open panel. Where the privacy page cannot be opened in a browser, its
/// address is shown on a small panel of its own (when the scene gives one) for the player to read and close.
/// </summary>
public class SettingsHandler : InjectedMono, ILoadPreparation
{
    /// <summary>Preferences key of the vibration choice: 1 means off, anything else (or nothing) on.</summary>
    public static readonly string HapticId = "Haptic";

    [Authored]
    private string _url = string.Empty;

    [Authored]
    private SceneObject _view = null!;

    [Authored]
    private SceneObject? _root = null;

    [Authored]
    private SceneObject _hapticOn = null!;

    [Authored]
    private SceneObject _hapticOff = null!;

    /// <summary>The panel that shows the privacy address when no browser could open it (optional).</summary>
    [Authored]
    private SceneObject? _addressView = null;

    /// <summary>The label on <see cref="_addressView"/> that receives the address.</summary>
    [Authored]
    private Text? _addressText = null;

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public SettingsHandler Wire(string url, SceneObject view, SceneObject? root, SceneObject hapticOn, SceneObject hapticOff, SceneObject? addressView = null, Text? addressText = null)
    {
        _url = url;
        _view = view;
        _root = root;
        _hapticOn = hapticOn;
        _hapticOff = hapticOff;
        _addressView = addressView;
        _addressText = addressText;
        return this;
    }

    private bool _isOpen;

    // Set by the opener's exit, which may come on another thread; shown on the main thread.
    private volatile bool _openerFailed;
    private Action? _onOpenerFailed;

    /// <summary>
    /// Whether vibration is on: true unless "Haptic" holds 1. Writing stores 1 for true and 0 for false, so writing
    /// true switches vibration off (the value read back is the opposite of the one written).
    /// </summary>
    public static bool IsHaptic
    {
        get => Prefs.GetInt(HapticId, 0) != 1;
        set => Prefs.SetInt(HapticId, value ? 1 : 0);
    }

    /// <summary>Opens the privacy page; tests replace it so that no browser starts.</summary>
    public SystemBrowser UrlOpener { get; set; } = SystemBrowser.Instance;

    // The callbacks subscribed at the start and the bus's room for them, made during the level's load.
    private Action<StartMenu.OnStartLevel>? _subOnStartLevel;
    private Action<FinishLevelHandler.FinishSignal>? _subOnFinish;

    public void PrepareAtLoad()
    {
        _subOnStartLevel ??= OnStartLevel;
        _signalBus.Reserve<StartMenu.OnStartLevel>();
        _subOnFinish ??= OnFinish;
        _signalBus.Reserve<FinishLevelHandler.FinishSignal>();
    }

    public override void OnSyncStart()
    {
        Close();
        Refresh();
        _root?.SetActive(true);
        _signalBus.Sub(_subOnStartLevel ??= OnStartLevel);
        _signalBus.Sub(_subOnFinish ??= OnFinish);
    }

    /// <summary>Closes the panel if it is open, otherwise opens it.</summary>
    public void OpenView()
    {
        if (_isOpen)
        {
            Close();
        }
        else
        {
            _view.SetActive(true);
            _isOpen = true;
        }
    }

    /// <summary>Stores 1 under "Haptic": vibration off.</summary>
    public void OnEnableHaptic()
    {
        IsHaptic = true;
        Refresh();
    }

    /// <summary>Stores 0 under "Haptic": vibration on.</summary>
    public void OnDisableHaptic()
    {
        IsHaptic = false;
        Refresh();
    }

    /// <summary>
    /// Opens the privacy page in the system browser; only http and https addresses are opened. When no browser can be
    /// started, or the one started fails, the address is shown instead.
    /// </summary>
    public void OpenPrivacyPolicy()
    {
        _openerFailed = false;
        if (!UrlOpener.Open(_url, _onOpenerFailed ??= OnOpenerFailed) && SystemBrowser.WebAddress(_url) is not null)
        {
            ShowAddress();
        }
    }

    /// <summary>Hides the panel that shows the privacy address.</summary>
    public void CloseAddress() => _addressView?.SetActive(false);

    /// <summary>Whether the privacy address is shown on its panel.</summary>
    public bool IsAddressShown => _addressView is { ActiveInHierarchy: true };

    private void OnOpenerFailed() => _openerFailed = true;

    private void ShowAddress()
    {
        if (_addressView is null)
        {
            return;
        }

        if (_addressText is not null)
        {
            _addressText.Value = SystemBrowser.WebAddress(_url)?.AbsoluteUri ?? _url;
        }

        _addressView.SetActive(true);
    }

    protected override void OnLateFrame()
    {
        if (_openerFailed)
        {
            _openerFailed = false;
            Log.Warning("Privacy policy not opened: the browser opener found no browser");
            ShowAddress();
        }

        if (!_isOpen || !Input.GetPointerButtonUp(0))
        {
            return;
        }

        if (!UiHelper.IsOnUi())
        {
            Close();
        }

        Refresh();
    }

    private void Close()
    {
        _view.SetActive(false);
        _addressView?.SetActive(false);
        _isOpen = false;
    }

    private void Refresh()
    {
        var isHaptic = IsHaptic;
        _hapticOn.SetActive(!isHaptic);
        _hapticOff.SetActive(isHaptic);
    }

    private void OnStartLevel(StartMenu.OnStartLevel signal) => _root?.SetActive(true);

    private void OnFinish(FinishLevelHandler.FinishSignal signal) => _root?.SetActive(false);
}
