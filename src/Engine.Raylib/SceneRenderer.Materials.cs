/*
 * Turns a material into shader uniforms and render state for surface draws, and draws blob shadows
 * and particles as one instanced call each. DrawBatches and DrawSingles pick a shader, pass it to
 * ApplyMaterial, draw, then hand the returned DrawState to RestoreState, so that each draw starts
 * from the same defaults. Shadows and particles set their own state and fill the shared _scratch
 * array, which EnsureScratch must size first. Both carry per-instance colour or opacity in the
 * bottom row of the instance matrix.
 */
using System.Numerics;
using Engine.Rendering;
using Raylib_cs;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

internal sealed partial class SceneRenderer
{
    /// <summary>What <see cref="ApplyMaterial"/> changed and <see cref="RestoreState"/> puts back.</summary>
    private readonly record struct DrawState(bool CullingOff, bool Blended, bool DepthWriteOff, bool BlendingOff);

    /// <summary>
    /// The block's "_Color" replaces the material's colour, it does not multiply it. The renderer's
    /// tint is not included, so callers multiply it in.
    /// </summary>
    private static Vector4 BaseColor(Engine.Rendering.Material material, MaterialPropertyBlock? block)
    {
        if (block is not null && block.TryGetVector("_Color", out var c))
        {
            return c;
        }

        return material.Color.ToVector4();
    }

    /// <summary>
    /// Looks in the block first, then the material, then takes the fallback, so one renderer can
    /// override a value without changing a material it shares.
    /// </summary>
    private static float Float(Engine.Rendering.Material material, MaterialPropertyBlock? block, string name, float fallback)
    {
        if (block is not null && block.TryGetFloat(name, out var f))
        {
            return f;
        }

        return material.HasProperty(name) ? material.GetFloat(name) : fallback;
    }

    private static Vector4 Vector(Engine.Rendering.Material material, MaterialPropertyBlock? block, string name, Vector4 fallback)
    {
        if (block is not null && block.TryGetVector(name, out var v))
        {
            return v;
        }

        return material.HasProperty(name) ? material.GetVector(name) : fallback;
    }

