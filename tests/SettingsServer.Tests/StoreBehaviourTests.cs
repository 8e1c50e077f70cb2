/*
 * Starts a real server over a throwaway SQLite or PostgreSQL database and checks its HTTP answers
 * against what the database then holds. Most tests take an engine name, create the database, start
 * the server or open a store on it, act through HTTP or the store, and finally read the rows back
 * with database.Pushes(). The load tests hand their traffic to Writers, which gives each push a
 * unique marker so that answers and stored rows can be matched afterwards. ChunkedContent supplies
 * request bodies whose length is not announced.
 */
using System.Data.Common;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;

namespace SugarLab.SettingsServer.Tests;

/// <summary>What the server promises whichever database it runs on: each test runs once on SQLite and once on PostgreSQL.</summary>
public sealed class StoreBehaviourTests
{
    private const string Bundle = "com.vantorstudio.sugarlab";

    /// <summary>
    /// Each filler letter is one ASCII byte, so filler: 100 makes the JSON exactly 100 bytes
    /// longer.
    /// </summary>
    private static string AppData(string marker, int filler = 0) => JsonSerializer.Serialize(new
    {
        appName = "Sugar Lab " + marker + new string('a', filler),
        bundleIdentifier = Bundle,
        platform = "Google",
    });

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task A_fetch_carries_a_strong_tag_a_cache_may_keep_and_revalidate(string engine)
    {
        // Declared before the server because using declarations are disposed in reverse order: the
        // server stops first, and only then does its database go.
        using var database = TestDatabase.Create(engine);
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { CacheMaxAgeSeconds = 300 });
        const string first = "{\"hide_ads\": 0}";
        // Written straight to the store, so the fetch below is the first HTTP request in the test.
        server.Store.PutSettings(Bundle, "Google", first, DateTime.UtcNow);

        using var full = await server.FetchAsync(Bundle, "Google");
        Assert.Equal(200, (int)full.StatusCode);
        var tag = full.Headers.ETag;
        Assert.NotNull(tag);
        Assert.False(tag.IsWeak);
        Assert.Equal("public, max-age=300", full.Headers.CacheControl?.ToString());
        Assert.Equal(first, await full.Content.ReadAsStringAsync());

        // The tag as a cache sends it back, weakened by a proxy, among others, or "*": each is answered 304 with no body.
        foreach (var ifNoneMatch in new[] { tag.Tag, "W/" + tag.Tag, "\"other\", " + tag.Tag, "*" })
        {
            using var again = await Send(server, HttpMethod.Get, ifNoneMatch);
            Assert.Equal(304, (int)again.StatusCode);
            // A 304 has to repeat the tag and the cache lifetime, since a cache refreshes its
            // stored entry from these headers.
            Assert.Equal(tag, again.Headers.ETag);
            Assert.Equal("public, max-age=300", again.Headers.CacheControl?.ToString());
            Assert.Empty(await again.Content.ReadAsByteArrayAsync());
        }

        using var head = await Send(server, HttpMethod.Head, null);
        Assert.Equal(200, (int)head.StatusCode);
        Assert.Equal(tag, head.Headers.ETag);
        // HEAD announces the length GET would send, here 15 bytes, while the body itself stays
        // empty.
        Assert.Equal(Encoding.UTF8.GetByteCount(first), head.Content.Headers.ContentLength);
        Assert.Empty(await head.Content.ReadAsByteArrayAsync());

