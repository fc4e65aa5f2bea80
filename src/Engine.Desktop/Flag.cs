namespace Engine.Desktop;

/// <summary>What a flag takes after it.</summary>
public enum FlagValue
{
    /// <summary>Nothing: the flag is a switch.</summary>
    None,

    /// <summary>A text (a file, a folder, a name).</summary>
    Text,

    /// <summary>A whole number (negative ones too).</summary>
    WholeNumber,

    /// <summary>A whole number of 1 or more.</summary>
    PositiveNumber,

    /// <summary>A range of whole numbers, "A-B" (A up to B) or one number "A".</summary>
    NumberRange,
}

/// <summary>
/// One row of the command-line table: the flag's name, the value it takes, its default, its help text and the run
/// modes it matters in. The table parses the command line and writes <c>--help</c>, so the two never disagree.
/// </summary>
/// <param name="Name">The flag as typed, "--frames".</param>
/// <param name="Value">What it takes after it (as the next word, or after '=': <c>--frames=120</c>).</param>
/// <param name="Help">The help text; a "{default}" in it is replaced by <see cref="Default"/>.</param>
public sealed record Flag(string Name, FlagValue Value, string Help)
{
    /// <summary>The value's name in the help ("N", "DIR"); empty for a switch.</summary>
    public string Argument { get; init; } = string.Empty;

    /// <summary>The default as the help shows it, or null when the flag has none.</summary>
    public string? Default { get; init; }

    /// <summary>The run modes the flag matters in; empty: every mode.</summary>
    public IReadOnlyList<RunMode> Modes { get; init; } = [];

    /// <summary>Other spellings of the flag ("-h").</summary>
    public IReadOnlyList<string> Aliases { get; init; } = [];

    /// <summary>A check of a text value beyond its kind: why the value is refused, or null.</summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>Whether the flag matters in <paramref name="mode"/>.</summary>
    public bool MattersIn(RunMode mode)
    {
        ArgumentNullException.ThrowIfNull(mode);
        if (Modes.Count == 0)
        {
            return true;
        }

        for (var kind = mode; kind is not null; kind = kind.Within)
        {
            foreach (var m in Modes)
            {
                if (ReferenceEquals(m, kind))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>The help text with the default filled in (or added at the end when the text does not place it).</summary>
    public string HelpText()
    {
        if (Default is null)
        {
            return Help;
        }

        return Help.Contains("{default}", StringComparison.Ordinal)
            ? Help.Replace("{default}", Default, StringComparison.Ordinal)
            : $"{Help} (default: {Default})";
    }

    /// <summary>A check that refuses a file name without <paramref name="suffix"/>, saying <paramref name="why"/>.</summary>
    public static Func<string, string?> EndingIn(string suffix, string why) =>
        value => value.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) ? null : $"{why}: give a name ending in {suffix}, not '{value}'";
}
