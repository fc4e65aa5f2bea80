/*
 * Changes input between the steps of a headless host while a KeyWatcher component notes what it
 * sees in each frame, and then compares the whole record at once.
 */
using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Hosting;

namespace Engine.Tests.Controls;

// Key and pointer edges: changes made between frames show as down/up edges in exactly the coming frame.
public class InputEdgeTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private sealed class KeyWatcher : Behaviour
    {
        public List<string> Seen { get; } = new();

        protected internal override void OnFrame()
        {
            var input = GameEngine.Current!.Input;
            // Writes the states without separators and then the pointer's X movement, so a first
            // held frame with a movement of 3 reads "downheld|3".
            Seen.Add($"{(input.GetKeyDown(Key.F) ? "down" : "")}{(input.GetKey(Key.F) ? "held" : "")}{(input.GetKeyUp(Key.F) ? "up" : "")}|{input.PointerDelta.X}");
        }
    }

    [Fact]
    public void Edges_set_between_frames_show_in_the_coming_frame_only()
    {
        KeyWatcher? watcher = null;
        _host.Load("input", _ => watcher = new SceneObject().AddComponent<KeyWatcher>());
        var input = _host.Engine.Input;
        input.SetKey(Key.F, true);
        input.PointerDelta = new Vector2(3, 0);
        _host.Step();
        _host.Step();
        input.SetKey(Key.F, false);
        _host.Step();
        input.TapKey(Key.F);
        _host.Step();
        _host.Step();
        // TapKey gives down and up in the same frame without held, and the movement of 3 is back
        // to 0 one frame later.
        Assert.Equal(["downheld|3", "held|0", "up|0", "downup|0", "|0"], watcher!.Seen);
    }
}
