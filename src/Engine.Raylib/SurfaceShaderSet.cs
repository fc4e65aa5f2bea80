namespace Engine.Raylib;

/// <summary>
/// The four surface shaders (per-object or instanced, plain or discarding) compiled for one lighting case: lit by the
/// sun alone, or by the sun and up to eight point or spot lights.
/// </summary>
/// <remarks>
/// The light loop is left out of the sun-only case rather than run zero times: on the software rasteriser a shader
/// that merely contains the loop shades every pixel at about twice the cost, and the levels have no point lights.
/// </remarks>
internal sealed class SurfaceShaderSet : IDisposable
{
    public SurfaceShaderSet(bool pointLights)
    {
        PointLights = pointLights;
        Single = new GpuSurfaceShader(false, Shaders.SurfaceFragment(false, pointLights));
        Instanced = new GpuSurfaceShader(true, Shaders.SurfaceFragment(false, pointLights));
        SingleDiscarding = new GpuSurfaceShader(false, Shaders.SurfaceFragment(true, pointLights));
        InstancedDiscarding = new GpuSurfaceShader(true, Shaders.SurfaceFragment(true, pointLights));
    }

    /// <summary>The shaders take point and spot lights (false: their light uniforms do not exist).</summary>
    public bool PointLights { get; }

    public GpuSurfaceShader Single { get; }

    public GpuSurfaceShader Instanced { get; }

    public GpuSurfaceShader SingleDiscarding { get; }

    public GpuSurfaceShader InstancedDiscarding { get; }

    public GpuSurfaceShader Pick(bool instanced, bool discards) =>
        instanced ? (discards ? InstancedDiscarding : Instanced) : (discards ? SingleDiscarding : Single);

    public void Dispose()
    {
        Single.Dispose();
        Instanced.Dispose();
        SingleDiscarding.Dispose();
        InstancedDiscarding.Dispose();
    }
}
