/*
 * Exercises the settings fetch endpoint over HTTP against a server started in-process on a scratch
 * database. Tests put settings in through the server's own store or through ImportCommand, then
 * compare the status and body of the answer. The temp folder is deleted in Dispose, which xUnit
 * calls after the test method has ended and its server has been disposed.
 */
namespace SugarLab.SettingsServer.Tests;

public sealed class FetchTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Theory]
    [InlineData("com.vantorstudio.sugarlab", "Google", "Google")]
    // Reserved characters reach the server percent-encoded and must come out as the same key.
    [InlineData("com.example.a&b c", "Apple", "Apple")]
    [InlineData("com.example.x+y=z?#%", "Apple", "Apple")]
    [InlineData("com.example.ünï", "google", "Google")]
    public async Task Serves_exactly_the_settings_stored_for_that_bundle_and_platform(string bundleId, string sentPlatform, string storedPlatform)
    {
        // Declared with await using, so the server stops before Dispose deletes the folder that
        // holds its database.
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"));
        var otherPlatform = storedPlatform == "Google" ? "Apple" : "Google";
        // The line breaks and spaces matter: the body must equal this text exactly, so an answer
        // that parsed and rewrote the JSON would fail.
        var wanted = "{\n  \"hide_ads\": 0,\n  \"ad_show_mechanism\": \"RoundRobin\"\n}";
        server.Store.PutSettings(bundleId, storedPlatform, wanted, DateTime.UtcNow);
        // Neighbours that a sloppy key (platform ignored, identifier cut short at a reserved
        // character or decoded wrongly) would serve instead.
        server.Store.PutSettings(bundleId, otherPlatform, "{\"hide_ads\": 1}", DateTime.UtcNow);
        // For "com.example.a&b c" this gives "com.example.a", "com.example.a&b+c" and
        // "com.example". An identifier without reserved characters yields itself twice, and the
        // filter below drops it, since storing it again would overwrite the wanted settings.
        string[] cutShort = [bundleId.Split('&', '+', ' ')[0], bundleId.Replace(' ', '+'), "com.example"];
        foreach (var neighbour in cutShort.Where(id => id != bundleId).Distinct())
            server.Store.PutSettings(neighbour, storedPlatform, "{\"hide_ads\": 2}", DateTime.UtcNow);

        using var response = await server.FetchAsync(bundleId, sentPlatform);

        Assert.Equal(200, (int)response.StatusCode);
        Assert.Equal("application/json", response.Content.Headers.ContentType?.MediaType);
        Assert.Equal(wanted, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// A well-formed request for a pair with nothing stored gets 404, even when the same bundle has
    /// settings for the other platform. A missing, empty, repeated or unknown parameter gets 400,
    /// and so does a number in place of the platform name.
    /// </summary>
    [Theory]
    [InlineData("b_id=com.unknown&platform=Google", 404)]
    [InlineData("b_id=com.vantorstudio.sugarlab&platform=Apple", 404)]
    [InlineData("platform=Google", 400)]
    [InlineData("b_id=&platform=Google", 400)]
    [InlineData("b_id=com.vantorstudio.sugarlab", 400)]
    [InlineData("b_id=com.vantorstudio.sugarlab&platform=Android", 400)]
    [InlineData("b_id=com.vantorstudio.sugarlab&platform=0", 400)]
    [InlineData("b_id=com.vantorstudio.sugarlab&b_id=com.other&platform=Google", 400)]
    public async Task Refuses_with_a_short_json_error(string query, int status)
    {
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"));
        server.Store.PutSettings("com.vantorstudio.sugarlab", "Google", "{}", DateTime.UtcNow);

        using var response = await server.Client.GetAsync("api/fetch-app-data.php?" + query);

        await Answer.AssertErrorAsync(response, status);
    }

    [Fact]
    public async Task Bundle_identifier_longer_than_a_real_one_is_refused()
    {
        await using var server = await RunningServer.StartAsync(_temp.File("settings.db"));
        // The limit is inclusive: this length is served and one more character is refused. The
        // longer identifier has nothing stored, so its 400 rather than 404 shows that the length
        // itself was refused.
        var longest = new string('a', AppKey.MaxBundleIdLength);
        server.Store.PutSettings(longest, "Google", "{}", DateTime.UtcNow);

        using var fits = await server.FetchAsync(longest, "Google");
        using var tooLong = await server.FetchAsync(longest + "a", "Google");

        Assert.Equal(200, (int)fits.StatusCode);
        await Answer.AssertErrorAsync(tooLong, 400);
    }

    [Fact]
    public async Task An_import_that_lands_while_the_server_runs_is_served_and_fetches_never_read_the_file()
    {
        var log = new CapturedLog();
        var db = _temp.File("settings.db");
        // The short refresh interval lets the running server pick up the import within the polling
        // below.
        await using var server = await RunningServer.StartAsync(db, log, refresh: TimeSpan.FromMilliseconds(50));
        server.Store.PutSettings("com.vantorstudio.sugarlab", "Google", "{\"hide_ads\": 0}", DateTime.UtcNow);
        var file = _temp.File("import.json");
        File.WriteAllText(file, "{\"hide_ads\": 1}");

        // The import is its own process as far as the server knows: it writes the file through its own store.
        Assert.Equal(0, ImportCommand.Run(["com.vantorstudio.sugarlab", "Google", file, "--db", db], TextWriter.Null, TextWriter.Null));
        var served = "";
        // Polls because the new text appears only after a refresh: up to 100 tries with 50 ms
        // between them, about five seconds plus the requests.
        for (var tries = 0; tries < 100 && served != "{\"hide_ads\": 1}"; tries++)
        {
            using var response = await server.FetchAsync("com.vantorstudio.sugarlab", "Google");
            served = await response.Content.ReadAsStringAsync();
            if (served != "{\"hide_ads\": 1}") await Task.Delay(50);
        }
        Assert.Equal("{\"hide_ads\": 1}", served);

        // With the table gone the server cannot read the settings again, and says so; it goes on serving what it had.
        Db.Execute(server.DatabasePath, "DROP TABLE app_settings");
        // Waiting for the log line makes sure a refresh has already failed before the next fetch.
        // Without it, the fetch could come before the failure and prove nothing.
        for (var tries = 0; tries < 100 && !log.Lines.Any(l => l.Contains("could not be read again")); tries++) await Task.Delay(50);
        using var after = await server.FetchAsync("com.vantorstudio.sugarlab", "Google");
        Assert.Equal(200, (int)after.StatusCode);
        Assert.Equal("{\"hide_ads\": 1}", await after.Content.ReadAsStringAsync());
        Assert.Contains(log.Lines, line => line.Contains("could not be read again") && line.Contains("app_settings"));
    }
}
