/*
 * Publishes the game with `dotnet publish` at most once per process and hands out the path of its
 * launcher. The first call of Executable does the work and leaves the outcome in static fields,
 * from which later calls answer at once. Describe goes through Executable first, so its note
 * always belongs to an attempt that has been made. A null path means the caller has to run another
 * build, and the note says why.
 */
using System.Diagnostics;

namespace Bench;

/// <summary>
/// The game as it ships: published once per benchmark run with the ordinary publish command (the project's own
/// publish settings, precompiled code included) into a temporary folder, and started through its launcher.
/// </summary>
internal static class Published
{
    /// <summary>
    /// Stays null after a failed attempt, so null means "not available" only once _tried is set.
    /// </summary>
    private static string? _executable;
    private static string _note = "";
    private static bool _tried;

    /// <summary>The published launcher, or null (then the build beside the benchmark runs; see <see cref="Describe"/>).</summary>
    public static string? Executable()
    {
        if (_tried)
        {
            return _executable;
        }

        // Set before the work, so a failure is remembered too and a later call does not publish
        // again.
        _tried = true;
        var project = FindProject();
        if (project is null)
        {
            _note = "src/App not found: the build beside the benchmark instead";
            return null;
        }

        var output = Directory.CreateTempSubdirectory("bench-published-").FullName;
        // The launcher is used after this method returns, so its folder can only go when the
        // process exits.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => TryDelete(output);
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "publish", project, "-c", "Release", "-r", "linux-x64", "-o", output, "--nologo", "-v", "quiet" })
        {
            start.ArgumentList.Add(a);
        }

        using var process = Process.Start(start)!;
        // Both pipes are drained at the same time: a child that fills the buffer of an unread pipe
        // blocks, and the read of the other would then never end.
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEnd();
        process.WaitForExit();
        var launcher = Path.Combine(output, "RubbleRoller");
        if (process.ExitCode != 0 || !File.Exists(launcher))
        {
            _note = $"publishing failed (exit code {process.ExitCode}): the build beside the benchmark instead; {FirstLine(stdout + stderr.Result)}";
            return null;
        }

        _note = "published for linux-x64 with the project's settings";
        _executable = launcher;
        return launcher;
    }

    public static string Describe()
    {
        Executable();
        return _note;
    }

    private static string? FindProject()
    {
        // Climbs from the folder of the running binary to the file system root, so it works at
        // whatever depth the build output lies.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "src", "App", "App.csproj");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static string FirstLine(string text)
    {
        var line = text.Trim();
        var end = line.IndexOf('\n');
        return end < 0 ? line : line[..end];
    }

    /// <summary>
    /// Runs while the process exits, where a file still in use or write-protected must not turn
    /// into an unhandled exception; the folder is then left behind.
    /// </summary>
    private static void TryDelete(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
