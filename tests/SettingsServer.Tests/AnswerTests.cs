/*
 * Starts a real server on its own database, sends it requests that are slow, too deeply nested,
 * badly encoded or over a limit, and compares the status, headers, error text and stored rows with
 * what is expected. The theories take their cases from Framings, Depths and Encodings; a null last
 * column means accepted in Depths but refused in Encodings. No server is shared between tests:
 * those that need one start it on settings.db inside _temp. The tag test at the end runs without a
 * server, on ServedSettings alone.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace SugarLab.SettingsServer.Tests;

/// <summary>One cause, one answer: whatever the framing or the encoding, the client is told the same thing.</summary>
public sealed class AnswerTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance of the class for each test case, so each case gets its own
    /// folder and an empty push table to count in.
    /// </summary>
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Runs after the test method has returned, when its "await using" has already shut the server
    /// down and the database file is no longer being served.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    private Task<RunningServer> Start() => RunningServer.StartAsync(_temp.File("settings.db"));

    /// <summary>
    /// "announced" has no arm of its own in the test below: it takes the default ones, a
    /// URL-encoded form with a Content-Length.
    /// </summary>
    public static TheoryData<string> Framings => new() { "announced", "multipart", "chunked" };

    [Theory]
    [MemberData(nameof(Framings))]
    public async Task A_body_that_trickles_in_gets_408_whatever_its_framing_and_nothing_is_stored(string framing)
    {
        await using var server = await Start();
        var form = framing == "multipart"
            ? "--abc\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"appName\": \"slow\"}\r\n--abc--\r\n"
            : "data=" + Uri.EscapeDataString("{\"appName\": \"slow\"}");
        // Both Content-Length variants announce the whole form, so the server keeps waiting for
        // the rest. The form is plain ASCII, which makes form.Length its size in bytes.
        var headers = framing switch
        {
            "chunked" => "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\n",
            "multipart" => $"Content-Type: multipart/form-data; boundary=abc\r\nContent-Length: {form.Length}\r\n",
            _ => $"Content-Type: application/x-www-form-urlencoded\r\nContent-Length: {form.Length}\r\n",
        };
        // A bare socket, because the test has to set the framing and the pace of the body byte by
        // byte.
        using var client = new TcpClient();
        await client.ConnectAsync(IPAddress.Loopback, server.Client.BaseAddress!.Port);
        var stream = client.GetStream();
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST /api/push-app-data.php HTTP/1.1\r\nHost: 127.0.0.1\r\n{headers}\r\n"));

        // A byte a second, far under the server's minimum rate, until it answers (or long after it should have).
        var reading = new StreamReader(stream, Encoding.ASCII).ReadToEndAsync();
        // The reader is already running, so an early answer ends the loop. At 20 bytes at most the
        // body stays incomplete: even the URL-encoded form has 40 ("data=" and 35 escaped
        // characters).
        for (var i = 0; i < form.Length && !reading.IsCompleted && i < 20; i++)
        {
            // A chunk is its size in hex, a line break, the data and a line break, so one byte
            // travels as "1", the byte and their line ends. The closing zero-size chunk is not
            // sent.
            var piece = framing == "chunked" ? $"1\r\n{form[i]}\r\n" : form[i].ToString();
            try
            {
                await stream.WriteAsync(Encoding.ASCII.GetBytes(piece));
            }
            catch (IOException)
            {
                break; // the server has answered and closed
            }
            // Waits a second between bytes, but wakes at once when the server has answered and
            // closed the connection.
            await Task.WhenAny(reading, Task.Delay(1000));
        }
        // ReadToEndAsync finishes only when the server closes the connection, so a server that
        // answers but stays connected fails here with a timeout.
        var answer = await reading.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 408 ", answer);
        Assert.Contains("Cache-Control: no-store", answer);
        Assert.Contains("{\"error\":\"the body came too slowly\"}", answer);
        Assert.Empty(Db.Pushes(server.DatabasePath));
    }

    /// <summary>
    /// The 10,000 brackets have an array as root and still expect the depth message, so depth is
    /// reported ahead of the wrong root. "[1, 2]" is valid JSON with the wrong root and the last
    /// row is broken JSON; both get the same text.
    /// </summary>
    public static TheoryData<string, int, string?> Depths => new()
    {
        // The root object and 63 inside it: as deep as the limit goes.
        { Nest(64), 200, null },
        { Nest(65), 400, "data is nested deeper than 64" },
        { new string('[', 10_000) + new string(']', 10_000), 400, "data is nested deeper than 64" },
        { Nest(2_000), 400, "data is nested deeper than 64" },
        { "[1, 2]", 400, "data must be a JSON object" },
        { "{\"a\": [1, 2}", 400, "data must be a JSON object" },
    };

    /// <summary>
    /// Counts the innermost {} as one level: Nest(1) is "{}", Nest(3) is {"a":{"a":{}}}. Depth must
    /// be at least 1, since Repeat throws on a negative count.
    /// </summary>
    private static string Nest(int depth) => string.Concat(Enumerable.Repeat("{\"a\":", depth - 1)) + "{}" + new string('}', depth - 1);

    [Theory]
    [MemberData(nameof(Depths))]
    public async Task Data_nested_past_the_limit_is_refused_saying_so(string data, int status, string? error)
    {
        await using var server = await Start();

        using var response = await server.PushAsync(data);

        Assert.Equal(status, (int)response.StatusCode);
        if (error is not null)
        {
            await Answer.AssertErrorAsync(response, status);
            Assert.Equal(error, JsonDocument.Parse(await response.Content.ReadAsStringAsync()).RootElement.GetProperty("error").GetString());
        }
        // A refused push must leave no row behind, and an accepted one exactly one.
        Assert.Equal(status == 200 ? 1 : 0, Db.Pushes(server.DatabasePath).Count);
    }

    /// <summary>
    /// Bodies are bytes because a C# string cannot carry a stray 0xFF. %C3 opens a two-byte
    /// sequence that the quote after it does not complete. In "100%%22" the first % is not followed
    /// by two hex digits and stays as it is, then %22 becomes the closing quote, giving "100%".
    /// </summary>
    public static TheoryData<string, string, byte[], string?> Encodings => new()
    {
        { "raw FF FE", "application/x-www-form-urlencoded", [.. "data={\"appName\": \""u8, 0xFF, 0xFE, .. "\"}"u8], null },
        { "%FF%FE", "application/x-www-form-urlencoded", "data=%7B%22appName%22%3A%22%FF%FE%22%7D"u8.ToArray(), null },
        { "half a sequence", "application/x-www-form-urlencoded", "data=%7B%22appName%22%3A%22%C3%22%7D"u8.ToArray(), null },
        { "raw FF in multipart", "multipart/form-data; boundary=abc",
            [.. "--abc\r\nContent-Disposition: form-data; name=\"data\"\r\n\r\n{\"appName\": \""u8, 0xFF, .. "\"}\r\n--abc--\r\n"u8], null },
        // Good UTF-8, raw or escaped, is kept as sent.
        { "raw é", "application/x-www-form-urlencoded", "data={\"appName\": \"café\"}"u8.ToArray(), "{\"appName\": \"café\"}" },
        { "%C3%A9", "application/x-www-form-urlencoded", "data=%7B%22appName%22%3A%22caf%C3%A9%22%7D"u8.ToArray(), "{\"appName\":\"café\"}" },
        { "a lone %", "application/x-www-form-urlencoded", "data=%7B%22appName%22%3A%22100%%22%7D"u8.ToArray(), "{\"appName\":\"100%\"}" },
    };

    [Theory]
    [MemberData(nameof(Encodings))]
    public async Task Data_that_is_not_UTF_8_raw_or_escaped_is_refused_and_not_stored(string why, string contentType, byte[] body, string? kept)
    {
        await using var server = await Start();
        var content = new ByteArrayContent(body);
        // Sets the header from the raw text of the case, boundary included, without parsing it
        // first.
        content.Headers.TryAddWithoutValidation("Content-Type", contentType);

        using var response = await server.PushAsync(content);

        if (kept is null)
        {
            await Answer.AssertErrorAsync(response, 400);
            Assert.Contains("UTF-8", await response.Content.ReadAsStringAsync());
            Assert.Empty(Db.Pushes(server.DatabasePath));
        }
        else
        {
            Assert.True(200 == (int)response.StatusCode, why);
            // Compares the stored text itself, not parsed JSON: the raw case keeps its space after
            // the colon, the escaped ones have none.
            Assert.Equal(kept, Assert.Single(Db.Pushes(server.DatabasePath)).Data);
        }
    }

    [Fact]
    public async Task Only_a_fetch_s_own_answer_may_be_cached_every_other_says_no_store()
    {
        // With a burst of one, the first push below uses up the allowance and the second, sent
        // right after it, gets 429.
        await using var server = await RunningServer.StartAsync(new ServerOptions
        {
            Urls = "http://127.0.0.1:0",
            DatabasePath = _temp.File("settings.db"),
            PushBurst = 1,
            PushesPerSecond = 1,
        });
        server.Store.PutSettings("com.example", "Google", "{}", DateTime.UtcNow);

        // The order matters: the expected status codes below are matched by position, and the push
        // that succeeds must come before the one over the limit.
        var answers = new List<(string What, HttpResponseMessage Response)>
        {
            ("fetch of an app with none", await server.FetchAsync("com.unknown", "Google")),
            ("fetch without a platform", await server.Client.GetAsync("api/fetch-app-data.php?b_id=com.example")),
            ("push", await server.PushAsync("{}")),
            ("push over the limit", await server.PushAsync("{}")),
            ("healthz", await server.Client.GetAsync("healthz")),
            ("readyz", await server.Client.GetAsync("readyz")),
            ("unknown path", await server.Client.GetAsync("api/other.php")),
            ("wrong method", await server.Client.GetAsync("api/push-app-data.php")),
        };
        using var fetched = await server.FetchAsync("com.example", "Google");

        Assert.Equal([404, 400, 200, 429, 200, 200, 404, 405], answers.Select(a => (int)a.Response.StatusCode));
        // The pattern also fails when the header is missing altogether, as a null CacheControl
        // does not match it.
        Assert.All(answers, a => Assert.True(a.Response.Headers.CacheControl is { NoStore: true, Public: false, MaxAge: null },
            $"{a.What}: Cache-Control {a.Response.Headers.CacheControl}"));
        Assert.Equal("public, max-age=60", fetched.Headers.CacheControl?.ToString());
        foreach (var (_, response) in answers) response.Dispose();
    }

    [Fact]
    public void The_tag_changes_when_any_byte_of_the_settings_changes()
    {
        var document = "{\"hide_ads\": 0, \"ad_show_mechanism\": \"Priority\", \"scenes\": [], \"ids\": {\"Admob\": {\"app_id\": \"ca-app-pub-0000\"}}}";
        var tags = new HashSet<string> { new ServedSettings(document).ETag };

        // Flipping the lowest bit gives another ASCII character, for instance { becomes z, so one
        // character is still one byte. The result is often not valid JSON, which the tag must not
        // depend on. Add returns false for a tag already in the set, so each variant is compared
        // with the original and with the variants before it.
        for (var i = 0; i < document.Length; i++)
        {
            var changed = document[..i] + (char)(document[i] ^ 1) + document[(i + 1)..];
            Assert.True(tags.Add(new ServedSettings(changed).ETag), $"changing byte {i} left the tag as it was");
        }
        // The same text, the same tag: a cache's copy stays good across a restart or another instance.
        Assert.Contains(new ServedSettings(document).ETag, tags);
    }
}
