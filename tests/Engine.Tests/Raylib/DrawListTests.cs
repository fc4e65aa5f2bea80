// The backend's draw list: which batches draw in what order, and that the instance data the GPU keeps between frames
// always matches the renderers (only changed slots are sent). No window: the GPU buffer is simulated.
using System.Numerics;
using Engine.Hosting;
using Engine.Raylib;
using Engine.Rendering;

namespace Engine.Tests.Raylib;

/// <summary>
/// Most tests load a small scene into a headless host, change it, step the host and let
/// DrawList.Collect sort the world's renderers into batches, which are then checked. Where the sent
/// data matters, DrawFrame does the collecting and copies each batch's dirty range into _gpu, which
/// stands for the buffers on the card and lives from frame to frame. A slot the list forgets to
/// mark therefore stays stale there and fails the comparison with the renderers. The test framework
/// makes a new instance for each test case, so no host, list or buffer is shared between them.
/// </summary>
public class DrawListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly DrawList _list = new();
    /// <summary>
    /// The simulated buffers, keyed by batch. An entry stays after its batch drops out of use, so a
    /// batch that is used again finds its old contents here, as the reuse test needs.
    /// </summary>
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
                    // Only this box hangs under the parent. When the parent moves later, the box's
                    // own local position does not change, yet its world matrix does, so exactly
                    // one slot must be sent.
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
                // The box moves before it is switched on again, so a slot that still held its
                // matrix from before would show up in the comparison.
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
            // A null count means that the step may send any number of slots, because removals and
            // returns can shuffle them. The contents are still compared below.
            if (sent is { } wanted)
            {
                Assert.True(slots == wanted, $"{name}: {slots} slots sent, expected {wanted}");
            }

            var batch = Assert.Single(_list.Batches, b => ReferenceEquals(b.Mesh, MeshFactory.UnitCube));
            // Slot i of the batch must belong to the i-th cube renderer of the world's list. This
            // ties the batch's order to the world's order, also after a removal has put the last
            // renderer in the gap.
            var cubes = World.Renderers.Items.Where(r => r.Mesh == MeshFactory.UnitCube).ToList();
            Assert.True(batch.Count == cubes.Count, $"{name}: {batch.Count} instances for {cubes.Count} boxes");
            for (var i = 0; i < cubes.Count; i++)
            {
                // The expected instance is the mirrored world matrix with the tint in its fourth
                // column. That column is 0, 0, 0, 1 in any affine matrix with row vectors
                // (translation sits in M41 to M43), so it is free to carry the four colour
                // channels. The tint stands alone here because the material keeps its default
                // colour, which leaves it unchanged.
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

    /// <summary>
    /// Lower queues come first, whatever the order of creation: 2450, 2000, 2450, 2000 must draw as
    /// 2000, 2000, 2450, 2450. The case with three equal queues leaves the sort nothing to go by,
    /// so only a steady order for ties can pass it.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2450, 2000 }, new[] { 2000, 2450 })]
    [InlineData(new[] { 2000, 2000, 2000 }, new[] { 2000, 2000, 2000 })]
    [InlineData(new[] { 2450, 2000, 2450, 2000 }, new[] { 2000, 2000, 2450, 2450 })]
    public void Batches_draw_in_queue_order_and_batches_of_one_queue_keep_their_order_from_frame_to_frame(int[] queues, int[] drawn)
    {
        // Each glows a little differently, so that materials of one queue still draw in batches of their own.
        var materials = queues.Select((q, i) => Glowing($"M{i}", i * 0.1f, q)).ToArray();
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
            // The first frame sets the reference. The queue check alone would miss two batches of
            // one queue changing places, so later frames are compared material by material.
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

        // The flag must follow all tints drawn in the frame, not just the changed ones: in the
        // third step nothing changes, yet the faded box is still drawn and the batch must stay
        // blended. Switching that box off makes the batch opaque again although its tint still has
        // alpha 0.5. Only Collect runs here, so the flag has to be ready without TakeDirty.
        foreach (var (name, change, opaque) in steps)
        {
            change();
            _host.Step();
            _list.Collect(World, Vector3.Zero);
            var batch = Assert.Single(_list.Batches);
            Assert.True(batch.TintsOpaque == opaque, name);
        }
    }

    [Fact]
    public void Materials_that_differ_only_in_colour_draw_in_one_batch_each_instance_in_its_own_colour()
    {
        var red = new Material("Red") { Color = new Color(1f, 0f, 0f) };
        var blue = new Material("Blue") { Color = new Color(0f, 0f, 1f, 0.5f) };
        var glow = Glowing("Glow", 0.5f);
        var renderers = new List<MeshRenderer>();
        _host.Load("colours", _ =>
        {
            foreach (var (material, tint) in new[] { (red, Color.White), (blue, new Color(1f, 1f, 1f, 1f)), (red, new Color(0.5f, 0.5f, 0.5f)), (glow, Color.White) })
            {
                var r = new SceneObject(material.Name).AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                r.SharedMaterial = material;
                r.Tint = tint;
                renderers.Add(r);
            }
        });

        var steps = new (string Name, Action Change, int Sent)[]
        {
            ("first frame", () => { }, 4),
            ("nothing changes", () => { }, 0),
            ("a material changes colour: its instances are sent again (slots 0 to 2)", () => red.Color = new Color(0f, 1f, 0f), 3),
            ("a renderer takes the other material", () => renderers[2].SharedMaterial = blue, 1),
        };

        // The three plain renderers fill slots 0 to 2 of one batch and the glowing one has a batch
        // to itself, hence 4 slots at first. Recolouring red touches slots 0 and 2 only, but a
        // batch sends one unbroken range, so blue's slot 1 goes along and the count is 3. Giving
        // the last plain renderer the blue material touches slot 2 alone.
        foreach (var (name, change, sent) in steps)
        {
            change();
            _host.Step();
            Assert.True(DrawFrame() == sent, name);
            Assert.True(_list.Batches.Count == 2, $"{name}: {_list.Batches.Count} batches, expected one of plain colours and one glowing");
            var plain = Assert.Single(_list.Batches, b => b.Count == 3);
            Assert.False(plain.TintsOpaque, $"{name}: the half-transparent blue must keep the batch blended");
            var drawn = World.Renderers.Items.Where(r => !ReferenceEquals(r.SharedMaterial, glow)).ToList();
            for (var i = 0; i < drawn.Count; i++)
            {
                var m = _gpu[plain][i];
                // The product covers alpha too: a white tint on the blue material gives alpha 0.5,
                // which is why the plain batch must not count as opaque.
                var expected = drawn[i].Tint * drawn[i].SharedMaterial!.Color;
                Assert.True(new Color(m.M14, m.M24, m.M34, m.M44) == expected, $"{name}: instance {i} is not drawn in {drawn[i].SharedMaterial!.Name} times its tint");
            }
        }
    }

    [Fact]
    public void Boxes_of_any_size_go_in_the_unit_cube_s_batch_each_drawn_where_its_own_mesh_would_be()
    {
        var plain = new Material("Plain");
        var striped = new Material("Striped");
        striped.SetFloat("_Stripes", 4f);
        var sizes = new[] { new Vector3(2f, 1f, 3f), new Vector3(0.5f), Vector3.One };
        var renderers = new List<MeshRenderer>();
        Mesh? stripedBox = null;
        _host.Load("boxes", _ =>
        {
            for (var i = 0; i < sizes.Length; i++)
            {
                var o = new SceneObject($"Box {i}");
                // Position, rotation and uneven scale are all set, so that applying the mesh size
                // at the wrong place in the matrix product would move the corners. The size has to
                // act first, in the mesh's own space.
                o.Transform.Position = new Vector3(i * 4f, 1f, 2f);
                o.Transform.Rotation = MathHelper.Euler(10f * i, 30f, 0f);
                o.Transform.LocalScale = new Vector3(1f, 1.5f, 0.5f);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.Cube(sizes[i]);
                r.SharedMaterial = plain;
                renderers.Add(r);
            }

            var s = new SceneObject("Striped box").AddComponent<MeshRenderer>();
            s.Mesh = stripedBox = MeshFactory.Cube(new Vector3(2f));
            s.SharedMaterial = striped;
        });

        var steps = new (string Name, Action Change, int Sent)[]
        {
            ("first frame: three boxes and the striped one", () => { }, 4),
            ("nothing changes", () => { }, 0),
            ("a box gets a mesh of another size, its transform unchanged", () => renderers[1].Mesh = MeshFactory.Cube(new Vector3(4f, 0.25f, 1f)), 1),
        };

        foreach (var (name, change, sent) in steps)
        {
            change();
            _host.Step();
            var slots = DrawFrame();
            Assert.True(slots == sent, $"{name}: {slots} slots sent, expected {sent}");
            // The three plain boxes must share the unit cube's batch, while the striped box keeps
            // the mesh it was given and so a batch of its own. In the last step only the mesh size
            // changes, so a check that looked at transforms alone would send 0 slots instead of 1.
            var cubes = Assert.Single(_list.Batches, b => ReferenceEquals(b.Mesh, MeshFactory.UnitCube));
            Assert.Equal(3, cubes.Count);
            Assert.Contains(_list.Batches, b => ReferenceEquals(b.Mesh, stripedBox));
            for (var i = 0; i < renderers.Count; i++)
            {
                // The unit cube's corners through the instance transform land on the renderer's own corners.
                var instance = _gpu[cubes][i];
                // The fourth column holds the colour, so it is put back to 0, 0, 0, 1 to leave a
                // plain transform.
                instance.M14 = instance.M24 = instance.M34 = 0f;
                instance.M44 = 1f;
                var own = SceneRenderer.Mirrored(renderers[i].Transform.LocalToWorldMatrix);
                var half = BoxSides.HalfSize(renderers[i].Mesh!)!.Value;
                foreach (var corner in MeshFactory.UnitCube.Vertices)
                {
                    var drawn = Vector3.Transform(corner, instance);
                    // The unit cube's corners lie at plus or minus 0.5, so corner times half times
                    // 2 is the corner of the real box: for size (2, 1, 3), half is (1, 0.5, 1.5)
                    // and the corner (0.5, 0.5, 0.5) becomes (1, 0.5, 1.5). The comparison has a
                    // tolerance because the two routes round differently.
                    var expected = Vector3.Transform(corner * half * 2f, own);
                    Assert.True(Vector3.Distance(drawn, expected) < 1e-4f, $"{name}: box {i}'s corner {corner} drawn at {drawn}, not {expected}");
                }
            }
        }
    }

    [Fact]
    public void A_batch_given_room_at_a_load_takes_that_many_renderers_boxes_of_every_size_included()
    {
        var plain = new Material("Plain");
        var renderers = new List<MeshRenderer>();
        _host.Load("city", _ =>
        {
            // More boxes than a new batch has room for, of many sizes, as a level's load reserves them.
            for (var i = 0; i < 150; i++)
            {
                var r = new SceneObject($"Box {i}").AddComponent<MeshRenderer>();
                r.Transform.Position = new Vector3(i % 10, 0f, i / 10);
                r.Mesh = MeshFactory.Cube(new Vector3(0.5f + (i % 7) * 0.25f, 1f, 1f));
                r.SharedMaterial = plain;
                renderers.Add(r);
            }
        });

        var batch = new RenderBatch(MeshFactory.UnitCube, plain);
        // The batch is driven by hand here, without a DrawList: room is reserved first, then the
        // frame begins, then each renderer is added with its colour and full size (twice the half
        // size).
        batch.ReserveSlots(renderers.Count);
        batch.BeginFrame();
        foreach (var r in renderers)
        {
            batch.Add(r, plain.Color, BoxSides.HalfSize(r.Mesh!)!.Value * 2f);
        }

        Assert.Equal(renderers.Count, batch.Count);
        var last = renderers[^1].Transform.Position;
        // The last box, i = 149, stands at (9, 0, 14), so its slot must hold the translation (9,
        // 0, -14): mirroring turns Z round, and the box's size must not touch the translation.
        Assert.Equal(new Vector3(last.X, last.Y, -last.Z), batch.Matrices[renderers.Count - 1].Translation);
    }

    [Fact]
    public void Renderers_wholly_out_of_the_camera_s_view_are_left_out_but_a_bent_surface_is_drawn_wherever_its_box_is()
    {
        var bend = new Material("Meadow", "worldbend");
        _host.Load("view", _ =>
        {
            foreach (var (name, z, material) in new[] { ("Ahead", 10f, new Material("Plain")), ("Behind", -10f, new Material("Plain")), ("Bent behind", -10f, bend) })
            {
                var o = new SceneObject(name);
                o.Transform.Position = new Vector3(0f, 0f, z);
                var r = o.AddComponent<MeshRenderer>();
                r.Mesh = MeshFactory.UnitCube;
                r.SharedMaterial = material;
            }
        });
        _host.Step();

        var view = new ViewVolume(Vector3.Zero, Vector3.UnitZ, Vector3.UnitY, 60f, 1f, 0.3f, 100f);
        // The view looks along +Z from the origin, so the box at z = 10 is seen and the plain one
        // at z = -10 is not. The bent one at z = -10 stays, since its material may move what is
        // drawn away from its box. That leaves 2 instances, and a plain batch with a count other
        // than 1 would mean the wrong box was kept.
        _list.Collect(World, Vector3.Zero, view);
        Assert.Equal(2, _list.Batches.Sum(b => b.Count));
        Assert.DoesNotContain(_list.Batches, b => b.Material.Name == "Plain" && b.Count != 1);
        Assert.Contains(_list.Batches, b => ReferenceEquals(b.Material, bend));

        // Without a view nothing is culled, and all 3 come back on the same world without another
        // step, so leaving a renderer out must not outlast the frame.
        _list.Collect(World, Vector3.Zero);
        Assert.Equal(3, _list.Batches.Sum(b => b.Count));
    }

    private static Material Glowing(string name, float glow, int queue = -1)
    {
        var m = new Material(name) { RenderQueue = queue };
        // The keyword is on even when glow is 0, so such a material still counts as emissive and
        // does not join the plain ones.
        m.EnableKeyword("_EMISSION");
        m.SetColor("_EmissionColor", new Color(glow, glow, glow));
        return m;
    }

    /// <summary>Collects the frame and applies each batch's dirty range to its simulated GPU buffer; returns the slots sent.</summary>
    private int DrawFrame()
    {
        _list.Collect(World, Vector3.Zero);
        var sent = 0;
        foreach (var batch in _list.Batches)
        {
            // Taking the range also clears it, which is why a still frame after this one sends 0.
            // Both ends are inclusive, and a range with high below low is empty.
            var (low, high) = batch.TakeDirty();
            // The buffer must hold the live instances and also the whole dirty range, should that
            // reach past them. With 5 instances and high = 5, 6 slots are needed or the copy would
            // overrun.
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
                // Slots keep their index on both sides. Only this range is copied and counted, so
                // slots 0 to 2 count as 3 even if slot 1 did not change.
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
        // Age is counted in collected frames, so Collect alone is enough to let the old batch
        // expire. Twice the limit leaves room for a clean-up that does not run on the exact frame.
        for (var frame = 0; frame < 2 * DrawList.KeepUnusedFrames; frame++)
        {
            _list.Collect(World, Vector3.Zero);
        }

        Assert.Equal(1, _list.KeptBatches);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The weak references show what the kept count cannot: whether anything else in the list
        // or the host still holds the mesh or the material.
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
        // The reused batch is the same key in _gpu, and its old buffer of 3 slots is large enough
        // for 2, so DrawFrame does not refill it. Both slots are sent only if the batch marks them
        // dirty itself; otherwise the first level's matrices would remain there.
        Assert.Equal(2, sent);
        var drawn = World.Renderers.Items.Where(r => r.Mesh == mesh).ToList();
        for (var i = 0; i < drawn.Count; i++)
        {
            var expected = SceneRenderer.Mirrored(drawn[i].Transform.LocalToWorldMatrix);
            expected.M14 = expected.M24 = expected.M34 = expected.M44 = 1f;
            Assert.Equal(expected, _gpu[batch][i]);
        }
    }

    /// <summary>
    /// Loads a scene that replaces the one before: the given number of renderers, one unit apart
    /// along X from the origin, all with one mesh and one new material, so that they land in one
    /// batch.
    /// </summary>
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

    /// <summary>
    /// Kept out of line so that the strong references to the mesh and the material end with this
    /// call. Inlined, they could live on in the test's own frame and keep both alive through the
    /// collection.
    /// </summary>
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
