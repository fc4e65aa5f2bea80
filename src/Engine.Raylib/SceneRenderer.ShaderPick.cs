using System.Numerics;
using Engine.Rendering;

namespace Engine.Raylib;

/// <summary>Which surface shader a draw uses, and the frame's uniforms each shader gets before its first draw.</summary>
internal sealed partial class SceneRenderer
{
    /// <summary>Gives <paramref name="shader"/> this frame's camera, light and fog, once a frame (only shaders the frame draws with).</summary>
    private GpuSurfaceShader WithFrameUniforms(GpuSurfaceShader shader)
    {
        if (shader.FrameSet == _frame)
        {
            return shader;
        }

        shader.FrameSet = _frame;
        var f = _frameUniforms;
        shader.Set(shader.ViewProj, f.ViewProj);
        shader.Set(shader.Ambient, f.Ambient);
        shader.Set(shader.SunDirection, f.SunDirection);
        shader.Set(shader.SunColor, f.SunColor);
        if (_surfaces.PointLights)
        {
            shader.SetLights(f.PointLights, _lightPositions, _lightColors, _lightDirections);
        }

        shader.Set(shader.ViewPosition, _viewPosition);
        shader.Set(shader.FogColor, f.FogColor);
        shader.Set(shader.FogRange, f.FogRange);
        return shader;
    }

    private GpuSurfaceShader Pick(bool instanced, Engine.Rendering.Material material, MaterialPropertyBlock? block, bool box = false)
    {
        var features = SpecialisedShaders ? Features(material, block) : SurfaceFeatures.All;
        return WithFrameUniforms(_surfaces.Pick(instanced, Discards(material), features, box));
    }

    /// <summary>The material may discard fragments (height cut with caps, alpha test): it needs the discarding shaders and every face.</summary>
    private static bool Discards(Engine.Rendering.Material material) =>
        material.BlendState.AlphaTest || string.Equals(material.Shader, "cutoff", StringComparison.Ordinal);

    /// <summary>The shader features <paramref name="material"/> uses, by the same rules that set their uniforms.</summary>
    internal static SurfaceFeatures Features(Engine.Rendering.Material material, MaterialPropertyBlock? block)
    {
        var features = SurfaceFeatures.None;
        if (Float(material, block, "_Stripes", 0f) > 0f)
        {
            features |= SurfaceFeatures.Stripes;
        }

        if (string.Equals(material.Shader, "unlit", StringComparison.Ordinal))
        {
            features |= SurfaceFeatures.Unlit;
        }

        if (material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON"))
        {
            features |= SurfaceFeatures.Premultiply;
        }

        if (string.Equals(material.Shader, "worldbend", StringComparison.Ordinal))
        {
            features |= SurfaceFeatures.Bend;
        }

        return features;
    }

    /// <summary>What every surface shader drawn with in a frame gets from the camera, the lights and the fog.</summary>
    private readonly record struct FrameUniforms(Matrix4x4 ViewProj, Vector3 Ambient, Vector3 SunDirection, Vector3 SunColor, int PointLights, Vector3 FogColor, Vector2 FogRange);
}
