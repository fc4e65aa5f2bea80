/*
 * A scene with one behaviour issues a label from its GUI hook, and the test reads back what the
 * engine holds after stepping. It changes the behaviour between steps, so each read shows what the
 * latest frame left behind.
 */
using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;

namespace Engine.Tests.UI;

// Immediate-mode labels: queued during the GUI hooks of a frame and replaced by the next frame's.
public class ImmediateGuiTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class Labeller : Behaviour
    {
        public string Text = "a";

        protected internal override void OnGui()
        {
            ImmediateGui.Label(new Rect(0f, 0f, Screen.Width, 20f), Text, new GuiStyle { FontSize = 20, TextColor = Color.Red });
        }
    }

    [Fact]
    public void Each_frame_holds_only_its_own_labels()
    {
        Labeller? l = null;
        _host.Load("gui", _ => l = new SceneObject("Labels").AddComponent<Labeller>());
        // Three frames call Label three times, so a list that piled up would fail the single-label
        // check.
        _host.Step(3);
        var labels = ImmediateGui.LabelsOf(_host.Engine);
        Assert.Single(labels);
        Assert.Equal(("a", 20, Color.Red), (labels[0].Text, labels[0].FontSize, labels[0].Color));
        l!.Text = "b";
        _host.Step();
        Assert.Equal("b", Assert.Single(ImmediateGui.LabelsOf(_host.Engine)).Text);
        // Disabling stops the hook, and "b" must not linger.
        l.Enabled = false;
        _host.Step();
        Assert.Empty(ImmediateGui.LabelsOf(_host.Engine));
    }
}
