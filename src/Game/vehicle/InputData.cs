using System.Numerics;
using Engine;

namespace _Project.Scripts;

/// <summary>The scene's shared driving input: x steers (negative left), y is the throttle (positive forward); each within −1 … 1.</summary>
public class InputData : Behaviour
{
    /// <summary>Written by the driving controls, which keep each component within −1 … 1; read by the vehicle every physics step.</summary>
    public Vector2 Input;
}
