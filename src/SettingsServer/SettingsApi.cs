using System.Text;
using System.Text.Json;
using Microsoft.Extensions.Primitives;
using Microsoft.Net.Http.Headers;

namespace SugarLab.SettingsServer;

/// <summary>
/// The two addresses the game's mediation library calls. Their paths keep the ".php" names the
/// library was written against, so a game build needs nothing but the base address.
/// </summary>
public static class SettingsApi
{
    public const string FetchPath = "/api/fetch-app-data.php";
    public const string PushPath = "/api/push-app-data.php";
    public const string LivePath = "/healthz";
    public const string ReadyPath = "/readyz";

    /// <summary>Bundle identifiers are cut to this length in the log, so a hostile one cannot flood it.</summary>
    private const int LoggedBundleIdLength = 80;

    public static void Map(WebApplication app)
    {
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("SugarLab.SettingsServer.Api");
        var store = app.Services.GetRequiredService<ISettingsStore>();
        var options = app.Services.GetRequiredService<ServerOptions>();
        var limit = app.Services.GetRequiredService<IPushLimit>();
        var metrics = app.Services.GetRequiredService<ServerMetrics>();
        var readiness = app.Services.GetRequiredService<Readiness>();
        var cacheControl = $"public, max-age={options.CacheMaxAgeSeconds}";

        app.MapMethods(FetchPath, [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => Fetch(context, store, cacheControl));
        app.MapPost(PushPath, (Delegate)((HttpContext context) => Push(context, store, limit, metrics, options, log)));
        app.MapGet(LivePath, () => Answers.Ok());
        app.MapGet(ReadyPath, (Delegate)((HttpContext context) => Ready(context, store, readiness)));
    }

    /// <summary>How long /readyz waits for the database, whatever the requests' deadline.</summary>
    public static readonly TimeSpan ReadyDeadline = TimeSpan.FromSeconds(2);

    /// <summary>
    /// Ready when the database answers within the deadline and the instance is not draining; the served settings were
    /// read when the store opened.
    /// </summary>
    private static async Task<IResult> Ready(HttpContext context, ISettingsStore store, Readiness readiness)
    {
        if (readiness.Draining)
            return Answers.Error(StatusCodes.Status503ServiceUnavailable, "the instance is shutting down");
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(ReadyDeadline);
        var reachable = false;
        try
        {
            reachable = await Deadline.Bound(store.IsReachableAsync(deadline.Token), deadline.Token);
        }
        catch (OperationCanceledException) when (!context.RequestAborted.IsCancellationRequested)
        {
        }
        return reachable
            ? Answers.Ok()
            : Answers.Error(StatusCodes.Status503ServiceUnavailable, "the settings database cannot be reached");
    }

    private static IResult Fetch(HttpContext context, ISettingsStore store, string cacheControl)
    {
        var request = context.Request;
        if (!TrySingle(request.Query, "b_id", out var bundleId) || !TrySingle(request.Query, "platform", out var platform))
            return Answers.Error(StatusCodes.Status400BadRequest, "b_id and platform may each be given only once");
        if (!AppKey.TryCreate(bundleId, platform, out var key, out var problem))
            return Answers.Error(StatusCodes.Status400BadRequest, problem);

        // From memory: the bytes were made when the settings were stored or read again after an import.
        var served = store.Served(key.BundleId, key.Platform);
        if (served is null)
            return Answers.Error(StatusCodes.Status404NotFound, "no settings are stored for this app");

        var headers = context.Response.Headers;
        headers.ETag = served.ETag;
        headers.CacheControl = cacheControl;
        if (Matches(request.Headers.IfNoneMatch, served.ETag))
            return Results.StatusCode(StatusCodes.Status304NotModified);
        // HEAD: the same headers, the length of the body, and no body (the server leaves it out).
        return Results.Bytes(served.Utf8, "application/json; charset=utf-8");
    }

    /// <summary>If-None-Match compares weakly: a cache that holds the tag as W/"..." still gets its 304; "*" matches any.</summary>
    private static bool Matches(StringValues ifNoneMatch, string etag)
    {
        if (StringValues.IsNullOrEmpty(ifNoneMatch)) return false;
        if (!EntityTagHeaderValue.TryParseList(ifNoneMatch, out var tags)) return false;
        var ours = EntityTagHeaderValue.Parse(etag);
        return tags.Any(tag => tag.Equals(EntityTagHeaderValue.Any) || tag.Compare(ours, useStrongComparison: false));
    }

    private static async Task<IResult> Push(HttpContext context, ISettingsStore store, IPushLimit limit, ServerMetrics metrics,
        ServerOptions options, ILogger log)
    {
        var request = context.Request;
        // Each time the database is asked, it has the request's deadline to answer; the body's upload in between is
        // timed by the server's own minimum data rate instead.
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(options.RequestDeadline);

        // Before the body is read: a flood costs one small statement a request, not 64 KiB of reading.
        var verdict = await Deadline.Bound(limit.TakeAsync(ClientAddress(context), deadline.Token), deadline.Token);
        if (!verdict.Taken)
        {
            metrics.Push("refused_limit");
            return Answers.Error(StatusCodes.Status429TooManyRequests, "too many pushes from this address; try again later",
                Math.Max(1, (int)Math.Ceiling(verdict.RetryAfter.TotalSeconds)));
        }

        if (!request.HasFormContentType)
            return Refused(metrics, StatusCodes.Status415UnsupportedMediaType,
                "expected a form body (application/x-www-form-urlencoded or multipart/form-data)");
        // Refuse an announced oversized body before reading any of it.
        if (request.ContentLength > options.MaxRequestBodyBytes)
            return Refused(metrics, StatusCodes.Status413PayloadTooLarge, $"the body may hold at most {options.MaxRequestBodyBytes} bytes");

        byte[]? body;
        try
        {
            body = await TakeBodyAsync(request, options.MaxRequestBodyBytes);
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status408RequestTimeout)
        {
            // Announced, multipart or chunked: a body that trickles in below the server's minimum rate is one answer.
            return Refused(metrics, StatusCodes.Status408RequestTimeout, "the body came too slowly");
        }
        catch (BadHttpRequestException) when (!context.RequestAborted.IsCancellationRequested)
        {
            // A chunked body whose framing is broken, or cut off before its end.
            return Refused(metrics, StatusCodes.Status400BadRequest, "malformed form body");
        }
        if (body is null)
            return Refused(metrics, StatusCodes.Status413PayloadTooLarge, $"the body may hold at most {options.MaxRequestBodyBytes} bytes");
        if (!IsUtf8Form(body, IsUrlEncoded(request)))
            return Refused(metrics, StatusCodes.Status400BadRequest, "data is not UTF-8 text");

        IFormCollection form;
        try
        {
            request.Body = new MemoryStream(body, writable: false);
            form = await request.ReadFormAsync(context.RequestAborted);
        }
        catch (Exception e) when (IsMalformedBody(e, context))
        {
            // A broken or cut-off multipart body, a bad boundary or encoding: the client's mistake, never a 500.
            return Refused(metrics, StatusCodes.Status400BadRequest, "malformed form body");
        }

        if (!form.TryGetValue("data", out var values) || values.Count == 0)
            return Refused(metrics, StatusCodes.Status400BadRequest, "missing form field: data");
        if (values.Count > 1)
            return Refused(metrics, StatusCodes.Status400BadRequest, "form field data may be given only once");

        var data = values[0] ?? "";
        var size = Encoding.UTF8.GetByteCount(data);
        if (ReadAppData(data, out var bundleId, out var platform) is { } problem)
        {
            log.LogInformation("Push refused: data of {Bytes} bytes: {Problem}", size, problem);
            return Refused(metrics, StatusCodes.Status400BadRequest, problem);
        }

        var logged = bundleId is null ? "(none)" : Shorten(bundleId);
        deadline.CancelAfter(options.RequestDeadline);
        var id = await Deadline.Bound(
            store.AppendPushAsync(data, size, bundleId, platform, DateTime.UtcNow, options.MaxPushStoreBytes, deadline.Token), deadline.Token);
        if (id is null)
        {
            metrics.Push("refused_ceiling");
            log.LogWarning("Push refused: the push log is full ({Bytes} bytes for bundle {BundleId})", size, logged);
            return Answers.Error(StatusCodes.Status507InsufficientStorage, "the server keeps no more pushes");
        }

        metrics.Push("accepted");
        // Never the data itself: it holds another party's ad identifiers.
        log.LogInformation("Push {Id} accepted: {Bytes} bytes for bundle {BundleId}", id, size, logged);
        return Answers.Ok();
    }

    private static IResult Refused(ServerMetrics metrics, int status, string message)
    {
        metrics.Push("refused_invalid");
        return Answers.Error(status, message);
    }

    /// <summary>The address a limit is kept for; an IPv4 client reached over a dual-stack socket counts as itself.</summary>
    private static System.Net.IPAddress? ClientAddress(HttpContext context)
    {
        var ip = context.Connection.RemoteIpAddress;
        return ip is { IsIPv4MappedToIPv6: true } ? ip.MapToIPv4() : ip;
    }

    private static bool IsUrlEncoded(HttpRequest request) =>
        MediaTypeHeaderValue.TryParse(request.ContentType, out var type)
        && type.MediaType.Equals("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase);

    /// <summary>
    /// Reads the body into memory, at most one byte past the limit, counting the bytes of the body itself whatever its
    /// framing: on a chunked body the server's own limit refuses bodies some bytes under it (a single chunk of 65,530
    /// bytes against a limit of 65,536), so here it is lifted and this count is the limit.
    /// </summary>
    /// <returns>The body, or null when it is longer than <paramref name="limit"/>.</returns>
    private static async Task<byte[]?> TakeBodyAsync(HttpRequest request, long limit)
    {
        var sizeLimit = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = null;
        var buffer = new byte[Math.Min(limit, request.ContentLength ?? limit) + 1];
        var filled = 0;
        int read;
        while (filled < buffer.Length
               && (read = await request.Body.ReadAsync(buffer.AsMemory(filled), request.HttpContext.RequestAborted)) > 0)
            filled += read;
        if (filled > limit) return null;
        return filled == buffer.Length ? buffer : buffer[..filled];
    }

    /// <summary>
    /// The body as UTF-8 text, and in a URL-encoded form its escapes too: the form reader would store an invalid byte as
    /// U+FFFD and an invalid escape ("%FF") as its own three letters, which is data changed, not data kept.
    /// </summary>
    internal static bool IsUtf8Form(ReadOnlySpan<byte> body, bool urlEncoded)
    {
        if (!System.Text.Unicode.Utf8.IsValid(body)) return false;
        if (!urlEncoded || body.IndexOf((byte)'%') < 0) return true;
        // The separators are ASCII and cannot fall inside a UTF-8 sequence, so the whole body unescaped is UTF-8
        // exactly when every name and value is.
        var unescaped = new byte[body.Length];
        var length = 0;
        for (var i = 0; i < body.Length; i++)
        {
            if (body[i] == '%' && i + 2 < body.Length && System.Uri.IsHexDigit((char)body[i + 1]) && System.Uri.IsHexDigit((char)body[i + 2]))
            {
                unescaped[length++] = (byte)(System.Uri.FromHex((char)body[i + 1]) * 16 + System.Uri.FromHex((char)body[i + 2]));
                i += 2;
            }
            else unescaped[length++] = body[i];
        }
        return System.Text.Unicode.Utf8.IsValid(unescaped.AsSpan(0, length));
    }

    /// <summary>
    /// What reading a form throws for a body that is not a well-formed form: a multipart body whose boundary is
    /// missing, wrong or never closed, one cut off before its end, an unknown charset. A client that went away has
    /// nobody to answer.
    /// </summary>
    private static bool IsMalformedBody(Exception e, HttpContext context) => !context.RequestAborted.IsCancellationRequested && e switch
    {
        BadHttpRequestException => true,
        InvalidDataException or IOException or FormatException or ArgumentException or InvalidOperationException => true,
        _ => false,
    };

    /// <summary>The nesting the push's JSON may have; the game's app data needs three.</summary>
    public const int MaxDataDepth = 64;

    private static readonly JsonDocumentOptions DataOptions = new() { MaxDepth = MaxDataDepth };

    /// <summary>
    /// Accepts any JSON object nested at most <see cref="MaxDataDepth"/> deep; the bundle identifier and platform, where
    /// the app gave them as text or numbers, are kept beside the data so the log can be searched by app.
    /// </summary>
    /// <returns>Null when the data is taken, or what is wrong with it.</returns>
    private static string? ReadAppData(string data, out string? bundleId, out string? platform)
    {
        bundleId = platform = null;
        try
        {
            using var doc = JsonDocument.Parse(data, DataOptions);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return "data must be a JSON object";
            bundleId = ScalarText(root, "bundleIdentifier");
            platform = ScalarText(root, "platform");
            return null;
        }
        catch (JsonException)
        {
            return NestedTooDeep(data) ? $"data is nested deeper than {MaxDataDepth}" : "data must be a JSON object";
        }
    }

    /// <summary>Whether the text goes deeper than the limit before it stops being JSON: the reader counts depth without building anything.</summary>
    private static bool NestedTooDeep(string data)
    {
        var reader = new Utf8JsonReader(Encoding.UTF8.GetBytes(data), new JsonReaderOptions { MaxDepth = int.MaxValue / 2 });
        try
        {
            while (reader.Read())
                if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray && reader.CurrentDepth >= MaxDataDepth) return true;
        }
        catch (JsonException)
        {
        }
        return false;
    }

    private static string? ScalarText(JsonElement root, string name)
    {
        if (!root.TryGetProperty(name, out var value))
            return null;
        return value.ValueKind switch
        {
            JsonValueKind.String => value.GetString(),
            JsonValueKind.Number => value.GetRawText(),
            _ => null,
        };
    }

    private static bool TrySingle(IQueryCollection query, string key, out string? value)
    {
        StringValues values = query[key];
        value = values.Count == 1 ? values[0] : null;
        return values.Count <= 1;
    }

    /// <summary>Cuts the text short and masks control characters, so one line of log stays one line.</summary>
    private static string Shorten(string text)
    {
        var cut = text.Length <= LoggedBundleIdLength ? text : text[..LoggedBundleIdLength] + "…";
        return string.Create(cut.Length, cut, (span, source) =>
        {
            for (var i = 0; i < span.Length; i++)
                span[i] = char.IsControl(source[i]) ? '?' : source[i];
        });
    }
}
