// What the player sees of the roller in one frame: the drawn camera against every renderer of the scene.
using System.Numerics;
using Engine;
using Engine.Demolition;
using Engine.Dynamics;
using Engine.Hosting;
using Engine.Rendering;
using _Project.Scripts;

namespace Game.Tests.Levels;

/// <summary>
/// Checks the frame the real camera shows: its position lies outside every renderer's bounds (by the near clip, so
/// no near-plane corner cuts into a box), the roller's centre is on screen, no opaque renderer that is not a loose
/// body (or is an intact building block) stands on the line from the camera to the roller, and the roller's drawn
/// boxes span at most a third of the screen's height. A shot of a revealed structure is also checked for the
/// structure's whole bounds on screen with nothing opaque on the lines to it. Records the first faults of each kind
/// with the frame.
/// </summary>
internal sealed class ClearViewProbe
{
    /// <summary>Most of the screen's height the roller may fill.</summary>
    public const float MaximumRollerHeight = 1f / 3f;

    private readonly List<string> _faults = new();
    private readonly Dictionary<string, int> _kinds = new();

    // Where each crushable block stood when the probe first looked: a block still there is intact.
    private Dictionary<Rigidbody, Vector3>? _blocks;

    public IReadOnlyList<string> Faults => _faults;

    public int FramesChecked { get; private set; }

    public int InsideFrames { get; private set; }

    public int OffScreenFrames { get; private set; }

    public int OccludedFrames { get; private set; }

    public int TallFrames { get; private set; }

    public int ShotsChecked { get; private set; }

    public int ShotFaults { get; private set; }

    /// <summary>The most of the screen's height the roller filled in any frame checked.</summary>
    public float TallestRoller { get; private set; }

    public void Check(GameEngine engine, string where)
    {
        var camera = engine.Cameras.OutputCamera;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>();
        if (camera is null || vehicle is null || !vehicle.SceneObject.ActiveInHierarchy)
        {
            return;
        }

        _blocks ??= StandingBlocks();
        FramesChecked++;
        var eye = camera.Transform.Position;
        var roller = vehicle.Transform.Position + new Vector3(0f, 1f, 0f);
        var renderers = engine.RenderWorld.Renderers.Items;
        string? inside = null;
        string? occluder = null;
        for (var i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // What is not drawn (a structure still cut away below its reveal) shows nothing to be inside of.
            if (!r.TryGetDrawnBounds(out var c, out var e))
            {
                continue;
            }

            if (inside is null && Contains(c, e + new Vector3(camera.NearClip), eye))
            {
                inside = Describe(r);
            }

            if (occluder is null && Blocks(r, vehicle.Transform, null) && SegmentCrosses(c, e, eye, roller))
            {
                occluder = Describe(r);
            }
        }

        var screen = camera.WorldToScreenPoint(roller, engine.ScreenWidth, engine.ScreenHeight);
        var onScreen = screen.Z > camera.NearClip && screen.X >= 0f && screen.X <= engine.ScreenWidth && screen.Y >= 0f && screen.Y <= engine.ScreenHeight;
        if (inside is not null)
        {
            InsideFrames++;
            Note("inside", $"{where}: camera at {eye} inside {inside}");
        }

        if (!onScreen)
        {
            OffScreenFrames++;
            Note("off", $"{where}: roller at {roller} off screen ({screen}) from camera at {eye}");
        }

        if (occluder is not null)
        {
            OccludedFrames++;
            Note("hidden", $"{where}: roller at {roller} hidden from camera at {eye} by {occluder}");
        }

        var height = ScreenHeight(camera, vehicle.Transform, engine.ScreenWidth, engine.ScreenHeight);
        TallestRoller = MathF.Max(TallestRoller, height);
        if (height > MaximumRollerHeight)
        {
            TallFrames++;
            Note("tall", $"{where}: roller fills {height:0.00} of the screen's height from camera at {eye}");
        }
    }

    /// <summary>
    /// The shot after a reveal: every corner of the structure's bounds on screen, and nothing opaque (scenery, an
    /// intact block, the roller) on the lines from the lens to the middle of the structure, of its top and of its four
    /// sides. <paramref name="site"/> holds the zone's own objects (pad, foundations), which never count.
    /// </summary>
    public void CheckShot(GameEngine engine, string where, Transform structure, Transform site)
    {
        var camera = engine.Cameras.OutputCamera;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>();
        if (camera is null || vehicle is null)
        {
            return;
        }

        _blocks ??= StandingBlocks();
        ShotsChecked++;
        var low = new Vector3(float.PositiveInfinity);
        var high = new Vector3(float.NegativeInfinity);
        foreach (var r in structure.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var (c, e) = r.WorldBounds;
            low = Vector3.Min(low, c - e);
            high = Vector3.Max(high, c + e);
        }

        string? fault = null;
        for (var k = 0; k < 8 && fault is null; k++)
        {
            var corner = new Vector3((k & 1) == 0 ? low.X : high.X, (k & 2) == 0 ? low.Y : high.Y, (k & 4) == 0 ? low.Z : high.Z);
            var s = camera.WorldToScreenPoint(corner, engine.ScreenWidth, engine.ScreenHeight);
            if (s.Z <= camera.NearClip || s.X < 0f || s.X > engine.ScreenWidth || s.Y < 0f || s.Y > engine.ScreenHeight)
            {
                fault = $"structure corner {corner} off screen ({s})";
            }
        }

        var eye = camera.Transform.Position;
        var middle = (low + high) * 0.5f;
        var half = (high - low) * 0.5f;
        ReadOnlySpan<Vector3> targets =
        [
            middle, middle + new Vector3(0f, half.Y, 0f), middle + new Vector3(half.X, 0f, 0f), middle - new Vector3(half.X, 0f, 0f),
            middle + new Vector3(0f, 0f, half.Z), middle - new Vector3(0f, 0f, half.Z),
        ];
        var renderers = engine.RenderWorld.Renderers.Items;
        for (var i = 0; i < renderers.Count && fault is null; i++)
        {
            var r = renderers[i];
            if (!r.TryGetDrawnBounds(out var c, out var e) || !(Blocks(r, null, site) || (Under(r.Transform, vehicle.Transform) && !r.Cosmetic && IsOpaque(r))))
            {
                continue;
            }

            foreach (var target in targets)
            {
                if (SegmentCrosses(c, e, eye, target))
                {
                    fault = $"structure hidden at {target} by {Describe(r)}";
                    break;
                }
            }
        }

        if (fault is not null)
        {
            ShotFaults++;
            Note("shot", $"{where}: from camera at {eye}: {fault}");
        }
    }

