// The zone behaviour a level relies on while pieces keep coming: pieces collected during a zone's reveal.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Game.Tests.TestSupport;

namespace Game.Tests.Levels;

public class ZoneAfterEntryTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static void Collect(int count)
    {
        for (var i = 0; i < count; i++)
        {
            DebrisRig.Piece($"Piece{i}", new Vector3(0.2f, 0f, 0f)).SetDestroyedState();
        }
    }

    [Fact]
    public void Pieces_collected_during_the_reveal_neither_break_it_nor_reopen_the_zone_and_the_next_zone_follows()
    {
        ZoneObjects first = null!;
        ZoneObjects second = null!;
        _host.Load("level", _ =>
        {
            DebrisRig.Level();
            first = DebrisRig.Zone("First", 1, 3, new Vector3(10f, 0f, 0f), concurrent: 0, revealTime: 1f);
            second = DebrisRig.Zone("Second", 2, 2, new Vector3(20f, 0f, 0f));
        });
        _host.Step(2);
        var progress = SceneObject.FindFirst<ProgressSystem>()!;

        Collect(3);
        _host.Step();
        progress.SetEnteredZone();

        // The roller keeps collecting while the first zone's pieces fly and its structure rises.
        for (var i = 0; i < 20; i++)
        {
            Collect(1);
            _host.Step();
            Assert.False(first.Zone.IsOpen, $"the zone reopened after its entry (frame {i})");
        }

        Assert.True(_host.StepUntil(() => first.Zone.Objects.Count == 0, 300), "the reveal did not end");
        Assert.Empty(_host.Errors);
        Assert.Equal(1, first.Hooks.Count(h => h == "entered"));
        Assert.Equal("entered", first.Hooks[^1]);

        // The second zone is current now and counts from nothing.
        Collect(2);
        _host.Step();
        Assert.Equal(2, second.Zone.CurrentCollect);
        Assert.True(second.Zone.IsOpen);
        Assert.False(first.Zone.IsOpen);
        Assert.False(progress.IsWin);
        Assert.Empty(_host.Errors);
    }
}
