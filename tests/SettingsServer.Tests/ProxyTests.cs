/*
 * Puts a real nginx or HAProxy process in front of two server instances that share one PostgreSQL
 * database, to test the documented proxy configurations as they are written. Each test starts the
 * instances, takes the configuration block out of the README, replaces its addresses and ports,
 * writes it to a temporary folder and waits for the proxy to listen. Requests then go through the
 * proxy, while settings, the database path or an instance are changed behind it. The instances
 * must be started first, because their addresses go into the configuration. Several delays match
 * cache ages, health checks and drain times, so changing one of those settings means changing the
 * waits too.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text.RegularExpressions;

namespace SugarLab.SettingsServer.Tests;

/// <summary>
/// nginx and HAProxy in front of two instances, each with the configuration the README gives, moved to free loopback
/// ports. The proxies are processes of the test's own, ended by their own handles.
/// </summary>
public sealed class ProxyTests
{
    private const string Bundle = "com.vantorstudio.sugarlab";

    /// <summary>The README's block of that language, as an operator would copy it.</summary>
    private static string ReadmeBlock(string language)
    {
        var readme = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "SettingsServer-README.md"));
        // The lazy group with `Singleline` takes everything from the opening fence to the next
        // fence, across lines. The language must be followed directly by a line break, and the
        // first matching block wins.
        var block = Regex.Match(readme, "```" + language + "\n(.*?)```", RegexOptions.Singleline);
        Assert.True(block.Success, $"the README has no {language} block");
        return block.Groups[1].Value;
    }

    /// <summary>The README's example addresses of the two instances, as these tests' own.</summary>
    private static string Aimed(string config, RunningServer first, RunningServer second) => config
        .Replace("10.0.0.11:5080", first.Client.BaseAddress!.Authority)
        .Replace("10.0.0.12:5080", second.Client.BaseAddress!.Authority);

    /// <summary>
    /// Looks in fixed folders, the sbin ones included, which an ordinary user's PATH may leave out.
    /// The first existing file is taken, in the order listed; if there is none the test fails with
    /// an instruction instead of being skipped.
    /// </summary>
    private static string Binary(string name) =>
        new[] { "/usr/sbin", "/usr/bin", "/usr/local/sbin", "/usr/local/bin" }.Select(dir => Path.Combine(dir, name)).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException($"{name} was not found; the proxy tests need it: `sudo apt-get install {name}`");

    /// <summary>
    /// Holds a proxy that must stay in the foreground: the handle from `Process.Start` has to be
    /// the proxy itself, or neither the early-exit check nor the kill would reach it.
    /// </summary>
    private sealed class Proxy : IDisposable
    {
        private readonly Process _process;
        private readonly Task<string> _error;

        public Proxy(string program, params string[] args)
        {
            var start = new ProcessStartInfo(program) { RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var arg in args) start.ArgumentList.Add(arg);
            _process = Process.Start(start)!;
            _error = _process.StandardError.ReadToEndAsync();
            // The text is not needed, but the pipe still has to be emptied or the proxy could
            // block on writing to it.
            _ = _process.StandardOutput.ReadToEndAsync();
        }

        public async Task WaitUntilListening(int port)
        {
            for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(15); await Task.Delay(50))
            {
                // A proxy that rejects its configuration ends at once. Checking for that on each
                // round reports its own error text straight away instead of a bare time-out after
                // 15 s.
                if (_process.HasExited) throw new InvalidOperationException($"the proxy ended ({_process.ExitCode}): {await _error}");
                try
                {
                    using var probe = new TcpClient();
                    // A successful connection is the whole proof; it is dropped without a request.
                    // Refusal raises `SocketException` and leads to another try.
                    await probe.ConnectAsync(IPAddress.Loopback, port);
                    return;
                }
                catch (SocketException)
                {
                }
            }
            throw new TimeoutException("the proxy did not listen within 15 s");
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill();
            // Waits up to 5 s for the process to be gone, since the temporary folder it uses is
            // deleted right after it.
            _process.WaitForExit(5000);
            _process.Dispose();
        }
    }

    /// <summary>
    /// The probe is closed on return, leaving the port for the proxy to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// `Cache` is null when the answer has no X-Cache-Status header; a header given twice makes
    /// `Single` throw, and the test fails.
    /// </summary>
    private static async Task<(int Status, string? Cache, string Body)> Get(HttpClient client, string path)
    {
        using var response = await client.GetAsync(path);
        return ((int)response.StatusCode, response.Headers.TryGetValues("X-Cache-Status", out var cache) ? cache.Single() : null,
            await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// The name is put into the JSON unescaped, so callers must pass names without quotes or
    /// backslashes.
    /// </summary>
    private static async Task<int> Push(HttpClient client, string appName)
    {
        using var response = await client.PostAsync("api/push-app-data.php",
            new FormUrlEncodedContent([new("data", $"{{\"appName\": \"{appName}\"}}")]));
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task Behind_nginx_fetches_are_cached_and_revalidated_404s_are_not_kept_and_forwarded_addresses_are_limited_apart()
    {
        using var database = new PostgresTestDatabase();
        // Short ages and small buckets keep the test quick. Loopback must be a known proxy,
        // because nginx connects from there and the client's address is taken from what it
        // forwards.
        Func<ServerOptions, ServerOptions> behindProxy = o => o with
        {
            CacheMaxAgeSeconds = 2,
            PushBurst = 2,
            PushesPerSecond = 1,
            KnownProxies = [IPAddress.Loopback],
        };
        await using var first = await RunningServer.StartAsync(database, adjust: behindProxy);
        await using var second = await RunningServer.StartAsync(database, adjust: behindProxy);
        using var folder = new TempFolder();
        var port = FreePort();
        // `Replace` leaves the text as it is when nothing matches, so the README must keep these
        // exact strings, as well as the two addresses in `Aimed`; otherwise nginx would use the
        // documented port and cache folder.
        var config = Aimed(ReadmeBlock("nginx"), first, second)
            .Replace("/var/cache/nginx/sugarlab", folder.File("cache"))
            .Replace("listen 80;", $"listen 127.0.0.1:{port};");
        // Gives each kind of nginx temporary file a place in the test's folder, since the built-in
        // locations may not be writable for an ordinary user.
        var temp = string.Join(" ", new[] { "client_body", "proxy", "fastcgi", "uwsgi", "scgi" }.Select(kind => $"{kind}_temp_path {folder.File(kind)};"));
        // With `$$`, double braces insert a value and single braces stay as nginx's own. The
        // README's block goes inside `http`, and the two `off` lines keep nginx as one foreground
        // process that `Proxy` can end.
        File.WriteAllText(folder.File("nginx.conf"), $$"""
            daemon off;
            master_process off;
            pid {{folder.File("nginx.pid")}};
            error_log {{folder.File("error.log")}} warn;
            events { worker_connections 256; }
            http {
                access_log off;
                {{temp}}
            {{config}}
            }
            """);
        using var nginx = new Proxy(Binary("nginx"), "-p", folder.Path, "-c", folder.File("nginx.conf"));
        await nginx.WaitUntilListening(port);
        var proxied = new Uri($"http://127.0.0.1:{port}/");
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = proxied };
        var fetch = $"api/fetch-app-data.php?b_id={Bundle}&platform=Google";

        // A 404 goes through the cache without being kept, though its rule says to keep 404s for a minute.
        var missing = await Get(client, fetch);
        // Stored through one instance directly, past nginx, so the cache gets no hint that the
        // answer has changed.
        first.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 1}", DateTime.UtcNow);
        await Task.Delay(300); // the other instance hears of the import
        var imported = await Get(client, fetch);
        var cached = await Get(client, fetch);
        // nginx counts max-age in whole seconds: a 2 s copy is old within 3.
        await Task.Delay(TimeSpan.FromSeconds(3.5));
        var old = await Get(client, fetch);
        // When the old copy was served during the renewal, the refresh runs in the background;
        // this gives it time to finish.
        await Task.Delay(200);
        var renewed = await Get(client, fetch);

        Assert.Equal(404, missing.Status);
        // MISS shows that the earlier 404 was not kept: a stored one would have been answered
        // again here.
        Assert.Equal((200, "MISS", "{\"hide_ads\": 1}"), imported);
        Assert.Equal((200, "HIT", "{\"hide_ads\": 1}"), cached);
        // Past max-age the copy is asked about again (If-None-Match, answered 304); meanwhile the old one is served.
        Assert.Contains(old.Cache, new[] { "REVALIDATED", "STALE", "UPDATING" });
        Assert.Equal((200, "{\"hide_ads\": 1}"), (old.Status, old.Body));
        // A HIT after the expiry shows that the renewed copy counts as fresh again without having
        // been replaced.
        Assert.Equal((200, "HIT", "{\"hide_ads\": 1}"), renewed);

        // Each client is known by the address nginx appends, over both instances: one bucket each.
        using var one = LimitTests.ClientFrom(proxied, "127.0.0.2");
        using var another = LimitTests.ClientFrom(proxied, "127.0.0.3");
        var fromOne = new List<int>();
        // Sent one after another, faster than the refill of one a second: the burst of 2 lets two
        // through and the third gets 429. Were the count kept per instance, three pushes spread
        // over two buckets of 2 could all pass.
        for (var i = 0; i < 3; i++) fromOne.Add(await Push(one, $"one {i}"));
        Assert.Equal([200, 200, 429], fromOne);
        // Sent right after the 429, so a 200 here means the other address has a bucket of its own.
        Assert.Equal(200, await Push(another, "another"));
    }

    [Fact]
    public async Task Behind_HAProxy_fetches_survive_a_frozen_database_and_a_draining_instance_loses_no_request()
    {
        using var database = new PostgresTestDatabase();
        await using var relay = new FreezingRelay(PostgresCluster.Shared.Port);
        // `with` replaces the direct connection string set by `Aim` with the one through the
        // relay. Both instances use the same relay, so one freeze cuts off both.
        var options = RunningServer.Unlimited(database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" })) with
        {
            PostgreSql = DeadlineTests.Through(relay, database),
            DrainTime = TimeSpan.FromSeconds(3.5),
            KnownProxies = [IPAddress.Loopback],
        };
        await using var first = await RunningServer.StartAsync(options, drain: true);
        await using var second = await RunningServer.StartAsync(options, drain: true);
        // Stored before the freeze, so there is an answer that the instances can go on giving
        // without the database.
        first.Store.PutSettings(Bundle, "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);
        using var folder = new TempFolder();
        var port = FreePort();
        File.WriteAllText(folder.File("haproxy.cfg"), Aimed(ReadmeBlock("haproxy"), first, second).Replace("bind :80", $"bind 127.0.0.1:{port}"));
        // `-db` keeps HAProxy in the foreground, as `Proxy` needs.
        using var haproxy = new Proxy(Binary("haproxy"), "-db", "-f", folder.File("haproxy.cfg"));
        await haproxy.WaitUntilListening(port);
        using var client = new HttpClient(new SocketsHttpHandler { UseProxy = false }) { BaseAddress = new Uri($"http://127.0.0.1:{port}/") };
        var fetch = $"api/fetch-app-data.php?b_id={Bundle}&platform=Google";
        // Both instances up in both backends (two good checks a second apart).
        await Task.Delay(TimeSpan.FromSeconds(2.5));
        Assert.Equal(200, await Push(client, "before"));

        // The database path freezes: the pushes' backend empties, the fetches' keeps both instances.
        relay.Freeze();
        var duringFreeze = new List<int>();
        // Fetches run for 4 s so that the health checks have time to notice the freeze; the push
        // that follows must then be refused with 503.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(4); await Task.Delay(20))
            duringFreeze.Add((await Get(client, fetch)).Status);
        var pushWhileFrozen = await Push(client, "while frozen");
        relay.Thaw();
        // 0 is no HTTP status, so the loop runs at least once. It ends at the first 200 or after
        // 15 s, and the last status is asserted below.
        var back = 0;
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(15) && back != 200; await Task.Delay(200))
            back = await Push(client, "back");

        Assert.All(duringFreeze, status => Assert.Equal(200, status));
        Assert.Equal(503, pushWhileFrozen);
        Assert.Equal(200, back);

        // One instance is told to stop: it drains while HAProxy moves the pushes away, then closes.
        await Task.Delay(TimeSpan.FromSeconds(2.5)); // both back in the pushes' backend
        // Not awaited yet: the requests below have to run while the instance drains. It is awaited
        // after the loop, so a failed stop still fails the test.
        var stopping = first.StopAsync();
        var fetches = new List<int>();
        var pushes = new List<(string Name, int Status)>();
        // 6 s is longer than the drain time of 3.5 s, so the requests cover the drain, the closing
        // and a while with one instance alone.
        for (var (clock, i) = (Stopwatch.StartNew(), 0); clock.Elapsed < TimeSpan.FromSeconds(6); i++, await Task.Delay(20))
        {
            fetches.Add((await Get(client, fetch)).Status);
            pushes.Add(($"drain {i}", await Push(client, $"drain {i}")));
        }
        await stopping;

        Assert.All(fetches, status => Assert.Equal(200, status));
        Assert.All(pushes, push => Assert.Equal(200, push.Status));
        var stored = database.Pushes().Select(push => push.Data).ToList();
        // The quotes around the name matter: a search for `drain 1` alone would also find `drain
        // 10`. Exactly one match means that the push was neither lost nor stored twice by a retry.
        Assert.All(pushes, push => Assert.Single(stored, data => data.Contains($"\"{push.Name}\"")));
    }
}
