/*
 * Measures the settings server in-process by starting real instances on loopback ports and sending
 * HTTP requests to them. The first argument that is neither an option nor a number picks the
 * stage. A stage sets up its stores in a Scratch folder or a PostgreSQL cluster, starts its
 * servers, makes clients with Client and prints rates and latencies. Except in the frozen stage,
 * which times single answers itself, the requests go through Load, which returns a Run. A stage
 * returns 0 or 1, and these are combined into the process's exit code.
 */
using System.Diagnostics;
using System.Net;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using SugarLab.SettingsServer;

// Bounded load checks of the settings server, in-process on free loopback ports only:
//   fetch  the settings fetch at 1, 16 and 64 clients, side by side with a bare minimal-API endpoint serving the
//          same bytes in the same run, and the ratio of the two;
//   push   64 writers x 50 pushes on a fresh database (every answer counted, nothing may be lost), then pushes
//          at 1, 16 and 64 clients on a database that already holds 60,000 pushes.
//   stores the fetch, the fetch a cache revalidates (If-None-Match, answered 304) and the push at 1, 16 and 64
//          clients on SQLite, on PostgreSQL with one instance and with two instances (the clients taking the two in
//          turn), on a throwaway PostgreSQL cluster of the bench's own that commits to disk as production does.
//   frozen the time from a frozen database path (a loopback relay that passes no byte and resets nothing) to the first
//          503 of a push and of /readyz, five times over.
//   limit  two instances on one PostgreSQL: pushes at 1, 16 and 64 clients with the push limit kept in the database
//          (shared) and in each instance's memory (as it was), the limit set far above the load so that only its cost
//          is measured; every client is the one loopback address, so every push takes the same bucket's row.
// Every stage has a fixed number of requests and a hard time limit.
//   dotnet run -c Release --project bench/SettingsServer.Bench -- [fetch|push|stores|frozen|limit|all] [--quick] [--clients N]

var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal) && !int.TryParse(a, out _)) ?? "all";
var quick = args.Contains("--quick");
// --clients N measures the fetch at that one client count only (with more pairs, for a steadier ratio).
var onlyClients = args.SkipWhile(a => a != "--clients").Skip(1).Select(a => int.TryParse(a, out var n) ? n : 0).FirstOrDefault();
// Applies to one call of Load, not to a whole stage: a stage that makes fifteen runs may take up
// to fifteen times as long, plus its set-up.
var stageLimit = TimeSpan.FromSeconds(quick ? 20 : 60);
// A constant rather than a variable, because the static local functions AppData and Prefill use it
// and could not capture a local. The seed is stored under it and the fetches ask for it, so the
// two must stay the same.
const string Bundle = "com.vantorstudio.sugarlab";
// Its length is also the expected length of a fetched body. That length counts characters while
// Load counts bytes, so the two agree only while the seed is plain ASCII.
var seed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings-seed.json"));
var exit = 0;

// The results are ORed, so one failed stage makes the exit code 1 while the stages after it still
// run.
if (what is "fetch" or "all") exit |= await FetchBench();
if (what is "push" or "all") exit |= await PushBench();
if (what is "stores" or "all") exit |= await StoresBench();
if (what is "frozen" or "all") exit |= await FrozenBench();
if (what is "limit" or "all") exit |= await LimitBench();
return exit;

// Creates an empty database through the cluster's "postgres" database, since CREATE DATABASE needs
// a connection to one that already exists, and returns a pooled connection string for the new one.
string NewDatabase(SugarLab.SettingsServer.Tests.PostgresCluster cluster)
{
    // The "N" format gives 32 lowercase hex digits without dashes, so the name has 38 characters
    // and can stand unquoted in the SQL below.
    var database = "bench_" + Guid.NewGuid().ToString("N");
    using var admin = new Npgsql.NpgsqlConnection(cluster.ConnectionString("postgres"));
    admin.Open();
    // A name made here from a GUID; CREATE DATABASE takes no parameters.
    using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {database}", admin);
    create.ExecuteNonQuery();
    return new Npgsql.NpgsqlConnectionStringBuilder(cluster.ConnectionString(database)) { Pooling = true }.ConnectionString;
}

