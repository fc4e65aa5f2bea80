/*
 * Builds the panel that shows the privacy page's address and returns it together with its address
 * label. The panel is left active and the label blank here, so filling, showing and hiding them is
 * up to the caller.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    // Over the top of the settings panel: where no browser opens the privacy page, its address for the player to read.
    private static (SceneObject View, Text Address) PrivacyAddress(GeneratedChildren children, RectTransform panel, Component handler, string closeMethod)
    {
        // The last argument moves the pivot to the top edge: the panel hangs from 150 down to 620
        // below the top of its parent.
        var view = Kit.Ui(children, panel, "Privacy Address", new Vector2(0.5f, 1f), new Vector2(0f, -150f), new Vector2(820f, 470f), new Vector2(0.5f, 1f));
        Kit.Image(view, new Color(0.06f, 0.07f, 0.12f, 0.97f), 40f, raycast: true);
        var title = Kit.Ui(children, view, "Title", new Vector2(0.5f, 1f), new Vector2(0f, -60f), new Vector2(760f, 70f));
        Kit.Label(children, title, "Caption", "PRIVACY POLICY", 52f, Kit.Yellow);
        var note = Kit.Ui(children, view, "Note", new Vector2(0.5f, 1f), new Vector2(0f, -135f), new Vector2(760f, 60f));
        Kit.Label(children, note, "Caption", "No browser could be opened. The address:", 34f, new Color(1f, 1f, 1f, 0.8f), bold: false);
        var line = Kit.Ui(children, view, "Address", new Vector2(0.5f, 1f), new Vector2(0f, -225f), new Vector2(780f, 80f));
        Kit.Image(line, new Color(1f, 1f, 1f, 0.1f), 20f);
        var address = Kit.Label(children, line, "Caption", string.Empty, 36f, Color.White);
        // The press is bound by name, so closeMethod has to name a method of the handler
        // component.
        Kit.Button(children, view, "Close", new Vector2(0.5f, 0f), new Vector2(0f, 85f), new Vector2(360f, 100f), Kit.Blue, "CLOSE", handler, closeMethod, 44f);
        return (view.SceneObject, address);
    }
}
