using Engine;
using RubbleRoller.Levels;
using Template.Scripts.UI.WinLose;

namespace App;

/// <summary>Notices the first finish screen (win or loss) a run shows, and in which level, by looking after each frame.</summary>
internal sealed class OutcomeWatch
{
    private Scene? _scene;
    private HudRefs? _refs;
    private int _level;

    /// <summary>"won" or "lost", or null while no finish screen has shown.</summary>
    public string? Seen { get; private set; }

    public void Look(GameEngine engine)
    {
        if (Seen is not null)
        {
            return;
        }

        var scene = engine.Scenes.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            engine.MakeCurrent();
            _refs = SceneObject.FindFirst<HudRefs>();
        }

        if (_refs is not { IsDestroyed: false } refs)
        {
            return;
        }

        _level = scene.BuildIndex;
        Seen = refs.Win is { IsOpen: true } ? "won" : refs.Lose is { IsOpen: true } ? "lost" : null;
    }

    /// <summary>", level N won" (or lost), or nothing while no finish screen has shown.</summary>
    public string Describe() => Seen is null ? string.Empty : $", level {_level} {Seen}";
}
