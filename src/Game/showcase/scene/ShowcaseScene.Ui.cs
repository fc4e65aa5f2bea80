/*
 * Lays out the screen interface and links it to the components behind it. BuildUi places buttons
 * whose clicks call methods on Appliances_control or EqTractor by name, and stores the icons, tool
 * buttons and hint panels in control, which is how that component reaches them. BuildGauge adds
 * the speed dial. The helpers at the end share one pattern: make a rectangle, put an image on it,
 * then add a caption tied to that image. The tractor must be built first, since its builders
 * create the EqTractor used here.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using static Template.Util.SceneBuilder;

// The showcase canvas: vehicle buttons, light icons, the tool buttons behind "Equipment", the control hints
// behind "Controls", the speed gauge and a caption.
public static partial class ShowcaseScene
{
    /// <summary>What the first control-hint image says: the tractor's keys.</summary>
    public const string TractorKeys =
        "TRACTOR: hold a key + Up / Down\n" +
        "Q loader arm     E tool plate\n" +
        "Z front bucket   X front lift\n" +
        "R rear links     U rear tilt\n" +
        "T lift rods      Y top link\n" +
        "C tines    1 2 doors    3 4 windows";

    /// <summary>What the second control-hint image says: the truck's keys and the common ones.</summary>
    public const string TruckKeys =
        "TRUCK: Left Shift + Up / Down tips\n" +
        "the body, G opens the tailgate\n" +
        "H headlights     F indicators\n" +
        "W / S speed on the gauge\n" +
        "Mouse looks around, wheel zooms\n" +
        "Hold Left Alt to use the buttons";

    /// <summary>
    /// The fourth number is opacity; at 0.82 the scene still shows faintly through the panels,
    /// hints and gauge.
    /// </summary>
    private static readonly Color PanelColour = new(0.08f, 0.1f, 0.14f, 0.82f);
    private static readonly Color ButtonColour = new(0.98f, 0.62f, 0.12f);
    private static readonly Color ToolColour = new(0.25f, 0.55f, 0.3f, 0.95f);

    private static void BuildUi(Appliances_control control, EqTractor tools)
    {
        var canvas = ScreenCanvas("Canvas").Transform;

        // Anchor and pivot are both the top left corner, so positions count right and down from
        // there. Columns at x 40 and 400 leave 30 between buttons 330 wide.
        ButtonAt(canvas, "Tractor Button", "TRACTOR", new Vector2(0f, 1f), new Vector2(40f, -60f), new Vector2(330f, 120f), new Vector2(0f, 1f), ButtonColour, control, nameof(Appliances_control.OnTractor));
        ButtonAt(canvas, "Truck Button", "TRUCK", new Vector2(0f, 1f), new Vector2(400f, -60f), new Vector2(330f, 120f), new Vector2(0f, 1f), ButtonColour, control, nameof(Appliances_control.OnTruck));
        ButtonAt(canvas, "Equipment Button", "EQUIPMENT", new Vector2(0f, 1f), new Vector2(40f, -200f), new Vector2(330f, 100f), new Vector2(0f, 1f), PanelColour, control, nameof(Appliances_control.OptionalEquipment_ON_OFF));
        ButtonAt(canvas, "Controls Button", "CONTROLS", new Vector2(0f, 1f), new Vector2(400f, -200f), new Vector2(330f, 100f), new Vector2(0f, 1f), PanelColour, control, nameof(Appliances_control.ControlKey));

        // Anchored to the top right instead, so negative x moves left: 110 wide icons at -180 and
        // -40 stand 30 apart.
        control.headlights_I = Icon(canvas, "Headlights Icon", "H", new Vector2(-180f, -60f), Appliances_control.IconGrey, ImageIcon.None);
        control.turn_Indicator_I = Icon(canvas, "Indicator Icon", "F", new Vector2(-40f, -60f), Appliances_control.IconDim, ImageIcon.ArrowRight);

        (string Label, string Operation)[] toolButtons =
        [
            ("Front bucket", nameof(EqTractor.Front_BucketON)),
            ("Front lift", nameof(EqTractor.Front_LiftON)),
            ("Forks", nameof(EqTractor.ForksON)),
            ("Rear bucket", nameof(EqTractor.Rear_BucketON)),
            ("Baffle", nameof(EqTractor.BaffleON)),
            ("Wide bucket", nameof(EqTractor.Rear_Bucket_WideON)),
            ("Tines", nameof(EqTractor.TicksON)),
        ];
        var equipment = new Image?[toolButtons.Length];
        for (var i = 0; i < toolButtons.Length; i++)
        {
            // Rows are 90 apart and 76 high, leaving gaps of 14. The first starts at -320, below
            // the Equipment button that ends at -300, and the seventh at -320 - 6 * 90 = -860.
            var image = ButtonAt(canvas, toolButtons[i].Label + " Button", toolButtons[i].Label, new Vector2(0f, 1f), new Vector2(40f, -320f - i * 90f), new Vector2(330f, 76f), new Vector2(0f, 1f), ToolColour, tools, toolButtons[i].Operation, 36f);
            // The tool buttons start hidden. Their order in the array is that of the table above,
            // so adding a tool there is enough to give it a button and a place in
            // optional_equipment.
            image.Enabled = false;
            equipment[i] = image;
        }

        control.optional_equipment = equipment;

        // The texts are plain constants, not read from the key bindings, so a key changed in a
        // vehicle builder has to be changed in them by hand. Panel A starts at y 490, just above
        // B, which covers 170 to 470.
        control.control_A = Hint(canvas, "Control Hint A", TractorKeys, new Vector2(40f, 490f));
        control.control_B = Hint(canvas, "Control Hint B", TruckKeys, new Vector2(40f, 170f));

        BuildGauge(canvas, control);

        var caption = UiRect("Caption", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(1000f, 130f), new Vector2(0.5f, 0f));
        AddImage(caption, PanelColour, 30f);
        // Uses Label directly: this panel is not switched on and off here, so the text needs no
        // tie to its image.
        Label("Caption Text", caption, "Start a vehicle, then H: headlights, F: indicators\nMouse looks around; hold Left Alt to use the buttons", 38f, bold: false);
    }

    /// <summary>
    /// Builds the dial, its needle, the scale and the readout, then gives control and the readout
    /// text to a ShowcaseSpeedFeed.
    /// </summary>
    private static void BuildGauge(Transform canvas, Appliances_control control)
    {
        var gauge = UiRect("Speed Gauge", canvas, new Vector2(1f, 0f), new Vector2(-40f, 170f), new Vector2(320f, 320f), new Vector2(1f, 0f));
        Disc(gauge, PanelColour);

        // The needle is a rectangle of 1 by 1 with no image. What is seen are the dots below,
        // which GaugeNeedleView receives together with the needle.
        var needle = UiRect("Needle", gauge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1f, 1f));
        needle.SceneObject.AddComponent<UISpeedTractor>();
        var view = gauge.SceneObject.AddComponent<GaugeNeedleView>();
        view.Needle = needle;
        // With the scale marks at 140 from the centre, a length of 120 ends short of them.
        view.Length = 120f;
        view.Dots = new RectTransform?[8];
        for (var i = 0; i < view.Dots.Length; i++)
        {
            // Dots shrink along the array, from 22 for the first to 22 - 7 * 1.5 = 11.5 for the
            // last. All are created at the centre, so their places on the needle are not decided
            // here.
            var dot = UiRect("Needle Dot " + i, gauge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(22f - i * 1.5f, 22f - i * 1.5f));
            Disc(dot, new Color(1f, 0.3f, 0.2f));
            view.Dots[i] = dot;
        }

        Disc(UiRect("Needle Hub", gauge, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40f, 40f)), new Color(0.9f, 0.9f, 0.92f));

        // Tick marks at the two ends and the middle of the scale.
        for (var i = 0; i <= 4; i++)
        {
            // Five marks, for i = 0 to 4 on a scale of 0 to 4, take their angles from the needle's
            // own function, so scale and needle stay in agreement if it changes. Degrees become
            // radians for Cos and Sin; an angle of 90 gives (0, 140), straight above the centre.
            var angle = UISpeedTractor.NeedleAngle(i, 0f, 4f) * MathF.PI / 180f;
            Disc(UiRect("Scale Mark " + i, gauge, new Vector2(0.5f, 0.5f), new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * 140f, new Vector2(14f, 14f)), Color.White);
        }

        var readout = UiRect("Readout", gauge, new Vector2(0.5f, 0f), new Vector2(0f, 40f), new Vector2(300f, 60f), new Vector2(0.5f, 0f)).SceneObject.AddComponent<Text>();
        readout.Value = "0 km/h";
        readout.FontSize = 40f;
        readout.Bold = true;
        // Keeps the text from catching clicks.
        readout.RaycastTarget = false;

        var feed = gauge.SceneObject.AddComponent<ShowcaseSpeedFeed>();
        feed.Control = control;
        feed.Readout = readout;
    }

    /// <summary>
    /// The click target is a component plus a method name, so callers pass nameof and a renamed
    /// method cannot leave a stale string behind. Corner rounding follows the height: 120 gives 36.
    /// </summary>
    private static Image ButtonAt(Transform canvas, string name, string label, Vector2 anchor, Vector2 position, Vector2 size, Vector2 pivot, Color colour, Component target, string operation, float fontSize = 44f)
    {
        var rt = UiRect(name, canvas, anchor, position, size, pivot);
        var image = AddImage(rt, colour, size.Y * 0.3f, raycast: true);
        AddButton(rt, image, target, operation);
        Caption(rt, image, label, fontSize);
        return image;
    }

    /// <summary>
    /// Shows either a drawn symbol or the key letter, not both: with any icon other than None, the
    /// key argument goes unused.
    /// </summary>
    private static Image Icon(Transform canvas, string name, string key, Vector2 position, Color colour, ImageIcon icon)
    {
        var rt = UiRect(name, canvas, new Vector2(1f, 1f), position, new Vector2(110f, 110f), new Vector2(1f, 1f));
        var image = Disc(rt, colour);
        image.Icon = icon;

        // The disc turns white when lit, so the arrow on it is drawn dark to stay visible in both states.
        image.IconColor = new Color(0.12f, 0.12f, 0.14f);
        if (icon == ImageIcon.None)
        {
            Caption(rt, image, key, 56f).Color = new Color(0.12f, 0.12f, 0.14f);
        }

        return image;
    }

    /// <summary>
    /// Panel anchored to the bottom left corner, built hidden and returned so that the caller can
    /// store it in control.
    /// </summary>
    private static Image Hint(Transform canvas, string name, string text, Vector2 position)
    {
        var rt = UiRect(name, canvas, Vector2.Zero, position, new Vector2(650f, 300f), Vector2.Zero);
        var image = AddImage(rt, PanelColour, 30f);
        // Has to come before Caption, which copies the image's Enabled to the text; otherwise the
        // text would start visible over a hidden panel.
        image.Enabled = false;
        // The offsets below inset the text by 30 at the sides and 10 at top and bottom, leaving
        // 590 by 280 of the 650 by 300 panel.
        var label = Caption(rt, image, text, 32f);
        label.Alignment = TextAnchor.MiddleLeft;
        ((RectTransform)label.Transform).OffsetMin = new Vector2(30f, 10f);
        ((RectTransform)label.Transform).OffsetMax = new Vector2(-30f, -10f);
        return image;
    }

    /// <summary>
    /// Ties a text to an image: the text starts with the image's Enabled, and an ImageCaption holds
    /// references to both. Returning the text lets Icon recolour it and Hint realign it.
    /// </summary>
    private static Text Caption(RectTransform parent, Image image, string value, float fontSize)
    {
        var text = Label(parent.SceneObject.Name + " Label", parent, value, fontSize);
        text.Enabled = image.Enabled;
        var caption = text.SceneObject.AddComponent<ImageCaption>();
        caption.Source = image;
        caption.Label = text;
        return text;
    }

    // A round image that clicks pass through.
    private static Image Disc(RectTransform rt, Color colour)
    {
        var image = AddImage(rt, colour);
        image.Shape = ImageShape.Circle;
        return image;
    }
}
