using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Rendering;
using Engine.Scenes;

namespace RubbleRoller.Levels;

/// <summary>
/// Stops drawing the parts of a street's scenery that the camera cannot see. The renderers under this object are
/// grouped once into square cells of the ground; every frame a cell is drawn while it lies in the camera's view
/// volume and within <see cref="ViewDistance"/>, or near the camera whatever its view (a camera swinging round must
/// never meet scenery that is not there). The backend draws every registered renderer every frame, on or off
/// screen, and a street with its city, lamps and trees is most of what a level draws: half of it is behind the
/// camera at any time. Only switches renderers on and off; builds nothing and allocates nothing while it runs.
/// </summary>
public sealed class SceneryCulling : Behaviour, ILoadPreparation
{
    /// <summary>Side of a cell of the ground.</summary>
    public float CellSize = 40f;

    /// <summary>Cells this near the camera (the gap between their boxes and its position) are always drawn.</summary>
    public float NearDistance = 30f;

    /// <summary>Cells farther than this are not drawn: the fog hides them in the horizon's colour.</summary>
    public float ViewDistance = 250f;

    /// <summary>How much each cell's box is grown for the view test, so the frame's camera movement never shows a gap.</summary>
    public float Margin = 6f;

    /// <summary>
    /// The cells keep their state while the camera stays within this distance of where they were last tested from
    /// (and within <see cref="RetestDegrees"/> of its turn then): a small part of <see cref="Margin"/> covers that.
    /// </summary>
    public const float RetestDistance = 0.5f;

    /// <summary>A turn by this many degrees moves the view's edge 250 units away by about 2 units.</summary>
    public const float RetestDegrees = 0.5f;

    private Cell[] _cells = [];

    // What the cells were last tested with: a camera that stands still (a menu, a reveal, the finish) tests nothing.
    private Camera? _testedCamera;
    private Vector3 _testedEye;
    private Quaternion _testedRotation;
    private Vector4 _testedView;
    private Vector4 _testedSettings;

    // Frames drawn whole before culling starts: the lists that hold the drawn and the camera's scenery take their
    // size from the first frames, so that switching cells on later never grows them (a growth allocates in play).
    private int _wholeFrames = 3;

    private sealed class Cell
    {
        public Vector3 Min = new(float.MaxValue);
        public Vector3 Max = new(float.MinValue);
        public readonly List<MeshRenderer> Renderers = new();
        public bool Drawn = true;
    }

    /// <summary>Cells of the ground the scenery was grouped into.</summary>
    public int CellCount => _cells.Length;

    /// <summary>Cells drawn in the last frame.</summary>
    public int DrawnCells { get; private set; }

    /// <summary>Whether culling runs; off, every cell is drawn.</summary>
    public bool Culling { get; set; } = true;

    private bool _grouped;

    /// <summary>Groups the scenery during the level's load (a street made later groups on its first frame).</summary>
    public void PrepareAtLoad() => Group();

    protected override void OnFirstFrame() => Group();

    private void Group()
    {
        if (_grouped)
        {
            return;
        }

        _grouped = true;

        // Nothing is drawn when nothing shows the frames: no hook to run every frame.
        if (!Screen.FramesShown)
        {
            Enabled = false;
            return;
        }

        var cells = new Dictionary<(int, int), Cell>();
        foreach (var r in SceneObject.GetComponentsInChildren<MeshRenderer>())
        {
            var (c, e) = r.WorldBounds;

            // What is longer than a cell (a road, the pavements, a hedge) runs through many: always drawn. A part
            // with a culling of its own nearer to it (the props, drawn less far) is that one's.
            if (r.Mesh is null || !r.Enabled || e.X > CellSize / 2f || e.Z > CellSize / 2f || !ReferenceEquals(r.SceneObject.GetComponentInParent<SceneryCulling>(), this))
            {
                continue;
            }

            var key = ((int)MathF.Floor(c.X / CellSize), (int)MathF.Floor(c.Z / CellSize));
            if (!cells.TryGetValue(key, out var cell))
            {
                cells[key] = cell = new Cell();
            }

            cell.Renderers.Add(r);
            cell.Min = Vector3.Min(cell.Min, c - e);
            cell.Max = Vector3.Max(cell.Max, c + e);
        }

        _cells = [.. cells.Values];
    }

    protected override void OnLateFrame()
    {
        var camera = Camera.Main;
        if (camera is null)
        {
            return;
        }

        if (_wholeFrames > 0)
        {
            _wholeFrames--;
            return;
        }

        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        var view = new Vector4(camera.FieldOfView, camera.NearClip, camera.FarClip, Screen.Height > 0 ? Screen.Width / (float)Screen.Height : 0f);
        var settings = new Vector4(NearDistance, ViewDistance, Margin, Culling ? 1f : 0f);
        if (ReferenceEquals(camera, _testedCamera) && view == _testedView && settings == _testedSettings
            && Vector3.DistanceSquared(eye, _testedEye) < RetestDistance * RetestDistance && MathHelper.Angle(rotation, _testedRotation) < RetestDegrees)
        {
            return;
        }

        _testedCamera = camera;
        _testedEye = eye;
        _testedRotation = rotation;
        _testedView = view;
        _testedSettings = settings;
        var drawn = 0;
        for (var i = 0; i < _cells.Length; i++)
        {
            var cell = _cells[i];
            var show = !Culling || ShouldDraw(camera, eye, cell);
            drawn += show ? 1 : 0;
            if (show == cell.Drawn)
            {
                continue;
            }

            cell.Drawn = show;
            var renderers = cell.Renderers;
            for (var k = 0; k < renderers.Count; k++)
            {
                if (!renderers[k].IsDestroyed)
                {
                    renderers[k].Enabled = show;
                }
            }
        }

        DrawnCells = drawn;
    }

    private bool ShouldDraw(Camera camera, Vector3 eye, Cell cell)
    {
        // The gap between the eye and the cell's box.
        var gap = Vector3.Max(Vector3.Max(cell.Min - eye, eye - cell.Max), Vector3.Zero).Length();
        if (gap <= NearDistance)
        {
            return true;
        }

        if (gap > ViewDistance)
        {
            return false;
        }

        var center = (cell.Min + cell.Max) / 2f;
        var extents = ((cell.Max - cell.Min) / 2f) + new Vector3(Margin);
        return camera.CanSee(center, extents);
    }
}
