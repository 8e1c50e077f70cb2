/*
 * Pushes go over real loopback sockets to a running server, and the tests read from the 200s and
 * 429s how the push allowance is counted and whose address it is counted against. Start runs a
 * server with a small burst and a slow refill, ClientFrom makes one machine look like several
 * clients, and Push boils an answer down to its status. Pushes within a test draw on the same
 * allowance, so their order and number decide the expected codes. The last test starts no server
 * and only feeds configuration to ServerOptions.
 */
using Microsoft.Extensions.Configuration;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace SugarLab.SettingsServer.Tests;

/// <summary>The push limit per client address, and whose word the server takes for that address.</summary>
public sealed class LimitTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets its own
    /// folder and an empty settings.db, and no pushes carry over.
    /// </summary>
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Port 0 lets the system pick a free port. The refill of one push per second is slow beside a
    /// loop of local requests, so a burst of n gives n answers of 200 and then 429. A null proxy
    /// leaves the trusted list empty; otherwise the text must be one single IP address, since
    /// IPAddress.Parse throws on a list.
    /// </summary>
    private Task<RunningServer> Start(int burst, string? proxies = null) => RunningServer.StartAsync(new ServerOptions
    {
        Urls = "http://127.0.0.1:0",
        DatabasePath = _temp.File("settings.db"),
        PushBurst = burst,
        PushesPerSecond = 1,
        KnownProxies = proxies is null ? [] : [IPAddress.Parse(proxies)],
    });

    /// <summary>A client whose connections come from <paramref name="source"/>, another loopback address.</summary>
    internal static HttpClient ClientFrom(RunningServer server, string source) => ClientFrom(server.Client.BaseAddress!, source);

    /// <summary>
    /// The handler's own connect cannot choose a source address, so the callback replaces it.
    /// UseProxy is off because a proxy set on the machine would otherwise stand between the client
    /// and the server.
    /// </summary>
    internal static HttpClient ClientFrom(Uri address, string source) => new(new SocketsHttpHandler
    {
        UseProxy = false,
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            // Binding must come before connecting: it fixes the address the server sees as the
            // peer, while port 0 leaves the source port to the system.
            socket.Bind(new IPEndPoint(IPAddress.Parse(source), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            // The stream owns the socket, so the connection is closed when the handler disposes
            // the stream.
            return new NetworkStream(socket, ownsSocket: true);
        },
    })
    { BaseAddress = address };

    private static async Task<int> Push(HttpClient client, string? forwardedFor = null)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, "api/push-app-data.php")
        {
            Content = new FormUrlEncodedContent([new("data", "{\"bundleIdentifier\": \"com.example\"}")]),
        };
        // Without a value no header is sent at all, which is a different case from an empty one.
        if (forwardedFor is not null) request.Headers.Add("X-Forwarded-For", forwardedFor);
        using var response = await client.SendAsync(request);
        return (int)response.StatusCode;
    }

    [Fact]
    public async Task A_flood_from_one_address_gets_429_with_Retry_After_and_another_address_is_still_served()
    {
        await using var server = await Start(burst: 5);

        var statuses = new List<int>();
        // With a burst of five, pushes one to five are accepted and six to eight refused, provided
        // the loop outruns the refill of one per second.
        for (var i = 0; i < 8; i++) statuses.Add(await Push(server.Client));
        // A ninth push from the flooding address is kept as a whole response, because its body and
        // headers are checked below.
        using var refused = await server.PushAsync("{}");
        using var other = ClientFrom(server, "127.0.0.2");
        var fromOther = await Push(other);

        Assert.Equal([200, 200, 200, 200, 200, 429, 429, 429], statuses);
        await Answer.AssertErrorAsync(refused, 429);
        // Delta is set only when the header gives seconds; a Retry-After written as a date would
        // leave it null and fail here.
        var retryAfter = refused.Headers.RetryAfter?.Delta;
        Assert.NotNull(retryAfter);
        Assert.InRange(retryAfter.Value, TimeSpan.FromSeconds(1), TimeSpan.FromSeconds(5));
        Assert.Equal(200, fromOther);
        Assert.Equal(6, Db.Pushes(server.DatabasePath).Count);

        // Fetches are never limited: a game start must not fail because its classroom pushed a lot.
        server.Store.PutSettings("com.example", "Google", "{}", DateTime.UtcNow);
        // This goes out through the same client address that has just been refused, so a limit
        // shared by both endpoints would show as 429.
        using var fetched = await server.FetchAsync("com.example", "Google");
        Assert.Equal(200, (int)fetched.StatusCode);
    }

    [Theory]
    // A configured proxy's X-Forwarded-For names the client: two clients behind it are limited apart.
    [InlineData("127.0.0.1", "127.0.0.1", true)]
    // No proxy configured, or the request not from the one configured: the header is anyone's say-so and ignored,
    // so varying it does not escape the limit.
    [InlineData(null, "127.0.0.1", false)]
    [InlineData("127.0.0.1", "127.0.0.3", false)]
    public async Task X_Forwarded_For_is_believed_only_from_a_configured_proxy(string? proxy, string source, bool believed)
    {
        // The pair of proxy and source decides the case: the header counts only if the connection
        // itself comes from the configured address.
        await using var server = await Start(burst: 2, proxies: proxy);
        using var client = ClientFrom(server, source);

        var first = new[] { await Push(client, "203.0.113.5"), await Push(client, "203.0.113.5"), await Push(client, "203.0.113.5") };
        var second = await Push(client, "203.0.113.6");
        // A client cannot hide behind the proxy's own list: the proxy appends the real address last.
        var spoofed = await Push(client, "203.0.113.7, 203.0.113.5");

        Assert.Equal([200, 200, 429], first);
        Assert.Equal(believed ? 200 : 429, second);
        Assert.Equal(429, spoofed);
    }

    [Theory]
    [InlineData("127.0.0.1", true)]
    [InlineData("::1", true)]
    [InlineData("10.0.0.5", false)]
    public async Task Trusting_a_loopback_proxy_is_warned_about(string proxy, bool warned)
    {
        var log = new CapturedLog();
        await using var server = await RunningServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = _temp.File("settings.db"),
            KnownProxies = [IPAddress.Parse(proxy)],
        }, log);

        Assert.Equal(warned, log.Lines.Any(line => line.StartsWith("Warning", StringComparison.Ordinal)
                                                   && line.Contains("KnownProxies") && line.Contains("every process on this machine")));
    }

    [Fact]
    public void The_limits_and_proxies_are_settings_and_a_bad_one_is_refused_by_name()
    {
        // The connection string is given here under a bare key outside the section, unlike the
        // other settings. A cache age of zero is a valid value, and the blank after the comma in
        // the proxy list must not spoil the second address.
        var options = ServerOptions.FromConfiguration(new Microsoft.Extensions.Configuration.ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["SettingsServer:PushesPerSecond"] = "7",
                ["SettingsServer:PushBurst"] = "30",
                ["SettingsServer:CacheMaxAgeSeconds"] = "0",
                ["SettingsServer:KnownProxies"] = "10.0.0.1, ::1",
                ["postgres"] = "Host=db;Database=settings",
            }).Build());
        var defaults = ServerOptions.FromConfiguration(new Microsoft.Extensions.Configuration.ConfigurationBuilder().Build());

        Assert.Equal((7, 30, 0), (options.PushesPerSecond, options.PushBurst, options.CacheMaxAgeSeconds));
        Assert.Equal([IPAddress.Parse("10.0.0.1"), IPAddress.IPv6Loopback], options.KnownProxies);
        Assert.Equal("Host=db;Database=settings", options.PostgreSql);
        // An empty configuration has to yield a complete set of options, so changing a default in
        // ServerOptions means changing these numbers too.
        Assert.Equal((20, 100, 60), (defaults.PushesPerSecond, defaults.PushBurst, defaults.CacheMaxAgeSeconds));
        Assert.Empty(defaults.KnownProxies);
        Assert.Null(defaults.PostgreSql);
        // The environment's form, SettingsServer__PostgreSql, arrives under the section's key.
        var fromEnvironment = ServerOptions.FromConfiguration(new ConfigurationBuilder()
            .AddInMemoryCollection(new Dictionary<string, string?> { ["SettingsServer:PostgreSql"] = "Host=db2" }).Build());
        Assert.Equal("Host=db2", fromEnvironment.PostgreSql);

        foreach (var (key, value) in new[] { ("SettingsServer:PushBurst", "0"), ("SettingsServer:PushesPerSecond", "fast"), ("SettingsServer:KnownProxies", "proxy.local") })
        {
            // Each pass sets one key only, so the error can come from nothing else. The three fail
            // differently: 0 is a number but no usable burst, "fast" is no number, and a host name
            // is no IP address. The message must hold the full key for an operator to find it.
            var bad = Assert.Throws<FormatException>(() => ServerOptions.FromConfiguration(new Microsoft.Extensions.Configuration.ConfigurationBuilder()
                .AddInMemoryCollection(new Dictionary<string, string?> { [key] = value }).Build()));
            Assert.Contains(key, bad.Message);
        }
    }
}
