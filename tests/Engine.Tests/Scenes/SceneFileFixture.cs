// Shared fixture of the scene-file tests: a temporary asset folder, test components covering every value kind, and a tree comparison.
using System.Collections;
using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;

namespace Engine.Tests.Scenes;

/// <summary>
/// Calm is the zero value, so a Kitchen whose Mood could not be read keeps Calm. The loader's
/// message lists the names in this order.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

/// <summary>
/// Used as a list element and as a single value in Kitchen. Owner puts a component reference inside
/// a record, so references have to be resolved below the top level too.
/// </summary>
[AuthoredRecord]
public sealed class Wave
{
    public int Count;
    public float Delay;
    public Vector3 Offset;
    public Kitchen? Owner;
}

/// <summary>A record whose constructor fails, as a buggy game record might.</summary>
[AuthoredRecord]
public sealed class Fragile
{
    public int Value;

    /// <summary>
    /// The loader must turn this exception into a problem that carries its text, "not today",
    /// rather than let it escape.
    /// </summary>
    public Fragile() => throw new InvalidOperationException("not today");
}

/// <summary>
/// A plain struct without the record attribute; TreeAssert compares it field by field, like a
/// record.
/// </summary>
public struct Span2
{
    public float Min;
    public float Max;
}

/// <summary>A data asset class filled from data/*.json.</summary>
public sealed class Tuning
{
    public float Power;
    public string Label = string.Empty;
    public List<int> Gears = new();
}

/// <summary>One field of every kind a scene file can set.</summary>
public sealed class Kitchen : Behaviour
{
    public int Count;
    /// <summary>
    /// Starts at 1 rather than 0, so a value left out of a file can be told from one read as zero.
    /// </summary>
    public float Speed = 1f;
    public bool Loud;
    public string? Label;
    public Mood Mood;
    public Vector2 Size;
    public Vector3 Offset;
    public Vector4 Extra;
    /// <summary>
    /// Identity rather than the all-zero default, whose dot product with itself is 0 and would fail
    /// TreeAssert's rotation check.
    /// </summary>
    public Quaternion Turn = Quaternion.Identity;
    public Color Tint = Color.White;
    public Rect Area;
    public List<float> Weights = new();
    public int[] Steps = [];
    public List<Wave> Waves = new();
    public Wave? Single;
    public Span2 Span;
    public float? Limit;
    public Fragile? Fragile;
    public SceneObject? Other;
    public Transform? OtherTransform;
    public Kitchen? Partner;
    public Light? Lamp;
    public List<SceneObject> Targets = new();
    public Mesh? Shape;
    public Material? Paint;
    public AudioClip? Sound;
    public Tuning? Tuning;
    public EventHook OnDone = new();

    /// <summary>
    /// Public, yet closed to scene files: setting it there gives "unknown field 'Rang'". It
    /// therefore counts nothing but calls to Ring and RingWith.
    /// </summary>
    [NotAuthored]
    public int Rang;

    /// <summary>
    /// The attribute opens a private field to scene files, and Secret lets a test read it. The
    /// start value of -1 differs from an int's default of 0.
    /// </summary>
    [Authored]
    private int _secret = -1;

    public int Secret => _secret;

    public void Ring() => Rang++;

    /// <summary>
    /// Takes a parameter, so a hook that names it must be refused: hooks accept parameterless
    /// methods.
    /// </summary>
    public void RingWith(int times) => Rang += times;
}

/// <summary>Counts creation hooks so that tests see whether a loaded tree went live.</summary>
public sealed class CreationProbe : Behaviour
{
    public string Note = string.Empty;

    [NotAuthored]
    public int Created;

    protected internal override void OnCreate() => Created++;
}

/// <summary>A temporary asset folder with a registry over it; files are written by the test.</summary>
public sealed class AssetFolder : IDisposable
{
    /// <summary>
    /// The directory is created before the registry is built over it, and the Guid keeps test
    /// classes that run in parallel apart. The catalog gets this test assembly so that files can
    /// name Kitchen and the other test components. "beep" comes from a factory, so no sound file is
    /// needed.
    /// </summary>
    public AssetFolder()
    {
        Root = Path.Combine(Path.GetTempPath(), "scenefiles-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Registry = new AssetRegistry(Root, new TypeCatalog(typeof(Kitchen).Assembly));
        Registry.RegisterClip("beep", () => new AudioClip("beep", new float[16]));
        Loader = new SceneFileLoader(Registry);
    }

    public string Root { get; }

    public AssetRegistry Registry { get; }

    public SceneFileLoader Loader { get; }

    /// <summary>
    /// Creates missing subfolders, replaces an existing file and returns the folder so that calls
    /// can be chained. The path must be relative, since Path.Combine drops Root when given a rooted
    /// one.
    /// </summary>
    public AssetFolder Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return this;
    }

    /// <summary>
    /// Returns roots that are not in a scene, so their creation hooks have not run; problems are
    /// added to the caller's list.
    /// </summary>
    public List<SceneObject> Load(string relative, List<SceneProblem> problems) => Loader.LoadDetached(relative, problems);

