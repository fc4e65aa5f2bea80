using System.Numerics;
using Engine.Hosting;

namespace Engine;

/// <summary>The engine's one seedable random source.</summary>
public sealed class RandomSource
{
    private Random _random;

    public RandomSource(int? seed = null)
    {
        _random = seed is { } s ? new Random(s) : new Random();
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed) => _random = new Random(seed);

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (float)(_random.Next(0, 16_777_217) / 16_777_216.0);

    /// <summary>A float uniform in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A point uniform inside the unit ball.</summary>
    public Vector3 InsideUnitSphere
    {
        get
        {
            while (true)
            {
                var p = new Vector3((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }

    /// <summary>A point uniform on the unit sphere.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            while (true)
            {
                var p = InsideUnitSphere;
                var l = p.Length();
                if (l > 1e-4f)
                {
                    return p / l;
                }
            }
        }
    }

    /// <summary>A point uniform inside the unit disc.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            while (true)
            {
                var p = new Vector2((float)(_random.NextDouble() * 2 - 1), (float)(_random.NextDouble() * 2 - 1));
                if (p.LengthSquared() <= 1f)
                {
                    return p;
                }
            }
        }
    }
}

/// <summary>Static access to the random source of the engine running on this thread.</summary>
public static class Rng
{
    private static RandomSource R => GameEngine.Require().Random;

    public static float Value => R.Value;

    public static float Range(float min, float max) => R.Range(min, max);

    public static int Range(int minInclusive, int maxExclusive) => R.Range(minInclusive, maxExclusive);

    public static Vector3 InsideUnitSphere => R.InsideUnitSphere;

    public static Vector3 OnUnitSphere => R.OnUnitSphere;

    public static Vector2 InsideUnitCircle => R.InsideUnitCircle;
}
