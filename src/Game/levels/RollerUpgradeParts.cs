using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;
using RubbleRoller.Vehicle;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// Builds the roller's upgrade parts, all hidden until bought, and the component that shows them: sweeper wings
/// beside the drum (reach), steel plates on the chassis and cabin (armour) and chrome exhausts at the back (booster).
/// They hang on the vehicle itself, so both looks (normal and booster) wear them.
/// </summary>
internal static class RollerUpgradeParts
{
    /// <summary>Half the drum's width: the wings start at its ends.</summary>
    public const float DrumHalfWidth = 1.6f;

    /// <summary>
    /// Builds the parts on <paramref name="vehicle"/>, laid out for the roller's body and scaled by <paramref name="fit"/>
    /// (one by default) to fit another body.
    /// </summary>
    public static RollerUpgrades Build(GeneratedChildren children, SceneObject vehicle, IPlayerVehicle handler, BoxCollider collector, Vector3? fit = null)
    {
        var upgrades = vehicle.AddComponent<RollerUpgrades>();
        upgrades.Vehicle = handler;
        upgrades.Collector = collector;
        var root = children.Create(vehicle.Transform, "Upgrades");
        root.Transform.LocalScale = fit ?? Vector3.One;
        Wings(children, root.Transform, upgrades);
        Armour(children, root.Transform, upgrades);
        Exhausts(children, root.Transform, upgrades);
        return upgrades;
    }

    // A striped blade on each side of the drum, stretched out sideways as the reach grows.
    private static void Wings(GeneratedChildren children, Transform root, RollerUpgrades upgrades)
    {
        var blade = Kit.Lit("Sweeper Blade", new Color(1f, 0.62f, 0.08f));
        blade.SetFloat("_Stripes", 3f);
        var rubber = Kit.Lit("Sweeper Rubber", new Color(0.12f, 0.12f, 0.14f));
        foreach (var side in new[] { -1f, 1f })
        {
            var wing = Kit.Child(children, root, side < 0f ? "Sweeper L" : "Sweeper R", new Vector3(side * DrumHalfWidth, 0.55f, 2.55f));
            Kit.Box(children, wing.Transform, "Blade", Vector3.Zero, new Vector3(1f, 0.6f, 0.2f), blade);
            Kit.Box(children, wing.Transform, "Edge", new Vector3(0f, -0.36f, 0.04f), new Vector3(1f, 0.14f, 0.3f), rubber);
            Kit.Box(children, wing.Transform, "Rail", new Vector3(0f, 0.36f, -0.05f), new Vector3(1f, 0.1f, 0.12f), rubber);
            wing.SetActive(false);
            upgrades.Wings.Add(wing.Transform);
        }
    }

