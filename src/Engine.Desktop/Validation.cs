using Engine;
using Engine.Scenes;
using Sdk;

namespace Engine.Desktop;

/// <summary>The --validate run: checks every authored file of the asset folder (the settings file too) and reports the problems one per line.</summary>
public static class Validation
{
    /// <summary>Writes the problems (or a one-line summary) to <paramref name="output"/>; returns 1 when there are problems, else 0.</summary>
    public static int Run(GameDescription game, string? assetsDirectory, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(game);
        ArgumentNullException.ThrowIfNull(output);
        var assets = game.CreateRegistry(assetsDirectory);
        var report = Check(game, assets);
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem.ToString());
        }

        output.WriteLine($"validate {assets.Root}: {report.Summary}");
        return report.Problems.Count == 0 ? ExitCodes.Success : ExitCodes.Failure;
    }

    /// <summary>Every problem of the folder's authored files and settings file, read afresh from disk (live reload checks an edit with it too).</summary>
    internal static AssetReport Check(GameDescription game, AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var report = AssetValidator.Validate(assets, game.SceneChecks);

        // The ad and attribution settings hold secrets: their problems name the field and the form, never a value.
        if (Directory.Exists(assets.Root))
        {
            report.Problems.AddRange(SdkSettings.Check(Path.Combine(assets.Root, GameSession.SettingsFileName), GameSession.SettingsFileName));
        }

        return report;
    }
}
