using Engine.Rendering;

namespace Engine.UI;

public enum CanvasRenderMode
{
    /// <summary>Drawn over the 3D view, scaled from the 1080×1920 reference resolution to the screen.</summary>
    ScreenSpace,

    /// <summary>Placed in the world by its transform (one canvas unit is one world unit times the transform's scale).</summary>
    WorldSpace,
}

/// <summary>
/// The root of a user-interface tree. Canvases draw in order of <see cref="SortOrder"/> (equal orders in creation
/// order); inside a canvas, elements draw in hierarchy order, so later siblings lie on top.
/// </summary>
public sealed class Canvas : Behaviour, IRegistered
{
    private static long _nextSerial;

    public CanvasRenderMode RenderMode = CanvasRenderMode.ScreenSpace;

    public int SortOrder;

    /// <summary>The camera a world-space canvas is seen through; null takes the main camera.</summary>
    public Camera? WorldCamera;

    private RenderWorld? _world;

    int IRegistered.RegistryIndex { get; set; } = -1;

    /// <summary>Creation order, the tie-break between equal sort orders.</summary>
    internal long Serial { get; } = Interlocked.Increment(ref _nextSerial);

    internal override void EngineCreate()
    {
        if (RenderMode == CanvasRenderMode.ScreenSpace && Transform is RectTransform rt)
        {
            StretchToReference(rt);
        }
    }

    internal override void EngineEnable()
    {
        _world = RenderWorld.Current;
        _world?.Canvases.Add(this);
    }

    internal override void EngineDisable() => _world?.Canvases.Remove(this);

    internal static void StretchToReference(RectTransform rt)
    {
        rt.AnchorMin = System.Numerics.Vector2.Zero;
        rt.AnchorMax = System.Numerics.Vector2.One;
        rt.AnchoredPosition = System.Numerics.Vector2.Zero;
        rt.SizeDelta = System.Numerics.Vector2.Zero;
        rt.Pivot = new System.Numerics.Vector2(0.5f, 0.5f);
    }
}
