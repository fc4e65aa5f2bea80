using Template.Scripts.DI;

/// <summary>
/// The collection-zone count display. For now it only keeps the text it would show; the bar and its widgets are
/// added with the rest of the in-level screen.
/// </summary>
public class ProgressUI : InjectedMono
{
    /// <summary>The count text last shown ("12/60"), or empty after a reset.</summary>
    public string Text { get; private set; } = string.Empty;

    /// <summary>Shows <paramref name="current"/> of <paramref name="target"/> pieces.</summary>
    public void UpdateProgress(int current, int target) =>
        Text = current.ToString(System.Globalization.CultureInfo.InvariantCulture) + "/" + target.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Clears the count.</summary>
    public void ResetProgress() => Text = string.Empty;
}