async Task<int> FrozenBench()
{
    // The using declarations are disposed in reverse order, after the finally block has stopped
    // the server: first the folder, then the relay, then the cluster that the relay forwards to.
    using var cluster = SugarLab.SettingsServer.Tests.PostgresCluster.StartOwn();
    await using var relay = new SugarLab.SettingsServer.Tests.FreezingRelay(cluster.Port);
    using var folder = new Scratch();
    var direct = NewDatabase(cluster);
    // Only the port differs from the direct string, so the server's database traffic passes
    // through the relay and Freeze can hold it up.
    var options = Options(folder) with
    {
        PostgreSql = new Npgsql.NpgsqlConnectionStringBuilder(direct) { Port = relay.Port }.ConnectionString,
        DrainTime = TimeSpan.Zero,
    };
    var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Critical));
    await server.StartAsync();
    var problems = 0;
    try
    {
        using var http = Client(server, 16);
        var pushes = new List<double>();
        var ready = new List<double>();
        for (var round = 0; round < 5; round++)
        {
            // Warm connections in the pool first, so the freeze catches them as well as the new ones.
            for (var i = 0; i < 20; i++) (await Push(http, AppData())).Dispose();
            relay.Freeze();
            // Started right after the freeze and shared by both tasks, so both times count from
            // the same moment. The push and the readiness check are in flight together, and
            // neither waits for the other's answer.
            var clock = Stopwatch.StartNew();
            var push = Task.Run(async () =>
            {
                using var response = await Push(http, AppData());
                return ((int)response.StatusCode, clock.Elapsed.TotalSeconds);
            });
            var readiness = Task.Run(async () =>
            {
                using var response = await http.GetAsync("readyz");
                return ((int)response.StatusCode, clock.Elapsed.TotalSeconds);
            });
            var (pushStatus, pushSeconds) = await push;
            var (readyStatus, readySeconds) = await readiness;
            // Counts a round once even when both answers are wrong. The times go into the lists
            // whatever the status was, so the medians mean time to a 503 only when no problem is
            // reported.
            if (pushStatus != 503 || readyStatus != 503) problems++;
            pushes.Add(pushSeconds);
            ready.Add(readySeconds);
            relay.Thaw();
            // Pushes until the store answers 200 again, so the next round starts from a working
            // server. The delay is the loop's iterator: it runs after each attempt, the successful
            // one included.
            for (var back = 0; back != 200; await Task.Delay(50))
            {
                using var response = await Push(http, AppData());
                back = (int)response.StatusCode;
            }
        }
        Console.WriteLine($"frozen: time to the first 503 over 5 freezes (deadline {options.RequestDeadline.TotalSeconds:F0} s): " +
            $"push median {Median(pushes):F2} s, worst {pushes.Max():F2} s; readyz median {Median(ready):F2} s, worst {ready.Max():F2} s" +
            (problems > 0 ? $"; {problems} freezes answered otherwise" : ""));
    }
    finally
    {
        await Stop(server);
    }
    return problems == 0 ? 0 : 1;
}

