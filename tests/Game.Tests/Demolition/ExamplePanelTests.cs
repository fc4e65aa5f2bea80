/*
 * Runs the example panel through one level: hidden after loading, shown on the start signal, and
 * hidden again once a win or fail handler has sent the finish signal. The test plays both ends of
 * the signal bus, firing the start itself and listening for the finish. The bus comes from the
 * MonoDI instance, so the system object has to be loaded and stepped first.
 */
using Engine;
using Engine.Hosting;
using Engine.UI;
using Game.Tests.TestSupport;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.Signal;
using Template.Scripts.UI.WinLose;
using StartMenuSignals = Template.Scripts.UI.StartMenu.StartMenu;

namespace Game.Tests.Demolition;

// The placeholder game-loop panel: its canvas follows level start and finish, its buttons end the level.
public class ExamplePanelTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, "Win", 2000, true)]
    [InlineData(false, "Lose", 20, false)]
    public void The_panel_shows_while_the_level_runs_and_its_buttons_finish_it(bool win, string caption, int coins, bool showPoints)
    {
        Example example = null!;
        Canvas canvas = null!;
        Text text = null!;
        _host.Load("example", _ =>
        {
            var system = new SceneObject("System");
            system.AddComponent<MonoDI>();
            var progression = system.AddComponent<SceneProgression>();
            progression.LoadingScreen = new SceneObject("Loading");
            var panel = new SceneObject("Panel");
            example = panel.AddComponent<Example>();
            var canvasObject = SceneObject.CreateUi("Canvas");
            canvasObject.Transform.SetParent(panel.Transform);
            canvas = canvasObject.AddComponent<Canvas>();
            text = canvasObject.AddComponent<Text>();
            example.Set("_text", text);
        });
        // Three steps also give the panel's two wait routines time to log, in the order checked
        // below.
        _host.Step(3);
        Assert.False(canvas.Enabled);
        Assert.Equal(["CallFromWaitRoutine1", "CallFromWaitRoutine2"], _host.Infos.Where(m => m.StartsWith("CallFromWaitRoutine")));

        // Reads a private field by name to reach the bus. Renaming the field or changing its list
        // type makes this lookup fail with a null error, although the panel may still work.
        var bus = MonoDI.Instance!.GetType().GetField("_toInject", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(MonoDI.Instance) as List<object?>;
        var signals = bus!.OfType<SignalBus>().Single();
        var finishes = new List<FinishLevelHandler.FinishSignal>();
        // Subscribed before the handler runs, since the finish signal is sent during that call.
        signals.Sub<FinishLevelHandler.FinishSignal>(finishes.Add);

        signals.Fire(new StartMenuSignals.OnStartLevel());
        Assert.True(canvas.Enabled);
        Assert.Equal("Game Loop", text.Value);

        if (win)
        {
            example.OnWin();
        }
        else
        {
            example.OnFail();
        }

        // Exactly one signal per press, carrying the result, the coins and whether points are
        // shown.
        var finish = Assert.Single(finishes);
        Assert.Equal((win, coins, showPoints), (finish.IsWin, finish.AmountOfPoints, finish.ShowPoints));
        Assert.False(canvas.Enabled);
        Assert.Equal(caption, text.Value);
    }
}
