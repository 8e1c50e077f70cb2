namespace SugarLab.Platform.Services;

/// <summary>Result of an HTTP request: never an exception, always an answer to look at.</summary>
public sealed record HttpResult(bool Success, int StatusCode, string Body, string? Error)
{
    /// <summary>True when the request was given up because the caller cancelled it (its deadline passed).</summary>
    public bool Cancelled { get; init; }

    public static HttpResult Failed(string error) => new(false, 0, "", error);
}

/// <summary>
/// HTTP as the game uses it: a GET and a form POST. Each reads at most <c>maxBodyBytes</c> of the answer's body: a
/// longer answer is a failure, found out after reading at most one byte more than the limit, so an answer that never
/// ends costs no more memory than the limit. The body of an HTTP error status is not read at all.
/// </summary>
public interface IHttp
{
    /// <summary>
    /// A GET that ends with the answer or when <paramref name="cancel"/> fires (the result then says Cancelled). It
    /// returns at once, the work going on elsewhere, because the game thread calls it; it never throws.
    /// </summary>
    Task<HttpResult> GetAsync(string url, int maxBodyBytes, CancellationToken cancel);

    /// <summary>A form POST that blocks the calling thread until the answer or the time-out. Never throws.</summary>
    HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout, int maxBodyBytes);
}

/// <summary>HTTP over HttpClient; the client's own time-out is off, so the caller's deadline is the only one.</summary>
public sealed class HttpClientHttp : IHttp, IDisposable
{
    private readonly HttpClient _client = new() { Timeout = Timeout.InfiniteTimeSpan };

    // On the pool from the first step: what the client does before its first wait (a proxy lookup, a connection
    // pool's set-up) must not run on the caller's thread.
    public Task<HttpResult> GetAsync(string url, int maxBodyBytes, CancellationToken cancel) =>
        Task.Run(() => GetOnPoolAsync(url, maxBodyBytes, cancel), CancellationToken.None);

    private async Task<HttpResult> GetOnPoolAsync(string url, int maxBodyBytes, CancellationToken cancel)
    {
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            return await SendAsync(request, maxBodyBytes, cancel).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            return HttpResult.Failed("the request was cancelled") with { Cancelled = true };
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or UriFormatException or IOException or OperationCanceledException)
        {
            return HttpResult.Failed(e.Message);
        }
    }

    public HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout, int maxBodyBytes)
    {
        using var cts = new CancellationTokenSource(timeout);
        try
        {
            // Run on the pool so a caller with a synchronisation context cannot deadlock on the wait.
            return Task.Run(async () =>
            {
                using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new FormUrlEncodedContent(fields) };
                return await SendAsync(request, maxBodyBytes, cts.Token).ConfigureAwait(false);
            }).GetAwaiter().GetResult();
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

    private async Task<HttpResult> SendAsync(HttpRequestMessage request, int maxBodyBytes, CancellationToken cancel)
    {
        // Headers only: the body is read here, by the limit, not buffered whole by the client first.
        using var response = await _client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
        var status = (int)response.StatusCode;
        if (!response.IsSuccessStatusCode) return new HttpResult(false, status, "", $"HTTP {status} {response.ReasonPhrase}");
        var limit = Math.Max(0, maxBodyBytes);
        if (response.Content.Headers.ContentLength > limit) return TooLong(status, limit);

        var buffer = System.Buffers.ArrayPool<byte>.Shared.Rent(limit + 1);
        try
        {
            var filled = 0;
            await using (var body = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false))
            {
                int read;
                while (filled <= limit && (read = await body.ReadAsync(buffer.AsMemory(filled, limit + 1 - filled), cancel).ConfigureAwait(false)) > 0)
                    filled += read;
            }
            if (filled > limit) return TooLong(status, limit);
            var encoding = BodyEncoding(response) ?? ByteOrderMark(buffer.AsSpan(0, filled)) ?? System.Text.Encoding.UTF8;
            // A byte-order mark is not part of the text, as a reader of the whole answer would also drop it.
            var skip = buffer.AsSpan(0, filled).StartsWith(encoding.Preamble) ? encoding.Preamble.Length : 0;
            return new HttpResult(true, status, encoding.GetString(buffer, skip, filled - skip), null);
        }
        finally
        {
            System.Buffers.ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static HttpResult TooLong(int status, int limit) => new(false, status, "", $"the answer is longer than {limit} bytes");

    // The byte-order marks a string read of the whole answer recognises when no charset is named, in the order it
    // tries them: UTF-32 before UTF-16 little-endian, whose mark is the start of UTF-32's.
    private static readonly System.Text.Encoding[] MarkedEncodings =
    [
        System.Text.Encoding.UTF8,
        System.Text.Encoding.UTF32,
        System.Text.Encoding.Unicode,
        System.Text.Encoding.BigEndianUnicode,
    ];

    /// <summary>The encoding whose byte-order mark starts the body, or null when none does.</summary>
    private static System.Text.Encoding? ByteOrderMark(ReadOnlySpan<byte> body)
    {
        foreach (var encoding in MarkedEncodings)
            if (body.StartsWith(encoding.Preamble)) return encoding;
        return null;
    }

    /// <summary>
    /// The charset the answer names; UTF-8 when it names one this runtime does not know; null when it names none,
    /// and the body's byte-order mark, or else UTF-8, decides.
    /// </summary>
    private static System.Text.Encoding? BodyEncoding(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return null;
        try { return System.Text.Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return System.Text.Encoding.UTF8; }
    }

    public void Dispose() => _client.Dispose();
}
