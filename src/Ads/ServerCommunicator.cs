using SugarLab.Platform.Services;

namespace VantorStudio;

/// <summary>What a settings fetch came back with: the server's answer, or why there is none.</summary>
public sealed record FetchOutcome(HttpResult? Result, bool TimedOut, string? Error);

/// <summary>
/// The mediation's client of the settings server: fetch this app's settings JSON, push the app-data JSON.
/// The fetch runs off the game thread and never takes longer than <see cref="SERVER_REQUEST_TIME_OUT"/>: one deadline both stops the request and
/// decides the "TIME OUT" line, so the two can never disagree. Neither reads more of an answer than
/// <see cref="MaxAnswerBytes"/> (and one byte to know it is longer). The server's base address comes from
/// configuration (content/config/ads.yaml, LINK_BASE) and ends with "/".
/// </summary>
public static class ServerCommunicator
{
    public const double SERVER_REQUEST_TIME_OUT = 4.0;

    /// <summary>Answers larger than this are refused unread: settings for a handful of scenes are a few kilobytes.</summary>
    public const int MaxAnswerBytes = SettingsJson.MaxDocumentBytes;

    public const string FetchPath = "api/fetch-app-data.php";
    public const string PushPath = "api/push-app-data.php";

    public const string TimeOutLine = "========== TIME OUT FETCHING JSON ==========";
    public const string ErrorLine = "ERROR: Couldn't download the json. ";

    /// <summary>The push is never called by the game itself; it still must not hold the game forever.</summary>
    private static readonly TimeSpan PushTimeout = TimeSpan.FromSeconds(15);

    /// <summary>The fetch address, with both values percent-encoded so a reserved character cannot add a query key.</summary>
    public static string FetchAddress(string linkBase, string bundleId, string platform) =>
        $"{Base(linkBase)}{FetchPath}?b_id={Uri.EscapeDataString(bundleId ?? "")}&platform={Uri.EscapeDataString(platform ?? "")}";

    /// <summary>
    /// Sends the fetch and returns at once; the task ends with the answer or at the deadline. Writes no log line (the
    /// outcome is told by <see cref="Report"/> on the game thread, so the log keeps the game's order) and never throws.
    /// An HTTP layer that answers at once (a test's) ends the task before it is returned, so the game can go on in
    /// the same frame, as it would have with a blocking fetch. The deadline runs on <paramref name="clock"/>, the
    /// wall clock unless a test brings its own.
    /// </summary>
    public static async Task<FetchOutcome> FetchAsync(IHttp http, string linkBase, string bundleId, string platform, TimeProvider? clock = null)
    {
        using var deadline = new CancellationTokenSource(TimeSpan.FromSeconds(SERVER_REQUEST_TIME_OUT), clock ?? TimeProvider.System);
        try
        {
            var url = FetchAddress(linkBase, bundleId, platform);
            var request = http.GetAsync(url, MaxAnswerBytes, deadline.Token);
            HttpResult result;
            try
            {
                // The request is told to stop by the same token; one that ignores it is left to end on its own.
                result = await request.WaitAsync(deadline.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (deadline.IsCancellationRequested)
            {
                return new FetchOutcome(null, true, null);
            }
            return new FetchOutcome(result, result.Cancelled, null);
        }
        catch (Exception e)
        {
            return new FetchOutcome(null, false, e.Message);
        }
    }

    /// <summary>Writes the fetch's log lines and returns the settings JSON, or empty text when there is none.</summary>
    public static string Report(FetchOutcome outcome, Log log)
    {
        if (outcome.TimedOut) log.Info(TimeOutLine);
        var result = outcome.Result;
        if (outcome.TimedOut || outcome.Error != null || result is not { Success: true } || string.IsNullOrEmpty(result.Body))
        {
            var why = outcome.Error
                ?? (outcome.TimedOut ? $"no answer within {SERVER_REQUEST_TIME_OUT:0.#} s" : null)
                ?? result?.Error
                ?? "the answer was empty";
            log.Info(ErrorLine + why);
            return "";
        }
        log.Info(result.Body);
        return result.Body;
    }

    /// <summary>The settings JSON for this app and platform, or empty text on any failure or after the deadline; blocks the caller.</summary>
    public static string GetNetworkIdsJson(IHttp http, Log log, string linkBase, string bundleId, string platform) =>
        Report(FetchAsync(http, linkBase, bundleId, platform).GetAwaiter().GetResult(), log);

    /// <summary>Pushes the app-data JSON as the form field "data" and returns the server's answer; a failed transfer throws.</summary>
    public static string SyncAppWithServer(IHttp http, Log log, string linkBase, string appDataJson)
    {
        var result = http.PostForm(Base(linkBase) + PushPath, new Dictionary<string, string> { ["data"] = appDataJson }, PushTimeout, MaxAnswerBytes);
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
