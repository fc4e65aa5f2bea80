using Engine;
using RubbleRoller.Levels;

namespace App;

/// <summary>
/// A window backend with the autopilot at the controls: the window's devices are read first, then the autopilot
/// writes its touches and clicks over them, so the frame sees what the autopilot pressed. The autoplay session
/// owns the pilot (it resets it per level) and hands it over once the engine exists.
/// </summary>
public sealed class PilotedBackend(IBackend inner) : IBackend
{
    /// <summary>The pilot whose touches follow the devices' (none: the devices alone).</summary>
    public Autopilot? Pilot { get; set; }

    public bool IsHeadless => inner.IsHeadless;

    public bool CloseRequested => inner.CloseRequested;

    public void PollInput(GameEngine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);

        // The pilot's click is pressed in one frame and released in the next: the release must land where the
        // pilot pressed, not where the window's idle mouse happens to be, or the button under it never clicks.
        var pilotPointer = engine.Input.PointerPosition;
        inner.PollInput(engine);
        if (Pilot is { } pilot)
        {
            // The pilot plays whichever window has the focus: a focus loss must not pause a level it never resumes.
            engine.Input.HasFocus = true;
            engine.Input.PointerPosition = pilotPointer;
            pilot.BeforeFrame();
        }
    }

    public void Render(GameEngine engine) => inner.Render(engine);

    public void Dispose() => inner.Dispose();
}
