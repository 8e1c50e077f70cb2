namespace SugarLab.Platform.Services;

/// <summary>Result of an HTTP request: never an exception, always an answer to look at.</summary>
public sealed record HttpResult(bool Success, int StatusCode, string Body, string? Error)
{
    public static HttpResult Failed(string error) => new(false, 0, "", error);
}

/// <summary>HTTP as the game uses it: a GET with a time-out and a form POST.</summary>
public interface IHttp
{
    HttpResult Get(string url, TimeSpan timeout);
    HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout);
}

/// <summary>HTTP over HttpClient. Both calls block the calling thread until the answer or the time-out.</summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };

    public HttpResult Get(string url, TimeSpan timeout) => Send(() => new HttpRequestMessage(HttpMethod.Get, url), timeout);

    public HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout) =>
        Send(() => new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) }, timeout);

    private HttpResult Send(Func<HttpRequestMessage> make, TimeSpan timeout)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            using var request = make();
            // Run on the pool so a caller with a synchronisation context cannot deadlock on the wait.
            return Task.Run(async () =>
            {
                using var response = await _client.SendAsync(request, cts.Token).ConfigureAwait(false);
                var body = await response.Content.ReadAsStringAsync(cts.Token).ConfigureAwait(false);
                return new HttpResult(response.IsSuccessStatusCode, (int)response.StatusCode, body,
                    response.IsSuccessStatusCode ? null : $"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            }, cts.Token).GetAwaiter().GetResult();
        }
        catch (OperationCanceledException)
        {
            return HttpResult.Failed($"timed out after {timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException)
        {
            return HttpResult.Failed(e.Message);
        }
    }

    public void Dispose() => _client.Dispose();
}
