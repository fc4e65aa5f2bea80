// The first scene's start-up: the order of the SDK calls, what passes into them, the frame rate and the level it opens.
using Engine;
using Engine.Diagnostics;
using Engine.Hosting;
using Game.Tests.TestSupport;
using Sdk;
using Template.Scripts.Levels;
using StartUp = Template.Scripts.FirstScene.FirstScene;

namespace Game.Tests.LevelFlow;

/// <summary>
/// Runs the first scene's start-up one frame at a time to pin down its order. After the first step
/// it has started no SDK, the second starts the social and attribution SDKs, and the third shows
/// the new frame rate and the level that was reached. The cases vary whether the social SDK was
/// already started and whether an attribution token is set.
/// </summary>
public class FirstSceneTests : IDisposable
{
    private const string Token = "a1b2c3d4e5f6";
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(false, "")]
    [InlineData(false, Token)]
    [InlineData(true, Token)]
    public void Start_up_starts_the_sdks_then_sets_the_frame_rate_then_opens_the_level_reached(bool socialAlreadyStarted, string token)
    {
        _host.Engine.MakeCurrent();
        var sdk = _host.Engine.Sdk;
        sdk.Settings = new SdkSettings { AttributionAppToken = token };
        if (socialAlreadyStarted)
        {
            sdk.Social.Init();
        }

        // Build index 2 is the last scene in the list below, so opening the scene that merely
        // follows the first would fail.
        _host.Engine.Preferences.SetInt(SceneProgression.CurrentSceneKey, 2);
        // A value to change from: it must still be 30 once the SDKs have started.
        Time.TargetFrameRate = 30;
        _host.Engine.Scenes.SetBuild(
        [
            new SceneDefinition("First", _ =>
            {
                LevelRig.System();
                new SceneObject("Start").AddComponent<StartUp>();
            }),
            new SceneDefinition("Level 1", _ => LevelRig.System()),
            new SceneDefinition("Level 2", _ => LevelRig.System()),
        ]);
        _host.Engine.Scenes.LoadSceneNow(0);

        _host.Step();
        // Any count here comes from the test's own Init call, not from the start-up.
        Assert.Equal(socialAlreadyStarted ? 1 : 0, sdk.Social.InitializeCount);
        Assert.Equal(0, sdk.Attribution.StartCount);

        _host.Step();
        Assert.Equal(1, sdk.Social.InitializeCount);
        // An SDK that was already initialised is activated and not initialised again, so the count
        // above stays at 1 in both cases.
        Assert.Equal(socialAlreadyStarted ? 1 : 0, sdk.Social.ActivationCount);
        Assert.Equal(30, Time.TargetFrameRate);
        // Looked up before the next step, which replaces the scene.
        var attributionObjects = SceneObject.FindAll<AttributionSdkObject>();
        if (token.Length == 0)
        {
            // Without a token the attribution SDK is left alone: no start and no scene object for
            // it.
            Assert.Equal(0, sdk.Attribution.StartCount);
            Assert.Empty(attributionObjects);
        }
        else
        {
            Assert.Equal(1, sdk.Attribution.StartCount);
            var config = sdk.Attribution.StartedWith!;
            Assert.Equal((Token, AttributionEnvironment.Production, true, LogLevel.Information, true),
                (config.AppToken, config.Environment, config.AllowSuppressLogLevel, config.LogLevel, config.SendInBackground));
            Assert.Equal(AttributionSdk.SdkName, Assert.Single(attributionObjects).SceneObject.Name);
        }

        _host.Step();
        Assert.Equal(StartUp.TargetFrameRate, Time.TargetFrameRate);
        Assert.Equal(2, _host.Engine.Scenes.ActiveScene.BuildIndex);
        // The token must not appear in any message logged at these three levels.
        foreach (var level in new[] { LogLevel.Information, LogLevel.Warning, LogLevel.Error })
        {
            Assert.DoesNotContain(_host.Capture.Messages(level), line => line.Contains(Token, StringComparison.Ordinal));
        }
    }
}
