using Engine;
using Engine.Rendering;

/// <summary>Shows the glowing lens of a lamp while the lamp's light is on and the dark lens while it is off.</summary>
public sealed class LampGlow : Behaviour
{
    public Light? Lamp;
    public MeshRenderer? Glow;
    public MeshRenderer? Dark;

    // After every frame, so that a lamp switched during the frame shows the same frame.
    protected override void OnLateFrame()
    {
        var lamp = Lamp.OrNull();
        var on = lamp is not null && lamp.Enabled;
        if (Glow.OrNull() is { } glow)
        {
            glow.Enabled = on;
        }

        if (Dark.OrNull() is { } dark)
        {
            dark.Enabled = !on;
        }
    }
}