    public void Dispose()
    {
        try
        {
            // Deletes the whole tree. An IOException, such as from a file still in use, is ignored
            // so that clean-up does not fail a test.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Compares two object trees: structure, transforms, components and every authored value (references by path).</summary>
public static class TreeAssert
{
    /// <summary>
    /// Compares roots by position, so order counts. Checking the counts first keeps the index valid
    /// in both lists.
    /// </summary>
    public static void Equal(IReadOnlyList<SceneObject> expected, IReadOnlyList<SceneObject> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (var i = 0; i < expected.Count; i++)
        {
            EqualObject(expected[i], actual[i]);
        }
    }

    private static void EqualObject(SceneObject e, SceneObject a)
    {
        var where = e.Path;
        Assert.Equal(e.Name, a.Name);
        Assert.Equal(e.Tag, a.Tag);
        Assert.Equal(e.Layer, a.Layer);
        Assert.Equal(e.ActiveSelf, a.ActiveSelf);
        Assert.Equal(e.Transform.GetType(), a.Transform.GetType());
        Near(e.Transform.LocalPosition, a.Transform.LocalPosition, where);
        Near(e.Transform.LocalScale, a.Transform.LocalScale, where);
        // A quaternion and its negative are the same rotation, with a dot product of -1, hence the
        // absolute value. The limit of 0.99999 allows about half a degree.
        Assert.True(MathF.Abs(Quaternion.Dot(e.Transform.LocalRotation, a.Transform.LocalRotation)) > 0.99999f, $"{where}: rotation differs");
        Assert.Equal(e.Components.Count, a.Components.Count);
        for (var i = 0; i < e.Components.Count; i++)
        {
            var ec = e.Components[i];
            var ac = a.Components[i];
            Assert.Equal(ec.GetType(), ac.GetType());
            // For a component that is not a Behaviour both sides are null and so equal.
            Assert.Equal((ec as Behaviour)?.Enabled, (ac as Behaviour)?.Enabled);
            // Authored fields alone are compared, so run-time counters such as Rang do not matter.
            foreach (var f in AuthoredFields.Of(ec.GetType()))
            {
                Value(f.GetValue(ec), f.GetValue(ac), $"{where}: {ec.GetType().Name}.{f.Name}");
            }
        }

        Assert.Equal(e.Transform.ChildCount, a.Transform.ChildCount);
        for (var i = 0; i < e.Transform.ChildCount; i++)
        {
            EqualObject(e.Transform.GetChild(i).SceneObject, a.Transform.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Picks the comparison by the runtime type of the expected value and calls itself for list
    /// items, hook targets and record fields. Objects and components are compared by path and not
    /// entered: they belong to two separate trees, and a crate and its lid refer to each other, so
    /// following them would never end.
    /// </summary>
    private static void Value(object? e, object? a, string where)
    {
        switch (e)
        {
            case null:
                Assert.True(a is null, $"{where}: expected null, got {a}");
                return;
            // A float? that has a value is boxed as a plain float, so Limit arrives here, or in
            // the null case when it is empty.
            case float fe:
                Assert.True(MathF.Abs(fe - (float)a!) < 1e-4f, $"{where}: {fe} != {a}");
                return;
            case Quaternion qe:
                Assert.True(MathF.Abs(Quaternion.Dot(qe, (Quaternion)a!)) > 0.99999f, $"{where}: {qe} != {a}");
                return;
            case SceneObject so:
                Assert.Equal(so.Path, Assert.IsType<SceneObject>(a).Path);
                return;
            case Component c:
                var ca = Assert.IsAssignableFrom<Component>(a);
                Assert.Equal(c.GetType(), ca.GetType());
                Assert.Equal(c.SceneObject.Path, ca.SceneObject.Path);
                return;
            case EventHook he:
                var ha = Assert.IsType<EventHook>(a);
                Assert.Equal(he.Calls.Count, ha.Calls.Count);
                for (var i = 0; i < he.Calls.Count; i++)
                {
                    // A call may target the component itself or its object with a type name: both mean the same call.
                    var ce = EventHook.ResolveComponent(he.Calls[i]);
                    var cb = EventHook.ResolveComponent(ha.Calls[i]);
                    // Needed because two unresolved targets would both be null and pass as equal.
                    Assert.NotNull(ce);
                    Value(ce, cb, $"{where}[{i}].Target");
                    Assert.Equal(he.Calls[i].Method, ha.Calls[i].Method);
                }

                return;
            case string or Mesh or Material or AudioClip or Tuning:
                Assert.True(Equals(e, a) || ReferenceEquals(e, a), $"{where}: {e} != {a}");
                return;
            // Arrays and List<T> both implement IList, so Steps and Waves take the same branch.
            case IList le:
                var la = Assert.IsAssignableFrom<IList>(a);
                Assert.Equal(le.Count, la.Count);
                for (var i = 0; i < le.Count; i++)
                {
                    Value(le[i], la[i], $"{where}[{i}]");
                }

                return;
        }

        var type = e.GetType();
        // These must match exactly, unlike transform positions: a Vector3 field that is off by
        // 0.00001 fails here, while Near would accept it.
        if (type.IsPrimitive || type.IsEnum || type == typeof(Vector2) || type == typeof(Vector3) || type == typeof(Vector4) || type == typeof(Color) || type == typeof(Rect))
        {
            Assert.True(Equals(e, a), $"{where}: {e} != {a}");
            return;
        }

        // What remains are records and plain structs such as Wave and Span2. Adding the field name
        // gives messages like "A: Kitchen.Waves[0].Delay".
        foreach (var f in AuthoredFields.Of(type))
        {
            Value(f.GetValue(e), f.GetValue(a), $"{where}.{f.Name}");
        }
    }

    private static void Near(Vector3 e, Vector3 a, string where) =>
        Assert.True(Vector3.Distance(e, a) < 1e-4f, $"{where}: {e} != {a}");
}
