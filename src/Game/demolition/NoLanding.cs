using Engine;

namespace _Project.Scripts;

/// <summary>
/// Marks a part of a revealed structure too thin to land on (cables, spokes, railings): the pieces a collection zone
/// flies into the structure land on its other parts, not in the air between the wires.
/// </summary>
public sealed class NoLanding : Component
{
}