// Runs the same load with the two kinds of limit and compares the median rates. A failed request
// in a run makes the stage return 1, but the table is still printed.
async Task<int> LimitBench()
{
    using var cluster = SugarLab.SettingsServer.Tests.PostgresCluster.StartOwn(durable: true);
    var body = AppData();
    var problems = 0;
    var rows = new Dictionary<string, List<double>>();
    var perClient = quick ? 10 : 40;
    // In turn, three times, so that a slow patch of the machine does not fall on one side only.
    var rounds = quick ? 1 : 3;
    // The foreach is the body of this loop, so each round measures the in-memory limit and then
    // the shared one. Three rounds make six set-ups, each with its own database, so rows pushed in
    // one do not weigh on the next.
    for (var round = 0; round < rounds; round++)
    foreach (var shared in new[] { false, true })
    {
        using var folder = new Scratch();
        var options = Options(folder) with { PostgreSql = NewDatabase(cluster), DrainTime = TimeSpan.Zero };
        var servers = new List<WebApplication>();
        for (var i = 0; i < 2; i++)
        {
            var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder =>
            {
                builder.Logging.SetMinimumLevel(LogLevel.Critical);
                // As it was: each instance's own bucket in its memory.
                if (!shared) builder.Services.AddSingleton<IPushLimit>(new MemoryPushLimit(options.PushBurst, options.PushesPerSecond));
            });
            await server.StartAsync();
            servers.Add(server);
        }
        try
        {
            foreach (var clients in new[] { 1, 16, 64 })
            {
                // Splits the connections between the two instances: 16 clients get 8 each and 64
                // get 32. One client would give 1 / 2 = 0, which is not a valid connection limit,
                // so the minimum is 1.
                var https = servers.Select(server => Client(server, Math.Max(1, clients / 2))).ToArray();
                try
                {
                    foreach (var http in https) await Warm(http, "healthz");
                    // Even indexes go to the first instance and odd ones to the second. The -1
                    // turns off the check of the body's length, so a push is judged by its status
                    // alone.
                    var run = await Load(https[0], clients, clients * perClient, index => Push(https[index % 2], body), -1);
                    // The text before the bar must match the labels used when the table is
                    // printed; a label changed in one place only would make the lookup there
                    // throw.
                    var key = $"{(shared ? "shared in PostgreSQL" : "per instance, in memory")}|{clients}";
                    (rows.TryGetValue(key, out var list) ? list : rows[key] = new List<double>()).Add(run.PerSecond);
                    if (run.Failed > 0) problems++;
                }
                finally
                {
                    foreach (var http in https) http.Dispose();
                }
            }
        }
        finally
        {
            // The servers stop before the pools are cleared, so their connections are back in the
            // pools and get closed. Each database has its own connection string and therefore its
            // own pool, which would otherwise keep idle connections open on the cluster during
            // later rounds.
            foreach (var server in servers) await Stop(server);
            Npgsql.NpgsqlConnection.ClearAllPools();
        }
    }
    Console.WriteLine($"limit: two instances on PostgreSQL (durable commits), {perClient} pushes a client, one client address; pushes/s, median of {rounds}");
    Console.WriteLine("| limit | 1 client | 16 clients | 64 clients |");
    Console.WriteLine("|---|---|---|---|");
    foreach (var kind in new[] { "per instance, in memory", "shared in PostgreSQL" })
        Console.WriteLine($"| {kind} | {string.Join(" | ", new[] { 1, 16, 64 }.Select(c => Median(rows[$"{kind}|{c}"]).ToString("F0")))} |");
    // The ratio of the two medians, not a median of ratios as in FetchBench: 800 pushes/s shared
    // against 1000 per instance prints 0.80.
    Console.WriteLine($"| shared / per instance | {string.Join(" | ", new[] { 1, 16, 64 }.Select(c => (Median(rows[$"shared in PostgreSQL|{c}"]) / Median(rows[$"per instance, in memory|{c}"])).ToString("F2")))} |");
    return problems == 0 ? 0 : 1;
}