    /// <summary>
    /// Maps to OpenGL's own blend factor constants, which Rlgl.SetBlendFactors takes as plain
    /// integers. An unlisted value counts as One.
    /// </summary>
    private static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        BlendFactor.SrcAlphaSaturate => 0x0308,
        _ => 1,
    };

    /// <summary>
    /// Sets the material's uniforms and its blend, depth and culling state for the draws that follow.
    /// <paramref name="tintsOpaque"/>: every instance drawn with it has a tint of full alpha.
    /// </summary>
    /// <remarks>
    /// The window library leaves alpha blending on for everything. A material that does not blend and whose surfaces
    /// all come out at full alpha is drawn with blending off: blending such a pixel gives the pixel itself, but the
    /// software rasteriser would still read, blend and write back every pixel under it.
    /// </remarks>
    private DrawState ApplyMaterial(GpuSurfaceShader shader, Engine.Rendering.Material material, MaterialPropertyBlock? block, Engine.Color tint, bool tintsOpaque = true)
    {
        var blend = material.BlendState;
        shader.Set(shader.BaseColor, BaseColor(material, block) * tint.ToVector4());
        // Without the keyword emission is zero even if "_EmissionColor" is set; with the keyword
        // but no such colour it is white.
        var emission = material.IsKeywordEnabled("_EMISSION") ? Vector(material, block, "_EmissionColor", Vector4.One) : Vector4.Zero;
        shader.Set(shader.Emission, new Vector3(emission.X, emission.Y, emission.Z));
        var cutoffShader = string.Equals(material.Shader, "cutoff", StringComparison.Ordinal);
        shader.Set(shader.Unlit, string.Equals(material.Shader, "unlit", StringComparison.Ordinal) ? 1f : 0f);
        // Shaders are reused between materials and keep their uniforms, so each value is written
        // even when its feature is off; otherwise the last material's cut height would carry over.
        shader.Set(shader.CutY, cutoffShader ? Float(material, block, "_CutY", 1e9f) : 1e9f);
        var baseColor = BaseColor(material, block);
        shader.Set(shader.CapColor, cutoffShader ? Vector(material, block, "_CapColor", baseColor * 0.55f) : Vector4.Zero);
        // Alpha is never below -1, so this value turns the test off.
        shader.Set(shader.AlphaCutoff, blend.AlphaTest ? blend.AlphaCutoff : -1f);
        shader.Set(shader.Premultiply, material.IsKeywordEnabled("_ALPHAPREMULTIPLY_ON") ? 1f : 0f);

        // No image textures ship with the game: "_Stripes" (count along u) stands in for a main texture, and the
        // main texture offset scrolls it.
        var stripes = Float(material, block, "_Stripes", 0f);
        // The test for a count above zero must match the one in Features, which decides whether
        // the picked shader has stripes at all.
        shader.Set(shader.Stripes, stripes > 0f
            ? new Vector4(stripes, material.MainTextureOffset.X, material.MainTextureOffset.Y, Float(material, block, "_StripeStrength", 0.3f))
            : Vector4.Zero);
        if (string.Equals(material.Shader, "worldbend", StringComparison.Ordinal))
        {
            var center = Vector(material, block, "_Center", Vector4.Zero);
            var direction = Vector(material, block, "_Direction", new Vector4(0f, -1f, 0f, 0f));
            var d = new Vector3(direction.X, direction.Y, direction.Z);
            // A direction shorter than 0.0001 is as good as none, so it falls back to straight
            // down, the same as the default.
            if (d.LengthSquared() < 1e-8f)
            {
                d = -Vector3.UnitY;
            }

            // Centre and direction are given in engine space, so their Z is negated like every
            // other position: (1, 2, 3) becomes (1, 2, -3).
            shader.Set(shader.BendCenter, new Vector4(ToRaylibSpace(new Vector3(center.X, center.Y, center.Z)), 0f));
            shader.Set(shader.BendDirection, new Vector4(ToRaylibSpace(d), 0f));
            shader.Set(shader.BendParams, new Vector2(Float(material, block, "_Power", 0f), Float(material, block, "_Offset", 0f)));
        }
        else
        {
            shader.Set(shader.BendParams, Vector2.Zero);
        }

        // Singles bring their tint in the tint argument, batches pass white and report their
        // instances through tintsOpaque, so both are checked. A material alpha of 1 with a tint
        // alpha of 0.5 gives 0.5, and blending stays on.
        var opaque = OpaqueWrites && !blend.Blend && tintsOpaque && BaseColor(material, block).W * tint.A >= 1f;
        var state = new DrawState(cutoffShader, blend.Blend, !blend.DepthWrite, opaque);
        if (state.BlendingOff)
        {
            Rlgl.DisableColorBlend();
        }

        if (state.CullingOff)
        {
            Rlgl.DisableBackfaceCulling();
        }

        if (state.Blended)
        {
            // The factors go in before the mode, because switching to Custom applies the factors
            // stored by then. 0x8006 is OpenGL's add equation.
            Rlgl.SetBlendFactors(GlFactor(blend.Source), GlFactor(blend.Destination), 0x8006);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }

        if (state.DepthWriteOff)
        {
            Rlgl.DisableDepthMask();
        }

        return state;
    }

    /// <summary>
    /// Returns to fixed defaults (alpha blending, culling and depth writes on) rather than to
    /// values read beforehand. Call it after the draws, with the state their ApplyMaterial
    /// returned.
    /// </summary>
    private static void RestoreState(DrawState state)
    {
        if (state.BlendingOff)
        {
            Rlgl.EnableColorBlend();
        }

        if (state.CullingOff)
        {
            Rlgl.EnableBackfaceCulling();
        }

        if (state.Blended)
        {
            Rlgl.SetBlendMode(BlendMode.Alpha);
        }

        if (state.DepthWriteOff)
        {
            Rlgl.EnableDepthMask();
        }
    }

    private void DrawShadows(RenderWorld world)
    {
        var shadows = world.Shadows.Items;
        if (shadows.Count == 0)
        {
            return;
        }

        EnsureScratch(shadows.Count);
        var n = 0;
        for (var i = 0; i < shadows.Count; i++)
        {
            var s = shadows[i];
            var p = s.Transform.Position;
            // Only X and Z come from the transform; the quad lies flat at GroundHeight, whatever
            // the caster's height or rotation.
            var world4 = Matrix4x4.CreateScale(s.Size, 1f, s.Size) * Matrix4x4.CreateTranslation(p.X, s.GroundHeight, p.Z);
            var m = ToRaylib(world4);
            // ToRaylib transposes, which moves the translation to M14, M24 and M34 and leaves the
            // bottom row a constant 0, 0, 0, 1. That row is free to carry the opacity.
            m.M41 = 0f;
            m.M42 = 0f;
            m.M43 = 0f;
            m.M44 = s.Opacity;
            _scratch[n++] = m;
        }

        Rlgl.SetBlendMode(BlendMode.Alpha);
        // Overlapping blobs must not hide one another, so they leave no depth behind.
        Rlgl.DisableDepthMask();
        Rl.DrawMeshInstanced(Upload(MeshFactory.UnitQuad, out _), _shadow.Material, _scratch, n);
        DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    private void DrawParticles(RenderWorld world)
    {
        var systems = world.ParticleSystems.Items;
        var total = 0;
        for (var i = 0; i < systems.Count; i++)
        {
            // An upper bound: particles skipped below are counted too, so _scratch cannot
            // overflow.
            total += systems[i].ParticleCount;
        }

        if (total == 0)
        {
            return;
        }

        EnsureScratch(total);
        var n = 0;
        for (var i = 0; i < systems.Count; i++)
        {
            var ps = systems[i];
            var local = ps.SimulateInLocalSpace ? ps.Transform.LocalToWorldMatrix : Matrix4x4.Identity;
            var particles = ps.Particles;
            for (var k = 0; k < particles.Count; k++)
            {
                var p = particles[k];
                var (size, color) = ps.Appearance(p.NormalizedAge);
                if (size <= 0f || color.A <= 0f)
                {
                    continue;
                }

                var pos = ps.SimulateInLocalSpace ? Vector3.Transform(p.Position, local) : p.Position;
                // Scales, spins, then moves. The spin follows from age alone: at age 0.5 the yaw
                // is 1.5 radians and the pitch 1. In local space only the position goes through
                // the system's transform, so its scale does not resize the cubes.
                var m = ToRaylib(Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromYawPitchRoll(p.Age * 3f, p.Age * 2f, 0f) * Matrix4x4.CreateTranslation(pos));
                m.M41 = color.R;
                m.M42 = color.G;
                m.M43 = color.B;
                m.M44 = color.A;
                _scratch[n++] = m;
            }
        }

        if (n == 0)
        {
            return;
        }

        var s = WithFrameUniforms(_surfaces.Pick(instanced: true, discards: false, SpecialisedShaders ? SurfaceFeatures.None : SurfaceFeatures.All));
        // Surface materials may have used this shader earlier in the frame, so their uniforms are
        // reset here. The base colour is white because each particle brings its own.
        s.Set(s.BaseColor, Vector4.One);
        s.Set(s.Emission, new Vector3(0.15f));
        s.Set(s.CutY, 1e9f);
        s.Set(s.AlphaCutoff, -1f);
        s.Set(s.Premultiply, 0f);
        s.Set(s.BendParams, Vector2.Zero);
        s.Set(s.Stripes, Vector4.Zero);
        s.Set(s.Unlit, 0f);
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableDepthMask();
        Rl.DrawMeshInstanced(Upload(MeshFactory.UnitCube, out _), s.Material, _scratch, n);
        DrawCalls++;
        Rlgl.EnableDepthMask();
    }

    private void EnsureScratch(int count)
    {
        if (_scratch.Length < count)
        {
            // At least doubles, so slowly rising counts do not allocate each time: from 256, a
            // need of 300 gives 512 and a need of 1000 gives 1000. The old contents are dropped,
            // so call this before filling.
            _scratch = new Matrix4x4[Math.Max(count, _scratch.Length * 2)];
        }
    }
}
