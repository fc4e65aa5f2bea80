// Shared set-up for runs of the shipped game: the real asset folder, build list, settings and stored progress.
using Engine;
using Engine.Desktop;
using Engine.Hosting;
using Engine.UI;
using RubbleRoller.Levels;
using Sdk;
using Template.Scripts.Ads;
using _Project.Scripts;
using global::App;

namespace Game.Tests.TestSupport;

/// <summary>A headless engine over the shipped assets with deterministic physics and preferences kept in a data folder.</summary>
internal sealed class GameRun : IDisposable
{
    public GameRun(string dataDirectory, float frameTime = 1f / 60f, bool framesShown = true)
    {
        // Process-wide state a previous engine left behind: the ads provider is bound to that engine's SDK.
        AdsSystem.ResetProviderForTests();
        WinZone.ResetCountersForTests();
        Host = new HeadlessHost(seed: 7, dataDirectory: dataDirectory, persistPreferences: true, frameTime: frameTime, framesShown: framesShown);
        Engine.Physics.Deterministic = true;
        Engine.Sdk.Settings = GameSession.LoadSettings(null, Engine.Log);
        GameSession.Configure(RollerGame.Description, Engine, null);
    }

    public HeadlessHost Host { get; }

    public GameEngine Engine => Host.Engine;

    /// <summary>A fresh data folder for one test.</summary>
    public static string NewDataDirectory() => Path.Combine(Path.GetTempPath(), "rubble-roller-e2e", Guid.NewGuid().ToString("N"));

    public void Load(int buildIndex)
    {
        Engine.Scenes.LoadSceneNow(buildIndex);
        Host.Step();
    }

    /// <summary>Steps with the autopilot at the controls (the first input feed) until <paramref name="done"/> holds.</summary>
    public bool PilotUntil(Autopilot pilot, Func<bool> done, int maxFrames)
    {
        Engine.InputFeeds.Insert(0, pilot);
        try
        {
            for (var i = 0; i < maxFrames; i++)
            {
                if (done())
                {
                    return true;
                }

                Host.Step();
            }

            return done();
        }
        finally
        {
            Engine.InputFeeds.Remove(pilot);
        }
    }

    /// <summary>A pointer press and release over a UI object, as a player's tap.</summary>
    public void Tap(SceneObject target)
    {
        Engine.Input.ClearTouches();
        Engine.Input.PointerPosition = UiLayout.ScreenCenter((RectTransform)target.Transform, Engine.ScreenWidth, Engine.ScreenHeight);
        Engine.Input.SetPointerButton(0, true);
        Host.Step();
        Engine.Input.SetPointerButton(0, false);
        Host.Step();
    }

    /// <summary>One finger held on a pedal from the coming frame on (a new press when the pedal changes), as a held key would.</summary>
    public void Hold(TouchButtonRole role)
    {
        _ = TouchButtonRoles.Get(Engine, role) ?? throw new InvalidOperationException($"no {role} pedal on screen");
        Engine.TouchInput.ReleaseHolds();
        Engine.TouchInput.Hold(role);
    }

    /// <summary>Lets go of every pedal held through <see cref="Hold"/>.</summary>
    public void ReleasePedals() => Engine.TouchInput.ReleaseHolds();

    public static HudRefs Hud() => SceneObject.FindFirst<HudRefs>() ?? throw new InvalidOperationException("the level has no HUD");

    public void Dispose() => Host.Dispose();
}
