/*
 * Assembles the scene from code when the Build delegate held by Definition runs. Build places the
 * camera, lights and blocks, mostly through Block, then calls BuildUi for the screen canvas and
 * BuildHealthBar for the floating bar. What moves is driven by the small Behaviour classes at the
 * end, each handed its material, image or label through a public field right after it is added;
 * those with such a field skip it while it is null. Clicks travel from the Button through its
 * OnClick list to ClickCounter, which updates the label and the log.
 */
using System.Numerics;
using Engine;
using Engine.Diagnostics;
using Engine.Rendering;
using Engine.UI;
using _Project.Scripts;
using static Template.Util.SceneBuilder;

namespace App;

/// <summary>
/// A developer's scene built in code, not part of the game: a check card of what the window draws and hears (lit
/// blocks on a ground plane under a sky, a light, dust particles, blob shadows, a cut-off shader, a world-space bar,
/// and a canvas with a panel, text, a fill bar, pedals and a click-test button that counts and logs its clicks). The
/// window smoke check takes its picture and clicks its button. A red block stands at +X and a blue one at −X, so a
/// mirrored picture shows at a glance. It says on screen that it is a developer's scene.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>What the scene list of the help says after the name.</summary>
    public const string Description = "a developer's check of drawing and clicks, not the game";

    /// <summary>
    /// Build is passed as a method, so the definition can be listed by name separately from making
    /// the scene's objects.
    /// </summary>
    public static SceneDefinition Definition { get; } = new(Name, Build);

    /// <summary>
    /// Creates everything in one pass. The order matters in one place: the red block must exist
    /// before the health bar, which is placed from its position.
    /// </summary>
    private static void Build(Scene scene)
    {
        var root = new SceneObject("Demo");
        root.AddComponent<FrameCounter>();

        // The camera stands at Z −13 and looks towards the origin, so a smaller Z means nearer to
        // the viewer: the roller at −4.6 is in front, the tower at 4 and the debris from 6.5 on
        // are behind.
        CameraAt("Main Camera", new Vector3(0f, 7f, -13f), new Vector3(0f, 1f, 0f), 55f);
        Sun(new Vector3(50f, -30f, 0f), 0.9f, new Color(1f, 0.95f, 0.85f));

        // Hangs straight above the glowing block. Its range of 6 takes in the centres of the red
        // and blue blocks, which are about 4.4 away.
        var lamp = new SceneObject("Lamp");
        lamp.Transform.Position = new Vector3(0f, 2.5f, -1f);
        var lampLight = lamp.AddComponent<Light>();
        lampLight.Color = new Color(1f, 0.6f, 0.2f);
        lampLight.Intensity = 1.2f;
        lampLight.Range = 6f;

        Shape("Ground", null, MeshFactory.UnitPlane, Vector3.Zero, new Vector3(6f, 1f, 6f), Lit("Ground", new Color(0.45f, 0.62f, 0.32f)));

        var red = Block("Right Block (+X)", new Vector3(4f, 1f, 0f), new Color(0.9f, 0.2f, 0.15f), MeshFactory.UnitCube, 2f);
        // Replaces the default of 90, so a full turn takes 9 seconds.
        red.AddComponent<Spinner>().DegreesPerSecond = 40f;
        Block("Left Block (-X)", new Vector3(-4f, 1f, 0f), new Color(0.2f, 0.35f, 0.9f), MeshFactory.UnitCube, 2f);
        var tower = Block("Tower", new Vector3(0f, 1.5f, 4f), new Color(0.95f, 0.8f, 0.3f), MeshFactory.Cylinder(0.5f, 1f, 10), 3f);
        // Neither lookup should give null, because Block builds its object with a mesh renderer
        // and a lit material. The same material object is handed to CutSweep below, so its changes
        // in each frame show on the tower.
        var towerMaterial = tower.GetComponent<MeshRenderer>()!.SharedMaterial!;
        towerMaterial.Shader = "cutoff";
        towerMaterial.SetColor("_CapColor", new Color(0.55f, 0.3f, 0.1f));
        tower.AddComponent<CutSweep>().Material = towerMaterial;
        Block("Ball", new Vector3(1.8f, 0.7f, -2.5f), new Color(0.85f, 0.85f, 0.9f), MeshFactory.Sphere(0.5f, 8, 12), 1.4f);
        Block("Ramp", new Vector3(-1.8f, 0.5f, -2.5f), new Color(0.6f, 0.45f, 0.35f), MeshFactory.Wedge(Vector3.One), 1f);
        var roller = Block("Roller", new Vector3(0f, 0.6f, -4.6f), new Color(0.55f, 0.55f, 0.6f), MeshFactory.Cylinder(0.5f, 1f, 14), 1.2f);
        // Replaces the even scale that Block set, making the cylinder twice as long as it is
        // thick; the quarter turn about Z below then lays its long axis along X. The blob shadow
        // keeps the size worked out from 1.2.
        roller.Transform.LocalScale = new Vector3(1.2f, 2.4f, 1.2f);
        roller.Transform.Rotation = MathHelper.Euler(0f, 0f, 90f);
        var rollerMaterial = roller.GetComponent<MeshRenderer>()!.SharedMaterial!;
        rollerMaterial.SetFloat("_Stripes", 10f);
        roller.AddComponent<TextureScroll>().Material = rollerMaterial;
        var glow = Block("Glow", new Vector3(0f, 0.4f, -1f), new Color(1f, 0.5f, 0.1f), MeshFactory.UnitCube, 0.8f);
        var glowMaterial = glow.GetComponent<MeshRenderer>()!.SharedMaterial!;
        glowMaterial.EnableKeyword("_EMISSION");
        glowMaterial.SetColor("_EmissionColor", new Color(0.8f, 0.35f, 0.05f));

        // One material serves all 24 pieces, and their colours differ only through the tint on
        // each renderer. They are made without Block, so they get no blob shadow and no material
        // of their own.
        var debrisMaterial = new Material("Debris") { Color = new Color(0.8f, 0.75f, 0.7f) };
        for (var i = 0; i < 24; i++)
        {
            var piece = new SceneObject($"Debris {i}");
            // Lays the pieces out in 4 rows of 6. The division is between integers, so it gives
            // the row: piece 8 is in column 2 of row 1, at X −0.6 and Z 7.6.
            piece.Transform.Position = new Vector3(-3f + (i % 6) * 1.2f, 0.2f, 6.5f + (i / 6) * 1.1f);
            piece.Transform.LocalScale = new Vector3(0.4f);
            piece.Transform.Rotation = MathHelper.Euler(0f, i * 23f, 0f);
            var r = AddRenderer(piece, MeshFactory.UnitCube, debrisMaterial);
            // The remainders by 3, 2 and 4 vary the channels at different rates, so the tints
            // repeat only after 12 pieces. Piece 8 gets 0.6, 0.8 and 0.7.
            r.Tint = new Color(1f - (i % 3) * 0.2f, 0.8f + (i % 2) * 0.2f, 0.7f + (i % 4) * 0.1f);
        }

        var dust = new SceneObject("Dust");
        dust.Transform.Position = new Vector3(4f, 2.2f, 0f);
        var ps = dust.AddComponent<ParticleSystem>();
        ps.StartColor = new Color(0.95f, 0.85f, 0.6f);
        // An alpha of 0 lets the particles fade out, while the smaller end size shrinks them.
        ps.EndColor = new Color(0.9f, 0.8f, 0.6f, 0f);
        ps.StartSize = 0.25f;
        ps.EndSize = 0.05f;
        ps.GravityModifier = 0.3f;

        BuildUi();
        // Puts the bar at height 2.9, above the block's centre at 1. It is given a position and
        // not made a child of the block, so it does not turn with the Spinner.
        BuildHealthBar(red.Transform.Position + new Vector3(0f, 1.9f, 0f));
    }

    /// <summary>A world-space canvas: a health bar floating over the red block.</summary>
    private static void BuildHealthBar(Vector3 position)
    {
        var o = SceneObject.CreateUi("Health Bar");
        var canvas = o.AddComponent<Canvas>();
        canvas.RenderMode = CanvasRenderMode.WorldSpace;
        // The cast relies on CreateUi giving the object a RectTransform instead of a plain
        // transform.
        var rt = (RectTransform)o.Transform;
        rt.Position = position;
        // Canvas sizes are in the hundreds, so this brings them down to the scene's scale: 220 by
        // 36 becomes 2.2 by 0.36 units, slightly wider than the block of size 2 below it.
        rt.LocalScale = new Vector3(0.01f);
        rt.SizeDelta = new Vector2(220f, 36f);
        var back = Fill("Back", rt);
        AddImage(back, new Color(0f, 0f, 0f, 0.6f), raycast: true);
        var fillImage = AddImage(Fill("Fill", back, 4f), new Color(0.9f, 0.2f, 0.2f), raycast: true);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = 0.7f;
    }

    /// <summary>
    /// Makes one lit object with its own named material and a shadow under it. The returned object
    /// lets Build add behaviours or alter the material afterwards.
    /// </summary>
    private static SceneObject Block(string name, Vector3 position, Color color, Mesh mesh, float size)
    {
        var o = Shape(name, null, mesh, position, new Vector3(size), Lit(name, color)).SceneObject;
        var shadow = o.AddComponent<BlobShadow>();
        // The shadow grows with the block's scale, whatever its mesh: size 2 gives 3.2.
        shadow.Size = size * 1.6f;
        return o;
    }

    /// <summary>
    /// Builds the screen-space part: the title panel, the click test, a timer, a settings picture
    /// and four pedals. It has no link to the objects in Build, apart from being called by it.
    /// </summary>
    private static void BuildUi()
    {
        var canvas = ScreenCanvas("Canvas").Transform;

        var panel = UiRect("Panel", canvas, new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(960f, 300f), new Vector2(0.5f, 1f));
        AddImage(panel, new Color(0.1f, 0.12f, 0.18f, 0.8f), 40f, raycast: true);

        var title = UiRect("Title", panel, new Vector2(0.5f, 1f), new Vector2(0f, -30f), new Vector2(880f, 110f), new Vector2(0.5f, 1f));
        var titleText = title.SceneObject.AddComponent<RichText>();
        titleText.Value = "<b>ENGINE</b> <color=#ffcc33>CHECK</color>";
        titleText.FontSize = 90f;

        var info = UiRect("Info", panel, new Vector2(0.5f, 0f), new Vector2(0f, 120f), new Vector2(880f, 60f), new Vector2(0.5f, 0f));
        var infoText = info.SceneObject.AddComponent<Text>();
        infoText.Value = "A developer's scene, not the game";
        infoText.FontSize = 44f;
        infoText.Color = new Color(0.9f, 0.92f, 1f);

        var barBack = UiRect("Progress", panel, new Vector2(0.5f, 0f), new Vector2(0f, 45f), new Vector2(800f, 44f), new Vector2(0.5f, 0f));
        AddImage(barBack, new Color(0f, 0f, 0f, 0.5f), 22f, raycast: true);
        var fill = AddImage(Fill("Fill", barBack), new Color(0.35f, 0.85f, 0.35f), raycast: true);
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.65f;

        var clickTest = UiRect("Click Test Button", canvas, new Vector2(0.5f, 0f), new Vector2(0f, 420f), new Vector2(520f, 160f), new Vector2(0.5f, 0f));
        AddImage(clickTest, new Color(1f, 0.55f, 0.1f), 80f, raycast: true);
        var button = clickTest.SceneObject.AddComponent<Button>();
        var labelText = Fill("Label", clickTest).SceneObject.AddComponent<Text>();
        labelText.Value = "CLICK TEST";
        labelText.Bold = true;
        labelText.FontSize = 64f;
        var counter = clickTest.SceneObject.AddComponent<ClickCounter>();
        counter.Label = labelText;
        // The call is stored as a target and a method name. With nameof, renaming Clicked without
        // changing this line stops the build instead of leaving a name that matches nothing.
        button.OnClick.AddCall(counter, nameof(ClickCounter.Clicked));

        var timer = UiRect("Timer", canvas, new Vector2(1f, 1f), new Vector2(-70f, -400f), new Vector2(150f, 150f), new Vector2(1f, 1f));
        var timerImage = AddImage(timer, new Color(0.3f, 0.75f, 1f), raycast: true);
        timerImage.FillMethod = FillMethod.Radial;
        // Only a starting value: RadialSweep sets the amount anew in each of its frames.
        timerImage.FillAmount = 0.7f;
        timer.SceneObject.AddComponent<RadialSweep>().Image = timerImage;

        // A picture of a gear in a circle. Unlike the pedals it gets no Button component.
        var settings = UiRect("Settings", canvas, new Vector2(0f, 1f), new Vector2(70f, -400f), new Vector2(130f, 130f), new Vector2(0f, 1f));
        var settingsImage = AddImage(settings, new Color(0.15f, 0.15f, 0.2f, 0.85f), raycast: true);
        settingsImage.Shape = ImageShape.Circle;
        settingsImage.Icon = ImageIcon.Gear;

        // The pedals stand in two pairs. Centres 210 apart with a width of 180 leave a gap of 30
        // within a pair.
        Pedal("Left", canvas, new Vector2(150f, 150f), ImageIcon.ArrowLeft, TouchButtonRole.Left);
        Pedal("Right", canvas, new Vector2(360f, 150f), ImageIcon.ArrowRight, TouchButtonRole.Right);
        Pedal("Brake", canvas, new Vector2(720f, 150f), ImageIcon.ArrowDown, TouchButtonRole.Brake);
        Pedal("Gas", canvas, new Vector2(930f, 150f), ImageIcon.ArrowUp, TouchButtonRole.Gas);
    }

    /// <summary>
    /// Makes a round, see-through button with an arrow and registers its rectangle under the given
    /// role. The registry is static, so the pedal can be reached by role without a reference to
    /// this scene.
    /// </summary>
    private static void Pedal(string name, Transform canvas, Vector2 centre, ImageIcon icon, TouchButtonRole role)
    {
        var rt = UiRect(name, canvas, Vector2.Zero, centre, new Vector2(180f, 180f));
        var image = AddImage(rt, new Color(1f, 1f, 1f, 0.35f), raycast: true);
        image.Shape = ImageShape.Circle;
        image.Icon = icon;
        rt.SceneObject.AddComponent<Button>();
        TouchButtonRoles.Register(role, rt);
    }

    /// <summary>Turns its object about the world up axis.</summary>
    public sealed class Spinner : Behaviour
    {
        public float DegreesPerSecond = 90f;

        /// <summary>
        /// Scaling by the frame time keeps the speed the same at any frame rate; at 40 degrees a
        /// second, a frame of 1/60 s turns the block by about 0.67 degrees.
        /// </summary>
        protected override void OnFrame() => Transform.Rotate(Vector3.UnitY, DegreesPerSecond * Time.DeltaTime, Space.World);
    }

    /// <summary>Moves a cut-off material's cut height up and down, revealing and hiding what it draws.</summary>
    public sealed class CutSweep : Behaviour
    {
        public Material? Material;

        /// <summary>
        /// The height swings between 0.7 and 3.1, once in about 7.9 seconds of game time. It is
        /// computed from the clock and not added up, so no error builds up over a long run.
        /// </summary>
        protected override void OnFrame() => Material?.SetFloat("_CutY", 1.9f + 1.2f * MathF.Sin((float)Time.GameTime * 0.8f));
    }

    /// <summary>Scrolls a material's main texture offset, as a rolling drum does.</summary>
    public sealed class TextureScroll : Behaviour
    {
        public Material? Material;
        public float Speed = 0.5f;

        protected override void OnFrame()
        {
            if (Material is not null)
            {
                // Adds to the current offset, so a change of Speed takes effect from where the
                // texture is, without a jump. At 0.5 the offset moves by 1 every 2 seconds.
                Material.MainTextureOffset += new Vector2(Speed * Time.DeltaTime, 0f);
            }
        }
    }

    /// <summary>Sweeps a radial fill around, so the picture moves.</summary>
    public sealed class RadialSweep : Behaviour
    {
        public Image? Image;

        protected override void OnFrame()
        {
            if (Image is not null)
            {
                // Shifts the sine from −1..1 to 0..1, the span from empty to full, with one sweep
                // in about 6.3 seconds. It follows real time, where CutSweep follows game time.
                Image.FillAmount = 0.5f + 0.5f * MathF.Sin((float)Time.RealTime);
            }
        }
    }

    /// <summary>Counts clicks of the click-test button and shows the count on its label.</summary>
    public sealed class ClickCounter : Behaviour
    {
        public Text? Label;

        public int Clicks { get; private set; }

        /// <summary>
        /// Called by the button through its OnClick list. The count goes up first, so the first
        /// click shows 1, and the log line is written even when no label is set.
        /// </summary>
        public void Clicked()
        {
            Clicks++;
            if (Label is not null)
            {
                Label.Value = $"CLICKS: {Clicks}";
            }

            Log.Info($"demo button clicked ({Clicks})");
        }
    }

    /// <summary>Counts frames and physics steps so that a run can report them.</summary>
    public sealed class FrameCounter : Behaviour
    {
        public int Frames { get; private set; }

        public int Steps { get; private set; }

        /// <summary>
        /// Frames and physics steps are counted in separate hooks, so comparing the two totals
        /// shows how many steps ran per frame.
        /// </summary>
        protected override void OnFrame() => Frames++;

        protected override void OnPhysicsStep() => Steps++;
    }
}
