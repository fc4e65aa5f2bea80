using Engine;
using Engine.Hosting;

namespace Template.Scripts.Utils;

/// <summary>Searches of the active scene.</summary>
public static class SceneObjectUtils
{
    /// <summary>A new list of every T on the active scene's roots and their active descendants, in hierarchy order.</summary>
    public static List<T> Find<T>()
        where T : class
    {
        var list = new List<T>();
        GameEngine.Current?.Scenes.ActiveScene.FindComponents(list);
        return list;
    }
}