async Task<int> StoresBench()
{
    var fetches = quick ? 4_000 : 20_000;
    var problems = 0;
    var body = AppData();
    var path = $"api/fetch-app-data.php?b_id={Uri.EscapeDataString(Bundle)}&platform=Google";
    using var cluster = SugarLab.SettingsServer.Tests.PostgresCluster.StartOwn(durable: true);
    var rows = new List<string>();
    Console.WriteLine($"stores: {fetches} fetches per run, pushes {(quick ? 10 : 40)} per client; requests/s (p99 ms)");
    // The text is both the row's label and the switch: a name starting with "PostgreSQL" gets a
    // new database on the cluster, and any other keeps the SQLite file in the scratch folder.
    foreach (var (setup, instances) in new[] { ("SQLite", 1), ("PostgreSQL, 1 instance", 1), ("PostgreSQL, 2 instances", 2) })
    {
        using var folder = new Scratch();
        var options = Options(folder);
        if (setup.StartsWith("PostgreSQL", StringComparison.Ordinal))
        {
            var database = "bench_" + Guid.NewGuid().ToString("N");
            using (var admin = new Npgsql.NpgsqlConnection(cluster.ConnectionString("postgres")))
            {
                admin.Open();
                // A name made here from a GUID; CREATE DATABASE takes no parameters.
                using var create = new Npgsql.NpgsqlCommand($"CREATE DATABASE {database}", admin);
                create.ExecuteNonQuery();
            }
            options = options with { PostgreSql = new Npgsql.NpgsqlConnectionStringBuilder(cluster.ConnectionString(database)) { Pooling = true }.ConnectionString };
        }
        // The settings are written and this store is closed before any instance starts, so the
        // instances find them from their first request.
        using (var seedStore = SettingsStore.Open(options))
            seedStore.PutSettings(Bundle, "Google", seed, DateTime.UtcNow);
        var servers = new List<WebApplication>();
        for (var i = 0; i < instances; i++)
        {
            var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Critical));
            await server.StartAsync();
            servers.Add(server);
        }
        try
        {
            string tag;
            // The tag comes from the first instance but is sent to all of them, so with two
            // instances the 304 run also needs both to give the same tag for the same settings. A
            // different tag would bring a 200, which Load counts as failed.
            using (var probe = Client(servers[0], 1))
            using (var first = await probe.GetAsync(path))
                tag = first.Headers.ETag!.Tag;
            var cells = new List<string>();
            // Pushes come last, so the fetch and 304 runs meet a store that holds no pushes yet.
            foreach (var kind in new[] { "fetch", "304", "push" })
            {
                foreach (var clients in new[] { 1, 16, 64 })
                {
                    var https = servers.Select(server => Client(server, Math.Max(1, clients / servers.Count))).ToArray();
                    try
                    {
                        foreach (var http in https) await Warm(http, path);
                        // Pushes scale with the clients, 40, 640 and 2,560 in a full run, while
                        // the fetch and 304 runs send the same number at every client count.
                        var requests = kind == "push" ? clients * (quick ? 10 : 40) : fetches;
                        // Only the fetch checks the body's length. A 304 has no body and is the
                        // expected status of its run, and a push is checked by status alone.
                        var run = await Load(https[0], clients, requests, index =>
                        {
                            var http = https[index % https.Length];
                            if (kind == "push") return Push(http, body);
                            // Made anew for each send, because HttpClient refuses to send the same
                            // request message twice.
                            var request = new HttpRequestMessage(HttpMethod.Get, path);
                            if (kind == "304") request.Headers.TryAddWithoutValidation("If-None-Match", tag);
                            return http.SendAsync(request);
                        }, kind == "fetch" ? seed.Length : -1, expectedStatus: kind == "304" ? 304 : 200);
                        cells.Add($"{run.PerSecond:F0} ({run.P99:F1})");
                        if (run.Failed > 0)
                        {
                            problems++;
                            cells[^1] += $" [{Statuses(run)}]";
                        }
                    }
                    finally
                    {
                        foreach (var http in https) http.Dispose();
                    }
                }
            }
            rows.Add($"| {setup} | {string.Join(" | ", cells)} |");
        }
        finally
        {
            foreach (var server in servers) await Stop(server);
            Npgsql.NpgsqlConnection.ClearAllPools();
        }
    }
    // The table is printed after the last run, because Load may write a line of its own when it
    // hits the time limit, and that would break the table up.
    Console.WriteLine("| store | fetch 1 | fetch 16 | fetch 64 | 304 1 | 304 16 | 304 64 | push 1 | push 16 | push 64 |");
    Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|");
    foreach (var row in rows) Console.WriteLine(row);
    return problems == 0 ? 0 : 1;
}

// Runs the server and the bare endpoint alternately with the same client settings, and reports how
// much of the bare endpoint's rate the server reaches.
async Task<int> FetchBench()
{
    var requests = quick ? 4_000 : 20_000;
    using var folder = new Scratch();
    var options = Options(folder);
    new SqliteSettingsStore(options.DatabasePath).PutSettings(Bundle, "Google", seed, DateTime.UtcNow);
    var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Warning));
    var bare = BareEndpoint(System.Text.Encoding.UTF8.GetBytes(seed));
    await server.StartAsync();
    await bare.StartAsync();
    var failed = 0;
    try
    {
        var path = $"api/fetch-app-data.php?b_id={Uri.EscapeDataString(Bundle)}&platform=Google";
        // Each choice is odd, so Median picks a value that was really measured instead of
        // averaging two.
        var rounds = onlyClients > 0 ? (quick ? 5 : 9) : quick ? 3 : 5;
        Console.WriteLine($"fetch: {requests} requests per run; the server and the bare endpoint in turn, {rounds} pairs; medians, and the median of the pairs' ratios");
        foreach (var clients in onlyClients > 0 ? new[] { onlyClients } : new[] { 1, 16, 64 })
        {
            using var ours = Client(server, clients);
            using var theirs = Client(bare, clients);
            await Warm(ours, path);
            await Warm(theirs, path);
            var pairs = new List<(Run Ours, Run Bare)>();
            for (var round = 0; round < rounds; round++)
                pairs.Add((await Load(ours, clients, requests, _ => ours.GetAsync(path), seed.Length),
                           await Load(theirs, clients, requests, _ => theirs.GetAsync(path), seed.Length)));
            // Runs on across the client counts, so the number of failures printed on a line
            // includes those of the lines before it.
            failed += pairs.Sum(p => p.Ours.Failed + p.Bare.Failed);
            // The ratio is taken inside each pair first, so slowness that hits both halves cancels
            // out: 900 against 1000 and, in a slow moment, 450 against 500 both give 0.90.
            var ratio = Median(pairs.Select(p => p.Ours.PerSecond / p.Bare.PerSecond));
            Console.WriteLine($"  {clients,2} clients: server {Median(pairs.Select(p => p.Ours.PerSecond)),7:F0} req/s (p99 {Median(pairs.Select(p => p.Ours.P99)):F3} ms), " +
                $"bare {Median(pairs.Select(p => p.Bare.PerSecond)),7:F0} req/s (p99 {Median(pairs.Select(p => p.Bare.P99)):F3} ms), ratio {ratio:F2}" +
                (failed > 0 ? $", {failed} failed" : ""));
        }
    }
    finally
    {
        await Stop(server);
        await Stop(bare);
    }
    return failed == 0 ? 0 : 1;
}

