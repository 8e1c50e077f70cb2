/*
 * One request is provoked for each outcome the server counts, and the metrics port is then scraped
 * until the figures have arrived. The server reaches PostgreSQL through a FreezingRelay, which
 * lets the test turn a healthy database into one that times out. Limits and ceiling are set so
 * tightly that the order of the requests fixes their answers. Sample picks single values out of
 * the scraped text for the assertions.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace SugarLab.SettingsServer.Tests;

/// <summary>/metrics, as a Prometheus scraper reads it, on its own port. Alone: a meter hears every server in the process.</summary>
[Collection(nameof(RunAlone))]
public sealed class MetricsTests
{
    private const string Bundle = "com.vantorstudio.sugarlab";

    /// <summary>The value of the first sample of <paramref name="name"/> that carries every label given, or null.</summary>
    private static double? Sample(string text, string name, params string[] labels)
    {
        // The text holds one sample per line. Comment lines start with # and so never match the
        // pattern, and the label block is optional because some samples carry none.
        foreach (var line in text.Split('\n'))
        {
            var match = Regex.Match(line, @"^(?<name>[a-z_]+)(\{(?<labels>[^}]*)\})? (?<value>\S+)");
            if (!match.Success || match.Groups["name"].Value != name) continue;
            // A label must match whole, quotes included, and further labels on the line are
            // ignored. The split is at every comma, so a label whose value holds a comma cannot be
            // looked up.
            if (!labels.All(label => match.Groups["labels"].Value.Split(',').Contains(label))) continue;
            // Samples use a decimal point whatever the machine's culture, so the parse must not
            // follow the current one.
            return double.Parse(match.Groups["value"].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        // Null means that no such sample was exposed, which is not the same as a sample with the
        // value 0.
        return null;
    }

    [Fact]
    public async Task A_scrape_after_a_few_requests_finds_each_of_them_counted()
    {
        using var database = new PostgresTestDatabase();
        await using var relay = new FreezingRelay(PostgresCluster.Shared.Port);
        // Each limit serves one request below: a burst of two for the 429, 40 bytes of storage for
        // the 507, and a deadline of half a second for the 503. The short refresh interval brings
        // the log size to the gauge soon.
        await using var server = await RunningServer.StartAsync(database.Aim(new ServerOptions { Urls = "http://127.0.0.1:0" }) with
        {
            PostgreSql = DeadlineTests.Through(relay, database),
            MetricsUrls = "http://127.0.0.1:0",
            PushBurst = 2,
            PushesPerSecond = 1,
            MaxPushStoreBytes = 40,
            RequestDeadline = TimeSpan.FromMilliseconds(500),
            SettingsRefreshInterval = TimeSpan.FromMilliseconds(100),
        });
        server.Store.PutSettings(Bundle, "Google", "{}", DateTime.UtcNow);

        var statuses = new List<int>();
        async Task Send(Func<Task<HttpResponseMessage>> request)
        {
            using var response = await request();
            statuses.Add((int)response.StatusCode);
        }
        await Send(() => server.FetchAsync(Bundle, "Google"));
        await Send(() => server.FetchAsync("com.unknown", "Google"));
        // This body is 19 bytes and leaves 21 of the 40.
        await Send(() => server.PushAsync("{\"appName\": \"kept\"}"));
        // At 39 bytes this body would fit an empty log, but 19 + 39 = 58 passes the ceiling. The
        // refusal still uses up the second and last push of the burst, so the next one gets 429.
        await Send(() => server.PushAsync("{\"appName\": \"too big for what is left\"}"));
        await Send(() => server.PushAsync("{}"));
        relay.Freeze();
        // The first address has no allowance left and would be turned away before reaching the
        // database. A second address gets past the limit, meets the frozen relay and runs into the
        // deadline.
        using (var other = LimitTests.ClientFrom(server, "127.0.0.2"))
            await Send(() => other.PostAsync("api/push-app-data.php", new FormUrlEncodedContent([new("data", "{}")])));
        // The path must open again before the scrape, since the size of the push log is read from
        // the database.
        relay.Thaw();
        Assert.Equal([200, 404, 200, 507, 429, 503], statuses);

        using var scraper = new HttpClient(new SocketsHttpHandler { UseProxy = false });
        var text = "";
        // Neither figure need be there at the first scrape, so it is repeated for up to ten
        // seconds. If the time runs out the loop just ends, and the assertions below fail on the
        // last text read.
        for (var clock = Stopwatch.StartNew(); clock.Elapsed < TimeSpan.FromSeconds(10); await Task.Delay(200))
        {
            using var scrape = await scraper.GetAsync(server.MetricsAddress);
            Assert.Equal(200, (int)scrape.StatusCode);
            Assert.StartsWith("text/plain", scrape.Content.Headers.ContentType?.MediaType);
            text = await scrape.Content.ReadAsStringAsync();
            if (Sample(text, "settings_push_log_size_bytes") is > 0
                && Sample(text, "http_server_request_duration_seconds_count", "http_response_status_code=\"503\"") is not null) break;
        }

        const string Requests = "http_server_request_duration_seconds_count";
        // Exact ones, not minimums: a request counted twice, or under the wrong route or status,
        // fails here.
        Assert.Equal(1, Sample(text, Requests, "http_route=\"/api/fetch-app-data.php\"", "http_response_status_code=\"200\"", "http_request_method=\"GET\""));
        Assert.Equal(1, Sample(text, Requests, "http_route=\"/api/fetch-app-data.php\"", "http_response_status_code=\"404\""));
        Assert.Equal(1, Sample(text, Requests, "http_route=\"/api/push-app-data.php\"", "http_response_status_code=\"200\""));
        Assert.Equal(1, Sample(text, Requests, "http_route=\"/api/push-app-data.php\"", "http_response_status_code=\"429\""));
        Assert.Equal(1, Sample(text, Requests, "http_route=\"/api/push-app-data.php\"", "http_response_status_code=\"503\""));
        // The latency is there as a histogram, not only a count.
        Assert.NotNull(Sample(text, "http_server_request_duration_seconds_bucket", "http_route=\"/api/push-app-data.php\"", "le=\"+Inf\""));
        Assert.Equal(1, Sample(text, "settings_pushes_total", "outcome=\"accepted\""));
        Assert.Equal(1, Sample(text, "settings_pushes_total", "outcome=\"refused_ceiling\""));
        Assert.Equal(1, Sample(text, "settings_pushes_total", "outcome=\"refused_limit\""));
        Assert.Equal(1, Sample(text, "settings_database_failures_total", "kind=\"timeout\""));
        // Only the accepted body counts, 19 bytes; neither the refused pushes nor the one that
        // timed out may add to it.
        Assert.Equal(System.Text.Encoding.UTF8.GetByteCount("{\"appName\": \"kept\"}"), Sample(text, "settings_push_log_size_bytes"));
        // The driver's own figures on its pool.
        Assert.Contains(text.Split('\n'), line => line.StartsWith("db_client_", StringComparison.Ordinal));

        // Not on the API's port: the games and the balancer never see it.
        using var onApi = await server.Client.GetAsync("metrics");
        Assert.Equal(404, (int)onApi.StatusCode);
    }
}
