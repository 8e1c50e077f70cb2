/*
 * Feeds difficult text to three readers: the YAML configuration reader, the settings JSON reader
 * and the HTTP client that decodes a server's answer. Unknown configuration keys must cost a
 * warning only, while a wrong value still rejects the file. Broken surrogate pairs must surface as
 * the JSON reader's own exception. The decoding tests run against a small loopback server,
 * RawServer, because the exact bytes and headers on the wire are what decides the result.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>The mediation's readers given clumsy or hostile input: the configuration file, and settings answers in odd text.</summary>
public class ReaderTests
{
    private static string RepoAdsYaml => File.ReadAllText(Path.Combine(Harness.RepoContent, "config", "ads.yaml"));

    [Fact]
    public void An_unknown_key_in_the_configuration_is_warned_about_with_its_line_and_the_rest_is_used()
    {
        // The extra line adds a misspelt key beside the real address, and the two addresses
        // differ, so the later LINK_BASE check shows which of them was used.
        using var game = Start(new[] { new Plan("Admob", "Facebook") }, start: false, linkBase: "http://127.0.0.1:9/",
            extra: "linkBase: http://example.invalid/\n");

        game.H.Load("Start").Step();
        game.H.StepSeconds(2f);

        var lines = File.ReadAllLines(game.ConfigPath);
        var line = Array.FindIndex(lines, l => l.StartsWith("linkBase:", StringComparison.Ordinal)) + 1;
        Assert.Contains(game.H.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains($"AdsConfig has no field 'linkBase' (line {line})"));
        Assert.DoesNotContain(game.H.Errors, e => e.StartsWith("Configuration 'ads'", StringComparison.Ordinal));
        // The plans and the server's address survived the typo: the game's networks were made from the plan.
        Assert.Equal("http://127.0.0.1:9/", game.Ads.LINK_BASE);
        Assert.NotEmpty(game.Ads.adNetworks);
    }

    [Fact]
    public void Unknown_keys_at_any_depth_are_left_out_and_everything_else_reads_as_without_them()
    {
        var original = AdsConfigReader.Parse(RepoAdsYaml, "ads.yaml", out var none);
        var lines = RepoAdsYaml.Split('\n').ToList();
        // The first plan entry is located in the text rather than hard-coded, so the test survives
        // edits to the shipped file above it.
        var firstPlan = lines.FindIndex(l => l.StartsWith("  - name:", StringComparison.Ordinal));
        // The four-space indent makes the key a field of that first plan, next to its name, and so
        // tests an unknown key below the top level.
        lines.Insert(firstPlan + 1, "    bannerAdd: Admob");
        lines.Insert(0, "linkBase: http://example.invalid/");

        var read = AdsConfigReader.Parse(string.Join('\n', lines), "ads.yaml", out var unknown);

        Assert.Empty(none);
        // The list is compared whole, so a further warning, a missing one or a different order
        // fails too.
        Assert.Equal(["AdsConfig has no field 'linkBase' (line 1)", $"Scene has no field 'bannerAdd' (line {firstPlan + 3})"], unknown);
        Assert.Equal(original.LINK_BASE, read.LINK_BASE);
        Assert.Equal(original.scenes.Count, read.scenes.Count);
        Assert.Equal(original.scenes.Select(s => (s.bannerAd, s.bannerAdPosition)), read.scenes.Select(s => (s.bannerAd, s.bannerAdPosition)));
        // A known key with a value of the wrong kind is still the file's fault as a whole.
        Assert.Throws<ContentException>(() => AdsConfigReader.Parse("stopShowingAds: perhaps\nlinkBase: x\n", "ads.yaml", out _));
    }

    // Built in the test: a test runner passes its cases' strings through UTF-8, which would mend the very fault.
    private static string LoneSurrogate(string where) => where switch
    {
        "high, alone" => "{\"ids\": {\"Admob\": {\"app_id\": \"ca-app\uD800\"}}}",
        "low, alone" => "{\"hide_ads\": 0, \"x\uDC00\": 1}",
        "at the very end" => "{\"hide_ads\": 0}\uD83D",
        "two highs in a row" => "{\"ad_show_mechanism\": \"Round\uD83D\uD83DRobin\"}",
        // The same fault spelt as a JSON escape, in a value and in a key.
        "escaped in a value" => "{\"ids\": {\"Admob\": {\"app_id\": \"ca\\ud800\"}}}",
        "escaped in a key" => "{\"hide_ads\": 0, \"x\\udc00\": 1}",
        _ => throw new ArgumentOutOfRangeException(nameof(where)),
    };

    [Theory]
    [InlineData("high, alone")]
    [InlineData("low, alone")]
    [InlineData("at the very end")]
    [InlineData("two highs in a row")]
    [InlineData("escaped in a value")]
    [InlineData("escaped in a key")]
    public void Text_holding_half_a_surrogate_pair_is_unreadable_text_not_a_reader_fault(string where)
    {
        var text = LoneSurrogate(where);
        // Assert.Throws accepts this exact type only; a general exception from the underlying
        // parser would fail here.
        var refused = Assert.Throws<SettingsJsonException>(() => SettingsJson.Read(text));

        Assert.True(refused.Message.Contains("surrogate"), $"{where}: {refused.Message}");
        Assert.IsNotType<ArgumentException>(refused.InnerException);
        // A whole pair is text like any other: the same document with the emoji complete reads.
        SettingsJson.Read("{\"ids\": {\"Admob\": {\"app_id\": \"ca-app\uD83D\uDE00\"}}}");
    }

    /// <summary>
    /// Each case holds a label, the bytes to send and the text expected back. The expected text has
    /// no byte order mark, so the client must drop it as well as use it.
    /// </summary>
    public static TheoryData<string, byte[], string> Answers()
    {
        // The é is the one character outside ASCII: UTF-8 writes it as two bytes, so decoding with
        // a wrong single-byte charset would show in the comparison.
        const string json = "{\"hide_ads\": 1, \"ids\": {\"Admob\": {\"app_id\": \"café\"}}}";
        // GetBytes does not write a mark by itself, so the encoding's preamble is put in front.
        // UTF-32 gives FF FE 00 00, whose first two bytes are the whole UTF-16 little-endian mark;
        // the longer mark has to be tested first.
        static byte[] Marked(Encoding e, string text) => [.. e.Preamble, .. e.GetBytes(text)];
        return new()
        {
            { "UTF-16 little-endian with its mark", Marked(Encoding.Unicode, json), json },
            { "UTF-16 big-endian with its mark", Marked(Encoding.BigEndianUnicode, json), json },
            { "UTF-32 with its mark (which starts like UTF-16's)", Marked(Encoding.UTF32, json), json },
            { "UTF-8 with its mark", Marked(Encoding.UTF8, json), json },
            { "UTF-8 without a mark", Encoding.UTF8.GetBytes(json), json },
        };
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task An_answer_without_a_charset_is_decoded_by_its_byte_order_mark(string what, byte[] body, string expected)
    {
        using var server = RawServer.Answer(body);
        using var http = new HttpClientHttp();

        // The 256 KiB limit is far above the size of these bodies, so only the decoding is under
        // test.
        var result = await http.GetAsync(server.Url, 256 * 1024, CancellationToken.None);

        Assert.True(result.Success, $"{what}: {result.Error}");
        Assert.Equal(expected, result.Body);
    }

    /// <summary>Answers every request on a loopback port with the same bytes and a Content-Type that names no charset.</summary>
    private sealed class RawServer : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so tests running side by side do not collide.
        /// </summary>
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly byte[] _body;

        private RawServer(byte[] body)
        {
            _body = body;
            // Listening starts before the constructor returns, because Url reads the port that is
            // assigned only then. A client connecting before Serve accepts simply waits in the
            // queue.
            _listener.Start();
            _ = Task.Run(Serve);
        }

        public string Url => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/api/fetch-app-data.php?b_id=x&platform=Google";

        public static RawServer Answer(byte[] body) => new(body);

        private async Task Serve()
        {
            while (true)
            {
                TcpClient client;
                // Dispose stops the listener, which makes the pending accept throw one of these
                // two; that is how the endless loop ends.
                try { client = await _listener.AcceptTcpClientAsync(); }
                catch (Exception e) when (e is SocketException or ObjectDisposedException) { return; }
                using (client)
                {
                    var stream = client.GetStream();
                    var request = new byte[8192];
                    var read = 0;
                    // Reads until the blank line that ends the request headers. The whole buffer
                    // is searched again after each read, since the four-byte terminator may arrive
                    // split over two; a closed connection or a full 8192 bytes also ends the loop.
                    while (read < request.Length && !Encoding.ASCII.GetString(request, 0, read).Contains("\r\n\r\n"))
                    {
                        var n = await stream.ReadAsync(request.AsMemory(read));
                        if (n == 0) break;
                        read += n;
                    }
                    // Content-Length counts the encoded bytes, not characters. The body is written
                    // separately and untouched, so its mark reaches the client intact.
                    var head = Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nContent-Length: {_body.Length}\r\nConnection: close\r\n\r\n");
                    await stream.WriteAsync(head);
                    await stream.WriteAsync(_body);
                }
            }
        }

        public void Dispose() => _listener.Stop();
    }
}
