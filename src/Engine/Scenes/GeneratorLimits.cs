using System.Numerics;

namespace Engine.Scenes;

/// <summary>
/// A generator whose authored values bound what it builds. The loader asks it before <see cref="IGenerator.Generate"/>
/// and builds nothing when a value is out of its range, so a file that asks for two billion crates gives a problem
/// instead of a hang or an exhausted memory.
/// </summary>
public interface ILimitedGenerator : IGenerator
{
    /// <summary>Reports every authored value that <see cref="IGenerator.Generate"/> cannot build from; allocates nothing else.</summary>
    void CheckLimits(GeneratorLimits limits);
}

/// <summary>Collects the out-of-range values of one generator, each as a field and a reason.</summary>
public sealed class GeneratorLimits
{
    private readonly List<(string Field, string Reason)> _problems = new();

    internal GeneratorLimits()
    {
    }

    /// <summary>The problems found, in the order they were reported.</summary>
    public IReadOnlyList<(string Field, string Reason)> Problems => _problems;

    public void Report(string field, string reason) => _problems.Add((field, reason));

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Count(string field, long value, long min, long max)
    {
        if (value < min || value > max)
        {
            Report(field, $"{value} is outside {min} to {max}");
        }
    }

    /// <summary>A size: above zero and at most <paramref name="max"/>.</summary>
    public void Size(string field, float value, float max)
    {
        if (!(value > 0f) || value > max || !float.IsFinite(value))
        {
            Report(field, $"{Format(value)} is not a size above 0 and at most {Format(max)}");
        }
    }

    /// <summary>A size in three dimensions: every component above zero and at most <paramref name="max"/>.</summary>
    public void Size(string field, Vector3 value, float max)
    {
        if (!(value.X > 0f && value.Y > 0f && value.Z > 0f) || value.X > max || value.Y > max || value.Z > max || !float.IsFinite(value.X + value.Y + value.Z))
        {
            Report(field, $"[{Format(value.X)}, {Format(value.Y)}, {Format(value.Z)}] is not a size above 0 and at most {Format(max)} on every side");
        }
    }

    /// <summary>A number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Range(string field, float value, float min, float max)
    {
        if (!(value >= min && value <= max))
        {
            Report(field, $"{Format(value)} is outside {Format(min)} to {Format(max)}");
        }
    }

    /// <summary>How many objects the values ask for (a product of counts, say): at most <paramref name="max"/>.</summary>
    public void Total(string field, string what, double total, long max)
    {
        if (!(total <= max))
        {
            Report(field, $"asks for {total:0} {what}, more than the limit of {max}");
        }
    }

    private static string Format(float value) => value.ToString("0.###", System.Globalization.CultureInfo.InvariantCulture);
}
