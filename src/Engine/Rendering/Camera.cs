namespace Engine;

/// <summary>A real camera: the view the frame is drawn from. The enabled camera with the highest depth draws.</summary>
public sealed class Camera : Behaviour
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;

    public float NearClip = 0.3f;
    public float FarClip = 1000f;

    /// <summary>Half the height of the view in world units when drawn orthographically.</summary>
    public float OrthographicSize = 5f;
    public int Depth;
    public Color BackgroundColor = new(0.55f, 0.75f, 0.95f);
}

public enum LightType
{
    Directional,
    Point,
    Spot,
}

/// <summary>A light: one directional light and up to eight point or spot lights are drawn.</summary>
public sealed class Light : Behaviour
{
    public LightType Type = LightType.Point;
    public Color Color = Color.White;
    public float Intensity = 1f;
    public float Range = 10f;

    /// <summary>Full cone angle in degrees, for spot lights.</summary>
    public float SpotAngle = 30f;
}
