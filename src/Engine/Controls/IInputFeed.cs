using Engine.Hosting;

namespace Engine.Controls;

/// <summary>
/// Writes or reads the device state of a frame between the backend's poll and the frame's edges (see
/// <see cref="GameEngine.InputFeeds"/>): what it sets shows in the same frame, as if the device had reported it. The
/// one way in for scripted input (a scripted player, a replay), and where a recorder reads what came in.
/// </summary>
public interface IInputFeed
{
    void Feed(GameEngine engine);
}
