/*
 * Exercises settings storage on SQLite: the import command, the store it writes to, and the server
 * that serves from it. Most tests run the import in-process against settings.db in a scratch
 * folder, then open a store or a running server on the same file to see what was kept. Pushes are
 * read back through Db, past the store, so they show what is really in the file. The upgrade test
 * builds an old-style database by hand before opening a store on it. The remaining tests check the
 * seed file and the server's address and path options.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;
using Microsoft.Extensions.Configuration;

namespace SugarLab.SettingsServer.Tests;

public sealed class StorageTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder and no settings.db.
    /// </summary>
    private readonly TempFolder _temp = new();

    /// <summary>
    /// Runs after the test method has returned, when the servers it holds by "await using" have
    /// already stopped using the database in this folder.
    /// </summary>
    public void Dispose() => _temp.Dispose();

    /// <summary>
    /// Looked up beside the test assembly, not in the working folder, so the seed has to be copied
    /// to the build output.
    /// </summary>
    private static string SeedPath => Path.Combine(AppContext.BaseDirectory, "settings-seed.json");

    /// <summary>
    /// Runs the import with --db appended, so repeated calls within one test act on the same
    /// database. Only the exit code and the error text come back; normal output is dropped.
    /// </summary>
    private (int ExitCode, string Error) Import(params string[] args)
    {
        var output = new StringWriter();
        var error = new StringWriter();
        var exit = ImportCommand.Run([.. args, "--db", _temp.File("settings.db")], output, error);
        return (exit, error.ToString());
    }

    [Fact]
    public async Task Imported_settings_and_pushes_survive_a_restart()
    {
        var db = _temp.File("settings.db");
        Assert.Equal(0, Import("com.vantorstudio.sugarlab", "Google", SeedPath).ExitCode);
        // The first server is stopped and disposed when this statement ends, before the second
        // opens the file. What the second one serves can therefore only have come from disk.
        await using (var first = await RunningServer.StartAsync(db))
            Assert.Equal(200, (int)(await first.PushAsync("{\"bundleIdentifier\": \"com.vantorstudio.sugarlab\"}")).StatusCode);

        await using var second = await RunningServer.StartAsync(db);
        using var fetched = await second.FetchAsync("com.vantorstudio.sugarlab", "Google");
        using var pushed = await second.PushAsync("{\"bundleIdentifier\": \"com.vantorstudio.sugarlab\"}");

        // Compared as text, so the spacing and key order of the imported file must survive too,
        // not just its meaning.
        Assert.Equal(File.ReadAllText(SeedPath), await fetched.Content.ReadAsStringAsync());
        Assert.Equal(200, (int)pushed.StatusCode);
        // Id 1 is the push taken before the restart; id 2 shows that numbering carried on from it.
        Assert.Equal([1L, 2L], Db.Pushes(db).Select(push => push.Id));
    }

    [Fact]
    public void Push_log_cannot_be_rewritten_behind_the_server()
    {
        var store = new SqliteSettingsStore(_temp.File("settings.db"));
        // The size given is the 2 bytes of "{}", and the ceiling is long.MaxValue so that it
        // cannot be what refuses the push.
        store.AppendPush("{}", 2, "com.example", "Google", DateTime.UtcNow, long.MaxValue);

        // Db opens its own connection, so the refusal has to come from the database file itself
        // and not from the store's code.
        Assert.Throws<SqliteException>(() => Db.Execute(store.DatabasePath, "UPDATE app_pushes SET data = '{\"x\":1}'"));
        Assert.Throws<SqliteException>(() => Db.Execute(store.DatabasePath, "DELETE FROM app_pushes"));
        Assert.Equal("{}", Assert.Single(Db.Pushes(store.DatabasePath)).Data);
    }

    /// <summary>
    /// Enumerator names match in any case ("roundROBIN"), but the keys under "ids" do not: "Admob"
    /// is taken and "AdMob" refused. Unknown names are refused, not skipped, as "scene" and
    /// "Admobb" show. A null is fine for "scenes" but not for a sequence inside a plan.
    /// </summary>
    [Theory]
    // Forms the game reads: names in any case, numbers for enumerators, nulls as absent.
    [InlineData("Google", """{"hide_ads": "1", "ad_show_mechanism": "roundROBIN"}""", true)]
    [InlineData("apple", """{"scenes": [{"name": 6, "banner_ad": "2", "interstitial_sequence": []}], "ids": {"Admob": {"app_id": 123, "ad_unit_banner": null}, "Unity": null}}""", true)]
    [InlineData("Google", """{"scenes": null, "ad_show_mechanism": null}""", true)]
    // Forms that stop the game's reading, or that it would quietly replace with a default.
    [InlineData("Google", """{"hide_ads": 1""", false)]
    [InlineData("Google", """[{"hide_ads": 1}]""", false)]
    [InlineData("Google", """{"hide_ads": "yes"}""", false)]
    [InlineData("Google", """{"hide_ads": 1.5}""", false)]
    [InlineData("Google", """{"scenes": {"name": "MainMenu"}}""", false)]
    [InlineData("Google", """{"scenes": [{"interstitial_sequence": null}]}""", false)]
    [InlineData("Google", """{"scenes": [{"banner_ad": "Unity"}]}""", false)]
    [InlineData("Google", """{"scenes": [{"rewarded_sequence": ["Admob", "Admobb"]}]}""", false)]
    [InlineData("Google", """{"scenes": [{"name": 13}]}""", false)]
    [InlineData("Google", """{"ids": {"Admob": {"app_id": {"nested": 1}}}}""", false)]
    [InlineData("Google", """{"ids": {"AdMob": {"app_id": "x"}}}""", false)]
    [InlineData("Google", """{"scene": []}""", false)]
    [InlineData("Android", """{"hide_ads": 0}""", false)]
    public void Import_takes_only_files_the_game_can_read(string platform, string json, bool accepted)
    {
        var file = _temp.File("import.json");
        File.WriteAllText(file, json);

        var (exit, error) = Import("com.example.app", platform, file);

        // Opening the store creates the tables if need be, so the lookup below also works when a
        // refused import has left no database.
        var store = new SqliteSettingsStore(_temp.File("settings.db"));
        // Asks under every known platform name, because the argument's case ("apple") may differ
        // from the name used for lookup. It also shows that a refused file left nothing under any
        // of them; OfType drops the nulls of names without settings.
        var served = MediationNames.Platform.Select(name => store.GetSettings("com.example.app", name)).OfType<string>().ToList();
        if (accepted)
        {
            Assert.Equal(0, exit);
            Assert.Equal(json, Assert.Single(served));
        }
        else
        {
            Assert.Equal(1, exit);
            Assert.NotEqual("", error.Trim());
            Assert.Empty(served);
        }
    }

    /// <summary>
    /// The first value is a fragment the error must contain, the second the document. 2147483648 is
    /// one more than an int can hold, and the last id alone is 256 * 1024 = 262144 characters long.
    /// </summary>
    public static TheoryData<string, string> GameRefusals => new()
    {
        { "hide_ads", """{"hide_ads": 2147483648}""" },
        { "65 plans", "{\"scenes\": [" + string.Join(", ", Enumerable.Repeat("{}", 65)) + "]}" },
        { "33 entries", "{\"scenes\": [{\"interstitial_sequence\": [" + string.Join(", ", Enumerable.Repeat("\"Admob\"", 33)) + "]}]}" },
        { "262144", "{\"ids\": {\"Admob\": {\"app_id\": \"" + new string('1', 256 * 1024) + "\"}}}" },
    };

    /// <summary>Documents the import used to take and the game then refused: the two now read them with the same reader.</summary>
    [Theory]
    [MemberData(nameof(GameRefusals))]
    public void Import_refuses_what_the_game_would_refuse(string reason, string json)
    {
        var file = _temp.File("import.json");
        File.WriteAllText(file, json);

        var (exit, error) = Import("com.example.app", "Google", file);

        Assert.Equal(1, exit);
        Assert.Contains("the game would not read it", error);
        Assert.Contains(reason, error);
        // Gives the same document straight to the game's reader, so the test fails if the import
        // and the game ever disagree about it.
        Assert.Throws<VantorStudio.SettingsJsonException>(() => VantorStudio.SettingsJson.Read(json));
        Assert.Null(new SqliteSettingsStore(_temp.File("settings.db")).GetSettings("com.example.app", "Google"));
    }

    [Fact]
    public void Import_takes_UTF_8_and_refuses_other_encodings_saying_where()
    {
        var file = _temp.File("import.json");
        File.WriteAllBytes(file, System.Text.Encoding.Latin1.GetBytes("{\"ids\": {\"Admob\": {\"app_id\": \"café\"}}}"));
        var (exit, error) = Import("com.example.app", "Google", file);
        Assert.Equal(1, exit);
        Assert.Contains("not UTF-8", error);
        // Latin-1 writes é as the single byte 0xE9. The 33 ASCII characters before it take offsets
        // 0 to 32, so counting from zero it stands at 33.
        Assert.Contains("0xE9 at offset 33", error);
        Assert.Null(new SqliteSettingsStore(_temp.File("settings.db")).GetSettings("com.example.app", "Google"));

        // The same text in UTF-8, with a byte-order mark as some editors write it, is taken and served unchanged.
        File.WriteAllText(file, "{\"ids\": {\"Admob\": {\"app_id\": \"café\"}}}", new System.Text.UTF8Encoding(encoderShouldEmitUTF8Identifier: true));
        Assert.Equal(0, Import("com.example.app", "Google", file).ExitCode);
        // The expected text begins with the brace, so the byte-order mark must not be stored as
        // part of the settings.
        Assert.Equal("{\"ids\": {\"Admob\": {\"app_id\": \"café\"}}}", new SqliteSettingsStore(_temp.File("settings.db")).GetSettings("com.example.app", "Google"));
    }

    [Fact]
    public void Import_replaces_earlier_settings_and_refuses_a_bad_command_line()
    {
        var file = _temp.File("import.json");
        File.WriteAllText(file, """{"hide_ads": 1}""");
        Assert.Equal(0, Import("com.example.app", "Google", SeedPath).ExitCode);
        Assert.Equal(0, Import("com.example.app", "Google", file).ExitCode);

        // Without a settings file the command line itself is wrong, which gives 2. A complete
        // command line whose file cannot be read gives 1.
        Assert.Equal(2, ImportCommand.Run(["com.example.app", "Google"], TextWriter.Null, TextWriter.Null));
        Assert.Equal(1, Import("com.example.app", "Google", _temp.File("missing.json")).ExitCode);
        // Still the second import's text: neither failed call touched what was stored.
        Assert.Equal("""{"hide_ads": 1}""", new SqliteSettingsStore(_temp.File("settings.db")).GetSettings("com.example.app", "Google"));
    }

    [Fact]
    public void Seed_is_readable_and_holds_a_plan_for_every_ad_scene_index_in_order()
    {
        var json = File.ReadAllText(SeedPath);

        Assert.Empty(SettingsValidator.Validate(json));
        using var doc = JsonDocument.Parse(json);
        var names = doc.RootElement.GetProperty("scenes").EnumerateArray().Select(scene => scene.GetProperty("name").GetString());
        // Ties the seed to the first seven scene names in their order, so reordering or renaming
        // those means changing the seed as well.
        Assert.Equal(MediationNames.SceneName.Take(7), names);
        // GetString throws on a number, so the seed's ids must be real strings, although the
        // import itself would take a number.
        foreach (var block in doc.RootElement.GetProperty("ids").EnumerateObject())
            Assert.All(block.Value.EnumerateObject(), id => Assert.False(string.IsNullOrWhiteSpace(id.Value.GetString())));
    }

    /// <summary>
    /// One outside address in a semicolon-separated list is enough, and the wildcards * and + count
    /// as outside.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", false)]
    [InlineData("http://localhost:5080", false)]
    [InlineData("http://[::1]:5080", false)]
    [InlineData("http://127.0.0.1:5080;http://0.0.0.0:5080", true)]
    [InlineData("http://*:5080", true)]
    [InlineData("http://+:5080", true)]
    [InlineData("http://192.168.1.20:5080", true)]
    public void Addresses_beyond_loopback_are_recognised(string urls, bool beyondLoopback)
    {
        Assert.Equal(beyondLoopback, new ServerOptions { Urls = urls }.NonLoopbackUrls().Any());
    }

    [Fact]
    public void Unconfigured_server_listens_on_loopback_and_keeps_its_database_out_of_the_working_folder()
    {
        // An empty configuration leaves only the built-in defaults to be checked.
        var options = ServerOptions.FromConfiguration(new ConfigurationBuilder().Build());

        Assert.Empty(options.NonLoopbackUrls());
        Assert.True(Path.IsPathRooted(options.DatabasePath));
        // The separator keeps a sibling folder from matching: /work is a prefix of
        // /workspace/settings.db, but /work/ is not.
        Assert.False(options.DatabasePath.StartsWith(Environment.CurrentDirectory + Path.DirectorySeparatorChar));
    }
}

public sealed class SqliteUpgradeTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void A_file_made_before_schema_versions_were_kept_is_taken_over_with_its_data()
    {
        // Order matters in this script: the trigger updates the push_total row, so that row must
        // exist before the push is inserted, or the total would stay at 0 instead of 4.
        var db = _temp.File("settings.db");
        // The tables as the server made them before it counted versions: no schema_version, a push already logged.
        Db.Execute(db, """
            CREATE TABLE app_settings (bundle_id TEXT NOT NULL, platform TEXT NOT NULL, settings_json TEXT NOT NULL,
                updated_utc TEXT NOT NULL, PRIMARY KEY (bundle_id, platform));
            CREATE TABLE app_pushes (id INTEGER PRIMARY KEY AUTOINCREMENT, received_utc TEXT NOT NULL, bundle_id TEXT,
                platform TEXT, size_bytes INTEGER NOT NULL, data TEXT NOT NULL);
            CREATE TABLE push_total (id INTEGER PRIMARY KEY CHECK (id = 1), bytes INTEGER NOT NULL);
            CREATE TRIGGER app_pushes_total AFTER INSERT ON app_pushes
            BEGIN UPDATE push_total SET bytes = bytes + NEW.size_bytes WHERE id = 1; END;
            INSERT INTO push_total (id, bytes) VALUES (1, 0);
            INSERT INTO app_settings VALUES ('com.example', 'Google', '{"hide_ads": 1}', '2026-01-01T00:00:00Z');
            INSERT INTO app_pushes (received_utc, bundle_id, platform, size_bytes, data) VALUES ('2026-01-01T00:00:00Z', 'com.example', 'Google', 4, '{  }');
            """);

        using var store = new SqliteSettingsStore(db);

        Assert.Equal("{\"hide_ads\": 1}", store.GetSettings("com.example", "Google"));
        Assert.Equal("{  }", Assert.Single(Db.Pushes(db)).Data);
        // The old push still counts towards the ceiling, and the log became append-only.
        Assert.Null(store.AppendPush("{}", 2, "com.example", "Google", DateTime.UtcNow, maxStoreBytes: 5));
        // 4 bytes already logged plus 2 new make 6: over a ceiling of 5, so null and nothing
        // added, but allowed at exactly 6.
        Assert.NotNull(store.AppendPush("{}", 2, "com.example", "Google", DateTime.UtcNow, maxStoreBytes: 6));
        // The old tables above have nothing that stops a delete, so this protection must have been
        // added when the store took the file over.
        Assert.ThrowsAny<Microsoft.Data.Sqlite.SqliteException>(() => Db.Execute(db, "DELETE FROM app_pushes"));
        using var connection = new SqliteConnection($"Data Source={db};Pooling=False");
        connection.Open();
        using var versions = connection.CreateCommand();
        versions.CommandText = "SELECT group_concat(version) FROM schema_version";
        // Expects one row for each version from 1 up to the current one, in order; with three
        // versions the text would be "1,2,3".
        Assert.Equal(string.Join(',', Enumerable.Range(1, SqliteSettingsStore.SchemaVersion)), versions.ExecuteScalar());
    }
}
