using System.Numerics;
using Engine;

namespace RubbleRoller.Levels;

/// <summary>A pyramid of wooden crates that burst into pieces when the roller drives into them.</summary>
public sealed partial class CrateStack : Component, IGenerator
{
    /// <summary>Crates in the bottom row; each row above has one fewer.</summary>
    public int BaseCount = 3;

    public float CrateSize = 1.2f;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        SceneObject.AddComponent<_Project.Scripts.DemolitionFeel>();
        var wood = Kit.Lit("Crate", new Color(0.85f, 0.6f, 0.3f));
        var dark = Kit.Lit("Crate Dark", new Color(0.7f, 0.45f, 0.2f));
        var n = 0;
        for (var row = 0; row < BaseCount; row++)
        {
            var count = BaseCount - row;
            for (var k = 0; k < count; k++)
            {
                var x = (k - (count - 1) / 2f) * (CrateSize + 0.05f);
                var crate = Kit.Child(children, Transform, $"Crate {n}", new Vector3(x, CrateSize * (row + 0.5f) + 0.01f, 0f));
                crate.Transform.LocalScale = new Vector3(CrateSize);
                Kit.Render(crate, MeshFactory.UnitCube, (row + k) % 2 == 0 ? wood : dark);
                crate.AddComponent<BoxCollider>();
                var body = crate.AddComponent<Rigidbody>();
                body.Mass = 0.5f;
                body.FirstRestSeconds = Kit.SettleSeconds;
                var shards = crate.AddComponent<ShardfallRigid>();
                shards.FragmentCount = 6;
                shards.DemolishOnImpact = true;
                shards.ImpactThreshold = 3f;
                shards.Seed = n + 1;
                n++;
            }
        }
    }
}
