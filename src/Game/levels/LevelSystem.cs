using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.Ads;
using Template.Scripts.Analytics;
using Template.Scripts.DI;
using Template.Scripts.Levels;
using Template.Scripts.Monetization;
using Template.Scripts.RuntimeUtils;
using _Project.Scripts;

namespace RubbleRoller.Levels;

/// <summary>
/// The scene's system object: the container and the services under it, and the loading overlay that scene
/// progression shows while the next scene loads. The first scene gets the splash services only.
/// </summary>
public sealed class LevelSystem : Component, IGenerator
{
    /// <summary>True in the first scene: splash look, FirstScene start-up, no level services.</summary>
    public bool IsFirstScene;

    /// <summary>Adds the collection-zone sequence (levels with collection zones only).</summary>
    public bool WithProgress;

    public bool StartWithBooster;

    /// <summary>Drive-through counts after which a booster starts.</summary>
    public List<int> BoosterThresholds = new();

    public float TimeForBooster = 8f;

    public void Generate(GeneratedChildren children)
    {
        ArgumentNullException.ThrowIfNull(children);

        // The container first: every service below registers with it in hierarchy order.
        SceneObject.AddComponent<MonoDI>();
        var progression = SceneObject.AddComponent<SceneProgression>();
        SceneObject.AddComponent<AnalyticsHandler>();
        SceneObject.AddComponent<WaitSystem>();
        if (IsFirstScene)
        {
            SceneObject.AddComponent<Template.Scripts.FirstScene.FirstScene>();
        }
        else
        {
            SceneObject.AddComponent<AdsSystem>();
            SceneObject.AddComponent<MoneySystem>();
            SceneObject.AddComponent<InputData>();
            var booster = SceneObject.AddComponent<BoosterSystem>();
            booster.StartWithBooster = StartWithBooster;
            booster.TimeForBooster = TimeForBooster;
            booster.Wire(boosters: new List<int>(BoosterThresholds));
            if (WithProgress)
            {
                SceneObject.AddComponent<ProgressSystem>();
            }
        }

        // The first scene shows the card for its whole short life; scene progression hides and shows its own copy.
        if (IsFirstScene)
        {
            Card(children, "Splash", 90);
        }

        progression.LoadingScreen = Card(children, "Loading Screen", 100);
    }

    // A top canvas with the title and a loading bar.
    private SceneObject Card(GeneratedChildren children, string name, int sortOrder)
    {
        var root = children.Create(Transform, name, ui: true);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        var back = Kit.Fill(children, root.Transform, "Backdrop");
        Kit.Image(back, new Color(0.16f, 0.5f, 0.9f), raycast: true);
        var stripe = Kit.Ui(children, root.Transform, "Stripe", new Vector2(0.5f, 0.5f), new Vector2(0f, 50f), new Vector2(1080f, 480f));
        Kit.Image(stripe, new Color(0.1f, 0.3f, 0.65f, 0.9f));
        var title = Kit.Ui(children, root.Transform, "Title", new Vector2(0.5f, 0.5f), new Vector2(0f, 120f), new Vector2(1000f, 300f));
        var text = title.SceneObject.AddComponent<RichText>();
        text.Value = "<b>RUBBLE</b> <color=#ffcc33><b>ROLLER</b></color>";
        text.FontSize = 130f;
        text.RaycastTarget = false;
        var drum = Kit.Ui(children, root.Transform, "Drum", new Vector2(0.5f, 0.5f), new Vector2(0f, -120f), new Vector2(120f, 120f));
        var drumImage = Kit.Image(drum, Kit.Orange);
        drumImage.Shape = ImageShape.Circle;
        drumImage.Icon = ImageIcon.Play;
        var loading = Kit.Ui(children, root.Transform, "Loading", new Vector2(0.5f, 0.5f), new Vector2(0f, -330f), new Vector2(900f, 100f));
        Kit.Label(children, loading, "Caption", "LOADING...", 64f, Color.White);
        var barBack = Kit.Ui(children, root.Transform, "Bar", new Vector2(0.5f, 0.5f), new Vector2(0f, -430f), new Vector2(700f, 36f));
        Kit.Image(barBack, Kit.Shade, 18f);
        var fill = Kit.Fill(children, barBack, "Fill", 6f);
        var fillImage = Kit.Image(fill, Kit.Yellow, 12f);
        fillImage.FillMethod = FillMethod.Horizontal;
        fillImage.FillAmount = IsFirstScene ? 0.35f : 0.8f;
        return root;
    }
}
