namespace Template.Scripts.Analytics;

/// <summary>One analytics provider: translates the hub's reports into the calls of one outside SDK.</summary>
public interface IAnalytics
{
    void CustomEvent(string id);

    void LevelStart(int index);

    void LevelFinish(int index);

    void FailLevel(int level);

    void Restart(int level);

    void AdsEvent(string id);
}