    // The first few faults of each kind, so one long fault does not hide the others.
    private void Note(string kind, string fault)
    {
        _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        if (_kinds[kind] <= 6)
        {
            _faults.Add(fault);
        }
    }

    /// <summary>
    /// Whether the renderer hides what lies behind it: opaque, and neither part of <paramref name="except"/> nor of
    /// <paramref name="site"/>, and either still (on no body) or an intact crushable block (on a block that has not
    /// moved since the probe first looked).
    /// </summary>
    private bool Blocks(MeshRenderer r, Transform? except, Transform? site)
    {
        if (r.Cosmetic || Under(r.Transform, except) || Under(r.Transform, site) || !IsOpaque(r))
        {
            return false;
        }

        var body = r.SceneObject.GetComponentInParent<Rigidbody>();
        return body is null
            || (_blocks!.TryGetValue(body, out var start) && !body.IsKinematic && Vector3.Distance(start, body.Transform.Position) < 0.3f);
    }

    // Every whole crushable block of the level as it stands now.
    private static Dictionary<Rigidbody, Vector3> StandingBlocks()
    {
        var blocks = new Dictionary<Rigidbody, Vector3>();
        foreach (var fracture in SceneObject.FindAll<ShardfallRigid>())
        {
            if (!fracture.IsFragment && !fracture.IsDemolished && fracture.SceneObject.GetComponent<Rigidbody>() is { } body)
            {
                blocks[body] = body.Transform.Position;
            }
        }

        return blocks;
    }

    /// <summary>Share of the screen's height spanned by the corners of the roller's drawn boxes, each in its own axes.</summary>
    private static float ScreenHeight(Camera camera, Transform roller, float width, float height)
    {
        var low = float.PositiveInfinity;
        var high = float.NegativeInfinity;
        foreach (var r in roller.SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            if (r.Mesh is not { } mesh || !r.IsActiveAndEnabled)
            {
                continue;
            }

            var (c, e) = mesh.Bounds;
            var m = r.Transform.LocalToWorldMatrix;
            for (var k = 0; k < 8; k++)
            {
                var corner = c + new Vector3((k & 1) == 0 ? -e.X : e.X, (k & 2) == 0 ? -e.Y : e.Y, (k & 4) == 0 ? -e.Z : e.Z);
                var s = camera.WorldToScreenPoint(Vector3.Transform(corner, m), width, height);
                if (s.Z <= 0f)
                {
                    return float.PositiveInfinity;
                }

                low = MathF.Min(low, s.Y);
                high = MathF.Max(high, s.Y);
            }
        }

        return high > low ? (high - low) / height : 0f;
    }

    private static bool IsOpaque(MeshRenderer r)
    {
        for (var i = 0; i < r.Materials.Count; i++)
        {
            if (r.Materials[i] is { } m && m.BlendState.IsTransparent)
            {
                return false;
            }
        }

        return true;
    }

    private static bool Under(Transform t, Transform? root) => root is not null && (ReferenceEquals(t, root) || t.IsChildOf(root));

    private static bool Contains(Vector3 c, Vector3 e, Vector3 p) =>
        MathF.Abs(p.X - c.X) < e.X && MathF.Abs(p.Y - c.Y) < e.Y && MathF.Abs(p.Z - c.Z) < e.Z;

    private static bool SegmentCrosses(Vector3 c, Vector3 e, Vector3 a, Vector3 b)
    {
        var d = b - a;
        var enter = 0f;
        var exit = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis] - c[axis];
            var dir = d[axis];
            var half = e[axis];
            if (MathF.Abs(dir) < 1e-7f)
            {
                if (MathF.Abs(o) >= half)
                {
                    return false;
                }

                continue;
            }

            var t1 = (-half - o) / dir;
            var t2 = (half - o) / dir;
            enter = MathF.Max(enter, MathF.Min(t1, t2));
            exit = MathF.Min(exit, MathF.Max(t1, t2));
            if (enter >= exit)
            {
                return false;
            }
        }

        return true;
    }

    private static string Describe(MeshRenderer r)
    {
        var path = r.SceneObject.Name;
        for (var t = r.Transform.Parent; t is not null; t = t.Parent)
        {
            path = t.SceneObject.Name + "/" + path;
        }

        return path;
    }
}
