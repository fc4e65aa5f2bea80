using System.Numerics;
using Engine;

namespace MKitUtils.ExtensionMethods;

/// <summary>List helpers: stable sorts, random picks, moves and shuffling.</summary>
public static class ListExtensionMethods
{
    /// <summary>A new list of the objects by ascending distance from <paramref name="mesureFrom"/>; ties keep their order.</summary>
    public static List<SceneObject> SortByDistance(this List<SceneObject> objects, Vector3 mesureFrom) =>
        objects.OrderBy(o => Vector3.Distance(o.Transform.Position, mesureFrom)).ToList();

    /// <summary>The list itself when it has fewer than two elements, otherwise a new list sorted by x (stable).</summary>
    public static List<Vector3> SortListV3X(this List<Vector3> data) => data.Count < 2 ? data : data.OrderBy(v => v.X).ToList();

    public static List<Vector3> SortListV3Y(this List<Vector3> data) => data.Count < 2 ? data : data.OrderBy(v => v.Y).ToList();

    public static List<Vector3> SortListV3Z(this List<Vector3> data) => data.Count < 2 ? data : data.OrderBy(v => v.Z).ToList();

    /// <summary>An element at an index drawn by the engine's random generator; the default value for an empty list.</summary>
    public static T? GetRandomItem<T>(this List<T> list) => list.Count == 0 ? default : list[Rng.Range(0, list.Count)];

    /// <summary>Removes and returns an element drawn like <see cref="GetRandomItem{T}"/>; the default value for an empty list.</summary>
    public static T? RemoveRandomItem<T>(this List<T> list)
    {
        if (list.Count == 0)
        {
            return default;
        }

        var index = Rng.Range(0, list.Count);
        var item = list[index];
        list.RemoveAt(index);
        return item;
    }

    /// <summary>Moves an element so that it lands before the element that was at <paramref name="newIndex"/>.</summary>
    public static void Move<T>(this List<T> list, int oldIndex, int newIndex)
    {
        var item = list[oldIndex];
        list.RemoveAt(oldIndex);
        list.Insert(newIndex > oldIndex ? newIndex - 1 : newIndex, item);
    }

    /// <summary>Moves the first occurrence of <paramref name="item"/>; an item not in the list changes nothing.</summary>
    public static void Move<T>(this List<T> list, T item, int newIndex)
    {
        var oldIndex = list.IndexOf(item);
        if (oldIndex >= 0)
        {
            list.Move(oldIndex, newIndex);
        }
    }

    /// <summary>Fisher-Yates shuffle from the end, with a fresh clock-seeded generator.</summary>
    public static void ShuffleList<T>(this List<T> list)
    {
        var random = new Random();
        var n = list.Count;
        while (n > 1)
        {
            var k = random.Next(n);
            n--;
            (list[k], list[n]) = (list[n], list[k]);
        }
    }
}

public static class QueueExtensionMethods
{
    /// <summary>Appends every element of <paramref name="list"/> in order; the queue is not cleared first.</summary>
    public static void ToQueue<T>(this Queue<T> queue, List<T> list)
    {
        foreach (var item in list)
        {
            queue.Enqueue(item);
        }
    }
}

public static class ComponentExtensionMethods
{
    /// <summary>A new <typeparamref name="T"/> on the component's scene object.</summary>
    public static T AddComponent<T>(this Component component)
        where T : Component => component.SceneObject.AddComponent<T>();

    public static T GetOrAddComponent<T>(this Component component)
        where T : Component => component.SceneObject.GetOrAddComponent<T>();

    public static bool HasComponent<T>(this Component component)
        where T : Component => component.SceneObject.HasComponent<T>();
}

public static class SceneObjectExtensionMethods
{
    /// <summary>The object's live <typeparamref name="T"/>, or a newly added one.</summary>
    public static T GetOrAddComponent<T>(this SceneObject sceneObject)
        where T : Component => sceneObject.GetComponent<T>().OrNull() ?? sceneObject.AddComponent<T>();

    /// <summary>True when the object has a live <typeparamref name="T"/>.</summary>
    public static bool HasComponent<T>(this SceneObject sceneObject)
        where T : Component => sceneObject.GetComponent<T>().OrNull() is not null;

    /// <summary>Asks the engine to destroy every direct child (at its usual deferred point); the child list is copied first.</summary>
    public static void DestroyChildrens(this SceneObject parent)
    {
        var children = parent.Transform.Children.ToArray();
        foreach (var child in children)
        {
            EngineObject.Destroy(child.SceneObject);
        }
    }

    /// <summary>Re-parents every direct child of <paramref name="from"/> under <paramref name="to"/> in child order, keeping world placement.</summary>
    public static void MoveChildrens(this SceneObject from, SceneObject to)
    {
        var children = from.Transform.Children.ToArray();
        foreach (var child in children)
        {
            child.SetParent(to.Transform, true);
        }
    }
}
