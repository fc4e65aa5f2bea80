using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Sorts materials into looks: materials that draw alike in everything but their main colour (a lit or unlit
/// shader without blending or stripes, the same queue, depth and alpha test, emission and premultiplied output) share
/// a look, so that renderers of one mesh with any of them go in one instanced batch, each instance carrying its
/// material's colour in its tint. A level gives every building its own wall, roof and window materials; drawn one
/// batch per material, its city took some two hundred draw calls, most of them of a handful of boxes. Any other
/// material (height cut, world bend, blending, stripes, whose texture offset may scroll every frame) is a look of its
/// own, the same from frame to frame however its properties change.
/// </summary>
/// <remarks>
/// A material's look is worked out again when its version, shader, texture offset or queue changes (its colour
/// changes nothing: the batches compare every instance's tint each frame). Materials no frame has drawn for
/// <see cref="DrawList.KeepUnusedFrames"/> frames are let go, so a finished level's materials are not kept.
/// </remarks>
internal sealed class MaterialLooks
{
    private readonly Dictionary<Engine.Rendering.Material, Entry> _materials = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Key, Shared> _shared = new();
    private readonly List<Engine.Rendering.Material> _unusedMaterials = new();
    private readonly List<Key> _unusedKeys = new();
    private int _nextId;

    /// <summary>Materials known (drawn lately or not).</summary>
    public int Count => _materials.Count;

    /// <summary>The look of <paramref name="material"/>, drawn in frame <paramref name="frame"/>: equal ids draw alike but for colour.</summary>
    public int Of(Engine.Rendering.Material material, long frame) => Of(material, frame, out _);

    /// <summary>
    /// The look of <paramref name="material"/>, drawn in frame <paramref name="frame"/>; <paramref name="shared"/>: a
    /// look other materials can share (no stripes, height cut, bend or blending).
    /// </summary>
    public int Of(Engine.Rendering.Material material, long frame, out bool shared)
    {
        ref var entry = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_materials, material, out var known);
        if (!known || entry.Version != material.Version || !ReferenceEquals(entry.Shader, material.Shader)
            || entry.Offset != material.MainTextureOffset || entry.Queue != material.RenderQueue)
        {
            entry = new Entry(material.Version, material.Shader, material.MainTextureOffset, material.RenderQueue, ShareLook(material, frame), known ? entry.OwnId : _nextId++);
        }

        entry.LastUsed = frame;
        shared = entry.Key is not null;
        if (entry.Key is { } key)
        {
            // The shared look stays while any of its materials is drawn.
            ref var look = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_shared, key);
            look.LastUsed = frame;
            return look.Id;
        }

        return entry.OwnId;
    }

    /// <summary>Lets go of materials and looks no frame has drawn since <paramref name="before"/>.</summary>
    public void DropUnused(long before)
    {
        _unusedMaterials.Clear();
        foreach (var (material, entry) in _materials)
        {
            if (entry.LastUsed < before)
            {
                _unusedMaterials.Add(material);
            }
        }

        foreach (var material in _unusedMaterials)
        {
            _materials.Remove(material);
        }

        _unusedMaterials.Clear();
        _unusedKeys.Clear();
        foreach (var (key, shared) in _shared)
        {
            if (shared.LastUsed < before)
            {
                _unusedKeys.Add(key);
            }
        }

        foreach (var key in _unusedKeys)
        {
            _shared.Remove(key);
        }

        _unusedKeys.Clear();
    }

    /// <summary>
    /// What the batch's draw takes from a material that can share its look, by the rules the renderer sets its uniforms
    /// by; null for a material that draws as a look of its own.
    /// </summary>
    internal static Key? SharedKey(Engine.Rendering.Material material)
    {
        var blend = material.BlendState;
        var shader = material.Shader;
        if (blend.Blend || !(string.Equals(shader, "lit", StringComparison.Ordinal) || string.Equals(shader, "unlit", StringComparison.Ordinal)))
        {
            return null;
        }

        var emission = material.IsKeywordEnabled("_EMISSION")
            ? (material.HasProperty("_EmissionColor") ? material.GetVector("_EmissionColor") : Vector4.One)
            : Vector4.Zero;
        if (material.HasProperty("_Stripes") && material.GetFloat("_Stripes") > 0f)
        {
            return null;
        }

        return new Key(string.Equals(shader, "unlit", StringComparison.Ordinal), blend, new Vector3(emission.X, emission.Y, emission.Z), material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"));
    }

    /// <summary>The shared look <paramref name="material"/> has now (made if new), or null.</summary>
    private Key? ShareLook(Engine.Rendering.Material material, long frame)
    {
        if (SharedKey(material) is not { } key)
        {
            return null;
        }

        ref var shared = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrAddDefault(_shared, key, out var known);
        if (!known)
        {
            shared = new Shared(_nextId++, frame);
        }

        return key;
    }

    /// <summary>Everything but the colour that a shared look draws with.</summary>
    internal readonly record struct Key(bool Unlit, Engine.Rendering.MaterialBlendState Blend, Vector3 Emission, bool Premultiply);

    private struct Shared(int id, long lastUsed)
    {
        public readonly int Id = id;
        public long LastUsed = lastUsed;
    }

    private struct Entry
    {
        public readonly int Version;
        public readonly string Shader;
        public readonly Vector2 Offset;
        public readonly int Queue;
        public readonly Key? Key;

        /// <summary>The material's own look, kept for as long as the material is known.</summary>
        public readonly int OwnId;
        public long LastUsed;

        public Entry(int version, string shader, Vector2 offset, int queue, Key? key, int ownId)
        {
            Version = version;
            Shader = shader;
            Offset = offset;
            Queue = queue;
            Key = key;
            OwnId = ownId;
        }
    }
}
