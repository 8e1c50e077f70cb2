namespace SugarLab.Platform.Services;

/// <summary>Opens web addresses in the browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; anything else is refused with a log line. Returns whether it opened.</summary>
    bool Open(string? url);
}

/// <summary>
/// The checks every opener shares: only absolute http and https addresses are passed on, and each open is logged.
/// </summary>
public abstract class UrlOpenerBase : IUrlOpener
{
    protected UrlOpenerBase(Log log) => Log = log;

    protected Log Log { get; }

    public bool Open(string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"Refused to open '{url}': only http and https addresses are opened.");
            return false;
        }
        try
        {
            Launch(url!);
            Log.Info($"Opened URL: {url}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open '{url}': {e.Message}");
            return false;
        }
    }

    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    protected abstract void Launch(string url);
}

/// <summary>An opener that records the addresses it was asked to open (tests, headless runs).</summary>
public sealed class RecordingUrlOpener : UrlOpenerBase
{
    public RecordingUrlOpener(Log log) : base(log) { }
    public List<string> Opened { get; } = new();
    protected override void Launch(string url) => Opened.Add(url);
}
