// Set-up at the end of a scene's load: which components get it, when, in what order, and a failing one.
using Engine;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests.Scenes;

/// <summary>
/// A test loads a scene built in a delegate, lets the nested components log into Calls, then
/// compares that log with the expected lines. xUnit makes a new instance of this class for each
/// test, so _host starts fresh, but Calls is static and keeps its lines between tests. A test that
/// reads Calls must therefore clear it before loading.
/// </summary>
public class LoadPreparationTests : IDisposable
{
    private readonly HeadlessHost _host = new(frameTime: 1f / 60f);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Static because the nested components hold no reference to the running test.
    /// </summary>
    private static readonly List<string> Calls = new();

    private sealed class Prepared : Behaviour, ILoadPreparation
    {
        public bool Throws;

        public void PrepareAtLoad()
        {
            // The flags are turned into text at the moment of the call, so a later OnCreate or
            // OnFirstFrame cannot change what was logged. The line is added before the throw, so a
            // failing component is logged too.
            Calls.Add($"prepare {Name} created={Created} started={Started}");
            if (Throws)
            {
                throw new InvalidOperationException("broken set-up");
            }
        }

        public bool Created { get; private set; }

        public bool Started { get; private set; }

        protected internal override void OnCreate() => Created = true;

        protected internal override void OnFirstFrame()
        {
            Started = true;
            Calls.Add($"first frame {Name}");
        }
    }

    /// <summary>
    /// Derives from Component rather than Behaviour, to show that the interface alone is enough to
    /// get the call.
    /// </summary>
    private sealed class Plain : Component, ILoadPreparation
    {
        public void PrepareAtLoad() => Calls.Add($"prepare {Name}");
    }

    private static Prepared Add(string name, Transform? parent = null)
    {
        var o = new SceneObject(name);
        // The parent is set before the component is added, so the component is created at its
        // final place in the hierarchy.
        if (parent is not null)
        {
            o.Transform.SetParent(parent, false);
        }

        return o.AddComponent<Prepared>();
    }

    [Fact]
    public void A_scene_load_prepares_its_live_components_once_in_hierarchy_order_after_creation_and_before_the_first_frame()
    {
        Calls.Clear();
        _host.Load("scene", _ =>
        {
            var root = Add("Root");
            Add("Child", root.Transform);
            // This object and the next are the two that must be missing from the log: one has an
            // inactive object, the other a disabled component. Six components are added and four
            // are expected.
            Add("Off object", root.Transform).SceneObject.SetActive(false);
            Add("Switched off").Enabled = false;
            new SceneObject("Plain").AddComponent<Plain>();
            Add("Last");
        });

        // No frame has been stepped yet, so these lines can only come from Load itself. Comparing
        // the full list checks order, selection and single calls at once.
        Assert.Equal(["prepare Root created=True started=False", "prepare Child created=True started=False", "prepare Plain", "prepare Last created=True started=False"], Calls);

        // Later frames and components made while the scene runs get no call.
        Calls.Clear();
        // Lets the loaded components have their first frame before another is added, and the next
        // Step gives the new one its own.
        _host.Step(2);
        Add("Made in play");
        _host.Step();
        Assert.DoesNotContain(Calls, c => c.StartsWith("prepare", StringComparison.Ordinal));
        Assert.Contains("first frame Made in play", Calls);
        Assert.Empty(_host.Errors);
    }

    [Fact]
    public void A_failing_preparation_is_reported_with_its_component_and_the_rest_of_the_scene_still_prepares_and_runs()
    {
        Calls.Clear();
        _host.Load("scene", _ =>
        {
            Add("Broken").Throws = true;
            Add("After");
        });

        Assert.Contains("prepare After created=True started=False", Calls);
        // Load returned normally although PrepareAtLoad threw, and the exception became one entry
        // in Errors.
        var error = Assert.Single(_host.Errors);
        Assert.Contains("PrepareAtLoad", error);
        Assert.Contains("Broken", error);
        _host.Step();
        Assert.Contains("first frame After", Calls);
    }

    [Fact]
    public void A_loaded_scenes_bodies_are_in_the_physics_world_before_its_first_frame()
    {
        // Regression: the bodies and shapes of a level joined the library in its first physics step, milliseconds of
        // the first frames of play; the load does it now.
        _host.Load("scene", _ =>
        {
            // Boxes stand at x = 0, 2 and 4, each with one collider and one body, hence the two
            // counts of 3.
            for (var i = 0; i < 3; i++)
            {
                var o = new SceneObject($"Box {i}");
                o.Transform.Position = new System.Numerics.Vector3(i * 2f, 1f, 0f);
                o.AddComponent<BoxCollider>();
                o.AddComponent<Rigidbody>();
            }
        });

        // Read without a Step after Load, so a physics step cannot have added them.
        Assert.Equal(3, _host.Engine.Physics.BodyCount);
        Assert.Equal(3, _host.Engine.Physics.ColliderCount);
    }
}
