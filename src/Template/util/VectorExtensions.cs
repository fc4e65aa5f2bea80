/*
 * Computes small values from vectors, transform axes, floats, booleans and enumerations, as
 * extension methods that can be chained in an expression. The methods keep no state between calls
 * and need no order; apart from the random enumeration pick, a result depends on the arguments
 * alone. Few of them build on one another: Clamp01 goes through Clamp, and both zero tests share
 * one tolerance.
 */
using System.Numerics;
using Engine;

namespace MKitUtils.ExtensionMethods;

/// <summary>Vector helpers; all return new values and change nothing.</summary>
public static class VectorExtensionMethods
{
    /// <summary>The candidate nearest to <paramref name="position"/> (the first of equals); (0, 0, 0) when there is none.</summary>
    public static Vector3 GetClosest(this Vector3 position, IEnumerable<Vector3> otherPositions)
    {
        var best = Vector3.Zero;
        // Starting at infinity lets the first candidate at a finite distance win, however far away
        // it is.
        var bestDistance = float.PositiveInfinity;
        foreach (var candidate in otherPositions)
        {
            // Squared lengths rank candidates in the same order as true distances, without a
            // square root for each.
            var d = (position - candidate).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = candidate;
            }
        }

        return best;
    }

    public static Vector3 GetMidPoint(this Vector3 first, Vector3 second) => (first + second) * 0.5f;

    public static Vector3 down(this Transform t) => -t.Up;

    public static Vector3 left(this Transform t) => -t.Right;

    public static Vector3 backward(this Transform t) => -t.Forward;

    public static float GetDistanceTo(this Vector3 first, Vector3 second) => Vector3.Distance(first, second);

    public static Vector2 ToVector2(this Vector3 v) => new(v.X, v.Y);

    public static Vector3 ToVector3(this Vector2 v, float z) => new(v.X, v.Y, z);

    /// <summary>
    /// Vectors are value types, so `with` edits a copy; a caller has to store the result for the
    /// change to last.
    /// </summary>
    public static Vector3 SetX(this Vector3 v, float x) => v with { X = x };

    public static Vector3 SetY(this Vector3 v, float y) => v with { Y = y };

    public static Vector3 SetZ(this Vector3 v, float z) => v with { Z = z };

    public static Vector2 SetX(this Vector2 v, float x) => v with { X = x };

    public static Vector2 SetY(this Vector2 v, float y) => v with { Y = y };

    /// <summary>
    /// Unlike SetX and SetY on a Vector2, this widens the result to a Vector3.
    /// </summary>
    public static Vector3 SetZ(this Vector2 v, float z) => new(v.X, v.Y, z);

    public static Vector3 AddX(this Vector3 v, float x) => v with { X = v.X + x };

    public static Vector3 AddY(this Vector3 v, float y) => v with { Y = v.Y + y };

    public static Vector3 AddZ(this Vector3 v, float z) => v with { Z = v.Z + z };

    public static Vector2 AddX(this Vector2 v, float x) => v with { X = v.X + x };

    public static Vector2 AddY(this Vector2 v, float y) => v with { Y = v.Y + y };
}

/// <summary>Float helpers: rounding, clamping, zero tests and angle wrapping.</summary>
public static class FloatExtensionMethods
{
    /// <summary>Nearest integer, halves to the even neighbour.</summary>
    public static int RoundToInt(this float f) => (int)MathF.Round(f, MidpointRounding.ToEven);

    /// <summary>
    /// Not-a-number fails both comparisons and comes back unchanged.
    /// </summary>
    public static float Clamp(this float f, float min, float max) => f < min ? min : f > max ? max : f;

    public static float Clamp01(this float f) => f.Clamp(0f, 1f);

    public static float Abs(this float f) => MathF.Abs(f);

    public static bool IsEqualToZero(this float floatA) => MathF.Abs(floatA) < MathHelper.Epsilon;

    /// <summary>
    /// Both zero tests are strict, so a magnitude of exactly Epsilon answers false to each.
    /// </summary>
    public static bool NotEqualToZero(this float floatA) => MathF.Abs(floatA) > MathHelper.Epsilon;

    /// <summary>The angle wrapped into [−180, 180].</summary>
    public static float Wrap180(this float toWrap)
    {
        // The remainder keeps the sign of its input and stays within one turn, so a single
        // correction is enough: 630 leaves 270, which becomes −90.
        var a = toWrap % 360f;
        return a < -180f ? a + 360f : a > 180f ? a - 360f : a;
    }

    /// <summary>The value wrapped into [0, 1).</summary>
    public static float Wrap1(this float toWrap)
    {
        // A negative input leaves a negative remainder: −1.25 gives −0.25, then 0.75.
        var a = toWrap % 1f;
        return a < 0f ? a + 1f : a;
    }

    /// <summary>
    /// Floor rounds towards negative infinity, so −0.25 gives 0.75, not −0.25.
    /// </summary>
    public static float GetFraction(this float number) => number - MathF.Floor(number);
}

public static class BoolExtensionMethods
{
    public static bool Invert(this bool b) => !b;

    public static int ToInt(this bool b) => b ? 1 : 0;
}

/// <summary>Random choice among an enumeration's declared values.</summary>
public static class EnumExtensionMethods
{
    /// <summary>One of <typeparamref name="T"/>'s declared values, drawn by the engine's random generator; the argument is not used.</summary>
    public static T GetRandomEnum<T>(this T value)
        where T : struct, Enum
    {
        var values = Enum.GetValues<T>();
        // An enumeration without members has nothing to index, so the argument comes back.
        return values.Length == 0 ? value : values[Rng.Range(0, values.Length)];
    }
}
