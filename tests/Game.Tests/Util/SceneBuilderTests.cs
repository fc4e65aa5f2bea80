// The scene builder's two places for a new object: a generator's children (marked built) and a scene built in code.
using System.Numerics;
using Engine;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Scenes;
using Engine.UI;
using Template.Util;

namespace Game.Tests.Util;

public class SceneBuilderTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    private static readonly Dictionary<string, Func<SceneParent, SceneObject>> Makers = new()
    {
        ["pivot"] = p => SceneBuilder.Pivot("Pivot", p, new Vector3(1f, 2f, 3f)).SceneObject,
        ["box"] = p => SceneBuilder.Box("Box", p, Vector3.Zero, Vector3.One, SceneBuilder.Lit("Grey", Color.White)).SceneObject,
        ["rect"] = p => SceneBuilder.UiRect("Rect", p, Vector2.Zero, Vector2.Zero, new Vector2(10f, 10f)).SceneObject,
        ["fill"] = p => SceneBuilder.Fill("Fill", p, 4f).SceneObject,
        ["label"] = p => SceneBuilder.Label("Label", p, "text", 40f).SceneObject,
    };

    public static TheoryData<string> MakerNames() => [.. Makers.Keys];

    /// <summary>
    /// Guards against a level generator's objects built as plain objects: the scene writer would then save them into
    /// the level file and the next load would build them a second time.
    /// </summary>
    [Theory]
    [MemberData(nameof(MakerNames))]
    public void A_generator_s_objects_are_marked_built_and_a_code_built_scene_s_are_plain_children(string maker)
    {
        SceneObject holder = null!, generated = null!, plain = null!;
        _host.Load("builder", _ =>
        {
            holder = SceneObject.CreateUi("Holder");
            generated = Makers[maker](new SceneParent(holder.Transform, new GeneratedChildren()));
            plain = Makers[maker](holder.Transform);
        });

        Assert.Same(holder.Transform, generated.Transform.Parent);
        Assert.Same(holder.Transform, plain.Transform.Parent);
        Assert.NotNull(generated.GetComponent<Generated>());
        Assert.Null(plain.GetComponent<Generated>());
        Assert.Equal(maker is "rect" or "fill" or "label", plain.Transform is RectTransform);
        Assert.Equal(plain.Transform.LocalPosition, generated.Transform.LocalPosition);
    }
}
