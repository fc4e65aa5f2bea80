/*
 * Builds the sound, volume and fullscreen rows of the settings panel and hands their labels and
 * images to one DesktopSettingsView on the panel itself. The view is added first because both
 * buttons take it as the target of their presses. The rows hang from the panel's top edge at fixed
 * offsets, so moving one means checking its neighbours.
 */
using System.Numerics;
using Engine;
using Engine.Scenes;
using Engine.UI;

namespace RubbleRoller.Levels;

public sealed partial class LevelHud
{
    /// <summary>Height the desktop rows add to the settings panel.</summary>
    private const float DesktopRowsHeight = 400f;

    // Sound, volume and fullscreen under the vibration and privacy rows of the settings panel.
    private static void DesktopSettingsRows(GeneratedChildren children, RectTransform panel)
    {
        var view = panel.SceneObject.AddComponent<DesktopSettingsView>();
        var sound = Kit.Button(children, panel, "Sound", new Vector2(0.5f, 1f), new Vector2(0f, -475f), new Vector2(520f, 110f), Kit.Orange, "SOUND: ON", view, nameof(DesktopSettingsView.ToggleSound), 48f);
        // The label is found by its child name, "Caption"; a button without such a child would
        // throw here, while the HUD is being generated.
        view.SoundCaption = sound.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;
        view.SoundButton = sound.SceneObject.GetComponent<Image>();
        view.SoundOnColor = Kit.Orange;

        var caption = Kit.Ui(children, panel, "Volume Caption", new Vector2(0.5f, 1f), new Vector2(0f, -572f), new Vector2(520f, 60f));
        view.VolumeCaption = Kit.Label(children, caption, "Text", "VOLUME", 40f, Color.White);
        var track = Kit.Ui(children, panel, "Volume Track", new Vector2(0.5f, 1f), new Vector2(0f, -630f), new Vector2(500f, 36f));
        // The track, not the fill inside it, takes the pointer, so a press lands on the full width
        // however short the fill is.
        Kit.Image(track, new Color(1f, 1f, 1f, 0.18f), 18f, raycast: true);
        var fill = Kit.Fill(children, track, "Fill");
        view.VolumeFill = Kit.Image(fill, Kit.Yellow, 18f);
        view.VolumeFill.FillMethod = FillMethod.Horizontal;
        view.VolumeTrack = track;

        var fullscreen = Kit.Button(children, panel, "Fullscreen", new Vector2(0.5f, 1f), new Vector2(0f, -735f), new Vector2(520f, 110f), Kit.Blue, "FULLSCREEN: OFF", view, nameof(DesktopSettingsView.ToggleFullscreen), 48f);
        view.FullscreenCaption = fullscreen.SceneObject.Transform.Find("Caption")!.SceneObject.GetComponent<Text>()!;
        view.FullscreenButton = fullscreen.SceneObject.GetComponent<Image>();
        view.FullscreenOnColor = Kit.Blue;
    }
}
