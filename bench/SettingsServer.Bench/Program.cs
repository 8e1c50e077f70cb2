using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Logging;
using SugarLab.SettingsServer;

// A bounded load check of the fetch path: the real server in-process on a free loopback port, a
// fixed number of requests from a fixed number of clients, and a hard time limit. Loopback only.
//   dotnet run -c Release --project bench/SettingsServer.Bench -- [requests] [clients] [seconds]

var requests = args.Length > 0 ? int.Parse(args[0]) : 20_000;
var clients = args.Length > 1 ? int.Parse(args[1]) : 16;
var limit = TimeSpan.FromSeconds(args.Length > 2 ? int.Parse(args[2]) : 60);
const string Bundle = "com.vantorstudio.sugarlab";

var folder = Directory.CreateTempSubdirectory("sugarlab-settings-bench-");
var options = new ServerOptions { Urls = "http://127.0.0.1:0", DatabasePath = Path.Combine(folder.FullName, "settings.db") };
var seed = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "settings-seed.json"));
new SettingsStore(options.DatabasePath).PutSettings(Bundle, "Google", seed, DateTime.UtcNow);

var app = SugarLab.SettingsServer.Program.BuildApp([], options, builder => builder.Logging.SetMinimumLevel(LogLevel.Warning));
await app.StartAsync();
var exitCode = 1;
try
{
    using var http = new HttpClient(new SocketsHttpHandler { UseProxy = false, MaxConnectionsPerServer = clients })
    {
        BaseAddress = new Uri(app.Urls.Single() + "/"),
        Timeout = TimeSpan.FromSeconds(10),
    };
    var path = $"api/fetch-app-data.php?b_id={Uri.EscapeDataString(Bundle)}&platform=Google";

    // Warm-up: JIT, connection pool, SQLite pages. Not measured.
    for (var i = 0; i < 200; i++)
        (await http.GetAsync(path)).Dispose();

    using var deadline = new CancellationTokenSource(limit);
    var latencies = new long[requests];
    var next = -1;
    var failures = 0;
    var started = Stopwatch.GetTimestamp();
    var workers = Enumerable.Range(0, clients).Select(_ => Task.Run(async () =>
    {
        int index;
        while ((index = Interlocked.Increment(ref next)) < requests && !deadline.IsCancellationRequested)
        {
            var sent = Stopwatch.GetTimestamp();
            try
            {
                using var response = await http.GetAsync(path, deadline.Token);
                var body = await response.Content.ReadAsStringAsync(deadline.Token);
                if (!response.IsSuccessStatusCode || body.Length != seed.Length)
                    Interlocked.Increment(ref failures);
            }
            catch (Exception e) when (e is HttpRequestException or OperationCanceledException)
            {
                Interlocked.Increment(ref failures);
            }
            latencies[index] = Stopwatch.GetTimestamp() - sent;
        }
    })).ToArray();
    await Task.WhenAll(workers);
    var elapsed = Stopwatch.GetElapsedTime(started);

    var done = Math.Min(requests, next);
    var sorted = latencies.Take(done).Order().ToArray();
    double Ms(double percentile) => sorted.Length == 0 ? double.NaN
        : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(percentile * sorted.Length) - 1)] * 1000.0 / Stopwatch.Frequency;

    Console.WriteLine($"fetch: {done} requests, {clients} clients, {failures} failed, {elapsed.TotalSeconds:F2} s");
    Console.WriteLine($"throughput: {done / elapsed.TotalSeconds:F0} requests/s");
    Console.WriteLine($"latency: p50 {Ms(0.50):F3} ms, p99 {Ms(0.99):F3} ms, max {Ms(1.0):F3} ms");
    if (deadline.IsCancellationRequested)
        Console.WriteLine($"stopped by the {limit.TotalSeconds:F0} s limit before all requests were sent");
    exitCode = failures == 0 && done == requests ? 0 : 1;
}
finally
{
    await app.StopAsync();
    await app.DisposeAsync();
    SqliteConnection.ClearAllPools();
    folder.Delete(recursive: true);
}
return exitCode;
