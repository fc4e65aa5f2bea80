using _Project.Scripts;
using Engine.Desktop;
using RubbleRoller;
using RubbleRoller.Levels;
using Template.Scripts.DI;

namespace App;

/// <summary>The roller as the desktop host sees it: its name and data folder, its components and scenes, and its additions to the host.</summary>
public static class RollerGame
{
    public static GameDescription Description { get; } = new()
    {
        Title = GameIdentity.Title,
        DataFolderName = GameIdentity.DataFolderName,
        DataDirectoryVariable = GameIdentity.DataDirectoryVariable,
        ExecutableName = "RubbleRoller",
        Assemblies = [typeof(RollerGame).Assembly, typeof(LevelSystem).Assembly, typeof(MonoDI).Assembly],
        SceneChecks = LevelChecks.All,

        // The code-built demo, the vehicle showcase and the template samples, opened by name.
        NamedScenes = [DemoScene.Definition, .. NamedScenes.All],
        SceneNotes = new Dictionary<string, string> { [DemoScene.Name] = DemoScene.Description },
        Configure = DrivingKeys.Bind,
        KeepOnReload = RollerPlace.Take,
        Extensions = [new RollerHost()],
    };

    /// <summary>Reads a command line against the roller's flags.</summary>
    public static CommandLine Parse(IReadOnlyList<string> args) => CommandLine.Parse(args, Description);

    /// <summary>The executable: the roller on the desktop host.</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error) => GameApp.Run(args, Description, output, error);
}
