using System.Globalization;

namespace App;

/// <summary>
/// When the autoplay pictures fall due: one at the start of each level and one every <see cref="Interval"/> game
/// seconds after, named by the level's build number and the whole seconds into the level at the frame taken, so a level's look can be
/// reviewed picture by picture without playing it.
/// </summary>
public sealed class AutoplayScreenshots(string folder)
{
    public const float Interval = 2f;

    private int _level = -1;
    private float _lastSeconds;
    private float _next;

    public string Folder { get; } = folder;

    /// <summary>The file to save this frame into, or null when no picture is due.</summary>
    /// <param name="levelBuildIndex">The level being played (below 1: between levels, no picture).</param>
    /// <param name="levelSeconds">Game seconds since the level opened.</param>
    public string? Due(int levelBuildIndex, float levelSeconds)
    {
        if (levelBuildIndex < 1)
        {
            _level = -1;
            return null;
        }

        // A new level, or the same level opened again (its clock starts over).
        if (levelBuildIndex != _level || levelSeconds < _lastSeconds)
        {
            _level = levelBuildIndex;
            _next = 0f;
        }

        _lastSeconds = levelSeconds;
        if (levelSeconds < _next)
        {
            return null;
        }

        var name = string.Format(CultureInfo.InvariantCulture, "level-{0:00}-{1:000}.png", levelBuildIndex, (int)MathF.Round(levelSeconds));
        while (_next <= levelSeconds)
        {
            _next += Interval;
        }

        return Path.Combine(Folder, name);
    }
}
