// Where the player's data lives on each desktop system, found by the one path the game uses, with the system and environment given by the test.
using Engine.Hosting;

namespace Engine.Tests.Hosting;

/// <summary>
/// Checks how DataPaths chooses the data folder, moves progress out of a former folder and tests
/// that a folder can be written to. Platform builds a made-up system from a few strings, so all
/// three desktop systems can be tried on one machine without touching its real environment. The
/// table cases compare path strings, while the other tests work on real files below a temporary
/// folder that Dispose removes.
/// </summary>
public sealed class DataPathsTests : IDisposable
{
    /// <summary>
    /// The last segment of the default folders; an explicit folder or one given by the variable is
    /// used as it stands, without it.
    /// </summary>
    private const string Name = "rubble-roller";
    private const string Variable = "RUBBLE_ROLLER_DATA_DIR";

    /// <summary>
    /// The random part keeps tests apart, since xUnit makes a new instance for each one. The path
    /// is not created here, so tests that need it create it themselves.
    /// </summary>
    private readonly string _temp = Path.Combine(Path.GetTempPath(), "data-paths-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The table cases never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_temp))
        {
            Directory.Delete(_temp, true);
        }
    }

    /// <summary>
    /// The rows also fix the precedence: explicit folder, then the game's variable, then the
    /// system's own place. The first string serves as the failure message.
    /// </summary>
    public static TheoryData<string, DesktopSystem, string, string?, string?, string> Places => new()
    {
        // case, system, environment ("NAME=value;..."), local application data folder, explicit folder, the folder expected
        // Regression: the Windows build kept its data in C:\users\<user>\.local\share, where no Windows program looks.
        { "Windows", DesktopSystem.Windows, "", "/users/p/AppData/Local", null, "/users/p/AppData/Local/rubble-roller" },
        { "Windows ignores XDG", DesktopSystem.Windows, "XDG_DATA_HOME=/xdg", "/users/p/AppData/Local", null, "/users/p/AppData/Local/rubble-roller" },
        { "Windows without the special folder", DesktopSystem.Windows, "", "", null, "/home/p/AppData/Local/rubble-roller" },
        { "macOS", DesktopSystem.MacOS, "XDG_DATA_HOME=/xdg", null, null, "/home/p/Library/Application Support/rubble-roller" },
        { "Linux", DesktopSystem.Linux, "", null, null, "/home/p/.local/share/rubble-roller" },
        { "Linux with XDG", DesktopSystem.Linux, "XDG_DATA_HOME=/xdg", null, null, "/xdg/rubble-roller" },
        { "Linux with a relative XDG, which the standard ignores", DesktopSystem.Linux, "XDG_DATA_HOME=xdg", null, null, "/home/p/.local/share/rubble-roller" },
        { "the game's variable on Windows", DesktopSystem.Windows, $"{Variable}=/given", "/users/p/AppData/Local", null, "/given" },
        { "the game's variable on macOS", DesktopSystem.MacOS, $"{Variable}=/given", null, null, "/given" },
        { "an explicit folder over the variable", DesktopSystem.Linux, $"{Variable}=/given", null, "/explicit", "/explicit" },
    };

    [Theory]
    [MemberData(nameof(Places))]
    public void The_data_folder_is_where_the_system_keeps_a_programs_data(string what, DesktopSystem system, string environment, string? localData, string? explicitFolder, string expected)
    {
        var platform = Platform(system, environment, "/home/p", localData);
        Assert.True(expected == DataPaths.Resolve(explicitFolder, Name, Variable, platform), what);
    }

