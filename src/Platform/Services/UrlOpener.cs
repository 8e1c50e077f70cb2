namespace SugarLab.Platform.Services;

/// <summary>Opens web addresses in the browser or store.</summary>
public interface IUrlOpener
{
    /// <summary>Opens an http or https address; anything else is refused with a log line. Returns whether it opened.</summary>
    bool Open(string? url);

    /// <summary>
    /// An address that could not be opened after all (the failure may come later, from another thread), taken
    /// once, on the game thread, to tell the player; false when there is none.
    /// </summary>
    bool TryTakeFailure(out string url)
    {
        url = "";
        return false;
    }
}

/// <summary>
/// The checks every opener shares: only absolute http and https addresses are passed on, and each open is logged.
/// </summary>
public abstract class UrlOpenerBase : IUrlOpener
{
    // Failures found on another thread carry their reason, to be logged on the game thread (the log is not
    // shared between threads); those found on the game thread were logged at once.
    private readonly System.Collections.Concurrent.ConcurrentQueue<(string Url, string? Unlogged)> _failures = new();

    protected UrlOpenerBase(Log log) => Log = log;

    protected Log Log { get; }

    public bool TryTakeFailure(out string url)
    {
        if (!_failures.TryDequeue(out var failure))
        {
            url = "";
            return false;
        }
        if (failure.Unlogged != null) Log.Error($"Could not open '{failure.Url}': {failure.Unlogged}");
        url = failure.Url;
        return true;
    }

    /// <summary>
    /// An address that turned out not to open, found on any thread (an opener's process that failed): kept, with
    /// its reason, for the game thread to log and show.
    /// </summary>
    protected void FailedLater(string url, string why) => _failures.Enqueue((url, why));

    /// <summary>
    /// True for an opener that learns only later whether an address opened (a program that answers by its exit):
    /// it then says "Opened URL" itself, through <see cref="OpenedLater"/>, once it knows.
    /// </summary>
    protected virtual bool AnswersLater => false;

    /// <summary>An address that turned out to open, found on any thread (the log takes lines from any thread).</summary>
    protected void OpenedLater(string url) => Log.Info($"Opened URL: {url}");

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
            // Only an open that is known to have worked is logged as one; a failure found later has its own line.
            if (AnswersLater) Log.Debug($"Handed to the system's opener: {url}");
            else Log.Info($"Opened URL: {url}");
            return true;
        }
        catch (Exception e)
        {
            Log.Error($"Could not open '{url}': {e.Message}");
            _failures.Enqueue((url!, null));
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
