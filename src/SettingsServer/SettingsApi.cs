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
        var cacheControl = $"public, max-age={options.CacheMaxAgeSeconds}";

        app.MapMethods(FetchPath, [HttpMethods.Get, HttpMethods.Head], (HttpContext context) => Fetch(context, store, cacheControl));
        app.MapPost(PushPath, (HttpRequest request) => Push(request, store, options, log)).RequireRateLimiting(Program.PushPolicy);
        app.MapGet(LivePath, () => Answers.Ok());
        app.MapGet(ReadyPath, (HttpContext context, CancellationToken _) => Ready(context, store));
    }

    /// <summary>Ready when the database answers now; the served settings were read when the store opened.</summary>
    private static async Task<IResult> Ready(HttpContext context, ISettingsStore store)
    {
        using var deadline = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted);
        deadline.CancelAfter(TimeSpan.FromSeconds(2));
        var reachable = false;
        try
        {
            reachable = await store.IsReachableAsync(deadline.Token);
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

    private static async Task<IResult> Push(HttpRequest request, ISettingsStore store, ServerOptions options, ILogger log)
    {
        if (!request.HasFormContentType)
            return Answers.Error(StatusCodes.Status415UnsupportedMediaType,
                "expected a form body (application/x-www-form-urlencoded or multipart/form-data)");
        // Refuse an announced oversized body before reading any of it; Kestrel's own limit catches
        // bodies that do not announce their length.
        if (request.ContentLength > options.MaxRequestBodyBytes)
            return Answers.Error(StatusCodes.Status413PayloadTooLarge,
                $"the body may hold at most {options.MaxRequestBodyBytes} bytes");

        if (request.ContentLength is null && !await TakeUnannouncedBodyAsync(request, options.MaxRequestBodyBytes))
            return Answers.Error(StatusCodes.Status413PayloadTooLarge,
                $"the body may hold at most {options.MaxRequestBodyBytes} bytes");

        IFormCollection form;
        try
        {
            form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        }
        catch (Exception e) when (IsMalformedBody(e, request.HttpContext))
        {
            // A broken or cut-off multipart body, a bad boundary or encoding: the client's mistake, never a 500.
            return Answers.Error(StatusCodes.Status400BadRequest, "malformed form body");
        }

        if (!form.TryGetValue("data", out var values) || values.Count == 0)
            return Answers.Error(StatusCodes.Status400BadRequest, "missing form field: data");
        if (values.Count > 1)
            return Answers.Error(StatusCodes.Status400BadRequest, "form field data may be given only once");

        var data = values[0] ?? "";
        var size = Encoding.UTF8.GetByteCount(data);
        if (!TryReadAppData(data, out var bundleId, out var platform))
        {
            log.LogInformation("Push refused: data of {Bytes} bytes is not a JSON object", size);
            return Answers.Error(StatusCodes.Status400BadRequest, "data must be a JSON object");
        }

        var logged = bundleId is null ? "(none)" : Shorten(bundleId);
        var id = await store.AppendPushAsync(data, size, bundleId, platform, DateTime.UtcNow, options.MaxPushStoreBytes);
        if (id is null)
        {
            log.LogWarning("Push refused: the push log is full ({Bytes} bytes for bundle {BundleId})", size, logged);
            return Answers.Error(StatusCodes.Status507InsufficientStorage, "the server keeps no more pushes");
        }

        // Never the data itself: it holds another party's ad identifiers.
        log.LogInformation("Push {Id} accepted: {Bytes} bytes for bundle {BundleId}", id, size, logged);
        return Answers.Ok();
    }

    /// <summary>
    /// Reads a body sent without its length (chunked) into memory, counting the bytes of the body itself: on a chunked
    /// body the server's own limit refuses bodies some bytes under it (a single chunk of 65,530 bytes against a limit
    /// of 65,536), so here it is lifted and this count is the limit. At most one byte past the limit is read.
    /// </summary>
    /// <returns>False when the body is longer than <paramref name="limit"/>.</returns>
    private static async Task<bool> TakeUnannouncedBodyAsync(HttpRequest request, long limit)
    {
        var sizeLimit = request.HttpContext.Features.Get<Microsoft.AspNetCore.Http.Features.IHttpMaxRequestBodySizeFeature>();
        if (sizeLimit is { IsReadOnly: false }) sizeLimit.MaxRequestBodySize = null;
        var buffer = new byte[limit + 1];
        var filled = 0;
        int read;
        while (filled < buffer.Length
               && (read = await request.Body.ReadAsync(buffer.AsMemory(filled), request.HttpContext.RequestAborted)) > 0)
            filled += read;
        if (filled > limit) return false;
        request.Body = new MemoryStream(buffer, 0, filled, writable: false);
        return true;
    }

    /// <summary>
    /// What reading a form throws for a body that is not a well-formed form: a multipart body whose boundary is
    /// missing, wrong or never closed, one cut off before its end, an unknown charset. A body over the size limit is
    /// left to the server's own 413, and a client that went away has nobody to answer.
    /// </summary>
    private static bool IsMalformedBody(Exception e, HttpContext context) => !context.RequestAborted.IsCancellationRequested && e switch
    {
        BadHttpRequestException bad => bad.StatusCode != StatusCodes.Status413PayloadTooLarge,
        InvalidDataException or IOException or FormatException or ArgumentException or InvalidOperationException => true,
        _ => false,
    };

    /// <summary>
    /// Accepts any JSON object; the bundle identifier and platform, where the app gave them as text
    /// or numbers, are kept beside the data so the log can be searched by app.
    /// </summary>
    private static bool TryReadAppData(string data, out string? bundleId, out string? platform)
    {
        bundleId = platform = null;
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                return false;
            bundleId = ScalarText(root, "bundleIdentifier");
            platform = ScalarText(root, "platform");
            return true;
        }
        catch (JsonException)
        {
            return false;
        }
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