// Checks that no accepted push is lost by comparing the 200 answers with the rows in the database,
// first on a fresh file and then on a filled one. Any other status also fails the stage.
async Task<int> PushBench()
{
    var problems = 0;
    var body = AppData();
    using (var folder = new Scratch())
    {
        var options = Options(folder);
        var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Critical));
        await server.StartAsync();
        try
        {
            using var http = Client(server, 64);
            var run = await Load(http, 64, 64 * 50, _ => Push(http, body), -1);
            // Read from the file while the server still runs, after every request of the run has
            // been answered or given up.
            var stored = Count(options.DatabasePath);
            var accepted = run.Statuses.GetValueOrDefault(200);
            Console.WriteLine($"push, fresh database, 64 writers x 50: {Statuses(run)}; {stored} stored of {accepted} accepted; " +
                $"{run.PerSecond:F0} pushes/s, p50 {run.P50:F1} ms, p99 {run.P99:F1} ms");
            if (run.Statuses.Keys.Any(s => s != 200) || stored != accepted) problems++;
        }
        finally
        {
            await Stop(server);
        }
    }

    using (var folder = new Scratch())
    {
        const int Rows = 60_000;
        var options = Options(folder);
        // Opening the store creates the table that Prefill inserts into, so this has to come
        // first.
        new SqliteSettingsStore(options.DatabasePath);
        Prefill(options.DatabasePath, Rows, body);
        var server = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Critical));
        await server.StartAsync();
        try
        {
            Console.WriteLine($"push, database holding {Rows} pushes ({body.Length} bytes each):");
            foreach (var clients in new[] { 1, 16, 64 })
            {
                using var http = Client(server, clients);
                // The table keeps growing between the runs, from 60,000 to 60,040, 60,680 and
                // 63,240 rows in a full run, so each run is judged by the difference.
                var before = Count(options.DatabasePath);
                var count = quick ? clients * 10 : clients * 40;
                var run = await Load(http, clients, count, _ => Push(http, body), -1);
                var stored = Count(options.DatabasePath) - before;
                Console.WriteLine($"  {clients,2} clients: {run.PerSecond,6:F0} pushes/s, p50 {run.P50:F1} ms, p99 {run.P99:F1} ms; {Statuses(run)}; {stored} stored");
                if (run.Statuses.Keys.Any(s => s != 200) || stored != run.Statuses.GetValueOrDefault(200)) problems++;
            }
        }
        finally
        {
            await Stop(server);
        }
    }
    return problems == 0 ? 0 : 1;
}

// The push limit per address is lifted: every bench client is the one loopback address, and the bench measures the
// store, not the limiter.
ServerOptions Options(Scratch folder) => new()
{
    Urls = "http://127.0.0.1:0",
    // The bench stops its servers often; a balancer's drain is not what it measures.
    DrainTime = TimeSpan.Zero,
    DatabasePath = Path.Combine(folder.Path, "settings.db"),
    PushBurst = 1_000_000_000,
    PushesPerSecond = 1_000_000_000,
};

