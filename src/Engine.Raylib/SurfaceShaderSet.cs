namespace Engine.Raylib;

/// <summary>The optional parts of the surface shaders a material can need (each compiled in only where used).</summary>
[Flags]
internal enum SurfaceFeatures
{
    None = 0,

    /// <summary>Stripes along u, standing in for a main texture.</summary>
    Stripes = 1,

    /// <summary>The unlit path: the albedo as it is, without light or fog.</summary>
    Unlit = 2,

    /// <summary>Output premultiplied by alpha.</summary>
    Premultiply = 4,

    /// <summary>The world bend in the vertex stage.</summary>
    Bend = 8,

    All = Stripes | Unlit | Premultiply | Bend,
}

/// <summary>
/// The surface shaders (per-object or instanced, plain or discarding, with the features a material needs) for one
/// lighting case: lit by the sun alone, or by the sun and up to eight point or spot lights. Each variant is compiled
/// when a frame first needs it.
/// </summary>
/// <remarks>
/// The light loop is left out of the sun-only case rather than run zero times: on the software rasteriser a shader
/// that merely contains the loop shades every pixel at about twice the cost, and the levels have no point lights. The
/// same holds, on a smaller scale, for stripes, the unlit path, premultiplied output and the bend.
/// </remarks>
internal sealed class SurfaceShaderSet : IDisposable
{
    private const int FeatureBits = 4;

    private readonly GpuSurfaceShader?[] _variants = new GpuSurfaceShader?[16 << FeatureBits];

    private readonly bool _flat;
    private readonly bool _vertexLight;
    private readonly bool _count;

    /// <summary>
    /// <paramref name="flat"/>: surfaces come out in their colour alone, unlit and without fog (for measuring).
    /// <paramref name="vertexLight"/> false: faces are lit per pixel even where the vertex stage could light them (for comparison).
    /// <paramref name="count"/>: every fragment drawn adds the same small amount of red, to count them (implies flat).
    /// </summary>
    public SurfaceShaderSet(bool pointLights, bool flat = false, bool vertexLight = true, bool count = false)
    {
        PointLights = pointLights;
        _flat = flat || count;
        _vertexLight = vertexLight;
        _count = count;
    }

    /// <summary>The shaders take point and spot lights (false: their light uniforms do not exist).</summary>
    public bool PointLights { get; }

    /// <summary>The variants compiled so far (null slots are variants no frame has needed).</summary>
    public ReadOnlySpan<GpuSurfaceShader?> Compiled => _variants;

    /// <summary>
    /// The variant for a draw, compiled now if no frame has needed it before. <paramref name="discards"/>: the alpha
    /// test; <paramref name="cut"/>: the height cut with its caps; <paramref name="box"/>: instanced boxes drawn as the
    /// sides that face the eye (see <see cref="BoxSides"/>).
    /// </summary>
    public GpuSurfaceShader Pick(bool instanced, bool discards, SurfaceFeatures features, bool box = false, bool cut = false)
    {
        box &= instanced;
        var slot = ((int)(features & SurfaceFeatures.All) << 4) | (cut ? 8 : 0) | (box ? 4 : 0) | (instanced ? 2 : 0) | (discards ? 1 : 0);
        var clip = cut && Gl.CanClip;
        var lit = _vertexLight && Shaders.LightsPerVertex(discards, PointLights, features, _flat, cut, clip);
        return _variants[slot] ??= new GpuSurfaceShader(
            instanced,
            Shaders.SurfaceFragment(discards, PointLights, features, _flat, lit, cut, clip, _count),
            bend: (features & SurfaceFeatures.Bend) != 0,
            box: box,
            lit: lit,
            clip: clip);
    }

    public void Dispose()
    {
        for (var i = 0; i < _variants.Length; i++)
        {
            _variants[i]?.Dispose();
            _variants[i] = null;
        }
    }
}
