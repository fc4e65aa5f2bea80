using System.Numerics;
using Engine;
using Engine.Dynamics;
using Engine.Rendering;
using Engine.Scenes;
using Template.Scripts.DI.Utils;

namespace RubbleRoller.Levels;

/// <summary>The real camera (driven by the virtual cameras), the sun, the sky and ambient light, and the ground.</summary>
public sealed class LevelEnvironment : Behaviour, IGenerator
{
    public Color SkyTop = new(0.25f, 0.55f, 0.95f);
    public Color SkyHorizon = new(0.8f, 0.92f, 1f);
    public Color Ambient = new(0.5f, 0.52f, 0.6f);
    public Color GroundColor = new(0.42f, 0.7f, 0.35f);

    /// <summary>Side length of the square ground, centred on this object.</summary>
    public float GroundSize = 1400f;

    /// <summary>Side length of one cell of the ground's surface mesh: well inside the fog's range.</summary>
    public float GroundCellSize = 20f;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var cameraObject = Kit.Child(children, Transform, "Main Camera", new Vector3(0f, 9f, -12f));
        cameraObject.Transform.LookAt(new Vector3(0f, 0f, 6f), Vector3.UnitY);
        var camera = cameraObject.AddComponent<Camera>();
        camera.FieldOfView = 60f;
        camera.FarClip = 600f;
        cameraObject.AddComponent<CameraHandler>();

        var sun = Kit.Child(children, Transform, "Sun", Vector3.Zero);
        sun.Transform.Rotation = MathHelper.Euler(55f, -35f, 0f);
        var light = sun.AddComponent<Light>();
        light.Type = LightType.Directional;
        light.Color = new Color(1f, 0.96f, 0.88f);
        light.Intensity = 1f;

        var ground = Kit.Child(children, Transform, "Ground", new Vector3(0f, -0.5f, 0f));
        ground.Transform.LocalScale = new Vector3(GroundSize, 1f, GroundSize);
        ground.AddComponent<BoxCollider>();

        // Fog is worked out per vertex: a ground of one quad has its corners far past the fog's end, so all of it was
        // drawn in the horizon colour and the city seemed to stand in an empty void. Cells keep the fog to the far ground.
        var surface = Kit.Child(children, ground.Transform, "Ground Surface", new Vector3(0f, 0.5f, 0f));
        var cells = Math.Max(1, (int)MathF.Ceiling(GroundSize / GroundCellSize));
        Kit.Render(surface, MeshFactory.Plane(1f, 1f, cells), Kit.Lit("Grass", GroundColor, Kit.GroundQueue)).CastShadows = false;
    }

    protected override void OnCreate()
    {
        var settings = RenderSettings.Current;
        settings.SkyEnabled = true;
        settings.SkyTop = SkyTop;
        settings.SkyHorizon = SkyHorizon;
        settings.AmbientColor = Ambient;
    }
}
