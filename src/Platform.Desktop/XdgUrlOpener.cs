using System.Diagnostics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Opens web addresses with the desktop's handler (xdg-open). The address goes to xdg-open as one argument,
/// never through a shell, so nothing in it can run as a command; the base class has already refused anything
/// but http and https.
/// </summary>
public sealed class XdgUrlOpener : UrlOpenerBase
{
    public XdgUrlOpener(Log log) : base(log) { }

    protected override void Launch(string url)
    {
        var info = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(url);
        // Start throws when xdg-open is missing; the base class logs that and the game goes on.
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xdg-open did not start");
    }
}
