// The privacy button of a shipped level's settings panel where no browser opens the page: the address on screen.
using System.Diagnostics;
using Engine;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.Utils.SettingsTemplate;

namespace Game.Tests.Levels;

[Collection("ProcessStatics")]
public class PrivacyAddressTests
{
    public static TheoryData<string, bool> Openers => new()
    {
        { "a browser opens", false },
        { "no opener program", true },
        { "the opener finds no browser", true },
    };

    // Regression: PRIVACY POLICY on a machine without a browser opener did nothing visible; only the log said why.
    [Theory]
    [MemberData(nameof(Openers))]
    public void The_address_is_shown_when_no_browser_opens_it_and_the_close_button_hides_it(string opener, bool shown)
    {
        using var run = new GameRun(GameRun.NewDataDirectory());
        run.Load(1);
        run.Host.Step();
        var hud = GameRun.Hud();
        run.Tap(hud.Gear!);
        var panel = hud.SettingsPanel!;
        var settings = SceneObject.FindFirst<SettingsHandler>()!;
        var started = new List<ProcessStartInfo>();
        settings.UrlOpener = new SystemBrowser((start, failedLater) =>
        {
            started.Add(start);
            switch (opener)
            {
                case "no opener program":
                    throw new System.ComponentModel.Win32Exception("No such file or directory");
                case "the opener finds no browser":
                    // As the opener's exit reports it, from a thread of its own.
                    Task.Run(failedLater).Wait();
                    break;
            }
        });
        Assert.False(settings.IsAddressShown);

        run.Tap(panel.Transform.Find("Privacy")!.SceneObject);
        run.Host.Step();
        Assert.Single(started);
        Assert.Equal(shown, settings.IsAddressShown);
        if (!shown)
        {
            return;
        }

        var view = panel.Transform.Find("Privacy Address")!;
        var address = view.Find("Address")!.Find("Caption")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(started[0].ArgumentList[0], address.Value);
        Assert.StartsWith("https://", address.Value, StringComparison.Ordinal);

        run.Tap(view.Find("Close")!.SceneObject);
        Assert.False(settings.IsAddressShown);
        Assert.True(panel.ActiveInHierarchy, "closing the address closed the settings panel");
        Assert.Empty(run.Host.Errors);
    }
}
