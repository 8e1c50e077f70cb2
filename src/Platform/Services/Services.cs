using System.Text.Json;
using System.Text.Json.Nodes;

namespace SugarLab.Platform.Services;

/// <summary>Integer preferences persisted under string keys; an absent key reads 0.</summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    void SetInt(string key, int value);
    bool HasKey(string key);
    void DeleteKey(string key);
    /// <summary>Writes the preferences out (file-backed stores also save on every change).</summary>
    void Save();
}

/// <summary>Preferences held in memory only (tests, and the fallback when the data folder cannot be written).</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, int> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) => Values.TryGetValue(key, out var v) ? v : defaultValue;
    public virtual void SetInt(string key, int value) => Values[key] = value;
    public bool HasKey(string key) => Values.ContainsKey(key);
    public virtual void DeleteKey(string key) => Values.Remove(key);
    public virtual void Save() { }
}

/// <summary>
/// Preferences in a JSON file in the data folder. Every change is saved at once, through a temporary file that
/// replaces the old one, so a crash never leaves a half-written file. A file that cannot be read is logged and
/// the preferences start empty.
/// </summary>
public sealed class FilePreferences : MemoryPreferences
{
    private readonly string _path;
    private readonly Log _log;

    public FilePreferences(string path, Log log)
    {
        _path = path;
        _log = log;
        Load();
    }

    public string FilePath => _path;

    public override void SetInt(string key, int value)
    {
        if (Values.TryGetValue(key, out var old) && old == value) return;
        base.SetInt(key, value);
        Save();
    }

    public override void DeleteKey(string key)
    {
        if (!Values.ContainsKey(key)) return;
        base.DeleteKey(key);
        Save();
    }

    public override void Save()
    {
        try
        {
            var obj = new JsonObject();
            foreach (var (k, v) in Values) obj[k] = v;
            AtomicFile.WriteAllText(_path, obj.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Error($"Preferences could not be saved to '{_path}': {e.Message}");
        }
    }

    private void Load()
    {
        if (!File.Exists(_path)) return;
        try
        {
            var node = JsonNode.Parse(File.ReadAllText(_path));
            if (node is not JsonObject obj) throw new FormatException("the file is not a JSON object");
            foreach (var (k, v) in obj)
            {
                if (v is JsonValue jv && jv.TryGetValue<int>(out var i)) Values[k] = i;
                else _log.Warning($"Preferences file '{_path}': key '{k}' is not an integer and was ignored.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException)
        {
            Values.Clear();
            _log.Error($"Preferences file '{_path}' could not be read ({e.Message}); starting with defaults.");
        }
    }
}

/// <summary>Writes a file so that readers see either the old or the new content, never a part.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + ".tmp";
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream, new System.Text.UTF8Encoding(false)))
        {
            writer.Write(text);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, full, overwrite: true);
    }
}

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

/// <summary>Random numbers; seedable so tests repeat.</summary>
public interface IRandom
{
    /// <summary>An integer in [min, max).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [min, max].</summary>
    float Range(float min, float max);
}

public sealed class SeededRandom : IRandom
{
    private readonly Random _random;
    public SeededRandom(int? seed = null) => _random = seed is { } s ? new Random(s) : new Random();
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);
}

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
            var encoding = BodyEncoding(response);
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

    /// <summary>The charset the answer names, or UTF-8 when it names none (or one this runtime does not know).</summary>
    private static System.Text.Encoding BodyEncoding(HttpResponseMessage response)
    {
        var charset = response.Content.Headers.ContentType?.CharSet?.Trim('"', ' ');
        if (string.IsNullOrEmpty(charset)) return System.Text.Encoding.UTF8;
        try { return System.Text.Encoding.GetEncoding(charset); }
        catch (ArgumentException) { return System.Text.Encoding.UTF8; }
    }

    public void Dispose() => _client.Dispose();
}

/// <summary>The application's identity as the store and the mediation know it.</summary>
public sealed record AppInfo(string Identifier, string Platform, string Version);

/// <summary>Everything outside the engine that a component may reach.</summary>
public sealed class EngineServices
{
    public required Log Log { get; init; }
    public required IPreferences Preferences { get; init; }
    public required IUrlOpener UrlOpener { get; init; }
    public required IHttp Http { get; init; }
    public required IRandom Random { get; init; }
    /// <summary>The persistent data folder (progress file, preferences, log, sprite cache).</summary>
    public required string DataPath { get; init; }
    public AppInfo App { get; init; } = new("com.vantorstudio.sugarlab", "Android", "1.0");
}
