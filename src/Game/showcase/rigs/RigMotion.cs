using System.Numerics;
using Engine;
using Engine.Audio;
using Engine.Controls;

/// <summary>
/// What the equipment rigs share besides their joints and hinges: the hold-and-direction key test, hydraulic
/// cylinder halves aimed at each other, and the hydraulic sound's pitch. A missing part is skipped rather than
/// failing the rig's frame.
/// </summary>
internal static class RigMotion
{
    /// <summary>Hydraulic sound pitch while a joint moves.</summary>
    public const float MovingPitch = 1.14f;

    /// <summary>Hydraulic sound pitch at rest.</summary>
    public const float RestPitch = 1f;

    /// <summary>The hold key and a direction key are both held.</summary>
    public static bool Held(Key hold, Key direction) => Input.GetKey(hold) && Input.GetKey(direction);

    /// <summary>
    /// Aims the two halves of each cylinder at each other, each keeping its own up axis: <paramref name="halves"/> lists
    /// the pairs as first, second, first, second…, aimed in that order. A pair with a half missing is skipped.
    /// </summary>
    public static void AimPairs(params ReadOnlySpan<Transform?> halves)
    {
        for (var i = 0; i + 1 < halves.Length; i += 2)
        {
            var a = halves[i].OrNull();
            var b = halves[i + 1].OrNull();
            if (a is null || b is null)
            {
                continue;
            }

            a.LookAt(b.Position, a.Up);
            b.LookAt(a.Position, b.Up);
        }
    }

    public static void SetPitch(AudioSource? sound, float pitch)
    {
        var s = sound.OrNull();
        if (s is not null)
        {
            s.Pitch = pitch;
        }
    }

    /// <summary>Local rotation of a part as Euler angles, or zero when the part is missing.</summary>
    public static Vector3 EulerOf(Transform? part) => part.OrNull()?.LocalEulerAngles ?? Vector3.Zero;
}
