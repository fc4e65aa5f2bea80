using Engine.Hosting;

namespace Engine.Rendering;

/// <summary>A real camera: the view the frame is drawn from. The enabled camera with the highest depth draws.</summary>
public sealed class Camera : Behaviour, IRegistered
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Half the height of the view in world units when drawn orthographically.</summary>
    public float OrthographicSize = 5f;
    public int Depth;

    /// <summary>
    /// The colour the frame is cleared to. The sky gradient (<see cref="RenderSettingsData.SkyEnabled"/>, on by
    /// default) is drawn over it and hides it: switch the sky off (RenderSettings.Current.SkyEnabled = false) to see it.
    /// </summary>
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);

    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>The enabled camera with the highest depth in the engine running on this thread, or null.</summary>
    public static Camera? Main => RenderWorld.Current?.MainCamera;

    // The render world draws from real cameras and the camera system drives them; both track them without a scene walk.
    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Cameras.Add(this);
        GameEngine.Current?.Cameras.OnCameraEnabled(this);
    }

    internal override void EngineDisable()
    {
        _world?.Cameras.Remove(this);
        GameEngine.Current?.Cameras.OnCameraDisabled(this);
    }

    /// <summary>
    /// Whether a world box (centre and half extents) lies inside or crosses the view volume (all six planes), on the
    /// engine's logical screen. A box is out only when all its corners are beyond one plane.
    /// </summary>
    public bool CanSee(System.Numerics.Vector3 center, System.Numerics.Vector3 extents)
    {
        var engine = GameEngine.Current;
        var aspect = engine is { ScreenHeight: > 0 } ? engine.ScreenWidth / (float)engine.ScreenHeight : 9f / 16f;
        var tanY = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var tanX = tanY * aspect;
        Span<int> outside = stackalloc int[6];
        for (var k = 0; k < 8; k++)
        {
            var corner = center + new System.Numerics.Vector3((k & 1) != 0 ? extents.X : -extents.X, (k & 2) != 0 ? extents.Y : -extents.Y, (k & 4) != 0 ? extents.Z : -extents.Z);
            var p = Transform.InverseTransformDirection(corner - Transform.Position);
            outside[0] += p.Z < NearClip ? 1 : 0;
            outside[1] += p.Z > FarClip ? 1 : 0;
            outside[2] += p.X > p.Z * tanX ? 1 : 0;
            outside[3] += p.X < -p.Z * tanX ? 1 : 0;
            outside[4] += p.Y > p.Z * tanY ? 1 : 0;
            outside[5] += p.Y < -p.Z * tanY ? 1 : 0;
        }

        foreach (var count in outside)
        {
            if (count == 8)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Projects a world point to logical screen pixels (lower-left origin); z is the distance along the view axis
    /// (negative behind the camera).
    /// </summary>
    public System.Numerics.Vector3 WorldToScreenPoint(System.Numerics.Vector3 world, float screenWidth, float screenHeight)
    {
        var local = Transform.InverseTransformDirection(world - Transform.Position);
        var tan = MathF.Tan(FieldOfView * MathF.PI / 360f);
        var aspect = screenWidth / screenHeight;
        var z = local.Z;
        if (MathF.Abs(z) < 1e-6f)
        {
            z = 1e-6f;
        }

        var ndcX = local.X / (z * tan * aspect);
        var ndcY = local.Y / (z * tan);
        return new System.Numerics.Vector3((ndcX + 1f) * 0.5f * screenWidth, (ndcY + 1f) * 0.5f * screenHeight, local.Z);
    }
}

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: one directional light and up to eight point or spot lights are drawn.</summary>
public sealed class Light : Behaviour, IRegistered
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    /// <summary>Full cone angle in degrees, for spot lights.</summary>
    public float SpotAngle = 30f;

    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Lights.Add(this);
    }

    internal override void EngineDisable() => _world?.Lights.Remove(this);
}

/// <summary>A soft dark disc drawn on the ground under its object (a cheap stand-in for a real shadow).</summary>
public sealed class BlobShadow : Behaviour, IRegistered
{
    /// <summary>Diameter in world units.</summary>
    public float Size = 2f;

    /// <summary>Darkness at the centre, 0 … 1.</summary>
    public float Opacity = 0.45f;

    /// <summary>World height of the ground the disc lies on.</summary>
    public float GroundHeight = 0.02f;

    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Shadows.Add(this);
    }

    internal override void EngineDisable() => _world?.Shadows.Remove(this);
}