// The same Kestrel, on loopback, with one endpoint that hands out the bytes and does nothing else.
static WebApplication BareEndpoint(byte[] bytes)
{
    var builder = WebApplication.CreateBuilder();
    // Port 0 lets the system choose a free port; Client reads the real one from the running app.
    builder.WebHost.UseUrls("http://127.0.0.1:0");
    builder.WebHost.ConfigureKestrel(k => k.AddServerHeader = false);
    builder.Logging.SetMinimumLevel(LogLevel.Warning);
    var app = builder.Build();
    // The same path, asked with the same query: only what the server does with them differs.
    app.MapGet("/api/fetch-app-data.php", () => Results.Bytes(bytes, "application/json; charset=utf-8"));
    return app;
}

// The app must already be started, because its address holds the real port only then, and it must
// have exactly one address or Single throws. The connection limit lets each worker of a run have
// its own connection. The slash at the end makes the relative paths resolve under the root.
static HttpClient Client(WebApplication app, int clients) =>
    new(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = clients, PooledConnectionLifetime = TimeSpan.FromMinutes(5) })
    {
        BaseAddress = new Uri(app.Urls.Single() + "/"),
        Timeout = TimeSpan.FromSeconds(30),
    };

static async Task Warm(HttpClient http, string path)
{
    // JIT, connection pool, caches: not measured.
    for (var i = 0; i < 300; i++)
        (await http.GetAsync(path)).Dispose();
}

// Sends the JSON as the form field "data", percent-encoded, so the request body is larger than the
// text itself. The caller disposes the response.
static Task<HttpResponseMessage> Push(HttpClient http, string data) =>
    http.PostAsync("api/push-app-data.php", new FormUrlEncodedContent([new("data", data)]));

// Starts one worker per client. Each worker sends its next request only after the last one has
// been answered, so the number of clients is the number of requests in flight. send gets the
// request's index, which callers use to choose an instance. A negative expectedLength skips the
// length check.
async Task<Run> Load(HttpClient http, int clients, int requests, Func<int, Task<HttpResponseMessage>> send, int expectedLength, int expectedStatus = 200)
{
    // Checked before each request and passed to the reading of the body. A send already under way
    // is not cancelled by it and ends by the client's own 30-second timeout.
    using var deadline = new CancellationTokenSource(stageLimit);
    // Each index is taken by one worker only, so the workers write to different slots and need no
    // lock.
    var latencies = new long[requests];
    var statuses = new System.Collections.Concurrent.ConcurrentDictionary<int, int>();
    // Interlocked.Increment returns the new value, so starting at -1 makes the first index 0.
    var next = -1;
    var failed = 0;
    var started = Stopwatch.GetTimestamp();
    var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        int index;
        while ((index = Interlocked.Increment(ref next)) < requests && !deadline.IsCancellationRequested)
        {
            var sent = Stopwatch.GetTimestamp();
            try
            {
                using var response = await send(index);
                var answer = await response.Content.ReadAsByteArrayAsync(deadline.Token);
                // Added only after the body has been read, so a request whose body breaks off is
                // counted once, under 0 in the catch below, and not also under its status.
                statuses.AddOrUpdate((int)response.StatusCode, 1, (_, n) => n + 1);
                if ((int)response.StatusCode != expectedStatus || (expectedLength >= 0 && answer.Length != expectedLength))
                    Interlocked.Increment(ref failed);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                // Key 0 stands for no answer: a connection error, a timeout or the deadline. Any
                // other exception ends its worker and comes out of WhenAll.
                statuses.AddOrUpdate(0, 1, (_, n) => n + 1);
                Interlocked.Increment(ref failed);
            }
            latencies[index] = Stopwatch.GetTimestamp() - sent;
        }
    })).ToArray();
    await Task.WhenAll(workers);
    var elapsed = Stopwatch.GetElapsedTime(started);
    // Each worker steps past the end once before it stops: with 3,200 requests and 64 workers next
    // ends at 3,263, and the minimum brings it back to 3,200.
    var done = Math.Min(requests, next);
    if (deadline.IsCancellationRequested) Console.WriteLine($"    (stopped by the {stageLimit.TotalSeconds:F0} s limit after {done} of {requests})");
    // Cut to the requests done before sorting; otherwise the zeros of slots never reached would
    // sort first and pull the percentiles down.
    var sorted = latencies.Take(done).Order().ToArray();
    // Takes the nearest rank: of 40 latencies the 0.5 gives the 20th smallest and the 0.99 gives
    // ceil(39.6) = 40, the slowest. The stopwatch ticks are turned into milliseconds, and no
    // samples give NaN.
    double Ms(double p) => sorted.Length == 0 ? double.NaN
        : sorted[Math.Clamp((int)Math.Ceiling(p * sorted.Length) - 1, 0, sorted.Length - 1)] * 1000.0 / Stopwatch.Frequency;
    // The rate includes failed requests, so it is to be read together with Failed.
    return new Run(done / elapsed.TotalSeconds, Ms(0.5), Ms(0.99), failed, new Dictionary<int, int>(statuses));
}

