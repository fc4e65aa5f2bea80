namespace Engine.Scenes;

/// <summary>
/// A component with set-up to do once its scene has loaded and before the scene's first frame: work its first frame
/// would otherwise pay for (objects made, lists sized, listeners wired), done during the load (while a game shows its
/// loading screen).
/// </summary>
/// <remarks>
/// Called once, at the end of the load of the scene the component comes with: after every creation hook and the
/// fracturable bodies' fragments, before the backend readies the scene's drawing, for components on active objects
/// (behaviours also enabled) in hierarchy order. A component made or woken later never gets the call and sets up as it
/// would without it (on its first frame, say): an implementation must still work when it is not called.
/// </remarks>
public interface ILoadPreparation
{
    void PrepareAtLoad();
}
