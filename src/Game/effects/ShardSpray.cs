using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Demolition;
using Engine.Rendering;

namespace _Project.Scripts;

/// <summary>
/// Small irregular chips of broken wall thrown out where something breaks: cosmetic meshes without physics that fly,
/// tumble, skid on the ground and shrink away. A fixed set of objects is made once and reused, oldest first, so a
/// spray creates nothing; chips are never debris pieces and are never collected.
/// </summary>
/// <remarks>
/// A chip of a plain lit material is drawn in one white material of the spray's own, tinted with that material's
/// colour: the chips of every building then draw as a few batches instead of one per shape and building material, which
/// the drawing would otherwise make (and let go again) while the game plays.
/// </remarks>
public sealed class ShardSpray : Behaviour
{
    private const int Capacity = 36;
    private const float Lifetime = 1.3f;
    private const float Gravity = 14f;
    private const float Floor = 0.05f;

    private struct Chip
    {
        public Vector3 Velocity;
        public Vector3 Spin;
        public float Age;
        public float Size;
        public bool Alive;
    }

    private readonly SceneObject[] _objects = new SceneObject[Capacity];
    private readonly MeshRenderer[] _renderers = new MeshRenderer[Capacity];
    private readonly Chip[] _chips = new Chip[Capacity];
    private Mesh[] _meshes = [];
    private int _next;

    // The chips' own material: white, tinted per chip (see the remarks); and the grey of a chip thrown without one.
    private static readonly Color Fallback = new(0.6f, 0.57f, 0.53f);
    private Material _white = null!;

    /// <summary>Chips in the air or on the ground now.</summary>
    public int AliveCount
    {
        get
        {
            var n = 0;
            foreach (var chip in _chips)
            {
                n += chip.Alive ? 1 : 0;
            }

            return n;
        }
    }

    /// <summary>Throws <paramref name="count"/> chips of <paramref name="material"/> from the box (centre, half extents) with the given base velocity.</summary>
    public void Throw(Vector3 center, Vector3 extents, int count, Material? material, Vector3 carry, float size)
    {
        for (var i = 0; i < count; i++)
        {
            var k = _next;
            _next = (_next + 1) % Capacity;
            var o = _objects[k];
            var renderer = _renderers[k];
            renderer.Mesh = _meshes[Rng.Range(0, _meshes.Length)];
            if (material is null || Tintable(material))
            {
                renderer.SharedMaterial = _white;
                renderer.Tint = material?.Color ?? Fallback;
            }
            else
            {
                renderer.SharedMaterial = material;
                renderer.Tint = Color.White;
            }

            var t = o.Transform;
            t.Position = center + new Vector3(Rng.Range(-1f, 1f) * extents.X, Rng.Range(-0.5f, 1f) * extents.Y, Rng.Range(-1f, 1f) * extents.Z);
            t.Rotation = MathHelper.Euler(new Vector3(Rng.Range(0f, 360f), Rng.Range(0f, 360f), Rng.Range(0f, 360f)));
            var chipSize = size * Rng.Range(0.6f, 1.2f);
            t.LocalScale = new Vector3(chipSize);
            var outward = Rng.OnUnitSphere;
            outward.Y = MathF.Abs(outward.Y) + 0.4f;
            _chips[k] = new Chip
            {
                Velocity = carry + outward * Rng.Range(2.5f, 6f),
                Spin = Rng.InsideUnitSphere * 720f,
                Size = chipSize,
                Alive = true,
            };
            o.SetActive(true);
        }
    }

    /// <summary>Throws these shapes from now on instead of wedges of broken wall (made once, while the level is built).</summary>
    public void UseShapes(Mesh[] meshes)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        if (meshes.Length == 0)
        {
            throw new ArgumentException("Give at least one shape to throw.", nameof(meshes));
        }

