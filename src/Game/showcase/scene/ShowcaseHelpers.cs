using System.Numerics;
using Engine;
using Engine.Controls;
using Engine.Rendering;
using Engine.UI;

/// <summary>
/// Runs the orbit controller on this object only while its camera draws, so that the idle view leaves the
/// pointer free for the buttons; switching the camera off frees the pointer again.
/// </summary>
public sealed class OrbitWhileViewing : Behaviour
{
    private Camera? _camera;
    private CameraOrbitCar? _orbit;

    protected override void OnFirstFrame()
    {
        _camera = GetComponent<Camera>();
        _orbit = GetComponent<CameraOrbitCar>();
    }

    protected override void OnFrame()
    {
        if (_camera is null || _orbit is null || _orbit.Enabled == _camera.Enabled)
        {
            return;
        }

        _orbit.Enabled = _camera.Enabled;
        if (!_camera.Enabled)
        {
            Input.PointerLocked = false;
            Input.PointerVisible = true;
        }
    }
}

/// <summary>Shows a label exactly while the image it belongs to is enabled (the label is drawn as a child of it).</summary>
public sealed class ImageCaption : Behaviour
{
    public Image? Source;
    public Text? Label;

    // After every frame, so that an image switched during the frame takes its label along the same frame.
    protected override void OnLateFrame()
    {
        if (Source.OrNull() is { } image && Label.OrNull() is { } label)
        {
            label.Enabled = image.Enabled;
        }
    }
}

/// <summary>
/// Feeds the speed gauge with a simulated speed: while a vehicle runs, W speeds it up to <see cref="MaxSpeed"/>,
/// S brakes and otherwise it rolls slowly back to zero; with both vehicles stopped it falls to zero. The vehicles
/// themselves stay parked.
/// </summary>
public sealed class ShowcaseSpeedFeed : Behaviour
{
    public Appliances_control? Control;
    public Text? Readout;
    public float MaxSpeed = 40f;
    public float Acceleration = 12f;
    public float Braking = 30f;
    public float Rolling = 4f;

    private int _shown = -1;

    /// <summary>The simulated speed in km/h.</summary>
    public float Speed { get; private set; }

    protected override void OnFrame()
    {
        var control = Control.OrNull();
        var running = control is not null && (!control.Tractor_C_Bool || !control.Truck_C_Bool);
        var dt = Time.DeltaTime;
        if (!running)
        {
            Speed = MathHelper.MoveTowards(Speed, 0f, Braking * dt);
        }
        else if (Input.GetKey(Key.W))
        {
            Speed = MathHelper.MoveTowards(Speed, MaxSpeed, Acceleration * dt);
        }
        else if (Input.GetKey(Key.S))
        {
            Speed = MathHelper.MoveTowards(Speed, 0f, Braking * dt);
        }
        else
        {
            Speed = MathHelper.MoveTowards(Speed, 0f, Rolling * dt);
        }

        UISpeedTractor.ShowSpeed(Speed, 0f, MaxSpeed);

        // The readout text changes only when the whole number does, so steady frames allocate nothing.
        var whole = (int)MathF.Round(Speed);
        if (whole != _shown && Readout.OrNull() is { } readout)
        {
            _shown = whole;
            readout.Value = whole + " km/h";
        }
    }
}

/// <summary>
/// Draws the gauge needle: the UI draws rectangles without rotation, so a row of dots from the gauge centre
/// follows the needle object's angle (0 degrees points right, positive turns anticlockwise).
/// </summary>
public sealed class GaugeNeedleView : Behaviour
{
    public RectTransform? Needle;
    public RectTransform?[] Dots = [];
    public float Length = 120f;

    protected override void OnLateFrame()
    {
        var needle = Needle.OrNull();
        if (needle is null)
        {
            return;
        }

        var forward = Vector3.Transform(Vector3.UnitX, needle.Rotation);
        var direction = new Vector2(forward.X, forward.Y);
        for (var i = 0; i < Dots.Length; i++)
        {
            var dot = Dots[i].OrNull();
            if (dot is not null)
            {
                dot.AnchoredPosition = direction * (Length * (i + 1) / Dots.Length);
            }
        }
    }
}
