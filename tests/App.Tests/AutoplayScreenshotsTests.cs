// When the autoplay pictures fall due and what they are named: every 2 s of a level's game time from its start,
// by level and seconds, none between levels, and the clock starting over when a level opens again.
using global::App;

namespace App.Tests;

public class AutoplayScreenshotsTests
{
    [Fact]
    public void Pictures_fall_due_every_two_game_seconds_per_level_and_start_over_with_each_level()
    {
        const float frame = 1f / 60f;
        var pictures = new AutoplayScreenshots("shots");
        var taken = new List<string>();
        void Play(int level, float seconds)
        {
            for (var t = 0f; t < seconds; t += frame)
            {
                if (pictures.Due(level, t) is { } path)
                {
                    taken.Add(Path.GetFileName(path));
                }
            }
        }

        Play(3, 4.5f);
        Play(0, 1f);
        Play(12, 2.1f);
        Play(12, 0.5f);

        Assert.Equal(
            ["level-03-000.png", "level-03-002.png", "level-03-004.png", "level-12-000.png", "level-12-002.png", "level-12-000.png"],
            taken);
    }

    [Fact]
    public void A_long_frame_takes_one_picture_named_by_the_time_it_shows()
    {
        var pictures = new AutoplayScreenshots("shots");
        Assert.Equal("level-05-000.png", Path.GetFileName(pictures.Due(5, 0f)));
        Assert.Equal("level-05-007.png", Path.GetFileName(pictures.Due(5, 7.3f)));
        Assert.Null(pictures.Due(5, 7.9f));
        Assert.Equal("level-05-008.png", Path.GetFileName(pictures.Due(5, 8f)));
    }
}
