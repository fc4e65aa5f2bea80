using Engine;
using Template.Scripts.DI;
using Template.Scripts.UI.StartMenu;
using Template.Scripts.UI.WinLose;

namespace Template.Scripts.Utils.SettingsTemplate;

/// <summary>
/// The settings panel and its button group: the vibration switch (kept under "Haptic") and the privacy page. A tap
/// outside the user interface closes the open panel.
/// </summary>
public class SettingsHandler : InjectedMono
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

    /// <summary>Sets the fields a scene file sets by name, for objects built in code; returns the component.</summary>
    public SettingsHandler Wire(string url, SceneObject view, SceneObject? root, SceneObject hapticOn, SceneObject hapticOff)
    {
        _url = url;
        _view = view;
        _root = root;
        _hapticOn = hapticOn;
        _hapticOff = hapticOff;
        return this;
    }

    private bool _isOpen;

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

    public override void OnSyncStart()
    {
        Close();
        Refresh();
        _root?.SetActive(true);
        _signalBus.Sub<StartMenu.OnStartLevel>(OnStartLevel);
        _signalBus.Sub<FinishLevelHandler.FinishSignal>(OnFinish);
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

    /// <summary>Opens the privacy page in the system browser; only http and https addresses are opened.</summary>
    public void OpenPrivacyPolicy() => UrlOpener.Open(_url);

    protected override void OnLateFrame()
    {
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
