/*
 * Builds the pause menu on a canvas of its own, whose sort order places it among the other
 * canvases. The PauseMenu component sits on the canvas root and the shaded view is a child of it,
 * so switching the view off leaves the component's own object active. Four buttons call the
 * component's methods by name, and the finished menu is published through _refs.Pause.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;
using Template.Scripts.Utils.SettingsTemplate;
using _Project.Scripts;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    // Above the HUD and the finish views, below the advertisement overlay.
    private const int PauseSortOrder = 150;

    private void PauseMenu(GeneratedChildren children, InputUI controls, SettingsHandler settings, SceneObject settingsView)
    {
        var root = Kit.Fill(children, Transform, "Pause Canvas").SceneObject;
        root.AddComponent<Canvas>().SortOrder = PauseSortOrder;
        var menu = root.AddComponent<PauseMenu>();
        var view = Kit.Fill(children, root.Transform, "Pause");
        Kit.Image(view, new Color(0.03f, 0.04f, 0.08f, 0.72f), raycast: true);
        var card = Kit.Ui(children, view, "Card", new Vector2(0.5f, 0.5f), new Vector2(0f, 40f), new Vector2(720f, 900f));
        Kit.Image(card, Kit.Panel, 60f, raycast: true);
        var title = Kit.Ui(children, card, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -110f), new Vector2(640f, 120f));
        Kit.Label(children, title, "Caption", "PAUSED", 96f, Kit.Yellow);
        // The type is written Levels.PauseMenu because inside this class the bare name in nameof
        // would mean the method PauseMenu. The buttons step down by 150 and are 120 high, which
        // leaves 30 between them.
        PauseButton(children, card, "Resume", -270f, Kit.Green, "RESUME", menu, nameof(Levels.PauseMenu.Resume));
        PauseButton(children, card, "Restart", -420f, Kit.Orange, "RESTART", menu, nameof(Levels.PauseMenu.Restart));
        PauseButton(children, card, "Settings", -570f, Kit.Blue, "SETTINGS", menu, nameof(Levels.PauseMenu.OpenSettings));
        PauseButton(children, card, "Quit", -720f, Kit.Red, "SAVE AND QUIT", menu, nameof(Levels.PauseMenu.Quit));
        var hint = Kit.Ui(children, card, "Hint", new Vector2(0.5f, 0f), new Vector2(0f, 60f), new Vector2(640f, 60f));
        Kit.Label(children, hint, "Caption", "Esc or Start resumes", 40f, new Color(1f, 1f, 1f, 0.7f), bold: false);
        menu.View = view.SceneObject;
        menu.Controls = controls;
        menu.Settings = settings;
        menu.SettingsView = settingsView;
        // _shop is read once, here: a shop assigned after this call would not reach the menu.
        menu.Shop = _shop;
        _refs.Pause = menu;
    }

    private static void PauseButton(GeneratedChildren children, Transform card, string name, float y, Color color, string caption, PauseMenu menu, string method) =>
        Kit.Button(children, card, name, new Vector2(0.5f, 1f), new Vector2(0f, y), new Vector2(560f, 120f), color, caption, menu, method, 56f);
}