        // New settings, new tag: a cache holding the old one gets the new body, not a 304.
        server.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 1}", DateTime.UtcNow);
        using var changed = await Send(server, HttpMethod.Get, tag.Tag);
        Assert.Equal(200, (int)changed.StatusCode);
        Assert.NotEqual(tag, changed.Headers.ETag);
        Assert.Equal("{\"hide_ads\": 1}", await changed.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Asks for the same bundle and platform the test stored. A null ifNoneMatch sends no condition
    /// at all; other values go out unparsed, so a list or "*" reaches the server exactly as
    /// written.
    /// </summary>
    private static Task<HttpResponseMessage> Send(RunningServer server, HttpMethod method, string? ifNoneMatch)
    {
        var request = new HttpRequestMessage(method, $"api/fetch-app-data.php?b_id={Bundle}&platform=Google");
        if (ifNoneMatch is not null) request.Headers.TryAddWithoutValidation("If-None-Match", ifNoneMatch);
        return server.Client.SendAsync(request);
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task A_push_that_fills_the_log_exactly_is_kept_and_the_next_byte_is_refused(string engine)
    {
        using var database = TestDatabase.Create(engine);
        var first = AppData("first");
        var second = AppData("second", filler: 100);
        // The ceiling is the UTF-8 size of both pushes together, so after the second one exactly 0
        // bytes are left and even the 2 bytes of "{}" cannot fit.
        var ceiling = Encoding.UTF8.GetByteCount(first) + Encoding.UTF8.GetByteCount(second);
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { MaxPushStoreBytes = ceiling });

        // The pushes are awaited one after another; sent together they could arrive in another
        // order, and a different one would be refused.
        using var fits = await server.PushAsync(first);
        using var fillsExactly = await server.PushAsync(second);
        using var overflows = await server.PushAsync("{}");

        Assert.Equal(200, (int)fits.StatusCode);
        Assert.Equal(200, (int)fillsExactly.StatusCode);
        await Answer.AssertErrorAsync(overflows, 507);
        // Checks order as well as content, and that the refused push left no row behind.
        Assert.Equal([first, second], database.Pushes().Select(push => push.Data));
    }

    [Theory]
    [MemberData(nameof(BodySizes))]
    public async Task A_body_of_exactly_the_limit_is_accepted_and_one_byte_more_is_refused(string engine, int bodyBytes, bool announced, int status)
    {
        using var database = TestDatabase.Create(engine);
        await using var server = await RunningServer.StartAsync(database);
        // "data=" and a JSON object of letters, which a form body carries as they are: the body is exactly bodyBytes long.
        var data = "{\"appName\":\"" + new string('a', bodyBytes - "data=".Length - "{\"appName\":\"\"}".Length) + "\"}";
        // With 5 bytes for "data=" and 14 for the empty JSON frame, a body of 65,536 bytes holds
        // 65,517 letters. The assertion below catches a slip in that sum before it can pass for a
        // server fault.
        var raw = Encoding.ASCII.GetBytes("data=" + data);
        Assert.Equal(bodyBytes, raw.Length);
        HttpContent body = new ByteArrayContent(raw);
        body.Headers.ContentType = new MediaTypeHeaderValue("application/x-www-form-urlencoded");
        // ByteArrayContent announces its length, so the server can refuse by the header alone. The
        // chunked variant forces it to find the excess while reading.
        if (!announced) body = new ChunkedContent(raw, body.Headers.ContentType);

        using var response = await server.PushAsync(body);

        Assert.Equal(status, (int)response.StatusCode);
        // A 413 must also leave the log empty, so a body cut off at the limit is not stored as if
        // it were whole.
        Assert.Equal(status == 200 ? [data] : [], database.Pushes().Select(push => push.Data));
    }

    /// <summary>
    /// Gives four rows per engine: 65,536 bytes accepted and 65,537 refused, each with and without
    /// an announced length. The engine names must be ones TestDatabase.Create accepts.
    /// </summary>
    public static TheoryData<string, int, bool, int> BodySizes()
    {
        var cases = new TheoryData<string, int, bool, int>();
        foreach (var engine in new[] { "sqlite", "postgres" })
        {
            cases.Add(engine, 64 * 1024, true, 200);
            cases.Add(engine, 64 * 1024 + 1, true, 413);
            cases.Add(engine, 64 * 1024, false, 200);
            cases.Add(engine, 64 * 1024 + 1, false, 413);
        }
        return cases;
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task Sixty_four_writers_each_push_answered_200_is_stored_exactly_once(string engine)
    {
        using var database = TestDatabase.Create(engine);
        await using var server = await RunningServer.StartAsync(database, adjust: RunningServer.Unlimited);

        var answered = await Writers.PushAsync([server.Client], writers: 64, pushesEach: 8);

        // Server errors are checked first so that they show up as such. A push that got no answer
        // has status 0, which passes here and fails on the next line.
        Assert.DoesNotContain(answered, a => a.Status >= 500);
        Assert.All(answered, a => Assert.Equal(200, a.Status));
        Writers.AssertStoredExactlyOnce(answered, database.Pushes());
    }

    /// <summary>
    /// Well above what one push or the pushes in flight could overshoot by, so the writers start far from the ceiling
    /// and end at it: on PostgreSQL the run goes from the pushes that lock one share of the total to those that lock all.
    /// </summary>
    public const long LoadCeiling = 8 * 64 * 1024 + 100_000;

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task Sixty_four_writers_running_into_the_ceiling_never_overshoot_it_nor_are_refused_early(string engine)
    {
        using var database = TestDatabase.Create(engine);
        // The ceiling is set after Unlimited has been applied, so it holds whatever Unlimited puts
        // in that option.
        await using var server = await RunningServer.StartAsync(database, adjust: o => RunningServer.Unlimited(o) with { MaxPushStoreBytes = LoadCeiling });

        await Writers.AssertCeilingHeldUnderLoadAsync([server.Client], database, LoadCeiling);
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public void The_database_itself_refuses_to_change_or_remove_a_push(string engine)
    {
        using var database = TestDatabase.Create(engine);
        // The store is closed before the raw SQL runs, so the refusals below come from the
        // database and not from store code.
        using (var store = database.OpenStore())
            store.AppendPush("{}", 2, "com.example", "Google", DateTime.UtcNow, long.MaxValue);

        // TRUNCATE is tried on PostgreSQL because row triggers do not fire for it, so guarding
        // UPDATE and DELETE alone would not cover it. SQLite has no such statement.
        string[] rewrites = engine == "postgres"
            ? ["UPDATE app_pushes SET data = '{\"x\":1}'", "DELETE FROM app_pushes", "TRUNCATE app_pushes"]
            : ["UPDATE app_pushes SET data = '{\"x\":1}'", "DELETE FROM app_pushes"];
        foreach (var sql in rewrites)
        {
            // Each engine throws its own subclass of DbException, hence ThrowsAny. The message
            // check then rules out a failure for another reason, such as a misspelt table name.
            var refused = Assert.ThrowsAny<DbException>(() => database.Execute(sql));
            Assert.Contains("append-only", refused.Message);
        }
        Assert.Equal("{}", Assert.Single(database.Pushes()).Data);
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task Migrations_run_once_however_often_and_however_many_instances_start_together(string engine)
    {
        using var database = TestDatabase.Create(engine);
        using (var first = database.OpenStore())
        {
            first.PutSettings(Bundle, "Google", "{\"hide_ads\": 1}", DateTime.UtcNow);
            // Leaves 2 bytes in the log for the last assertion, which allows 4: 2 + 2 fits, but a
            // total counted twice would make 4 + 2 = 6 and the push would be refused.
            first.AppendPush("{}", 2, Bundle, "Google", DateTime.UtcNow, long.MaxValue);
        }

        // Four instances starting at once on a database already at the newest version, then once more alone.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(database.OpenStore)));
        foreach (var store in stores) store.Dispose();
        using var again = database.OpenStore();

        Assert.Equal("{\"hide_ads\": 1}", again.GetSettings(Bundle, "Google"));
        Assert.Single(database.Pushes());
        var expected = engine == "postgres" ? PostgresSettingsStore.SchemaVersion : SqliteSettingsStore.SchemaVersion;
        // The list must be 1, 2 and so on up to the newest version. A migration recorded twice
        // would show as a repeated number and fail.
        Assert.Equal(Enumerable.Range(1, expected), SchemaVersions(database));
        // The running total was not counted again: a ceiling of what is there plus one push still takes that push.
        Assert.NotNull(again.AppendPush("{}", 2, Bundle, "Google", DateTime.UtcNow, maxStoreBytes: 4));
    }

    [Fact]
    public async Task Migrating_a_fresh_database_from_several_instances_at_once_makes_one_schema()
    {
        // On PostgreSQL the first instances race to create the tables; the migration lock makes them take turns.
        using var database = new PostgresTestDatabase();
        // Nothing opens the database beforehand, so all four stores may find it empty. An
        // exception in any of them fails the test through WhenAll.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(database.OpenStore)));
        foreach (var store in stores) store.Dispose();

        Assert.Equal(Enumerable.Range(1, PostgresSettingsStore.SchemaVersion), SchemaVersions(database));
    }

    /// <summary>
    /// Reads the version rows over a connection of its own, not through a store, because opening a
    /// store runs the migrations under test. Sorted, so callers can compare it with a plain range.
    /// </summary>
    private static List<int> SchemaVersions(TestDatabase database)
    {
        if (database is PostgresTestDatabase pg)
        {
            using var connection = new Npgsql.NpgsqlConnection(pg.ConnectionString);
            connection.Open();
            using var command = new Npgsql.NpgsqlCommand("SELECT version FROM schema_version ORDER BY version", connection);
            using var reader = command.ExecuteReader();
            var versions = new List<int>();
            while (reader.Read()) versions.Add(reader.GetInt32(0));
            return versions;
        }
        // Pooling=False makes disposal really close the database file; a pooled connection would
        // keep it open after this method returns.
        using var sqlite = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={((SqliteTestDatabase)database).Path};Pooling=False");
        sqlite.Open();
        using var read = sqlite.CreateCommand();
        read.CommandText = "SELECT version FROM schema_version ORDER BY version";
        using var rows = read.ExecuteReader();
        var found = new List<int>();
        while (rows.Read()) found.Add(rows.GetInt32(0));
        return found;
    }

    [Theory]
    [MemberData(nameof(TestDatabase.Engines), MemberType = typeof(TestDatabase))]
    public async Task Health_says_alive_and_ready_and_is_neither_limited_nor_publicly_cached(string engine)
    {
        using var database = TestDatabase.Create(engine);
        await using var server = await RunningServer.StartAsync(database, adjust: o => o with { PushBurst = 1, PushesPerSecond = 1 });

        // Three rounds make six requests against a push burst of 1, so health checks that drew on
        // the push allowance would soon be refused.
        for (var i = 0; i < 3; i++)
        {
            using var live = await server.Client.GetAsync("healthz");
            using var ready = await server.Client.GetAsync("readyz");
            Assert.Equal(200, (int)live.StatusCode);
            Assert.Equal(200, (int)ready.StatusCode);
            // A missing Cache-Control header passes too; only an explicit "public" fails.
            Assert.False(ready.Headers.CacheControl?.Public ?? false);
        }
    }

    /// <summary>Sends its bytes chunked, as a client that does not announce the length would.</summary>
    private sealed class ChunkedContent : HttpContent
    {
        private readonly byte[] _bytes;

        public ChunkedContent(byte[] bytes, MediaTypeHeaderValue? type)
        {
            _bytes = bytes;
            Headers.ContentType = type;
        }

        protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) => stream.WriteAsync(_bytes).AsTask();

        /// <summary>
        /// Returning false makes HttpClient leave out Content-Length and send the body chunked over
        /// HTTP/1.1. The 0 is there only because an out parameter must be set.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }
}

/// <summary>Many writers pushing at once, each push with a marker of its own, and what each was answered.</summary>
public static class Writers
{
    /// <summary>
    /// Status is 0 when no answer came. Bytes is the UTF-8 size of the JSON, not of the larger
    /// form-encoded body, so it can be set against the store's ceiling.
    /// </summary>
    public sealed record Answered(string Marker, int Status, int Bytes);

    /// <summary>Pushes until each writer has sent its share or <paramref name="stop"/> fires; writers take the clients in turn.</summary>
    public static async Task<List<Answered>> PushAsync(IReadOnlyList<HttpClient> clients, int writers, int pushesEach, CancellationToken stop = default,
        int filler = 0)
    {
        // Each writer fills a list of its own, so no locking is needed. The merged result is
        // grouped by writer, not ordered by time.
        var all = await Task.WhenAll(Enumerable.Range(0, writers).Select(writer => Task.Run(async () =>
        {
            var client = clients[writer % clients.Count];
            var answers = new List<Answered>();
            // The token is looked at only between pushes and is not passed to PostAsync, so a push
            // already under way still gets its answer recorded.
            for (var i = 0; i < pushesEach && !stop.IsCancellationRequested; i++)
            {
                // The Guid keeps markers unique when several runs push to one database, where
                // writer and push numbers repeat.
                var marker = $"w{writer}-p{i}-{Guid.NewGuid():N}";
                // Sizes differ by writer, from 0 to 78 extra letters: writer 8 adds 8 % 7 * 13 =
                // 13.
                var data = "{\"appName\": \"" + marker + "\", \"bundleIdentifier\": \"com.vantorstudio.sugarlab\", \"x\": \"" +
                           new string('x', filler + writer % 7 * 13) + "\"}";
                var bytes = System.Text.Encoding.UTF8.GetByteCount(data);
                try
                {
                    using var response = await client.PostAsync("api/push-app-data.php", new FormUrlEncodedContent([new("data", data)]));
                    answers.Add(new Answered(marker, (int)response.StatusCode, bytes));
                }
                catch (HttpRequestException)
                {
                    // The server went away mid-push (a kill test): no answer, so no promise to keep.
                    answers.Add(new Answered(marker, 0, bytes));
                    // With a token that can fire, a lost connection ends this writer. With the
                    // default token it goes on to its remaining pushes.
                    if (stop.CanBeCanceled) break;
                }
                catch (TaskCanceledException)
                {
                    // A request that timed out may still have been stored, so its marker is kept
                    // with status 0.
                    answers.Add(new Answered(marker, 0, bytes));
                    if (stop.CanBeCanceled) break;
                }
            }
            return answers;
        })));
        return all.SelectMany(a => a).ToList();
    }

    /// <summary>
    /// Writers pushing past the ceiling: what is kept never goes over it, and no push was refused while it would
    /// still have fitted (the log only grows, so at the end each refused push must still be too big to fit).
    /// </summary>
    public static async Task AssertCeilingHeldUnderLoadAsync(IReadOnlyList<HttpClient> clients, TestDatabase database, long ceiling)
    {
        // 640 pushes with at least 1,000 filler letters each exceed 640,000 bytes, more than the
        // 624,288 of LoadCeiling. A higher ceiling needs more load, or nothing is refused and
        // NotEmpty below fails.
        var answered = await PushAsync(clients, writers: 64, pushesEach: 10, filler: 1_000);

        Assert.All(answered, push => Assert.Contains(push.Status, new[] { 200, 507 }));
        var stored = database.Pushes();
        AssertStoredExactlyOnce(answered, stored);
        var total = stored.Sum(push => (long)System.Text.Encoding.UTF8.GetByteCount(push.Data));
        Assert.InRange(total, 0, ceiling);
        var refused = answered.Where(push => push.Status == 507).ToList();
        Assert.NotEmpty(refused);
        // With 700 bytes free at the end, a refused push of 1,150 bytes is right and one of 600 is
        // an early refusal.
        Assert.All(refused, push => Assert.True(total + push.Bytes > ceiling, $"a push of {push.Bytes} bytes was refused with {ceiling - total} bytes still free"));
    }

    /// <summary>Every push answered 200 is in the log once; nothing is there that nobody sent.</summary>
    public static void AssertStoredExactlyOnce(IEnumerable<Answered> answered, IEnumerable<StoredPush> stored)
    {
        // Needs a log holding only pushes from these writers: a row without appName, such as "{}",
        // makes GetProperty throw.
        var markers = stored.Select(push => JsonDocument.Parse(push.Data).RootElement.GetProperty("appName").GetString()!).ToList();
        var counts = markers.GroupBy(m => m).ToDictionary(g => g.Key, g => g.Count());
        var sent = answered.ToList();
        foreach (var push in sent.Where(a => a.Status == 200))
            Assert.True(counts.TryGetValue(push.Marker, out var n) && n == 1, $"push {push.Marker} answered 200 is stored {(counts.TryGetValue(push.Marker, out var c) ? c : 0)} times");
        // Covers unanswered pushes as well: they may be missing from the log, but must not be
        // there twice.
        Assert.All(counts, pair => Assert.Equal(1, pair.Value));
        // Taken from all pushes whatever their status, because one that lost its answer may still
        // have been stored.
        var sentMarkers = sent.Select(a => a.Marker).ToHashSet();
        Assert.All(markers, marker => Assert.Contains(marker, sentMarkers));
    }
}