    /// <summary>
    /// Linux is left out because its default place is the former one, so there would be nothing to
    /// move.
    /// </summary>
    [Theory]
    [InlineData(DesktopSystem.Windows)]
    [InlineData(DesktopSystem.MacOS)]
    public void Progress_kept_in_the_former_place_moves_to_the_new_one_once(DesktopSystem system)
    {
        var home = Path.Combine(_temp, "home");
        var former = Path.Combine(home, ".local", "share", Name);
        Directory.CreateDirectory(former);
        File.WriteAllText(Path.Combine(former, "preferences.json"), """{ "CurrentScene": 7 }""");
        var platform = Platform(system, "", home, Path.Combine(home, "AppData", "Local"));

        var folder = DataPaths.Resolve(null, Name, Variable, platform);

        Assert.NotEqual(former, folder);
        Assert.Equal("""{ "CurrentScene": 7 }""", File.ReadAllText(Path.Combine(folder, "preferences.json")));
        Assert.False(Directory.Exists(former));

        // A later former folder (an old copy run again) never replaces what is in the new place.
        Directory.CreateDirectory(former);
        // With both folders present the new one wins, and its preferences file must still be
        // there.
        Assert.Equal(folder, DataPaths.Resolve(null, Name, Variable, platform));
        Assert.True(File.Exists(Path.Combine(folder, "preferences.json")));
    }

    [Fact]
    public void Progress_that_cannot_move_is_used_where_it_is()
    {
        var home = Path.Combine(_temp, "home");
        var former = Path.Combine(home, ".local", "share", Name);
        Directory.CreateDirectory(former);
        // A plain file stands where a parent folder is needed, so the new place below it cannot be
        // created and the move has to fail.
        var blocked = Path.Combine(_temp, "not-a-folder");
        File.WriteAllText(blocked, string.Empty);

        Assert.Equal(former, DataPaths.Resolve(null, Name, Variable, Platform(DesktopSystem.Windows, "", home, Path.Combine(blocked, "Local"))));
        Assert.True(Directory.Exists(former));
    }

    // Regression: a game killed during its start-up write check left ".write-check.<pid>.tmp" in the data folder for good.
    [Fact]
    public void The_write_check_clears_the_probes_of_processes_that_no_longer_run()
    {
        Directory.CreateDirectory(_temp);
        // Running a short command to its end yields a process id that was real and is no longer in
        // use. The command "true" has to exist on the machine that runs the test.
        using var child = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("true") { UseShellExecute = false })!;
        child.WaitForExit();
        var gone = Path.Combine(_temp, $".write-check.{child.Id}.tmp");
        // "notes" is not a process id, so the clean-up must leave this file alone although its
        // name has the same start and ending.
        var other = Path.Combine(_temp, ".write-check.notes.tmp");
        File.WriteAllText(gone, "left by a killed check");
        File.WriteAllText(other, "not a probe");

        Assert.Null(DataPaths.WriteProblem(_temp));

        Assert.False(File.Exists(gone));
        Assert.True(File.Exists(other));
        // The check's own probe, named after the current process, must be gone as well.
        Assert.Empty(Directory.GetFiles(_temp, $".write-check.{Environment.ProcessId}.tmp"));
    }

    /// <summary>
    /// Turns "A=1;B=2" into a lookup with case-sensitive names. An empty string gives no variables,
    /// and a null localData becomes an empty path.
    /// </summary>
    private static DataPlatform Platform(DesktopSystem system, string environment, string home, string? localData)
    {
        var variables = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var pair in environment.Split(';', StringSplitOptions.RemoveEmptyEntries))
        {
            // The split is at the first '=', so a value may contain more of them. An entry without
            // one gives -1, and the slice throws.
            var equals = pair.IndexOf('=');
            variables[pair[..equals]] = pair[(equals + 1)..];
        }

        // An unset variable reads as null, but an unknown special folder reads as an empty string,
        // as it does from .NET's Environment class.
        return new DataPlatform(
            system,
            name => variables.TryGetValue(name, out var value) ? value : null,
            folder => folder switch
            {
                Environment.SpecialFolder.UserProfile => home,
                Environment.SpecialFolder.LocalApplicationData => localData ?? string.Empty,
                _ => string.Empty,
            });
    }
}
