/*
 * Tests what the server does with pushed app data: which forms it accepts, which it refuses and
 * with what status, what it stores and what it logs. Each test starts a server on an SQLite file
 * in its own temporary folder, pushes over HTTP, then reads the rows with `Db` straight from that
 * file, so that the answer and the stored state are checked independently. Refusals are checked on
 * both sides: the error answer and the absence of a new row. The helpers at the end build request
 * bodies that a well-behaved client would not send.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace SugarLab.SettingsServer.Tests;

public sealed class PushTests : IDisposable
{
    private const string Bundle = "com.vantorstudio.sugarlab";
    /// <summary>
    /// Spaced as no serializer would by default, so comparing the fetched text shows that the
    /// settings come back unchanged, character for character.
    /// </summary>
    private const string Served = "{\"hide_ads\": 0}";

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no two cases share a
    /// database file.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>App data as the game writes it, with a filler to reach a given size.</summary>
    private static string AppData(string bundleId, int filler = 0) => JsonSerializer.Serialize(new
    {
        appName = "Sugar Lab" + new string('a', filler),
        bundleIdentifier = bundleId,
        platform = "Google",
        stopShowingAds = true,
        scenes = Array.Empty<object>(),
    }, new JsonSerializerOptions { WriteIndented = true });

    /// <summary>
    /// The limit is 65,536 bytes, so 64,000 letters leave 1,536 for the rest of the JSON.
    /// Percent-encoding makes that rest longer but leaves the filler's plain letters as they are.
    /// </summary>
    [Theory]
    [InlineData("urlencoded", 0)]
    [InlineData("multipart", 0)]
    // Close under the 64 KiB body limit: a limit set too tight would refuse a big game's data.
    [InlineData("urlencoded", 64_000)]
    public async Task Push_is_kept_with_its_utc_time_and_changes_nothing_served(string form, int filler)
    {
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"));
        server.Store.PutSettings(Bundle, "Google", Served, DateTime.UtcNow);
        var data = AppData(Bundle, filler);
        HttpContent body = form == "multipart"
            ? new MultipartFormDataContent { { new StringContent(data), "data" } }
            : new FormUrlEncodedContent([new("data", data)]);

        // The two readings enclose the request, and both ends of the range are allowed. The stored
        // time needs full precision: one cut to whole seconds could fall before `before`.
        var before = DateTime.UtcNow;
        using var response = await server.PushAsync(body);
        var after = DateTime.UtcNow;

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("ok", JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("status").GetString());
        var push = Assert.Single(Db.Pushes(server.DatabasePath));
        Assert.Equal(data, push.Data);
        Assert.Equal(Bundle, push.BundleId);
        // `RoundtripKind` keeps a trailing Z as UTC. By default the parser would turn it into
        // local time, and text without a zone gives `Unspecified`, which the next check catches.
        var received = DateTime.Parse(push.ReceivedUtc, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, received.Kind);
        Assert.InRange(received, before, after);

        // The push concerns the same bundle and platform as the stored settings and says
        // `stopShowingAds`, yet the fetch must still give the old text.
        using var fetched = await server.FetchAsync(Bundle, "Google");
        Assert.Equal(Served, await fetched.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Each name selects a body in the switch below. 413 is for size, 415 for a content type that
    /// is no form, and 400 for a form whose content is unusable.
    /// </summary>
    [Theory]
    [InlineData("oversized", 413)]
    [InlineData("oversized without a length", 413)]
    [InlineData("broken json", 400)]
    [InlineData("json but not an object", 400)]
    [InlineData("empty data", 400)]
    [InlineData("no data field", 400)]
    [InlineData("data twice", 400)]
    [InlineData("json body instead of a form", 415)]
    public async Task Refused_push_stores_nothing(string kind, int status)
    {
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"));
        // 70,000 letters exceed the 65,536-byte limit by themselves. One case announces the
        // length; the other does not, so the excess shows only while the body is being read.
        var oversized = AppData(Bundle, 70_000);
        HttpContent body = kind switch
        {
            "oversized" => Form(("data", oversized)),
            "oversized without a length" => new UnsizedContent(Form(("data", oversized))),
            "broken json" => Form(("data", "{\"appName\": \"Sugar Lab\",")),
            "json but not an object" => Form(("data", "[1, 2]")),
            "empty data" => Form(("data", "")),
            "no data field" => Form(("date", AppData(Bundle))),
            "data twice" => Form(("data", AppData(Bundle)), ("data", AppData("com.other"))),
            "json body instead of a form" => new StringContent(AppData(Bundle), Encoding.UTF8, "application/json"),
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };

        using var response = await server.PushAsync(body);

        await Answer.AssertErrorAsync(response, status);
        Assert.Empty(Db.Pushes(server.DatabasePath));
    }

    /// <summary>
    /// A complete part with its line end but without the closing `--abc--`, so each case can end
    /// the form in its own way.
    /// </summary>
    private const string DataPart = "--abc\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"appName\": \"Sugar Lab\"}\r\n";

    /// <summary>
    /// In order: closed with a different boundary, never closed, cut off inside the JSON, a line
    /// that is no header, no boundary in the content type, and an empty body.
    /// </summary>
    [Theory]
    [InlineData("multipart/form-data; boundary=abc", DataPart + "--xyz--\r\n")]
    [InlineData("multipart/form-data; boundary=abc", DataPart)]
    [InlineData("multipart/form-data; boundary=abc", "--abc\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"appName\":")]
    [InlineData("multipart/form-data; boundary=abc", "--abc\r\nthis is no header line\r\n\r\n{}\r\n--abc--\r\n")]
    [InlineData("multipart/form-data", DataPart + "--abc--\r\n")]
    [InlineData("multipart/form-data; boundary=abc", "")]
    public async Task A_broken_or_cut_off_form_is_refused_as_the_client_s_mistake(string contentType, string raw)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"), log);
        var body = new ByteArrayContent(Encoding.UTF8.GetBytes(raw));
        // Added without validation so that the header goes out as the case gives it, even without
        // the boundary that multipart requires.
        body.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await server.PushAsync(body);

        await Answer.AssertErrorAsync(response, 400);
        Assert.Empty(Db.Pushes(server.DatabasePath));
        // A client's mistake must not look like a server failure: no captured line may begin with
        // `Error`.
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("Error", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sixty_four_writers_at_once_are_all_answered_200_and_all_kept()
    {
        // The rate limits are lifted, since all these pushes come from one address and would
        // otherwise be refused with 429.
        await using var server = await RunningServer.StartAsync(
            RunningServer.Unlimited(new ServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = _temp.File("settings.db") }));
        var data = AppData(Bundle, 2_000);

        // `Task.Run` puts each writer on the thread pool, so the 64 overlap, while the 5 pushes of
        // one writer follow each other.
        var answers = await Task.WhenAll(Enumerable.Range(0, 64).Select(writer => Task.Run(async () =>
        {
            var statuses = new List<int>();
            for (var i = 0; i < 5; i++)
            {
                using var response = await server.PushAsync(data);
                statuses.Add((int)response.StatusCode);
            }
            return statuses;
        })));

        Assert.All(answers.SelectMany(s => s), status => Assert.Equal(200, status));
        var pushes = Db.Pushes(server.DatabasePath);
        Assert.Equal(64 * 5, pushes.Count);
        // The ids must run from 1 to 320 in the order read: a gap would mean a number used for a
        // push that was not kept.
        Assert.Equal(Enumerable.Range(1, 64 * 5).Select(i => (long)i), pushes.Select(p => p.Id));
    }

    [Fact]
    public async Task The_push_log_ceiling_counts_what_was_there_before_the_server_started()
    {
        var db = _temp.File("settings.db");
        var first = AppData("com.example.first");
        var size = Encoding.UTF8.GetByteCount(first);
        // The earlier server is disposed at the end of this statement, before the next one opens
        // the same file.
        await using (var earlier = await RunningServer.StartAsync(db))
            Assert.Equal(200, (int)(await earlier.PushAsync(first)).StatusCode);

        // Room for two pushes and 10 bytes. One is there already, so the next fits and the one
        // after would need three times the size. Had the count begun at zero, that last push would
        // make only twice the size and be accepted.
        await using var server = await RunningServer.StartAsync(db, maxPushStoreBytes: 2L * size + 10);
        using var fits = await server.PushAsync(first);
        using var overflows = await server.PushAsync(first);

        Assert.Equal(200, (int)fits.StatusCode);
        await Answer.AssertErrorAsync(overflows, 507);
        Assert.Equal(2, Db.Pushes(db).Count);
    }

    [Fact]
    public async Task Log_names_size_and_bundle_but_never_the_data()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"), log);
        const string secret = "ca-app-pub-SECRET-0000";
        var data = AppData("com.example.logged").Replace("Sugar Lab", secret);

        using var accepted = await server.PushAsync(data);
        // The closing brace is missing, so this is refused as broken JSON. A parser's error
        // message could quote its input, which is why the refused path is checked for the secret
        // as well.
        using var refused = await server.PushAsync("{\"admobAppId\": \"" + secret + "\"");

        Assert.Equal(200, (int)accepted.StatusCode);
        Assert.Equal(400, (int)refused.StatusCode);
        // The size logged is that of the decoded data in UTF-8, not of the longer form-encoded
        // body.
        Assert.Contains(log.Lines, line => line.Contains("com.example.logged") && line.Contains($"{Encoding.UTF8.GetByteCount(data)} bytes"));
        Assert.DoesNotContain(log.Lines, line => line.Contains(secret));
    }

    [Fact]
    public async Task Full_push_log_refuses_with_507_and_keeps_what_it_had()
    {
        var first = AppData("com.example.first");
        // The first push leaves 10 bytes free; the second is one byte longer than the first, so it
        // cannot fit.
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"),
            maxPushStoreBytes: Encoding.UTF8.GetByteCount(first) + 10);

        using var fits = await server.PushAsync(first);
        using var overflows = await server.PushAsync(AppData("com.example.second"));

        Assert.Equal(200, (int)fits.StatusCode);
        await Answer.AssertErrorAsync(overflows, 507);
        Assert.Equal("com.example.first", Assert.Single(Db.Pushes(server.DatabasePath)).BundleId);
    }

    [Fact]
    public async Task A_failure_inside_the_server_answers_500_without_details_and_logs_them()
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"), log);
        // Removing the table under a running server makes the next insert fail, after the request
        // itself has passed as valid.
        Db.Execute(server.DatabasePath, "DROP TABLE app_pushes");

        using var response = await server.PushAsync(AppData(Bundle));

        await Answer.AssertErrorAsync(response, 500);
        Assert.DoesNotContain("app_pushes", await response.Content.ReadAsStringAsync());
        // The exception's type and the table's name must be in the same log entry, so that the
        // maintainer finds there what the client was not told.
        Assert.Contains(log.Lines, line => line.Contains("SqliteException") && line.Contains("app_pushes"));
    }

    /// <summary>
    /// Takes a list of pairs rather than a dictionary, so that a field can appear twice, as `data
    /// twice` needs.
    /// </summary>
    private static FormUrlEncodedContent Form(params (string Key, string Value)[] fields) =>
        new(fields.Select(field => KeyValuePair.Create(field.Key, field.Value)));

    /// <summary>Sends its inner content chunked, as a client that does not announce the length would.</summary>
    private sealed class UnsizedContent : HttpContent
    {
        private readonly HttpContent _inner;

        public UnsizedContent(HttpContent inner)
        {
            _inner = inner;
            // The content type is copied because the wrapper has none of its own; without it the
            // push would be refused for its type before its size mattered.
            Headers.ContentType = inner.Headers.ContentType;
        }

        protected override Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context) =>
            _inner.CopyToAsync(stream);

        /// <summary>
        /// Returning false makes `HttpClient` leave out Content-Length and send the body in chunks.
        /// The zero is there because an `out` parameter must be set.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}
