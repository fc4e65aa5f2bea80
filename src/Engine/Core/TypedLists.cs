using System.Collections;
using System.Collections.Concurrent;

namespace Engine;

/// <summary>
/// Makes a <see cref="List{T}"/> of an element type known only at run time, with room for a count, through a small
/// factory made once per list type. Calling the list's constructor through reflection instead would have the
/// runtime emit a call stub per type, and under a Windows compatibility layer freeing such a stub when the collector
/// takes it stops the process ("Internal CLR error" in DynamicResolver+DestroyScout.Finalize).
/// </summary>
internal static class TypedLists
{
    // A process-wide cache: one factory per list type, never freed (the types are the game's own).
    private static readonly ConcurrentDictionary<Type, Factory> Factories = new();

    /// <summary>An empty list of <paramref name="listType"/> (a constructed <see cref="List{T}"/>) with room for <paramref name="capacity"/> items.</summary>
    public static IList Make(Type listType, int capacity) =>
        Factories.GetOrAdd(listType, static t => (Factory)Activator.CreateInstance(typeof(Factory<>).MakeGenericType(t.GetGenericArguments()[0]))!).Make(capacity);

    private abstract class Factory
    {
        public abstract IList Make(int capacity);
    }

    // Made by its parameterless constructor, which the runtime calls without an emitted stub.
    private sealed class Factory<T> : Factory
    {
        public override IList Make(int capacity) => new List<T>(capacity);
    }
}
