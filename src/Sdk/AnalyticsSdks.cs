using Engine;
using Engine.Diagnostics;
using Engine.Hosting;

namespace Sdk;

public enum ProgressionStatus
{
    Start,
    Complete,
    Fail,
}

public enum AdAction
{
    Clicked,
    Show,
    FailedShow,
    RewardReceived,
}

public enum AdType
{
    Video,
    RewardedVideo,
    Interstitial,
    Banner,
}

/// <summary>A local stand-in for the progression-analytics SDK: initialisation, design, progression and ad events.</summary>
public sealed class ProgressionAnalyticsSdk
{
    internal ProgressionAnalyticsSdk(EventLogFile file)
    {
        File = file;
    }

    public EventLogFile File { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>Times the SDK was initialised (once per process in the game).</summary>
    public int InitializeCount { get; private set; }

    public void Initialize()
    {
        IsInitialized = true;
        InitializeCount++;
        File.Record("initialize");
    }

    public void AddDesignEvent(string eventName) => File.Record("design", ("name", eventName));

    public void AddProgressionEvent(ProgressionStatus status, string progression01, string? progression02 = null, string? progression03 = null) =>
        File.Record("progression", ("status", status.ToString()), ("progression01", progression01), ("progression02", progression02), ("progression03", progression03));

    public void AddAdEvent(AdAction action, AdType adType, string adSdkName, string placement) =>
        File.Record("ad", ("action", action.ToString()), ("adType", adType.ToString()), ("adSdkName", adSdkName), ("placement", placement));
}

/// <summary>A local stand-in for the social SDK: initialisation, app activation and app events.</summary>
public sealed class SocialSdk
{
    /// <summary>The SDK's standard event name for spent credits.</summary>
    public const string SpentCreditsEvent = "spent_credits";

    internal SocialSdk(EventLogFile file)
    {
        File = file;
    }

    public EventLogFile File { get; }

    public bool IsInitialized { get; private set; }

    public int InitializeCount { get; private set; }

    public int ActivationCount { get; private set; }

    /// <summary>Initialises the SDK; the completion callback (if any) runs at once.</summary>
    public void Init(Action? onInitComplete = null, Action<bool>? onHideApp = null, string? authResponse = null)
    {
        _ = onHideApp;
        _ = authResponse;
        IsInitialized = true;
        InitializeCount++;
        File.Record("initialize");
        onInitComplete?.Invoke();
    }

    public void ActivateApp()
    {
        ActivationCount++;
        File.Record("activate_app");
    }

    public void LogAppEvent(string eventName, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        var fields = new List<(string, object?)> { ("name", eventName), ("valueToSum", valueToSum) };
        if (parameters is not null)
        {
            fields.Add(("parameters", new SortedDictionary<string, object>(parameters.ToDictionary(p => p.Key, p => p.Value), StringComparer.Ordinal)));
        }

        File.Record("app_event", [.. fields]);
    }
}

public enum AttributionEnvironment
{
    Sandbox,
    Production,
}

/// <summary>Configuration of the attribution SDK; the app token is a build setting and is never logged.</summary>
public sealed class AttributionConfig
{
    public AttributionConfig(string appToken, AttributionEnvironment environment, bool allowSuppressLogLevel)
    {
        AppToken = appToken;
        Environment = environment;
        AllowSuppressLogLevel = allowSuppressLogLevel;
    }

    public string AppToken { get; }

    public AttributionEnvironment Environment { get; }

    public bool AllowSuppressLogLevel { get; }

    public LogLevel LogLevel { get; set; } = LogLevel.Warning;

    public bool SendInBackground { get; set; }
}

/// <summary>A local stand-in for the attribution SDK: it records the configuration it was started with.</summary>
public sealed class AttributionSdk
{
    /// <summary>The SDK's own name, which its scene object carries.</summary>
    public const string SdkName = "Attribution";

    private readonly Logger _log;

    internal AttributionSdk(Logger log)
    {
        _log = log;
    }

