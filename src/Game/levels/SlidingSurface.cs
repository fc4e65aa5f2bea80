using Engine;
using Engine.Dynamics;

namespace RubbleRoller.Levels;

/// <summary>
/// Solid scenery that the roller meets (hedges, barriers, walls, obstacles, foundations, building shells) has no
/// friction. A contact takes the higher friction of its two sides and the roller's outline has none, so the roller
/// slides along such a face and can turn while pressed against it instead of being held; the ground and the debris
/// keep theirs.
/// </summary>
internal static class SlidingSurface
{
    /// <summary>Makes <paramref name="collider"/> a face the roller slides along; returns it.</summary>
    public static T Sliding<T>(this T collider)
        where T : Collider
    {
        ArgumentNullException.ThrowIfNull(collider);
        collider.Friction = 0f;
        return collider;
    }
}
