using System.Numerics;
using Engine.Rendering;

namespace Engine.Scenes;

/// <summary>
/// A component that builds child objects when its file is loaded, after its fields are set and before any hook runs,
/// so that a level file can say "a 4×3×2 grid of blocks" instead of listing them. Copies made by Instantiate keep
/// the built children and do not build again.
/// </summary>
public interface IGenerator
{
    /// <summary>Builds the children; create them through <paramref name="children"/> so that the writer leaves them out.</summary>
    void Generate(GeneratedChildren children);
}

/// <summary>Creates the objects of a generator under a parent of the tree being loaded.</summary>
public sealed class GeneratedChildren
{
    /// <summary>
    /// Most objects the generators of one file may build together: a backstop for a generator whose values are not
    /// bounded by its own limits, far above what any playable level needs.
    /// </summary>
    public const int MaxObjectsPerFile = 200_000;

    // Components a generator added to its own object: rebuilt with the object like generated children, so the writer
    // leaves them out. A process static with weak keys, like the loader's ids: it keeps no component alive.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Component, object> BuiltComponents = new();
    private static readonly object Built = new();

    private int _created;

    internal GeneratedChildren()
    {
    }

    /// <summary>True for a component that a generator added to its own object while its file loaded.</summary>
    public static bool IsBuilt(Component component) => BuiltComponents.TryGetValue(component, out _);

    /// <summary>Marks the components a generator added to its object (those past <paramref name="before"/>).</summary>
    internal static void MarkBuilt(SceneObject obj, int before)
    {
        var components = obj.Components;
        for (var i = before; i < components.Count; i++)
        {
            BuiltComponents.AddOrUpdate(components[i], Built);
        }
    }

    /// <summary>A new child of <paramref name="parent"/>, marked as generated (the writer skips it).</summary>
    public SceneObject Create(Transform parent, string name, bool ui = false)
    {
        ArgumentNullException.ThrowIfNull(parent);
        if (++_created > MaxObjectsPerFile)
        {
            throw new GeneratorLimitException($"built more than {MaxObjectsPerFile} objects in one file; the rest was not built");
        }

        var obj = SceneObject.CreateIn(null, name, ui);
        obj.Scene = parent.SceneObject.Scene;
        parent.AttachChildRaw(obj.Transform);
        obj.AddComponent<Generated>();
        return obj;
    }
}

/// <summary>A generator went past the objects one file may build.</summary>
public sealed class GeneratorLimitException(string message) : Exception(message);

/// <summary>Marks an object built by a generator: it is rebuilt from the generator's fields and never written to a file.</summary>
public sealed class Generated : Component
{
}

/// <summary>A grid of box blocks: columns along X, rows along Z and floors along Y, each with a mesh renderer.</summary>
public sealed class BlockGrid : Component, ILimitedGenerator
{
    /// <summary>Most blocks along one axis, and in the whole grid.</summary>
    public const int MaxPerAxis = 1000;

    public const int MaxBlocks = 20_000;

    public int Columns = 1;
    public int Rows = 1;
    public int Floors = 1;

    /// <summary>Size of one block.</summary>
    public Vector3 BlockSize = Vector3.One;

    /// <summary>Gap between neighbouring blocks.</summary>
    public float Spacing;

    public Mesh? Mesh;
    public Material? Material;

    /// <summary>Tag and layer of every block.</summary>
    public string BlockTag = "Untagged";

    public int BlockLayer;

    public void CheckLimits(GeneratorLimits limits)
    {
        ArgumentNullException.ThrowIfNull(limits);
        limits.Count(nameof(Columns), Columns, 1, MaxPerAxis);
        limits.Count(nameof(Rows), Rows, 1, MaxPerAxis);
        limits.Count(nameof(Floors), Floors, 1, MaxPerAxis);
        limits.Total(nameof(Columns), "blocks", (double)Columns * Rows * Floors, MaxBlocks);
        limits.Size(nameof(BlockSize), BlockSize, 1000f);
        limits.Range(nameof(Spacing), Spacing, 0f, 1000f);
    }

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var step = BlockSize + new Vector3(Spacing);

        // The grid is centred on the object in X and Z and stands on it in Y.
        var origin = new Vector3(-(Columns - 1) * step.X / 2f, BlockSize.Y / 2f, -(Rows - 1) * step.Z / 2f);
        for (var y = 0; y < Floors; y++)
        {
            for (var z = 0; z < Rows; z++)
            {
                for (var x = 0; x < Columns; x++)
                {
                    var block = children.Create(Transform, $"Block {x},{y},{z}");
                    block.Tag = BlockTag;
                    block.Layer = BlockLayer;
                    block.Transform.LocalPosition = origin + new Vector3(x * step.X, y * step.Y, z * step.Z);
                    block.Transform.LocalScale = BlockSize;
                    var renderer = block.AddComponent<MeshRenderer>();
                    renderer.Mesh = Mesh;
                    if (Material is not null)
                    {
                        renderer.Materials.Add(Material);
                    }
                }
            }
        }
    }
}
