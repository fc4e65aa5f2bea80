using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Raylib_cs;
using RlMesh = Raylib_cs.Mesh;
// The namespace Engine.Raylib hides the library's class of the same name.
using Rl = Raylib_cs.Raylib;

namespace Engine.Raylib;

/// <summary>
/// Draws the 3D part of the frame from the engine's render world. The engine's world is left-handed (+Z forward);
/// raylib's is right-handed, so every position handed over has its Z negated (the mirror), which also turns the
/// engine's clockwise front faces into raylib's counter-clockwise ones. Renderers sharing mesh and material are drawn
/// instanced, with their tint packed into the bottom row of each instance transform.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    /// <summary>
    /// CPU milliseconds of one frame's 3D passes on the drawing thread: gathering the renderers, the instanced batches,
    /// the renderers drawn one by one, sky and flush, shadows and particles, the transparent surfaces.
    /// </summary>
    public readonly record struct PassTimes(double Collect, double Batches, double Singles, double SkyAndFlush, double Effects, double Transparent);

    private static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    private readonly Dictionary<Engine.Rendering.Mesh, (RlMesh Gpu, int Version, long LastUsed, Vector3? BoxHalfSize)> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly List<Engine.Rendering.Mesh> _unusedMeshes = new();
    private long _frame;
    private readonly DrawList _drawList = new();
    private readonly Vector4[] _lightPositions = new Vector4[8];
    private readonly Vector4[] _lightColors = new Vector4[8];
    private readonly Vector4[] _lightDirections = new Vector4[8];
    private readonly SurfaceShaderSet _sunOnly;
    private SurfaceShaderSet? _withLights;
    private SurfaceShaderSet? _flat;
    private SurfaceShaderSet? _perPixel;
    private SurfaceShaderSet? _counting;
    private SurfaceShaderSet _surfaces;
    private readonly GpuSurfaceShader _shadow;
    private readonly Raylib_cs.Shader _sky;
    private readonly int _skyFrameSize;
    private Matrix4x4[] _scratch = new Matrix4x4[256];
    private Vector3 _viewPosition;
    private FrameUniforms _frameUniforms;
    private readonly RlMesh _boxShell;
    private readonly MeshUpload.Merger _merger = new();

    // Blob shadows and particles move every frame: their transforms go up whole each frame, into buffers kept for it.
    private readonly InstanceBuffer _shadowInstances = new();
    private readonly InstanceBuffer _particleInstances = new();

    public SceneRenderer()
    {
        // The point-light shaders are compiled when a frame first has such a light (no level has one).
        _sunOnly = new SurfaceShaderSet(pointLights: false);
        _surfaces = _sunOnly;
        _shadow = new GpuSurfaceShader(true, Shaders.ShadowFragment, shadow: true);
        _sky = Rl.LoadShaderFromMemory(Shaders.SkyVertex, Shaders.SkyFragment);
        if (!Rl.IsShaderValid(_sky))
        {
            throw new InvalidOperationException("The sky shader did not compile (see the log above).");
        }

        _skyFrameSize = Rl.GetShaderLocation(_sky, "frameSize");
        _boxShell = MeshUpload.Create(BoxSides.Shell(), _merger);
    }

    /// <summary>Instance transforms go through buffers kept between frames (off: the library's instanced call, for comparison).</summary>
    internal bool PersistentInstances { get; set; } = true;

    /// <summary>The sky goes in after the opaque geometry, onto the pixels left uncovered (off: first, under everything, for comparison).</summary>
    internal bool SkyAfterOpaque { get; set; } = true;

    /// <summary>
    /// Each material gets a shader with only the features it uses compiled in (off: every shader has them all, for
    /// comparison).
    /// </summary>
    internal bool SpecialisedShaders { get; set; } = true;

    /// <summary>Instanced boxes go as the three sides that can face the eye (off: all six, for comparison).</summary>
    internal bool BoxShells { get; set; } = true;

    /// <summary>Surfaces that come out at full alpha are written without blending (off: blended like the rest, for comparison).</summary>
    internal bool OpaqueWrites { get; set; } = true;

    /// <summary>
    /// The opaque part of the frame and the sky go to the rasteriser as soon as they are sent (off: with the rest at
    /// the buffer swap, for comparison): the software rasteriser's threads shade them while this thread sends the
    /// shadows, effects, transparent surfaces and the interface.
    /// </summary>
    internal bool FlushOpaque { get; set; } = true;

    /// <summary>Renderers whose boxes lie outside the camera's view are left out (off: every renderer is sent, for comparison).</summary>
    internal bool CullToView { get; set; } = true;

    /// <summary>Blob shadows and particles are drawn (off: left out, for the drawing benchmarks' split of the frame).</summary>
    internal bool ShadowsAndParticles { get; set; } = true;

    /// <summary>
    /// Every surface is shaded with its colour alone, no light or fog (for the drawing benchmarks' split of the frame:
    /// what the per-pixel work of the surface shaders costs).
    /// </summary>
    internal bool FlatShading { get; set; }

    /// <summary>The last frame's renderers sorted for drawing (for the drawing benchmarks' counts).</summary>
    internal DrawList Sorted => _drawList;

    /// <summary>
    /// The frame counts the fragments its opaque surfaces shade (each adds the same amount of red, blended), with no
    /// sky, shadows, effects or transparent surfaces: for measuring overdraw.
    /// </summary>
    internal bool CountingFragments { get; set; }

    /// <summary>Faces lit by the sun alone are lit in the vertex stage (off: per pixel, for comparison).</summary>
    internal bool VertexLighting { get; set; } = true;

    /// <summary>Renderers this says true of are not drawn (null: none; for the drawing benchmarks' switches).</summary>
    internal Func<MeshRenderer, bool>? Skip
    {
        get => _drawList.Skip;
        set => _drawList.Skip = value;
    }

    /// <summary>Draw renderers that share mesh and material in one instanced call (false: one call per renderer, for comparison).</summary>
    public bool Instancing { get; set; } = true;

    /// <summary>CPU time of the last frame's gathering of renderers into batches.</summary>
    public double CollectMilliseconds { get; private set; }

    /// <summary>CPU time of the last frame's opaque draw calls (submission, not GPU completion).</summary>
    public double DrawMilliseconds { get; private set; }

    /// <summary>Draw calls of the last frame.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Draws sky and scene into the current target (a render texture of <paramref name="width"/>×<paramref name="height"/>).</summary>
    public void Draw(GameEngine engine, int width, int height)
    {
        _frame++;
        if (_frame % DrawList.KeepUnusedFrames == 0)
        {
            UnloadUnusedMeshes(engine.RenderWorld);
        }

        DrawCalls = 0;
        _sinceFlush = 0;
        var world = engine.RenderWorld;
        var settings = world.Settings;
        var camera = world.MainCamera;
        var background = CountingFragments ? Engine.Color.Black : camera?.BackgroundColor ?? Engine.Color.Black;
        Rl.ClearBackground(ToRaylibColor(background));
        var skyLast = SkyAfterOpaque && camera is not null;
        if (settings.SkyEnabled && !skyLast)
        {
            Rl.DrawRectangleGradientV(0, 0, width, height, ToRaylibColor(settings.SkyTop), ToRaylibColor(settings.SkyHorizon));
            Rlgl.DrawRenderBatchActive();
        }

        if (camera is null)
        {
            return;
        }

        var ct = camera.Transform;
        var position = ct.Position;
        _viewPosition = ToRaylibSpace(position);
        var cam3 = new Camera3D(ToRaylibSpace(position), ToRaylibSpace(position + ct.Forward), ToRaylibSpace(ct.Up), camera.FieldOfView, CameraProjection.Perspective);
        Rlgl.SetClipPlanes(MathF.Max(0.01f, camera.NearClip), MathF.Max(camera.NearClip + 0.1f, camera.FarClip));
        Rl.BeginMode3D(cam3);
        var viewProj = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        SetFrameUniforms(world, viewProj, camera);

        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        var near = MathF.Max(0.01f, camera.NearClip);
        var view = CullToView ? new ViewVolume(position, ct.Forward, ct.Up, camera.FieldOfView, width / (float)height, near, MathF.Max(near + 0.1f, camera.FarClip)) : default;
        _drawList.Collect(world, position, view);
        var t1 = System.Diagnostics.Stopwatch.GetTimestamp();
        DrawBatches();
        Rlgl.DrawRenderBatchActive();
        var t2 = System.Diagnostics.Stopwatch.GetTimestamp();
        CollectMilliseconds = (t1 - t0) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        DrawMilliseconds = (t2 - t1) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;
        DrawSingles(_drawList.Singles);
        var t3 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (settings.SkyEnabled && skyLast && !CountingFragments)
        {
            DrawSky(settings, width, height);
        }

        if (FlushOpaque)
        {
            Rlgl.DrawRenderBatchActive();
            Gl.Flush();
        }

        var t4 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (ShadowsAndParticles && !CountingFragments)
        {
            DrawShadows(world);
            DrawParticles(world);
        }

        var t5 = System.Diagnostics.Stopwatch.GetTimestamp();
        if (!CountingFragments)
        {
            DrawSingles(_drawList.Transparent);
        }

        Rl.EndMode3D();
        var t6 = System.Diagnostics.Stopwatch.GetTimestamp();
        Passes = new PassTimes(Ms(t0, t1), Ms(t1, t2), Ms(t2, t3), Ms(t3, t4), Ms(t4, t5), Ms(t5, t6));
    }

    /// <summary>CPU milliseconds of the last frame's passes, from gathering the renderers to the transparent surfaces.</summary>
    public PassTimes Passes { get; private set; }

    private static double Ms(long from, long to) => (to - from) * 1000.0 / System.Diagnostics.Stopwatch.Frequency;

    public void Dispose()
    {
        foreach (var (gpu, _, _, _) in _meshes.Values)
        {
            Rl.UnloadMesh(gpu);
        }

        Rl.UnloadMesh(_boxShell);
        _shadowInstances.Dispose();
        _particleInstances.Dispose();

        _meshes.Clear();
        _drawList.Dispose();

        _sunOnly.Dispose();
        _withLights?.Dispose();
        _flat?.Dispose();
        _perPixel?.Dispose();
        _counting?.Dispose();
        _shadow.Dispose();
        Rl.UnloadShader(_sky);
    }

    /// <summary>A point or direction in raylib's space: the engine's Z axis points the other way there.</summary>
    internal static Vector3 ToRaylibSpace(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine colour as raylib's bytes, each channel clamped to 0 … 1 and rounded.</summary>
    internal static Raylib_cs.Color ToRaylibColor(Engine.Color c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A, 0f, 1f) * 255f + 0.5f));

    /// <summary>The transform raylib takes for an engine world matrix: mirrored, then transposed to raylib's layout.</summary>
    internal static Matrix4x4 ToRaylib(in Matrix4x4 world) => Matrix4x4.Transpose(Mirrored(world));

    /// <summary>
    /// <paramref name="world"/> × <see cref="Mirror"/>: the Z column negated, without a full matrix product (one per
    /// renderer per frame).
    /// </summary>
    internal static Matrix4x4 Mirrored(Matrix4x4 world)
    {
        world.M13 = -world.M13;
        world.M23 = -world.M23;
        world.M33 = -world.M33;
        world.M43 = -world.M43;
        return world;
    }

    private static Vector3 Rgb(Engine.Color c) => new(c.R, c.G, c.B);

    private void SetFrameUniforms(RenderWorld world, Matrix4x4 viewProj, Camera camera)
    {
        var settings = world.Settings;
        var sunDir = Vector3.Normalize(new Vector3(0.35f, -1f, 0.45f));
        var sunColor = new Vector3(0.85f, 0.82f, 0.75f);
        var count = 0;
        var lights = world.Lights.Items;
        var foundSun = false;
        for (var i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (l.Type == LightType.Directional)
            {
                if (!foundSun)
                {
                    foundSun = true;
                    sunDir = ToRaylibSpace(Vector3.Normalize(l.Transform.Forward));
                    sunColor = Rgb(l.Color) * l.Intensity;
                }

                continue;
            }

            if (count == 8)
            {
                continue;
            }

            _lightPositions[count] = new Vector4(ToRaylibSpace(l.Transform.Position), MathF.Max(0.01f, l.Range));
            _lightColors[count] = new Vector4(Rgb(l.Color) * l.Intensity, 1f);
            _lightDirections[count] = l.Type == LightType.Spot
                ? new Vector4(ToRaylibSpace(l.Transform.Forward), MathF.Cos(l.SpotAngle * MathF.PI / 360f))
                : new Vector4(0f, 0f, 0f, -2f);
            count++;
        }

        _surfaces = CountingFragments ? _counting ??= new SurfaceShaderSet(pointLights: false, count: true)
            : FlatShading ? _flat ??= new SurfaceShaderSet(pointLights: false, flat: true)
            : !VertexLighting && count == 0 ? _perPixel ??= new SurfaceShaderSet(pointLights: false, vertexLight: false)
            : count > 0 ? _withLights ??= new SurfaceShaderSet(pointLights: true) : _sunOnly;
        _frameUniforms = new FrameUniforms(
            viewProj,
            Rgb(settings.AmbientColor),
            sunDir,
            sunColor,
            count,
            Rgb(settings.SkyHorizon),
            new Vector2(settings.FogStart, MathF.Min(settings.FogEnd, camera.FarClip)));
    }

    /// <summary>The shadow shader with this frame's camera (set once a frame, at its first draw).</summary>
    private GpuSurfaceShader WithShadowFrame()
    {
        if (_shadow.FrameSet != _frame)
        {
            _shadow.FrameSet = _frame;
            _shadow.Set(_shadow.ViewProj, _frameUniforms.ViewProj);
        }

        return _shadow;
    }

    private void DrawBatches()
    {
        foreach (var batch in _drawList.Batches)
        {
            var gpu = Upload(batch.Mesh, out var boxHalfSize);
            var shell = Instancing && PersistentInstances && BoxShells && !Discards(batch.Material) && !Cuts(batch.Material) && boxHalfSize is not null;
            var shader = Pick(Instancing, batch.Material, null, shell);
            var cull = ApplyMaterial(shader, batch.Material, null, Engine.Color.White, batch.TintsOpaque, colorInTints: true);
            if (Instancing)
            {
                if (shell)
                {
                    shader.Set(shader.BoxHalfSize, boxHalfSize!.Value);
                    DrawInstanced(_boxShell, shader, batch);
                }
                else if (PersistentInstances)
                {
                    DrawInstanced(gpu, shader, batch);
                }
                else
                {
                    EnsureScratch(batch.Count);
                    for (var i = 0; i < batch.Count; i++)
                    {
                        _scratch[i] = Matrix4x4.Transpose(batch.Matrices[i]);
                    }

                    Rl.DrawMeshInstanced(gpu, shader.Material, _scratch, batch.Count);
                }

                DrawCalls++;
            }
            else
            {
                for (var i = 0; i < batch.Count; i++)
                {
                    var m = batch.Matrices[i];
                    var tint = new Vector4(m.M14, m.M24, m.M34, m.M44);
                    m.M14 = 0f;
                    m.M24 = 0f;
                    m.M34 = 0f;
                    m.M44 = 1f;
                    shader.Set(shader.BaseColor, tint);
                    Rl.DrawMesh(gpu, shader.Material, Matrix4x4.Transpose(m));
                    DrawCalls++;
                }
            }

            RestoreState(cull);
        }
    }

    private void DrawSingles(List<DrawList.Single> list)
    {
        foreach (var (r, material, block, _) in list)
        {
            if (r.IsDestroyed || r.Mesh is null)
            {
                continue;
            }

            var gpu = Upload(r.Mesh, out _);
            var shader = Pick(false, material, block);
            var state = ApplyMaterial(shader, material, block, r.Tint);
            Rl.DrawMesh(gpu, shader.Material, ToRaylib(r.Transform.LocalToWorldMatrix));
            DrawCalls++;
            RestoreState(state);
        }
    }

    private void DrawSky(RenderSettingsData settings, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rl.SetShaderValue(_sky, _skyFrameSize, new Vector2(width, height), ShaderUniformDataType.Vec2);
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();

        // An opaque sky needs no blending (see ApplyMaterial); the shader mode's end draws the quad, blending still off.
        var opaque = OpaqueWrites && settings.SkyTop.A >= 1f && settings.SkyHorizon.A >= 1f;
        if (opaque)
        {
            Rlgl.DisableColorBlend();
        }

        Rl.BeginShaderMode(_sky);
        Rl.DrawRectangleGradientV(0, 0, width, height, ToRaylibColor(settings.SkyTop), ToRaylibColor(settings.SkyHorizon));
        Rl.EndShaderMode();
        if (opaque)
        {
            Rlgl.EnableColorBlend();
        }

        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
        DrawCalls++;
    }

    /// <summary>The mesh on the GPU (uploaded when new or changed), and its half size when it is a plain box (see <see cref="BoxSides"/>).</summary>
    private RlMesh Upload(Engine.Rendering.Mesh mesh, out Vector3? boxHalfSize)
    {
        ref var cached = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_meshes, mesh);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref cached))
        {
            if (cached.Version == mesh.Version)
            {
                cached.LastUsed = _frame;
                boxHalfSize = cached.BoxHalfSize;
                return cached.Gpu;
            }

            Rl.UnloadMesh(cached.Gpu);
        }

        var gpu = MeshUpload.Create(mesh, _merger);
        boxHalfSize = BoxSides.HalfSize(mesh);
        _meshes[mesh] = (gpu, mesh.Version, _frame, boxHalfSize);
        return gpu;
    }

    /// <summary>
    /// Unloads the meshes no frame has drawn for a while and no renderer of <paramref name="world"/> holds (a finished
    /// level's street, ground and blocks): uploaded once and kept forever, every level played in a session would add
    /// its meshes to memory. One drawn again later is uploaded again. A mesh whose renderer is only out of view stays:
    /// a level's own meshes (a landmark, a piece's fragments) would otherwise go up again each time the camera turned
    /// back to them, a long frame each time.
    /// </summary>
    private void UnloadUnusedMeshes(RenderWorld world)
    {
        MeshUpload.ForgetUntaken();
        foreach (var r in world.Renderers.AsSpan())
        {
            if (r.Mesh is { } held)
            {
                ref var cached = ref System.Runtime.InteropServices.CollectionsMarshal.GetValueRefOrNullRef(_meshes, held);
                if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref cached))
                {
                    cached.LastUsed = _frame;
                }
            }
        }

        _unusedMeshes.Clear();
        foreach (var (mesh, cached) in _meshes)
        {
            if (_frame - cached.LastUsed >= DrawList.KeepUnusedFrames && !KeptForScene(mesh))
            {
                _unusedMeshes.Add(mesh);
            }
        }

        foreach (var mesh in _unusedMeshes)
        {
            _meshes.Remove(mesh, out var cached);
            Rl.UnloadMesh(cached.Gpu);
        }

        _unusedMeshes.Clear();
    }
}
