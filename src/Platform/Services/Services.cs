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
