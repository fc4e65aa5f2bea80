using Engine;
using Template.Samples.Scenes;

/// <summary>The scenes that can be opened by name: the vehicle showcase and the four template samples.</summary>
public static class NamedScenes
{
    public static SceneDefinition Showcase => ShowcaseScene.Definition;

    public static SceneDefinition SampleDi => SampleScenes.Di;

    public static SceneDefinition SampleSignals => SampleScenes.Signals;

    public static SceneDefinition SamplePool => SampleScenes.Pool;

    public static SceneDefinition SampleMoney => SampleScenes.Money;

    /// <summary>Every named scene, in the order a list of them is shown.</summary>
    public static IReadOnlyList<SceneDefinition> All { get; } = [Showcase, SampleDi, SampleSignals, SamplePool, SampleMoney];
}
