using Template.Scripts.DI;

namespace Template.Scripts.Levels;

/// <summary>The scene's level-progression service: which level is played and which scene comes next.</summary>
public class SceneProgression : InjectedMono
{
}
