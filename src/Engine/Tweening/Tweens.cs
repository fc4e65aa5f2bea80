using System.Numerics;
using Engine.Hosting;

namespace Engine.Tweening;

/// <summary>Static access to the tweens of the engine running on this thread (see <see cref="TweenSystem"/>).</summary>
public static class Tweens
{
    private static TweenSystem Current => GameEngine.Require().Tweens;

    /// <summary>Tweens the local scale of <paramref name="target"/> to <paramref name="scale"/>.</summary>
    public static Tween Scale(Transform target, Vector3 scale, float duration) => Current.Scale(target, scale, duration);

    /// <summary>Tweens the world position of <paramref name="target"/> to <paramref name="position"/>.</summary>
    public static Tween Move(Transform target, Vector3 position, float duration) => Current.Move(target, position, duration);

    /// <summary>Tweens the local position of <paramref name="target"/> to <paramref name="localPosition"/>.</summary>
    public static Tween LocalMove(Transform target, Vector3 localPosition, float duration) => Current.LocalMove(target, localPosition, duration);

    /// <summary>Turns the local rotation of <paramref name="target"/> to the Euler angles (degrees), the shortest way.</summary>
    public static Tween LocalRotate(Transform target, Vector3 eulerAngles, float duration) => Current.LocalRotate(target, eulerAngles, duration);

    /// <summary>Turns the local rotation of <paramref name="target"/> to <paramref name="rotation"/>, the shortest way.</summary>
    public static Tween LocalRotate(Transform target, Quaternion rotation, float duration) => Current.LocalRotate(target, rotation, duration);

    /// <summary>Tweens a number from <paramref name="from"/> to <paramref name="to"/>, reporting every value to <paramref name="onValue"/>.</summary>
    public static Tween Value(float from, float to, float duration, Action<float> onValue) => Current.Value(from, to, duration, onValue);

    /// <summary>Makes room ahead (at a level's start) for <paramref name="count"/> tweens running at once, so that starting them while the game plays allocates nothing.</summary>
    public static void Reserve(int count) => Current.Reserve(count);

    /// <summary>Stops every tween of <paramref name="target"/>; with <paramref name="complete"/> each jumps to its end and completes.</summary>
    public static int KillAll(Transform target, bool complete = false) => Current.KillAll(target, complete);
}
