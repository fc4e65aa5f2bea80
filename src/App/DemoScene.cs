using System.Numerics;
using Engine;

namespace App;

/// <summary>A small scene built in code: a few spinning blocks and a frame counter, for headless smoke runs.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static SceneDefinition Definition { get; } = new(Name, Build);

    private static void Build(Scene scene)
    {
        var root = new SceneObject("Demo");
        root.AddComponent<FrameCounter>();
        for (var i = 0; i < 5; i++)
        {
            var block = new SceneObject($"Block {i}");
            block.Transform.SetParent(root.Transform, false);
            block.Transform.LocalPosition = new Vector3(i * 2f - 4f, 0f, 0f);
            block.AddComponent<Spinner>().DegreesPerSecond = 45f + 30f * i;
        }
    }

    /// <summary>Turns its object about the world up axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 90f;

        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Counts frames and physics steps so that a run can report them.</summary>
    public sealed class FrameCounter : Behaviour
    {
        public int Frames { get; private set; }

        public int Steps { get; private set; }

        protected override void OnFrame() => Frames++;

        protected override void OnPhysicsStep() => Steps++;
    }
}