    // One part per level: side plates, rear bumper, roof cage, cabin plates, front guard.
    private static void Armour(GeneratedChildren children, Transform root, RollerUpgrades upgrades)
    {
        var steel = Kit.Lit("Armour Steel", new Color(0.36f, 0.41f, 0.5f));
        var rivet = Kit.Lit("Armour Rivet", new Color(0.82f, 0.84f, 0.88f));

        var sides = Part(children, root, "Armour Side Plates", upgrades);
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, sides, "Plate", new Vector3(side * 1.58f, 0.78f, -0.6f), new Vector3(0.1f, 0.62f, 3.7f), steel);
            for (var k = 0; k < 4; k++)
            {
                Kit.Box(children, sides, "Rivet", new Vector3(side * 1.64f, 0.98f, -2.1f + (k * 1f)), new Vector3(0.06f, 0.12f, 0.12f), rivet);
            }
        }

        var rear = Part(children, root, "Armour Rear Bumper", upgrades);
        Kit.Box(children, rear, "Bumper", new Vector3(0f, 0.62f, -2.72f), new Vector3(3.1f, 0.5f, 0.2f), steel);
        foreach (var x in new[] { -1.2f, -0.4f, 0.4f, 1.2f })
        {
            Kit.Box(children, rear, "Rivet", new Vector3(x, 0.7f, -2.84f), new Vector3(0.14f, 0.14f, 0.06f), rivet);
        }

        var cage = Part(children, root, "Armour Roof Cage", upgrades);
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, cage, "Roof Bar", new Vector3(side * 1f, 2.82f, -1.4f), new Vector3(0.14f, 0.14f, 2.1f), rivet);
            Kit.Box(children, cage, "Roof Post", new Vector3(side * 1f, 2.76f, -0.4f), new Vector3(0.14f, 0.3f, 0.14f), rivet);
            Kit.Box(children, cage, "Roof Post", new Vector3(side * 1f, 2.76f, -2.4f), new Vector3(0.14f, 0.3f, 0.14f), rivet);
        }

        Kit.Box(children, cage, "Roof Cross", new Vector3(0f, 2.9f, -2.4f), new Vector3(2.14f, 0.14f, 0.14f), rivet);

        var cabin = Part(children, root, "Armour Cabin Plates", upgrades);
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, cabin, "Cabin Plate", new Vector3(side * 1.16f, 1.5f, -1.4f), new Vector3(0.08f, 0.55f, 1.95f), steel);
        }

        Kit.Box(children, cabin, "Back Plate", new Vector3(0f, 1.9f, -2.38f), new Vector3(2.2f, 1.2f, 0.08f), steel);

        var guard = Part(children, root, "Armour Front Guard", upgrades);
        Kit.Box(children, guard, "Guard", new Vector3(0f, 1.28f, 0.9f), new Vector3(2.9f, 0.14f, 1.1f), steel);
        foreach (var side in new[] { -1f, 1f })
        {
            Kit.Box(children, guard, "Guard Fin", new Vector3(side * 1.3f, 1.5f, 0.9f), new Vector3(0.12f, 0.35f, 1f), rivet);
        }
    }

    private static Transform Part(GeneratedChildren children, Transform root, string name, RollerUpgrades upgrades)
    {
        var part = Kit.Child(children, root, name, Vector3.Zero);
        part.SetActive(false);
        upgrades.Armour.Add(part.Transform);
        return part.Transform;
    }

    // Chrome pipes out of the back of the chassis with glowing tips, outside first.
    private static void Exhausts(GeneratedChildren children, Transform root, RollerUpgrades upgrades)
    {
        var chrome = Kit.Lit("Exhaust Chrome", new Color(0.58f, 0.6f, 0.66f));
        var tip = Kit.Glow("Exhaust Tip", new Color(1f, 0.55f, 0.12f), 1f);
        var pipe = MeshFactory.Cylinder(0.5f, 1f, 12);
        foreach (var x in new[] { -1.15f, 1.15f, -0.55f, 0.55f, 0f })
        {
            var exhaust = Kit.Child(children, root, "Exhaust", new Vector3(x, 1.05f, -2.75f));
            var tube = Kit.Child(children, exhaust.Transform, "Pipe", Vector3.Zero);
            tube.Transform.LocalRotation = MathHelper.Euler(90f, 0f, 0f);
            tube.Transform.LocalScale = new Vector3(0.38f, 0.7f, 0.38f);
            Kit.Render(tube, pipe, chrome);
            // A glowing collar round the pipe's end, a little wider than the pipe, so it reads from above and behind.
            var glow = Kit.Child(children, exhaust.Transform, "Tip", new Vector3(0f, 0f, -0.3f));
            glow.Transform.LocalRotation = MathHelper.Euler(90f, 0f, 0f);
            glow.Transform.LocalScale = new Vector3(0.46f, 0.14f, 0.46f);
            Kit.Render(glow, pipe, tip).CastShadows = false;
            exhaust.SetActive(false);
            upgrades.Exhausts.Add(exhaust.Transform);
        }
    }
}
