using System.Collections;
using Engine;
using Engine.Diagnostics;
using Sdk;
using Template.Scripts.DI;

namespace Template.Scripts.FirstScene;

/// <summary>The component of the first scene: starts the social and attribution SDKs, then opens the level reached.</summary>
public class FirstScene : InjectedMono
{
    public const int TargetFrameRate = 60;

    protected override void OnFirstFrame() => StartRoutine(StartUpRoutine());

    /// <summary>Starts the social SDK (or reports an activation when it already runs) and, with an app token, attribution.</summary>
    public void TavishV2()
    {
        var hub = SdkHub.Current;
        if (hub.Social.IsInitialized)
        {
            hub.Social.ActivateApp();
        }
        else
        {
            hub.Social.Init(onInitComplete: null, onHideApp: null, authResponse: null);
        }

        var appToken = hub.Settings.AttributionAppToken;
        if (string.IsNullOrEmpty(appToken))
        {
            return;
        }

        var config = new AttributionConfig(appToken, AttributionEnvironment.Production, allowSuppressLogLevel: true)
        {
            LogLevel = LogLevel.Information,
            SendInBackground = true,
        };
        new SceneObject(AttributionSdk.SdkName).AddComponent<AttributionSdkObject>();
        hub.Attribution.Start(config);
    }

    private IEnumerator StartUpRoutine()
    {
        yield return null;
        TavishV2();
        yield return null;
        Time.TargetFrameRate = TargetFrameRate;
        _sceneProgression.LoadNextSceneFromFirstScene();
    }
}