// The middle value, or the mean of the middle two: 3, 1, 2 gives 2 and 1, 2, 3, 4 gives 2.5. At
// least one value is needed, as an empty sequence would index out of range.
static double Median(IEnumerable<double> values)
{
    var sorted = values.Order().ToArray();
    return sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
}

// Sorted by code, so requests without an answer come first, as in "3 x no answer, 3197 x 200".
static string Statuses(Run run) =>
    string.Join(", ", run.Statuses.OrderBy(s => s.Key).Select(s => $"{s.Value} x {(s.Key == 0 ? "no answer" : s.Key.ToString())}"));

static void Prefill(string db, int rows, string data)
{
    using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
    connection.Open();
    // One transaction for all rows, as a commit per insert would make 60,000 commits. The command
    // is created after it begins and so carries it; Microsoft.Data.Sqlite refuses to run a command
    // without the connection's open transaction.
    using var transaction = connection.BeginTransaction();
    using var command = connection.CreateCommand();
    command.CommandText = "INSERT INTO app_pushes (received_utc, bundle_id, platform, size_bytes, data) VALUES ($t, $b, 'Google', $s, $d)";
    // The only parameter that changes per row; the others are bound once and reused.
    var t = command.Parameters.Add("$t", SqliteType.Text);
    command.Parameters.AddWithValue("$b", Bundle);
    command.Parameters.AddWithValue("$s", System.Text.Encoding.UTF8.GetByteCount(data));
    command.Parameters.AddWithValue("$d", data);
    for (var i = 0; i < rows; i++)
    {
        t.Value = DateTime.UtcNow.ToString("O");
        command.ExecuteNonQuery();
    }
    transaction.Commit();
}

// Uses an unpooled connection of its own, so it sees only committed rows and leaves no handle on
// the file. SQLite returns the count as a boxed long, so the cast must be to long.
static long Count(string db)
{
    using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
    connection.Open();
    using var command = connection.CreateCommand();
    command.CommandText = "SELECT COUNT(*) FROM app_pushes";
    return (long)command.ExecuteScalar()!;
}

// About the size of the app-data JSON the game pushes: seven plans and fifteen identifiers.
static string AppData() => System.Text.Json.JsonSerializer.Serialize(new
{
    appName = "Sugar Lab",
    bundleIdentifier = Bundle,
    platform = "Google",
    scenes = Enumerable.Range(0, 7).Select(i => new { name = i, bannerAd = "Admob", interstitialAdSequence = new[] { "Admob", "Unity" } }).ToArray(),
    adIds = Enumerable.Range(0, 15).ToDictionary(i => $"id{i}", i => $"ca-app-pub-3940256099942544/{i:D10}"),
}, new System.Text.Json.JsonSerializerOptions { WriteIndented = true });

static async Task Stop(WebApplication app)
{
    await app.StopAsync();
    await app.DisposeAsync();
}

/// <summary>
/// The outcome of one Load: the percentiles are in milliseconds, and Statuses maps each status code
/// to its count, with 0 for no answer.
/// </summary>
sealed record Run(double PerSecond, double P50, double P99, int Failed, Dictionary<int, int> Statuses);

sealed class Scratch : IDisposable
{
    public string Path { get; } = Directory.CreateTempSubdirectory("sugarlab-settings-bench-").FullName;

    public void Dispose()
    {
        // Pooled SQLite connections keep the database file open, which on Windows blocks its
        // deletion, so they are closed first. The servers must be stopped by then.
        SqliteConnection.ClearAllPools();
        // A folder that still cannot be deleted because of an IOException is left behind rather
        // than failing the bench.
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
