namespace RubbleRoller;

/// <summary>The game's name as the desktop sees it: the window title and where the player's data is kept.</summary>
public static class GameIdentity
{
    public const string Title = "Rubble Roller";

    /// <summary>The folder under the user's data folder (%LOCALAPPDATA% on Windows, ~/Library/Application Support on macOS, $XDG_DATA_HOME or ~/.local/share elsewhere).</summary>
    public const string DataFolderName = "rubble-roller";

    /// <summary>The environment variable that names another data folder (the --data-dir flag overrides it in turn).</summary>
    public const string DataDirectoryVariable = "RUBBLE_ROLLER_DATA_DIR";
}
