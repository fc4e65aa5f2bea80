namespace Engine.Hosting;

/// <summary>The desktop systems whose usual place for a program's data the engine knows.</summary>
public enum DesktopSystem
{
    /// <summary>Linux and other Unix systems: the XDG data folder.</summary>
    Linux,

    Windows,

    MacOS,
}

/// <summary>The system, environment variables and special folders a data folder is found from.</summary>
/// <param name="System">The system the game runs on.</param>
/// <param name="Variable">An environment variable's value, or null.</param>
/// <param name="Folder">A special folder of the user, or an empty text when the system has none.</param>
public sealed record DataPlatform(DesktopSystem System, Func<string, string?> Variable, Func<Environment.SpecialFolder, string> Folder)
{
    /// <summary>The system this process runs on, with its real environment.</summary>
    public static DataPlatform Current { get; } = new(
        OperatingSystem.IsWindows() ? DesktopSystem.Windows : OperatingSystem.IsMacOS() ? DesktopSystem.MacOS : DesktopSystem.Linux,
        Environment.GetEnvironmentVariable,
        Environment.GetFolderPath);
}

public static partial class DataPaths
{
    /// <summary>
    /// The user's data folder for the game: the local application data folder on Windows (%LOCALAPPDATA%), Application
    /// Support in the user's Library on macOS, and $XDG_DATA_HOME (when it is an absolute path) or ~/.local/share
    /// elsewhere. On Windows and macOS a folder that earlier versions kept under ~/.local/share moves to the new place
    /// the first time, so the player's progress comes along; when it cannot move, it is used where it is.
    /// </summary>
    public static string UserFolder(string folderName, DataPlatform platform)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folderName);
        ArgumentNullException.ThrowIfNull(platform);
        var home = platform.Folder(Environment.SpecialFolder.UserProfile);
        var xdgDefault = Path.Combine(home, ".local", "share", folderName);
        switch (platform.System)
        {
            case DesktopSystem.Windows:
                var local = platform.Folder(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrWhiteSpace(local))
                {
                    local = Path.Combine(home, "AppData", "Local");
                }

                return Adopt(Path.Combine(local, folderName), xdgDefault);
            case DesktopSystem.MacOS:
                return Adopt(Path.Combine(home, "Library", "Application Support", folderName), xdgDefault);
            default:
                var xdg = platform.Variable("XDG_DATA_HOME");
                return !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg) ? Path.Combine(xdg, folderName) : xdgDefault;
        }
    }

    /// <summary>Where <see cref="UserFolder"/> is on that system, in the words of its help (for --help).</summary>
    public static string UserFolderHint(string folderName, DataPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        return platform.System switch
        {
            DesktopSystem.Windows => $"%LOCALAPPDATA%\\{folderName}",
            DesktopSystem.MacOS => $"~/Library/Application Support/{folderName}",
            _ => $"$XDG_DATA_HOME/{folderName}, else ~/.local/share/{folderName}",
        };
    }

    // The folder at its place, the former one moved there first when only the former exists.
    private static string Adopt(string folder, string former)
    {
        if (Directory.Exists(folder) || !Directory.Exists(former))
        {
            return folder;
        }

        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(folder)!);
            Directory.Move(former, folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // On another drive, or held open by a running copy: the progress stays where it is and is used there.
            return former;
        }
    }
}
