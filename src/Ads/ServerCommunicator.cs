using System.Diagnostics;
using SugarLab.Platform.Services;

namespace VantorStudio;

/// <summary>
/// The mediation's client of the settings server: fetch this app's settings JSON, push the app-data JSON.
/// Both block the calling thread; the fetch never for longer than <see cref="SERVER_REQUEST_TIME_OUT"/>.
/// The server's base address comes from configuration (content/config/ads.yaml, linkBase) and ends with "/".
/// </summary>
public static class ServerCommunicator
{
    public const double SERVER_REQUEST_TIME_OUT = 4.0;

    /// <summary>Answers larger than this are refused: settings for a handful of scenes are a few kilobytes.</summary>
    public const int MaxAnswerLength = 256 * 1024;

    public const string FetchPath = "api/fetch-app-data.php";
    public const string PushPath = "api/push-app-data.php";

    /// <summary>The push is never called by the game itself; it still must not hold the game forever.</summary>
    private static readonly TimeSpan PushTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The fetch address, with both values percent-encoded so a reserved character cannot add a query key.</summary>
    public static string FetchAddress(string linkBase, string bundleId, string platform) =>
        $"{Base(linkBase)}{FetchPath}?b_id={Uri.EscapeDataString(bundleId ?? "")}&platform={Uri.EscapeDataString(platform ?? "")}";

    /// <summary>The settings JSON for this app and platform, or empty text on any failure or after the deadline.</summary>
    public static string GetNetworkIdsJson(IHttp http, Log log, string linkBase, string bundleId, string platform)
    {
        var timeout = TimeSpan.FromSeconds(SERVER_REQUEST_TIME_OUT);
        var started = Stopwatch.GetTimestamp();
        HttpResult? result = null;
        string? error = null;
        try
        {
            var url = FetchAddress(linkBase, bundleId, platform);
            // The request runs on the pool so that even an HTTP client that ignores its own time-out cannot hold
            // the game past the deadline; an abandoned request ends with its own time-out.
            var request = Task.Run(() => http.Get(url, timeout));
            if (request.Wait(timeout)) result = request.Result;
        }
        catch (AggregateException e)
        {
            error = e.InnerException?.Message ?? e.Message;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            error = e.Message;
        }

        var pastDeadline = Stopwatch.GetElapsedTime(started) >= timeout;
        if (error == null && (result == null || (!result.Success && pastDeadline)))
            log.Info("========== TIME OUT FETCHING JSON ==========");

        if (error == null && result is { Success: true } && result.Body.Length > MaxAnswerLength)
            error = $"the answer is longer than {MaxAnswerLength} characters";
        if (error != null || result == null || !result.Success || string.IsNullOrEmpty(result.Body))
        {
            error ??= result?.Error ?? (result == null ? $"no answer within {SERVER_REQUEST_TIME_OUT:0.#} s" : "the answer was empty");
            log.Info("ERROR: Couldn't download the json. " + error);
            return "";
        }
        log.Info(result.Body);
        return result.Body;
    }

    /// <summary>Pushes the app-data JSON as the form field "data" and returns the server's answer; a failed transfer throws.</summary>
    public static string SyncAppWithServer(IHttp http, Log log, string linkBase, string appDataJson)
    {
        var result = http.PostForm(Base(linkBase) + PushPath, new Dictionary<string, string> { ["data"] = appDataJson }, PushTimeout);
        if (!result.Success) throw new HttpRequestException($"The app data could not be sent: {result.Error}");
        log.Info(result.Body);
        return result.Body;
    }

    private static string Base(string linkBase)
    {
        var b = (linkBase ?? "").Trim();
        return b.Length == 0 || b.EndsWith('/') ? b : b + "/";
    }
}
