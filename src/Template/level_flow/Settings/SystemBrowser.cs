using System.Diagnostics;
using Engine;
using Engine.Diagnostics;

namespace Template.Scripts.Utils.SettingsTemplate;

/// <summary>
/// Opens a web address in the system browser. The address comes from scene data, so only an absolute http or https
/// address is opened, and it reaches the opener program as one argument with no shell in between: nothing in it can
/// become a command or an option. Failures are logged, never thrown, and told to the caller, who can show the
/// address instead (a machine without a browser opener, or one whose opener finds no browser).
/// </summary>
public sealed class SystemBrowser
{
    public static readonly SystemBrowser Instance = new(StartProcess);

    private readonly Action<ProcessStartInfo, Action> _start;

    /// <param name="start">
    /// Starts the prepared process and calls the action it is given if the process later ends in failure (from any
    /// thread); tests pass a recorder so that no browser opens.
    /// </param>
    public SystemBrowser(Action<ProcessStartInfo, Action> start)
    {
        _start = start;
    }

    /// <summary>The address as an absolute http or https URI, or null.</summary>
    public static Uri? WebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url) || !Uri.TryCreate(url.Trim(), UriKind.Absolute, out var uri))
        {
            return null;
        }

        return uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps ? uri : null;
    }

    /// <summary>
    /// Opens <paramref name="url"/> if it is an http or https address; anything else is refused with a warning.
    /// Returns false when the opener program could not be started (or the address was refused); when it started but
    /// then failed, <paramref name="failedLater"/> is called, possibly from another thread.
    /// </summary>
    public bool Open(string? url, Action? failedLater = null)
    {
        var uri = WebAddress(url);
        if (uri is null)
        {
            Log.Warning("Privacy policy not opened: its address is not an http or https address");
            return false;
        }

        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(start, failedLater ?? Nothing);
            return true;
        }
        catch (Exception e)
        {
            Log.Warning("Privacy policy not opened: the browser could not be started (" + e.Message + ")");
            return false;
        }
    }

    private static void Nothing()
    {
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    // The opener hands the address to the browser and ends; one that ends with an error found none.
    private static void StartProcess(ProcessStartInfo start, Action failed)
    {
        var process = Process.Start(start) ?? throw new InvalidOperationException("the opener did not start");
        process.EnableRaisingEvents = true;
        process.Exited += (_, _) =>
        {
            try
            {
                if (process.ExitCode != 0)
                {
                    failed();
                }
            }
            finally
            {
                process.Dispose();
            }
        };
    }
}
