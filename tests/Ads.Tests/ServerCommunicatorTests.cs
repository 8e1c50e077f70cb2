/*
 * Runs the settings client against a small HTTP server in the same process, whose constructor
 * argument decides how it answers each request. The first tests call ServerCommunicator directly
 * and check the returned text, the log lines, the memory used and the query. The later ones start
 * a whole game with its link base on that server, wait for the fetch to end and look at the
 * adapters that were set up. The server records requests under a lock and has to be disposed,
 * since some of its answers end only when the client leaves or the server stops.
 */
using System.Collections.Specialized;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Web;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Ads.Tests;

/// <summary>The settings server client over real HTTP, against a server on loopback that answers as each test needs.</summary>
public class ServerCommunicatorTests
{
    private const string TimeOutLine = "========== TIME OUT FETCHING JSON ==========";
    private const string ErrorLine = "ERROR: Couldn't download the json. ";
    private const string TooLongLine = ErrorLine + "the answer is longer than 262144 bytes";

    public enum Answer { Settings, NotFound, ServerError, Hangs, ClosesConnection, Floods, Huge, Drips }

    /// <summary>
    /// Each row holds the server's behaviour, the text the fetch must return and the beginnings of
    /// the log lines it must write, in order. Failures return empty text and do not throw.
    /// </summary>
    public static TheoryData<Answer, string, string[]> Fetches => new()
    {
        { Answer.Settings, "{\"hide_ads\":0}", new[] { "{\"hide_ads\":0}" } },
        { Answer.NotFound, "", new[] { ErrorLine + "HTTP 404 Not Found" } },
        { Answer.ServerError, "", new[] { ErrorLine + "HTTP 500 Internal Server Error" } },
        { Answer.ClosesConnection, "", new[] { ErrorLine } },
        { Answer.Hangs, "", new[] { TimeOutLine, ErrorLine } },
        // Headers, then a byte every 200 ms: the one deadline stops the reading and always says so.
        { Answer.Drips, "", new[] { TimeOutLine, ErrorLine } },
        { Answer.Floods, "", new[] { TooLongLine } },
        { Answer.Huge, "", new[] { TooLongLine } },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void A_fetch_returns_the_settings_or_empty_text_with_its_log_lines(Answer answer, string expected, string[] lines)
    {
        using var server = new LoopbackServer(answer);
        using var http = new HttpClientHttp();
        var log = new Log();

        var text = ServerCommunicator.GetNetworkIdsJson(http, log, server.Base, "com.vantorstudio.sugarlab", "Google");

        Assert.Equal(expected, text);
        var written = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal(lines.Length, written.Count);
        // Only the beginning is compared, because a bare ErrorLine is followed by an error text
        // that the rows leave open. The count checked above rules out extra lines.
        for (var i = 0; i < lines.Length; i++) Assert.StartsWith(lines[i], written[i], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(Answer.Floods)]
    [InlineData(Answer.Huge)]
    public void An_answer_longer_than_the_limit_costs_no_more_memory_than_the_limit(Answer answer)
    {
        using var server = new LoopbackServer(answer);
        using var http = new HttpClientHttp();
        // This first fetch takes the one-time costs, such as compiling methods and setting up the
        // client, so that they stay out of the measurement.
        ServerCommunicator.GetNetworkIdsJson(http, new Log(), server.Base, "warm.up", "Google");

        // The counter covers the whole process and never goes down on a collection. The server's
        // own 64 KB buffers are therefore counted too, and the bound of four times the limit has
        // to hold them as well.
        var before = GC.GetTotalAllocatedBytes(precise: true);
        var started = DateTime.UtcNow;
        var text = ServerCommunicator.GetNetworkIdsJson(http, new Log(), server.Base, "com.vantorstudio.sugarlab", "Google");
        var allocated = GC.GetTotalAllocatedBytes(precise: true) - before;

        Assert.Equal("", text);
        // Found out as soon as the limit is passed, not at the deadline; a flood used to cost gigabytes.
        Assert.True(DateTime.UtcNow - started < TimeSpan.FromSeconds(2), "the fetch waited for the deadline");
        Assert.True(allocated < 4 * ServerCommunicator.MaxAnswerBytes, $"{allocated} bytes allocated for a refused answer");
    }

    [Fact]
    public void Reserved_characters_in_the_bundle_identifier_stay_inside_its_query_value()
    {
        using var server = new LoopbackServer(Answer.Settings);
        using var http = new HttpClientHttp();

        ServerCommunicator.GetNetworkIdsJson(http, new Log(), server.Base, "com.vantor&studio=1 sugar", "Apple");

        var request = Assert.Single(server.Requests);
        Assert.Equal("/api/fetch-app-data.php", request.Path);
        // Without escaping, the identifier would break at its ampersand and the server would see a
        // third key, studio, with b_id cut to com.vantor.
        Assert.Equal(new[] { "b_id", "platform" }, request.Query.AllKeys);
        Assert.Equal("com.vantor&studio=1 sugar", request.Query["b_id"]);
        Assert.Equal("Apple", request.Query["platform"]);
    }

    [Fact]
    public void The_game_plays_on_its_configured_plans_when_the_server_answers_with_an_error()
    {
        using var server = new LoopbackServer(Answer.ServerError);
        using var http = new HttpClientHttp();
        using var game = AdsGame.Start(new[] { new Plan("Admob", "Facebook") }, http: http, linkBase: server.Base).AwaitSettings();

        Assert.Single(server.Requests);
        // The adapters come from the local plan, its sequence first and then its failover, and the
        // failed fetch leaves no error in the log.
        Assert.Equal(new[] { AdsGame.Admob, AdsGame.Audience }, game.Ads.adNetworks.Select(a => a.Name));
        Assert.Empty(game.H.Errors);
    }

    [Fact]
    public void The_game_runs_frames_while_a_server_that_never_answers_is_asked_and_starts_up_as_before_at_the_deadline()
    {
        using var server = new LoopbackServer(Answer.Hangs);
        using var http = new HttpClientHttp();
        var threads = new ThreadLog();
        using var game = AdsGame.Start(new[] { new Plan("Unity, Admob", "Facebook") }, http: http, linkBase: server.Base, start: false);
        // The sink goes in before the scene loads, so it also sees the lines written during
        // start-up and at the deadline.
        game.H.Log.AddSink(threads);

        // The first frames come at once: the facade's start has only begun the fetch.
        game.H.Load("Start").Step(30);
        Assert.False(game.Ads.NetworksSetUp);
        Assert.Empty(game.Ads.adNetworks);
        Assert.DoesNotContain(game.H.Log.Lines, l => l.Text == TimeOutLine);

        game.AwaitSettings();
        var texts = game.H.Log.Lines.Select(l => l.Text).ToList();
        var at = texts.IndexOf(TimeOutLine);
        Assert.True(at >= 0, "the TIME OUT line");
        Assert.StartsWith(ErrorLine, texts[at + 1], StringComparison.Ordinal);
        // Lines that begin with Unity are dropped before the comparison, so that they cannot upset
        // the order being checked. The set-up must follow directly on the two lines of the failed
        // fetch.
        Assert.Equal(new[] { "Trying to caching ad networks", "Initializing Start... ", "Initializing Network: " + AdsGame.Unity },
            texts.Skip(at + 2).Where(t => !t.StartsWith("Unity", StringComparison.Ordinal)).Take(3));
        Assert.Equal(new[] { AdsGame.Unity, AdsGame.Admob, AdsGame.Audience }, game.Ads.adNetworks.Select(a => a.Name));

        // Everything after the answer, SDK events included, happens on the thread that runs the frames.
        game.Settle(4f);
        Assert.True(game.H.Logged("UnityAds Initialization Completed!"));
        Assert.True(game.H.Logged("ADMOB INITIALIZATION SUCCESS..."));
        // The test has no await, so it stays on one thread, the one that steps the frames. A line
        // logged by a background thread, the time-out lines included, would add a second id.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, threads.Threads.Distinct());
    }

    [Fact]
    public void A_server_that_answers_in_time_decides_the_plans_as_before()
    {
        // The answer differs from the local plan in both places: Applovin leads, and the failover
        // is None. The Audience Network adapter, which only the local plan asks for, is therefore
        // absent below.
        using var server = new LoopbackServer(Answer.Settings, """{"scenes":[{"banner_ad":"None","interstitial_sequence":["Applovin"],"failover_interstitial":"None"}]}""");
        using var http = new HttpClientHttp();
        using var game = AdsGame.Start(new[] { new Plan("Admob", "Facebook") }, http: http, linkBase: server.Base).AwaitSettings();

        Assert.True(game.Ads.NetworksSetUp);
        Assert.Equal(new[] { AdsGame.Applovin, AdsGame.Admob }, game.Ads.adNetworks.Select(a => a.Name));
        Assert.Empty(game.H.Errors);
    }

    /// <summary>Which thread wrote each log line.</summary>
    private sealed class ThreadLog : ILogSink
    {
        public List<int> Threads { get; } = new();
        /// <summary>
        /// Lines may arrive from more than one thread, and List is not made for concurrent adds.
        /// </summary>
        public void Write(LogLevel level, string text) { lock (Threads) Threads.Add(Environment.CurrentManagedThreadId); }
    }

    [Fact]
    public void SyncApp_posts_the_app_data_as_the_form_field_data_and_a_refusal_is_only_logged()
    {
        using var http = new HttpClientHttp();
        using var game = AdsGame.Start(new[] { new Plan("Admob") }, http: http);
        using (var server = new LoopbackServer(Answer.Settings))
        {
            // The game started with another link base, so the request this server sees is the one
            // from SyncApp and not the start-up's fetch.
            game.Ads.LINK_BASE = server.Base;
            game.Ads.SyncApp();
            var request = Assert.Single(server.Requests);
            Assert.Equal(("POST", "/api/push-app-data.php"), (request.Method, request.Path));
            // Parsing undoes the form encoding, so comparing with the generated JSON shows that
            // its quotes and other reserved characters survive the trip.
            var form = HttpUtility.ParseQueryString(request.Body);
            Assert.Equal(new[] { "data" }, form.AllKeys);
            Assert.Equal(game.Ads.GenerateAppDataJson(), form["data"]);
        }
        using (var refusing = new LoopbackServer(Answer.ServerError))
        {
            game.Ads.LINK_BASE = refusing.Base;
            // The refusal must not throw out of SyncApp; the warning with the status is the only
            // trace looked for.
            game.Ads.SyncApp();
            Assert.Single(refusing.Requests);
            Assert.Contains(game.H.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("HTTP 500", StringComparison.Ordinal));
        }
    }

    /// <summary>An HTTP server on a free loopback port that records its requests and answers each one the same way.</summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly HttpListener _listener = new();
        /// <summary>
        /// Cancelled on disposal; it ends the answers that would otherwise wait or write on without
        /// end.
        /// </summary>
        private readonly CancellationTokenSource _stop = new();
        private readonly Answer _answer;
        private readonly Task _loop;

        private readonly string _settings;

        public LoopbackServer(Answer answer, string settings = "{\"hide_ads\":0}")
        {
            _answer = answer;
            _settings = settings;
            // HttpListener needs a definite port in its prefix. Binding a socket to port 0 lets
            // the system choose a free one, which is read and released before the listener takes
            // it.
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            Base = $"http://127.0.0.1:{port}/";
            _listener.Prefixes.Add(Base);
            _listener.Start();
            // Started last, because the loop uses the listener and the answer set above.
            _loop = Task.Run(Serve);
        }

        public string Base { get; }
        public List<(string Method, string Path, NameValueCollection Query, string Body)> Requests { get; } = new();

        private async Task Serve()
        {
            while (!_stop.IsCancellationRequested)
            {
                HttpListenerContext context;
                // Closing the listener makes the waiting call throw, which is how the loop
                // normally ends.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
                var body = await reader.ReadToEndAsync();
                // Recorded before the answer is sent, so a caller that has its answer finds its
                // request in the list.
                lock (Requests) Requests.Add((context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.QueryString, body));
                // Not awaited, so one hanging answer does not keep the loop from accepting the
                // next request. Respond deals with the expected failures itself.
                _ = Respond(context);
            }
        }

        private async Task Respond(HttpListenerContext context)
        {
            var response = context.Response;
            try
            {
                switch (_answer)
                {
                    case Answer.Hangs:
                        // Only the cancellation ends this wait. It throws, and the handler below
                        // aborts the response.
                        await Task.Delay(Timeout.Infinite, _stop.Token);
                        return;
                    case Answer.ClosesConnection:
                        // Drops the connection without a status, so the client reports an error
                        // with no HTTP code.
                        response.Abort();
                        return;
                    case Answer.Floods or Answer.Drips:
                        // No length announced, and no end: only the client's limit or deadline stops it.
                        response.SendChunked = true;
                        // A flood's chunk is the 13 opening characters plus 65,536 zeros, 65,549
                        // bytes in all, so the fourth chunk passes the limit of 262,144. For a
                        // drip the chunk is the opening alone, and the pad is a single byte.
                        var chunk = Encoding.ASCII.GetBytes("{\"hide_ads\":\"" + new string('0', _answer == Answer.Floods ? 65536 : 0));
                        var pad = _answer == Answer.Floods ? chunk : new[] { (byte)'0' };
                        await response.OutputStream.WriteAsync(chunk, _stop.Token);
                        while (!_stop.IsCancellationRequested)
                        {
                            await response.OutputStream.WriteAsync(pad, _stop.Token);
                            // Without the flush a dripped byte could sit in a buffer, and the
                            // client would not see a slow but living answer.
                            await response.OutputStream.FlushAsync(_stop.Token);
                            if (_answer == Answer.Drips) await Task.Delay(200, _stop.Token);
                        }
                        return;
                    case Answer.Huge:
                        // A 64 MB answer that says how long it is.
                        response.ContentLength64 = 64L * 1024 * 1024;
                        var block = new byte[65536];
                        // It takes 1,024 blocks of 65,536 bytes to match the announced length
                        // exactly. A client that gives up earlier makes a write fail, which ends
                        // in the handler below.
                        for (var sent = 0L; sent < response.ContentLength64; sent += block.Length)
                            await response.OutputStream.WriteAsync(block, _stop.Token);
                        response.Close();
                        return;
                }
                // Settings, NotFound and ServerError get this far; the other answers have returned
                // above.
                response.StatusCode = _answer switch { Answer.NotFound => 404, Answer.ServerError => 500, _ => 200 };
                var bytes = Encoding.UTF8.GetBytes(_answer == Answer.Settings ? _settings : "{\"error\":\"no\"}");
                await response.OutputStream.WriteAsync(bytes);
                response.Close();
            }
            catch (Exception e) when (e is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
            {
                // Reached when the client hangs up or the server is disposed in the middle of an
                // answer. Both are expected here, so the connection is dropped and nothing is
                // reported.
                response.Abort();
            }
        }

        public void Dispose()
        {
            // Cancelling comes first, to wake the waiting answers; closing then frees the loop
            // from its wait for a request. The wait for the loop is bounded, so that a stuck
            // server cannot hang the test run.
            _stop.Cancel();
            _listener.Close();
            _loop.Wait(TimeSpan.FromSeconds(5));
        }
    }
}
