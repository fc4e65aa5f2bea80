using System.Reflection;
using Engine;

namespace App;

/// <summary>The --validate run: checks every authored file of the asset folder (the settings file too) and reports the problems one per line.</summary>
public static class Validation
{
    /// <summary>Writes the problems (or a one-line summary) to <paramref name="output"/>; returns 1 when there are problems, else 0.</summary>
    public static int Run(string? assetsDirectory, TextWriter output)
    {
        ArgumentNullException.ThrowIfNull(output);
        var assets = GameAssets.CreateRegistry(assetsDirectory);
        var report = Check(assets);
        foreach (var problem in report.Problems)
        {
            output.WriteLine(problem.ToString());
        }

        output.WriteLine($"validate {assets.Root}: {report.Summary}");
        return report.Problems.Count == 0 ? 0 : 1;
    }

    /// <summary>Every problem of the folder's authored files and settings file, read afresh from disk (live reload checks an edit with it too).</summary>
    internal static AssetReport Check(AssetRegistry assets)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var report = AssetValidator.Validate(assets, GameAssets.SceneChecks);

        // The ad and attribution settings hold secrets: their problems name the field and the form, never a value.
        if (Directory.Exists(assets.Root))
        {
            report.Problems.AddRange(SdkSettings.Check(Path.Combine(assets.Root, GameSession.SettingsFileName), GameSession.SettingsFileName));
        }

        return report;
    }
}

/// <summary>The asset registry of the game: the asset folder and the assemblies whose types scene files may name.</summary>
public static class GameAssets
{
    /// <summary>The game's own checks of each scene in its place in the build (a level it cannot play is a problem).</summary>
    public static IReadOnlyList<ISceneCheck> SceneChecks => RubbleRoller.Levels.LevelChecks.All;

    public static AssetRegistry CreateRegistry(string? assetsDirectory)
    {
        return new AssetRegistry(assetsDirectory, typeof(GameAssets).Assembly, typeof(RubbleRoller.Levels.LevelSystem).Assembly, typeof(Template.Scripts.DI.MonoDI).Assembly);
    }
}
