// What the player sees of the roller in one frame: the drawn camera against every renderer of the scene.
using System.Numerics;
using _Project.Scripts;
using Engine;

namespace Game.Tests.Levels;

/// <summary>
/// Checks the frame the real camera shows: its position lies outside every renderer's bounds (by the near clip, so
/// no near-plane corner cuts into a box), the roller's centre is on screen, and no opaque renderer that is not a
/// loose body stands on the line from the camera to the roller. Records the first faults it finds with the frame.
/// </summary>
internal sealed class ClearViewProbe
{
    private readonly List<string> _faults = new();

    public IReadOnlyList<string> Faults => _faults;

    public int FramesChecked { get; private set; }

    public int InsideFrames { get; private set; }

    public int OffScreenFrames { get; private set; }

    public int OccludedFrames { get; private set; }

    public void Check(GameEngine engine, string where)
    {
        var camera = engine.Cameras.OutputCamera;
        var vehicle = SceneObject.FindFirst<VehicleDirectionHandler>();
        if (camera is null || vehicle is null || !vehicle.SceneObject.ActiveInHierarchy)
        {
            return;
        }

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

            if (occluder is null && IsSolidScenery(r, vehicle.Transform) && SegmentCrosses(c, e, eye, roller))
            {
                occluder = Describe(r);
            }
        }

        var screen = camera.WorldToScreenPoint(roller, engine.ScreenWidth, engine.ScreenHeight);
        var onScreen = screen.Z > camera.NearClip && screen.X >= 0f && screen.X <= engine.ScreenWidth && screen.Y >= 0f && screen.Y <= engine.ScreenHeight;
        if (inside is not null)
        {
            InsideFrames++;
            Note($"{where}: camera at {eye} inside {inside}");
        }

        if (!onScreen)
        {
            OffScreenFrames++;
            Note($"{where}: roller at {roller} off screen ({screen}) from camera at {eye}");
        }

        if (occluder is not null)
        {
            OccludedFrames++;
            Note($"{where}: roller at {roller} hidden from camera at {eye} by {occluder}");
        }
    }

    private readonly Dictionary<string, int> _kinds = new();

    // The first few faults of each kind, so one long fault does not hide the others.
    private void Note(string fault)
    {
        var kind = fault.Contains(" inside ", StringComparison.Ordinal) ? "inside" : fault.Contains(" off screen ", StringComparison.Ordinal) ? "off" : "hidden";
        _kinds[kind] = _kinds.GetValueOrDefault(kind) + 1;
        if (_kinds[kind] <= 6)
        {
            _faults.Add(fault);
        }
    }

    // Opaque and not part of the roller nor of a loose body (debris, blocks and effects that fly about are not scenery).
    private static bool IsSolidScenery(MeshRenderer r, Transform roller)
    {
        if (r.Cosmetic || r.Transform.IsChildOf(roller) || ReferenceEquals(r.Transform, roller))
        {
            return false;
        }

        for (var i = 0; i < r.Materials.Count; i++)
        {
            if (r.Materials[i] is { } m && m.BlendState.IsTransparent)
            {
                return false;
            }
        }

        for (var t = r.Transform; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is not null)
            {
                return false;
            }
        }

        return true;
    }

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
