using System.Numerics;

namespace _Project.Scripts;

/// <summary>What the vehicle drove with in its last physics step, for wheels, rollers, particles and sounds.</summary>
public interface IDirection
{
    /// <summary>The driving input used in the last physics step (x steering, y throttle).</summary>
    Vector2 Direction { get; }

    bool IsStop { get; }
}
