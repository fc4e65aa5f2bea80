using System.Diagnostics;
using Engine;

namespace Template.Scripts.Utils.SettingsTemplate;

/// <summary>
/// Opens a web address in the system browser. The address comes from scene data, so only an absolute http or https
/// address is opened, and it reaches the opener program as one argument with no shell in between: nothing in it can
/// become a command or an option. Failures are logged, never thrown.
/// </summary>
public sealed class SystemBrowser
{
    public static readonly SystemBrowser Instance = new(StartProcess);

    private readonly Action<ProcessStartInfo> _start;

    /// <param name="start">Starts the prepared process; tests pass a recorder so that no browser opens.</param>
    public SystemBrowser(Action<ProcessStartInfo> start)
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

    /// <summary>Opens <paramref name="url"/> if it is an http or https address; anything else is refused with a warning.</summary>
    public void Open(string? url)
    {
        var uri = WebAddress(url);
        if (uri is null)
        {
            Log.Warning("Privacy policy not opened: its address is not an http or https address");
            return;
        }

        var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
        start.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            _start(start);
        }
        catch (Exception e)
        {
            Log.Warning("Privacy policy not opened: the browser could not be started (" + e.Message + ")");
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";

    private static void StartProcess(ProcessStartInfo start)
    {
        using var process = Process.Start(start);
    }
}
