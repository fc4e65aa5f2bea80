// The backend's draw list: which batches draw in what order, and that the instance data the GPU keeps between frames
// always matches the renderers (only changed slots are sent). No window: the GPU buffer is simulated.
using System.Numerics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

public class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DrawList _list = new();
    private readonly Dictionary<RenderBatch, Matrix4x4[]> _gpu = new();

    public void Dispose()
    {
        _list.Dispose();
        _host.Dispose();
    }

    private RenderWorld World => _host.Engine.RenderWorld;

    [Fact]
    public void The_instance_data_kept_between_frames_follows_every_change_and_a_still_frame_sends_nothing()
    {
        var material = new Material("Debris");
        var renderers = new List<MeshRenderer>();
        Transform? parent = null;
        _host.Load("boxes", _ =>
        {
            parent = new SceneObject("Parent").Transform;
            for (var i = 0; i < 6; i++)
            {
                var o = new SceneObject($"Box {i}");
                o.Transform.Position = new Vector3(i, 0f, 0f);
                if (i == 5)
                {
                    o.Transform.SetParent(parent, worldPositionStays: true);
                }

                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                r.SharedMaterial = material;
                r.Tint = new Color(1f, 0.5f, 0.25f);
                renderers.Add(r);
            }
        });

        // Each step changes the scene (or not), then a frame is drawn; the number is how many slots must be sent.
        var steps = new (string Name, Action Change, int? Sent)[]
        {
            ("first frame", () => { }, 6),
            ("nothing changes", () => { }, 0),
            ("one box moves", () => renderers[2].Transform.Position += Vector3.UnitY, 1),
            ("one box turns tint", () => renderers[0].Tint = new Color(0.2f, 0.4f, 0.6f), 1),
            ("the parent of one box moves", () => parent!.Position = new Vector3(0f, 0f, 3f), 1),
            ("one box grows", () => renderers[3].Transform.LocalScale = new Vector3(2f), 1),
            ("nothing changes again", () => { }, 0),
            ("a box in the middle is destroyed (the last takes its place)", () => EngineObject.Destroy(renderers[1].SceneObject), null),
            ("a box is switched off", () => renderers[4].Enabled = false, null),
            ("it comes back at the end, having moved meanwhile", () =>
            {
                renderers[4].Transform.Position = new Vector3(9f, 9f, 9f);
                renderers[4].Enabled = true;
            }, null),
            ("a box leaves for another mesh", () => renderers[0].Mesh = MeshFactory.UnitPlane, null),
            ("and comes back", () => renderers[0].Mesh = MeshFactory.UnitCube, null),
            ("nothing changes at the end", () => { }, 0),
        };

        foreach (var (name, change, sent) in steps)
        {
            change();
            _host.Step();
            var slots = DrawFrame();
            if (sent is { } wanted)
            {
                Assert.True(slots == wanted, $"{name}: {slots} slots sent, expected {wanted}");
            }

            var batch = Assert.Single(_list.Batches, b => ReferenceEquals(b.Mesh, MeshFactory.UnitCube));
            var cubes = World.Renderers.Items.Where(r => r.Mesh == MeshFactory.UnitCube).ToList();
            Assert.True(batch.Count == cubes.Count, $"{name}: {batch.Count} instances for {cubes.Count} boxes");
            for (var i = 0; i < cubes.Count; i++)
            {
                var expected = SceneRenderer.Mirrored(cubes[i].Transform.LocalToWorldMatrix);
                var tint = cubes[i].Tint;
                expected.M14 = tint.R;
                expected.M24 = tint.G;
                expected.M34 = tint.B;
                expected.M44 = tint.A;
                Assert.True(_gpu[batch][i] == expected, $"{name}: instance {i} on the GPU is not {cubes[i].SceneObject.Name} as it is now");
            }
        }
    }

    [Theory]
    [InlineData(new[] { 2450, 2000 }, new[] { 2000, 2450 })]
    [InlineData(new[] { 2000, 2000, 2000 }, new[] { 2000, 2000, 2000 })]
    [InlineData(new[] { 2450, 2000, 2450, 2000 }, new[] { 2000, 2000, 2450, 2450 })]
    public void Batches_draw_in_queue_order_and_batches_of_one_queue_keep_their_order_from_frame_to_frame(int[] queues, int[] drawn)
    {
        var materials = queues.Select((q, i) => new Material($"M{i}") { RenderQueue = q }).ToArray();
        _host.Load("queues", _ =>
        {
            foreach (var m in materials)
            {
                var r = new SceneObject(m.Name).AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                r.SharedMaterial = m;
            }
        });

        List<Material>? first = null;
        for (var frame = 0; frame < 4; frame++)
        {
            _host.Step();
            _list.Collect(World, Vector3.Zero);
            var order = _list.Batches.Select(b => b.Material).ToList();
            Assert.Equal(drawn, order.Select(m => m.BlendState.Queue));
            first ??= order;
            Assert.Equal(first, order);
        }
    }

    [Fact]
    public void A_batch_counts_as_opaque_only_in_frames_where_every_tint_it_draws_has_full_alpha()
    {
        var material = new Material("Debris");
        var renderers = new List<MeshRenderer>();
        _host.Load("boxes", _ =>
        {
            for (var i = 0; i < 3; i++)
            {
                var r = new SceneObject($"Box {i}").AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                r.SharedMaterial = material;
                renderers.Add(r);
            }
        });

        // Blending goes off for an opaque batch: a faded box in it must keep it on, and only while it is drawn faded.
        var steps = new (string Name, Action Change, bool Opaque)[]
        {
            ("all boxes plain", () => { }, true),
            ("one box fades", () => renderers[1].Tint = new Color(1f, 1f, 1f, 0.5f), false),
            ("nothing changes", () => { }, false),
            ("the faded box is switched off", () => renderers[1].Enabled = false, true),
            ("it comes back faded", () => renderers[1].Enabled = true, false),
            ("it is solid again", () => renderers[1].Tint = Color.White, true),
        };

        foreach (var (name, change, opaque) in steps)
        {
            change();
            _host.Step();
            _list.Collect(World, Vector3.Zero);
            var batch = Assert.Single(_list.Batches);
            Assert.True(batch.TintsOpaque == opaque, name);
        }
    }

    /// <summary>Collects the frame and applies each batch's dirty range to its simulated GPU buffer; returns the slots sent.</summary>
    private int DrawFrame()
    {
        _list.Collect(World, Vector3.Zero);
        var sent = 0;
        foreach (var batch in _list.Batches)
        {
            var (low, high) = batch.TakeDirty();
            var needed = Math.Max(batch.Count, high + 1);
            if (!_gpu.TryGetValue(batch, out var gpu) || gpu.Length < needed)
            {
                // A new buffer holds nothing: the real one is filled whole when it is made.
                gpu = new Matrix4x4[needed];
                _gpu[batch] = gpu;
                low = 0;
                high = needed - 1;
            }

            if (high >= low)
            {
                Array.Copy(batch.Matrices, low, gpu, low, high - low + 1);
                sent += high - low + 1;
            }
        }

        return sent;
    }

    // Regression: batches were kept for good, so every level played in a session left its generated meshes and
    // materials referenced (and a GPU buffer each) after it had gone.
    [Fact]
    public void A_batch_no_renderer_has_used_for_a_while_is_let_go_with_its_mesh_and_material()
    {
        var (mesh, material) = LoadLevelWithOwnMesh();
        _list.Collect(World, Vector3.Zero);
        Assert.Equal(1, _list.KeptBatches);

        // The next level: the old renderers are gone, one shared mesh stays in use all along.
        _host.Load("next", _ =>
        {
            var r = new SceneObject("Box").AddComponent<MeshRenderer>();
            r.Mesh = MeshFactory.UnitCube;
            r.SharedMaterial = new Material("Shared");
        });
        for (var frame = 0; frame < 2 * DrawList.KeepUnusedFrames; frame++)
        {
            _list.Collect(World, Vector3.Zero);
        }

        Assert.Equal(1, _list.KeptBatches);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        Assert.False(mesh.TryGetTarget(out _), "the finished level's mesh is still referenced");
        Assert.False(material.TryGetTarget(out _), "the finished level's material is still referenced");
    }

    // Regression: every piece in flight has a mesh of its own, so each one that showed made a batch (arrays of 64
    // transforms, a GPU buffer) and dropped it a few seconds after it went: kilobytes in bursts while the game played.
    [Fact]
    public void A_batch_let_go_serves_the_next_new_mesh_with_every_slot_sent_again_and_nothing_of_its_earlier_use()
    {
        Level("first", MeshFactory.Plane(4f, 4f, 2), 3, new Vector3(0f, 0f, 0f));
        DrawFrame();
        var old = Assert.Single(_list.Batches);

        Level("between", MeshFactory.UnitCube, 1, Vector3.Zero);
        for (var frame = 0; frame < 2 * DrawList.KeepUnusedFrames; frame++)
        {
            DrawFrame();
        }

        var mesh = MeshFactory.Plane(2f, 2f, 1);
        Level("next", mesh, 2, new Vector3(5f, 1f, 0f));
        var sent = DrawFrame();
        var batch = Assert.Single(_list.Batches, b => ReferenceEquals(b.Mesh, mesh));
        Assert.Same(old, batch);
        Assert.Equal(2, batch.Count);
        Assert.Equal(2, sent);
        var drawn = World.Renderers.Items.Where(r => r.Mesh == mesh).ToList();
        for (var i = 0; i < drawn.Count; i++)
        {
            var expected = SceneRenderer.Mirrored(drawn[i].Transform.LocalToWorldMatrix);
            expected.M14 = expected.M24 = expected.M34 = expected.M44 = 1f;
            Assert.Equal(expected, _gpu[batch][i]);
        }
    }

    private void Level(string name, Mesh mesh, int boxes, Vector3 origin)
    {
        var material = new Material(name);
        _host.Load(name, _ =>
        {
            for (var i = 0; i < boxes; i++)
            {
                var o = new SceneObject($"{name} {i}");
                o.Transform.Position = origin + new Vector3(i, 0f, 0f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = mesh;
                r.SharedMaterial = material;
            }
        });
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private (WeakReference<Mesh> Mesh, WeakReference<Material> Material) LoadLevelWithOwnMesh()
    {
        var mesh = MeshFactory.Plane(4f, 4f, 2);
        var material = new Material("Level ground");
        _host.Load("level", _ =>
        {
            var r = new SceneObject("Ground").AddComponent<MeshRenderer>();
            r.Mesh = mesh;
            r.SharedMaterial = material;
        });
        return (new WeakReference<Mesh>(mesh), new WeakReference<Material>(material));
    }
}
