using Engine;
using Engine.Controls;
using Engine.Hosting;
using Engine.UI;

namespace _Project.Scripts;

/// <summary>The pedal panel's buttons, as the engine's numbered button roles: what keys, code and controllers hold.</summary>
public enum TouchButtonRole
{
    Left,
    Right,
    Gas,
    Brake,
}

/// <summary>Which on-screen button plays each pedal role, in the engine running on this thread.</summary>
public static class TouchButtonRoles
{
    /// <summary>Makes <paramref name="button"/> the on-screen button of <paramref name="role"/> (replacing any earlier one).</summary>
    public static void Register(TouchButtonRole role, RectTransform button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Engine().TouchInput.SetButton((int)role, button);
    }

    public static void Unregister(TouchButtonRole role) => Engine().TouchInput.SetButton((int)role, null);

    /// <summary>The live, active button of a role, or null.</summary>
    public static RectTransform? Get(GameEngine engine, TouchButtonRole role)
    {
        ArgumentNullException.ThrowIfNull(engine);
        return engine.TouchInput.ButtonOf((int)role);
    }

    private static GameEngine Engine() => GameEngine.Current ?? throw new InvalidOperationException(
        "No engine runs on this thread. Create a GameEngine (it becomes current on its thread) or call MakeCurrent() before registering pedals.");
}

/// <summary>The engine's touch input spoken in pedal roles.</summary>
public static class PedalTouchExtensions
{
    /// <summary>Holds (or lets go of) a pedal from the coming frame on, as a held key would.</summary>
    public static void Hold(this TouchInput touch, TouchButtonRole role, bool held = true)
    {
        ArgumentNullException.ThrowIfNull(touch);
        touch.Hold((int)role, held);
    }

    public static bool IsHeld(this TouchInput touch, TouchButtonRole role)
    {
        ArgumentNullException.ThrowIfNull(touch);
        return touch.IsHeld((int)role);
    }

    public static void BindHold(this TouchBindings bindings, Key key, TouchButtonRole role)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        bindings.BindHold(key, (int)role);
    }

    public static void BindPointerHold(this TouchBindings bindings, int button, TouchButtonRole role)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        bindings.BindPointerHold(button, (int)role);
    }

    /// <summary>The finger that holds a pedal's button.</summary>
    public static int FingerOf(TouchButtonRole role) => TouchInput.FingerOf((int)role);
}
