/*
 * Compiles one variant of the surface shader and keeps what drawing with it needs: the uniform
 * locations, looked up once by name, and a material that carries the shader. The constructor does
 * all the set-up through raylib, so the window's GL context must be current by then. Afterwards a
 * caller passes a stored location to a Set overload, which skips a negative one, so the same
 * drawing path can serve variants that lack some uniforms. SetLights goes through arrays the
 * object owns, and Dispose ends the use of both the shader and the material.
 */
using System.Numerics;
using Raylib_cs;
using RlShader = Raylib_cs.Shader;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>One compiled surface shader (per-object or instanced) with its uniform locations and a raylib material using it.</summary>
internal sealed class GpuSurfaceShader : IDisposable
{
    /// <summary>
    /// The three light arrays are reused by each SetLights call, which saves an allocation per
    /// upload. Their length of 8 is the upper limit for the light count.
    /// </summary>
    private readonly Vector4[] _lightPositions = new Vector4[8];
    private readonly Vector4[] _lightColors = new Vector4[8];
    private readonly Vector4[] _lightDirections = new Vector4[8];

    public GpuSurfaceShader(bool instanced, string fragment, bool shadow = false, bool bend = true, bool box = false, bool lit = false, bool clip = false)
    {
        Shader = Rl.LoadShaderFromMemory(Shaders.SurfaceVertex(instanced, shadow, bend, box, lit, clip), fragment);
        // Throwing here, before the lookups and the material, means no instance exists with a
        // shader raylib reports as invalid.
        if (!Rl.IsShaderValid(Shader))
        {
            throw new InvalidOperationException("The surface shader did not compile (see the log above).");
        }

        unsafe
        {
            // One slot serves both ways of drawing: raylib's instanced draw reads it as the vertex
            // attribute that receives each instance's matrix, and its plain mesh draw as the
            // uniform for the one model matrix. Mixing them up would send the transform to the
            // wrong place.
            if (instanced)
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocationAttrib(Shader, "instanceTransform");
            }
            else
            {
                Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Rl.GetShaderLocation(Shader, "matModel");
            }
        }

        Clips = clip;
        Material = Rl.LoadMaterialDefault();
        // This copies the shader struct, so the material refers to the same GL program and
        // location table as the Shader field.
        Material.Shader = Shader;
        ViewProj = Loc("viewProj");
        BaseColor = Loc("baseColor");
        Emission = Loc("emission");
        Ambient = Loc("ambient");
        SunDirection = Loc("sunDirection");
        SunColor = Loc("sunColor");
        LightCount = Loc("lightCount");
        LightPosition = Loc("lightPosition");
        LightColor = Loc("lightColor");
        LightDirection = Loc("lightDirection");
        CutY = Loc("cutY");
        CapColor = Loc("capColor");
        AlphaCutoff = Loc("alphaCutoff");
        Premultiply = Loc("premultiply");
        ViewPosition = Loc("viewPosition");
        FogColor = Loc("fogColor");
        FogRange = Loc("fogRange");
        BendCenter = Loc("bendCenter");
        BendDirection = Loc("bendDirection");
        BendParams = Loc("bendParams");
        Stripes = Loc("stripes");
        Unlit = Loc("unlit");
        BoxHalfSize = Loc("boxHalfSize");
    }

    public RlShader Shader;

    /// <summary>The height cut is the vertex stage's clip distance: the first clip plane must be on while it draws.</summary>
    public bool Clips { get; }
    public Raylib_cs.Material Material;

    /// <summary>The renderer's frame number when this shader last got the frame's uniforms.</summary>
    public long FrameSet = -1;

    public int ViewProj { get; }
    public int BaseColor { get; }
    public int Emission { get; }
    public int Ambient { get; }
    public int SunDirection { get; }
    public int SunColor { get; }
    public int LightCount { get; }
    public int LightPosition { get; }
    public int LightColor { get; }
    public int LightDirection { get; }
    public int CutY { get; }
    public int CapColor { get; }
    public int AlphaCutoff { get; }
    public int Premultiply { get; }
    public int ViewPosition { get; }
    public int FogColor { get; }
    public int FogRange { get; }
    public int BendCenter { get; }
    public int BendDirection { get; }
    public int BendParams { get; }
    public int Stripes { get; }
    public int Unlit { get; }
    public int BoxHalfSize { get; }

    /// <summary>
    /// Sets a uniform if this variant has it; the other overloads follow the same rule. A negative
    /// location is skipped without an error, so a missing uniform shows only in the picture.
    /// </summary>
    public void Set(int loc, float v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
        }
    }

    public void Set(int loc, Vector2 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec2);
        }
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
        }
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
        }
    }

    public void Set(int loc, Matrix4x4 m)
    {
        if (loc >= 0)
        {
            Rl.SetShaderValueMatrix(Shader, loc, m);
        }
    }

    /// <summary>Uploads the frame's point and spot lights (positions and directions already mirrored).</summary>
    public void SetLights(int count, ReadOnlySpan<Vector4> positions, ReadOnlySpan<Vector4> colors, ReadOnlySpan<Vector4> directions)
    {
        // Slicing throws when a span holds fewer than count entries, and copying throws when count
        // is above 8. Entries past count keep older values, which are not uploaded.
        positions[..count].CopyTo(_lightPositions);
        colors[..count].CopyTo(_lightColors);
        directions[..count].CopyTo(_lightDirections);
        if (LightCount >= 0)
        {
            Rl.SetShaderValue(Shader, LightCount, count, ShaderUniformDataType.Int);
        }

        // With no lights only the count of 0 is sent; the shader's light arrays keep what they
        // held before.
        if (count > 0)
        {
            Rl.SetShaderValueV(Shader, LightPosition, _lightPositions, ShaderUniformDataType.Vec4, count);
            Rl.SetShaderValueV(Shader, LightColor, _lightColors, ShaderUniformDataType.Vec4, count);
            Rl.SetShaderValueV(Shader, LightDirection, _lightDirections, ShaderUniformDataType.Vec4, count);
        }
    }

    /// <summary>
    /// Material still holds the unloaded shader's handle after this, so it must not be drawn with
    /// either.
    /// </summary>
    public void Dispose()
    {
        Rl.UnloadShader(Shader);
    }

    /// <summary>
    /// Gives -1 for a name that is not an active uniform, which includes one the GLSL compiler
    /// dropped because nothing reads it.
    /// </summary>
    private int Loc(string name) => Rl.GetShaderLocation(Shader, name);
}
