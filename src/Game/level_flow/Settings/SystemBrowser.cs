using System.Diagnostics;
using Engine;

namespace Template.Scripts.Utils.SettingsTemplate;

/// <summary>Opens a web address somewhere outside the game.</summary>
internal interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> if it is an http or https address; never throws.</summary>
    void Open(string url);
}

/// <summary>
/// The system browser. The address comes from scene data, so it is checked first (absolute http or https only) and
/// handed to the opener as one argument, with no shell in between: nothing in it can become a command.
/// </summary>
internal sealed class SystemBrowser : IUrlOpener
{
    public static readonly SystemBrowser Instance = new();

    private SystemBrowser()
    {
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

    public void Open(string url)
    {
        var uri = WebAddress(url);
        if (uri is null)
        {
            Log.Warning("Privacy policy not opened: its address is not an http or https address");
            return;
        }

        try
        {
            var start = new ProcessStartInfo(OpenerProgram()) { UseShellExecute = false };
            start.ArgumentList.Add(uri.AbsoluteUri);
            using var process = Process.Start(start);
        }
        catch (Exception e)
        {
            Log.Warning("Privacy policy not opened: no browser could be started (" + e.Message + ")");
        }
    }

    private static string OpenerProgram() =>
        OperatingSystem.IsWindows() ? "explorer.exe" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
}