        _meshes = meshes;
        for (var i = 0; i < Capacity; i++)
        {
            _renderers[i].Mesh = _meshes[i % _meshes.Length];
        }
    }

    /// <summary>Splinters and broken boards of a wooden crate, a unit long: thin, narrow, some with a snapped end.</summary>
    public static Mesh[] Boards() => Planks.Value;

    private static readonly Lazy<Mesh[]> Planks = new(() =>
    [
        MeshFactory.Cube(new Vector3(1f, 0.09f, 0.24f)),
        MeshFactory.Cube(new Vector3(0.7f, 0.08f, 0.2f)),
        MeshFactory.Custom("Snapped Board", SnappedBoard(), Vector3.Zero),
        MeshFactory.Cube(new Vector3(0.55f, 0.12f, 0.12f)),
    ]);

    // A board with one end broken off at a slant: a box whose +X end is cut from the full length on one edge to
    // two thirds of it on the other.
    private static Vector3[] SnappedBoard()
    {
        const float H = 0.045f;
        const float W = 0.11f;
        var c = new[]
        {
            new Vector3(-0.5f, -H, -W), new Vector3(-0.5f, -H, W), new Vector3(-0.5f, H, W), new Vector3(-0.5f, H, -W),
            new Vector3(0.5f, -H, -W), new Vector3(0.15f, -H, W), new Vector3(0.15f, H, W), new Vector3(0.5f, H, -W),
        };
        int[] quads = [0, 1, 2, 3, 4, 7, 6, 5, 0, 4, 5, 1, 3, 2, 6, 7, 0, 3, 7, 4, 1, 5, 6, 2];
        var corners = new List<Vector3>();
        for (var q = 0; q < quads.Length; q += 4)
        {
            corners.AddRange([c[quads[q]], c[quads[q + 1]], c[quads[q + 2]], c[quads[q]], c[quads[q + 2]], c[quads[q + 3]]]);
        }

        return [.. corners];
    }

    protected override void OnCreate()
    {
        // Six irregular wedges of a unit box, from the cutter that breaks the bodies with its cuts at odd angles.
        var shards = ShardBuilder.Split(Vector3.Zero, new Vector3(0.5f), 6, 17, axisBias: 0.4f);
        _meshes = new Mesh[shards.Count];
        for (var i = 0; i < shards.Count; i++)
        {
            _meshes[i] = shards[i].Mesh;
        }

        _white = new Material("Chip") { Color = Color.White };
        for (var i = 0; i < Capacity; i++)
        {
            var o = new SceneObject("Chip");
            o.SetActive(false);
            o.Transform.SetParent(Transform, false);
            var r = o.AddComponent<MeshRenderer>();
            r.Mesh = _meshes[i % _meshes.Length];
            r.SharedMaterial = _white;
            r.Tint = Fallback;
            r.CastShadows = false;
            r.Cosmetic = true;
            _objects[i] = o;
            _renderers[i] = r;
        }
    }

    // Plain lit colour, as the chips' own material is: nothing but its colour differs, so the tint shows it exactly.
    private bool Tintable(Material material) =>
        material.Shader == _white.Shader && material.Keywords.Count == 0 && material.RenderQueue == _white.RenderQueue
        && material.MainTextureOffset == Vector2.Zero && material.Color.A >= 1f;

    protected override void OnFrame()
    {
        var dt = Time.DeltaTime;
        if (dt <= 0f)
        {
            return;
        }

        // Chips are only seen: with nothing showing the frames they go at once (the throw itself, and the random
        // numbers it draws, stay the same).
        var shown = Screen.FramesShown;
        for (var i = 0; i < Capacity; i++)
        {
            ref var chip = ref _chips[i];
            if (!chip.Alive)
            {
                continue;
            }

            chip.Age = shown ? chip.Age + dt : Lifetime;
            var t = _objects[i].Transform;
            if (chip.Age >= Lifetime)
            {
                chip.Alive = false;
                _objects[i].SetActive(false);
                continue;
            }

            chip.Velocity.Y -= Gravity * dt;
            var p = t.Position + chip.Velocity * dt;
            if (p.Y < Floor + chip.Size * 0.3f)
            {
                // On the ground: a small hop, then it skids and stops turning.
                p.Y = Floor + chip.Size * 0.3f;
                chip.Velocity = new Vector3(chip.Velocity.X * 0.55f, MathF.Abs(chip.Velocity.Y) * 0.25f, chip.Velocity.Z * 0.55f);
                chip.Spin *= 0.5f;
            }

            t.Position = p;
            t.Rotation = MathHelper.Euler(chip.Spin * dt) * t.Rotation;

            // The last third of its life it shrinks away.
            var fade = MathHelper.Clamp01((Lifetime - chip.Age) / (Lifetime / 3f));
            t.LocalScale = new Vector3(chip.Size * fade);
        }
    }
}
