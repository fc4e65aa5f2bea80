using System.Numerics;
using Engine.Hosting;
using Engine.Rendering;
using Engine.Tweening;

namespace Engine.Cameras;

/// <summary>
/// Virtual cameras of one engine: picks the live camera by priority and blends the real camera to it. Blends and
/// damping run on real time, so a slowed or paused game still shows camera motion.
/// </summary>
public sealed class CameraSystem
{
    private readonly GameEngine _engine;
    private readonly List<VirtualCamera> _virtualCameras = new(8);
    private readonly List<Camera> _cameras = new(4);
    private readonly List<ConstantScreenSize> _screenSized = new(4);
    private long _enableCounter;

    private VirtualCamera? _blendFrom;
    private CameraPose _blendFromPose;
    private float _blendElapsed;
    private float _blendDuration;
    private CameraPose _output;
    private bool _hasOutput;

    internal CameraSystem(GameEngine engine)
    {
        _engine = engine;
        Clearance = new CameraClearance(engine);

        // A new scene starts on its own live camera: nothing blends across a scene change.
        engine.SceneUnloaded += _ => Reset();
    }

    /// <summary>The virtual camera the real camera is at (or blending to); null when no virtual camera is enabled.</summary>
    public VirtualCamera? Live { get; private set; }

    /// <summary>True while the real camera moves from the previous live camera to the new one.</summary>
    public bool IsBlending { get; private set; }

    /// <summary>Progress of the running blend, 0…1 (1 when not blending).</summary>
    public float BlendProgress => IsBlending ? MathHelper.Clamp01(_blendElapsed / _blendDuration) : 1f;

    /// <summary>Seconds of real time a change of live camera takes to blend; 0 cuts.</summary>
    public float DefaultBlendDuration
    {
        get;
        set => field = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A blend lasts 0 or more seconds.");
    } = 1f;

    /// <summary>The curve of blends (ease in and out by default).</summary>
    public Ease BlendEase { get; set; } = Ease.InOutSine;

    /// <summary>A shake added to the real camera on top of the live pose (impacts kick it).</summary>
    public CameraShake Shake { get; } = new();

    /// <summary>Keeps the real camera out of geometry and its line to the <see cref="CameraSubject"/> clear.</summary>
    internal CameraClearance Clearance { get; }

    /// <summary>The real camera written to: the enabled <see cref="Camera"/> with the highest depth, or null.</summary>
    public Camera? OutputCamera => FindOutputCamera();

    /// <summary>Runs after the after-every-frame hooks.</summary>
    internal void Update(float unscaledDelta)
    {
        // Placements first, so a blend mixes this frame's poses of both cameras.
        for (var i = 0; i < _virtualCameras.Count; i++)
        {
            _virtualCameras[i].UpdatePlacement(unscaledDelta);
        }

        var live = PickLive();
        if (!ReferenceEquals(live, Live))
        {
            SwitchTo(live);
        }

        if (live is null)
        {
            IsBlending = false;
            return;
        }

        var pose = CameraPose.Of(live);
        if (IsBlending)
        {
            if (_blendFrom is not null)
            {
                if (_blendFrom.IsActiveAndEnabled && !_blendFrom.IsDestroyed)
                {
                    _blendFromPose = CameraPose.Of(_blendFrom);
                }
                else
                {
                    // The outgoing camera went away mid-blend: go on from where it was last seen.
                    _blendFrom = null;
                }
            }

            _blendElapsed += unscaledDelta;
            if (_blendElapsed >= _blendDuration)
            {
                IsBlending = false;
                _blendFrom = null;
            }
            else
            {
                pose = CameraPose.Lerp(_blendFromPose, pose, Easing.Evaluate(BlendEase, _blendElapsed / _blendDuration));
            }
        }

        // Keeping the view clear only changes what is drawn: without anything showing the frames it is left out.
        if (_engine.FramesShown)
        {
            pose = Clearance.Apply(pose, live, unscaledDelta);
        }

        _output = pose;
        _hasOutput = true;

        // The shake moves only the real camera: blends and the poses they start from stay steady.
        var shake = Shake.Advance(unscaledDelta, pose.Rotation);
        var camera = FindOutputCamera();
        if (camera is not null)
        {
            var t = camera.Transform;
            t.Position = pose.Position + shake;
            t.Rotation = pose.Rotation;
            camera.FieldOfView = pose.FieldOfView;

            // Sized for the camera as this frame draws it.
            for (var i = 0; i < _screenSized.Count; i++)
            {
                _screenSized[i].Fit(camera);
            }
        }
    }

    internal void Add(ConstantScreenSize sized)
    {
        if (!_screenSized.Contains(sized))
        {
            _screenSized.Add(sized);
        }
    }

    internal void Remove(ConstantScreenSize sized) => _screenSized.Remove(sized);

    internal void Add(VirtualCamera camera)
    {
        camera.EnableSequence = ++_enableCounter;
        if (!_virtualCameras.Contains(camera))
        {
            _virtualCameras.Add(camera);
        }
    }

    internal void Remove(VirtualCamera camera) => _virtualCameras.Remove(camera);

    internal void OnCameraEnabled(Camera camera)
    {
        if (!_cameras.Contains(camera))
        {
            _cameras.Add(camera);
        }
    }

    internal void OnCameraDisabled(Camera camera) => _cameras.Remove(camera);

    private VirtualCamera? PickLive()
    {
        VirtualCamera? best = null;
        for (var i = 0; i < _virtualCameras.Count; i++)
        {
            var c = _virtualCameras[i];
            if (best is null || c.Priority > best.Priority || (c.Priority == best.Priority && c.EnableSequence > best.EnableSequence))
            {
                best = c;
            }
        }

        return best;
    }

    private void SwitchTo(VirtualCamera? live)
    {
        var previous = Live;
        Live = live;
        if (live is null)
        {
            _blendFrom = null;
            return;
        }

        if (previous is null || !_hasOutput || DefaultBlendDuration <= 0f)
        {
            IsBlending = false;
            _blendFrom = null;
            return;
        }

        // From a settled camera that is still there, blend from its moving pose; from the middle of a blend or
        // from a camera that went away, blend from what the real camera shows now.
        var fromCamera = !IsBlending && previous.IsActiveAndEnabled ? previous : null;
        _blendFrom = fromCamera;
        _blendFromPose = fromCamera is null ? _output : CameraPose.Of(fromCamera);
        _blendElapsed = 0f;
        _blendDuration = DefaultBlendDuration;
        IsBlending = true;
    }

    private Camera? FindOutputCamera()
    {
        Camera? best = null;
        for (var i = 0; i < _cameras.Count; i++)
        {
            var c = _cameras[i];
            if (c.IsActiveAndEnabled && (best is null || c.Depth > best.Depth))
            {
                best = c;
            }
        }

        return best;
    }

    private void Reset()
    {
        Shake.Stop();
        Live = null;
        IsBlending = false;
        _blendFrom = null;
        _hasOutput = false;
        Clearance.Reset();
    }
}

/// <summary>Where a camera is and how wide it sees.</summary>
internal readonly record struct CameraPose(Vector3 Position, Quaternion Rotation, float FieldOfView)
{
    public static CameraPose Of(VirtualCamera camera) =>
        new(camera.Transform.Position, camera.Transform.Rotation, camera.FieldOfView);

    public static CameraPose Lerp(CameraPose a, CameraPose b, float t) => new(
        Vector3.Lerp(a.Position, b.Position, t),
        Quaternion.Slerp(a.Rotation, b.Rotation, t),
        a.FieldOfView + (b.FieldOfView - a.FieldOfView) * t);
}
