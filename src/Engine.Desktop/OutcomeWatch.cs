using Engine;
using Engine.Hosting;
using Template.Scripts.UI.WinLose;

namespace Engine.Desktop;

/// <summary>Notices the first finish screen (win or loss) of the template's finish handler a run shows, and in which level, by looking after each frame.</summary>
internal sealed class OutcomeWatch
{
    private Scene? _scene;
    private FinishLevelHandler? _finish;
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
            _finish = SceneObject.FindFirst<FinishLevelHandler>();
        }

        if (_finish is not { IsDestroyed: false } finish)
        {
            return;
        }

        _level = scene.BuildIndex;
        Seen = finish.SuccessView is { IsOpen: true } ? "won" : finish.FailView is { IsOpen: true } ? "lost" : null;
    }

    /// <summary>", level N won" (or lost), or nothing while no finish screen has shown.</summary>
    public string Describe() => Seen is null ? string.Empty : $", level {_level} {Seen}";
}
