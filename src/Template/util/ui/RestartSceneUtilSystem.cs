using Engine;

namespace Template.Scripts.Utils;

/// <summary>A development helper that scenes may carry; it does nothing in the game.</summary>
public class RestartSceneUtilSystem : Behaviour
{
}