    public AttributionConfig? StartedWith { get; private set; }

    public int StartCount { get; private set; }

    public void Start(AttributionConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        StartedWith = config;
        StartCount++;
        if (!config.AllowSuppressLogLevel || config.LogLevel <= LogLevel.Information)
        {
            _log.Info($"Attribution: started ({config.Environment}, sending in background: {config.SendInBackground}).");
        }
    }
}

/// <summary>The scene component the attribution SDK lives on.</summary>
public sealed class AttributionSdkObject : Behaviour
{
}

/// <summary>A local stand-in for the haptics library: a light-impact pulse is a short camera nudge and a log line.</summary>
public sealed class HapticsSdk
{
    private readonly Logger _log;

    internal HapticsSdk(Logger log)
    {
        _log = log;
    }

    public int PulseCount { get; private set; }

    /// <summary>Real seconds left of the current pulse; the camera system nudges the view while it runs.</summary>
    public float PulseSecondsLeft { get; private set; }

    /// <summary>A light impact pulse.</summary>
    public void LightImpact()
    {
        PulseCount++;
        PulseSecondsLeft = 0.08f;
        _log.Info("Haptic: light impact");
    }

    internal void Update(float realDelta) => PulseSecondsLeft = MathF.Max(0f, PulseSecondsLeft - realDelta);
}

/// <summary>
/// The simulated outside SDKs of one engine: attached to it as one of its services and pumped once per frame right
/// after input. An engine that never had them attached gets them with default settings on first use.
/// </summary>
public sealed class SdkHub : IFrameService
{
    internal SdkHub(GameEngine engine, SdkSettings settings, bool writeFiles)
    {
        Settings = settings;
        var folder = Path.Combine(engine.DataDirectory, "sdk");
        Ads = new AdMediationSdk(engine.Log);
        Analytics = new ProgressionAnalyticsSdk(new EventLogFile(writeFiles ? Path.Combine(folder, "analytics.jsonl") : null, engine.Log));
        Social = new SocialSdk(new EventLogFile(writeFiles ? Path.Combine(folder, "social.jsonl") : null, engine.Log));
        Attribution = new AttributionSdk(engine.Log);
        Haptics = new HapticsSdk(engine.Log);
    }

    /// <summary>The SDKs of the engine running on this thread.</summary>
    public static SdkHub Current => Of(GameEngine.Current ?? throw new InvalidOperationException(
        "No engine runs on this thread. Create a GameEngine (it becomes current on its thread) or call MakeCurrent() before using the SDKs."));

    /// <summary>Attaches the SDKs with <paramref name="settings"/> to <paramref name="engine"/>, replacing any it had.</summary>
    public static SdkHub Attach(GameEngine engine, SdkSettings settings)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(settings);
        var hub = new SdkHub(engine, settings, engine.Options.WriteServiceFiles);
        engine.Services.Set(hub);
        return hub;
    }

    /// <summary>The SDKs of <paramref name="engine"/>, attached with default settings if it has none yet.</summary>
    public static SdkHub Of(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.Services.GetOrAdd(static e => new SdkHub(e, new SdkSettings(), e.Options.WriteServiceFiles));
    }

    public SdkSettings Settings { get; set; }

    public AdMediationSdk Ads { get; }

    public ProgressionAnalyticsSdk Analytics { get; }

    public SocialSdk Social { get; }

    public AttributionSdk Attribution { get; }

    public HapticsSdk Haptics { get; }

    void IFrameService.Update(float unscaledDeltaSeconds) => Update(unscaledDeltaSeconds);

    internal void Update(float realDelta)
    {
        Ads.Update(realDelta);
        Haptics.Update(realDelta);
    }
}

/// <summary>The SDKs as a member of the engine: <c>engine.Sdk</c>.</summary>
public static class SdkEngineExtensions
{
    extension(GameEngine engine)
    {
        /// <summary>The simulated outside SDKs of this engine.</summary>
        public SdkHub Sdk => SdkHub.Of(engine);
    }
}
