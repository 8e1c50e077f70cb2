/*
 * Checks how scene files, stored preferences and web addresses are read, refused and logged. The
 * scene tests put YAML into a FixtureContent, load it through a harness and read the outcome from
 * the live objects and the logged errors; a load that fails has to leave the running scene as it
 * was. The service tests need no engine: they build FilePreferences on a temporary file, or a
 * RecordingUrlOpener, with a Log of their own, and check both the result and the log.
 */
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

[Collection("journal")]
public class SceneFileTests
{
    /// <summary>
    /// Each row gives the YAML, the reason the error must contain and the place it must name. The
    /// last row is not even valid YAML, so no object can be named and the place is the file itself.
    /// </summary>
    public static TheoryData<string, string, string> BadScenes => new()
    {
        { "objects:\n  - name: jug\n    components:\n      - type: NoSuchThing\n", "unknown component 'NoSuchThing'", "object 'jug'" },
        { "objects:\n  - name: jug\n    sprite: kitchen/missing\n", "missing sprite 'kitchen/missing'", "object 'jug'" },
        { "objects:\n  - name: jug\n    button: { message: Go, target: nowhere }\n", "no object named 'nowhere'", "object 'jug'" },
        { "objects:\n  - name: jug\n    sprite: { sprite: box, sortingOrder: high }\n", "expected a whole number", "object 'jug'" },
        { "objects:\n  - name: jug\n    wobble: 3\n", "unknown key 'wobble'", "object 'jug'" },
        { "objects:\n  - name: jug\n    audio: silence\n", "missing sound 'silence'", "object 'jug'" },
        { "objects: [ name: {\n", "not valid YAML", "Bad.yaml" },
    };

    [Theory]
    [MemberData(nameof(BadScenes))]
    public void A_bad_scene_file_is_refused_with_the_file_and_object_named_and_the_current_scene_stays(string yaml, string reason, string where)
    {
        using var content = new FixtureContent().BuildList("Good").Sprite("box").Scene("Good", "objects:\n  - name: keeper\n    sprite: box\n").Scene("Bad", yaml);
        using var h = content.Harness(1, typeof(Recorder).Assembly);
        h.Load("Good");
        h.Engine.Scenes.LoadScene("Bad");
        h.Step();
        Assert.Equal("Good", h.Scene);
        // The scene's name alone would not show whether its objects had been torn down before the
        // new file failed, so one of them is looked up too.
        Assert.NotNull(h.TryObj("keeper"));
        var error = h.LastError();
        Assert.NotNull(error);
        Assert.Contains(reason, error);
        Assert.Contains(where, error);
        Assert.Contains("Bad.yaml", error);
    }

    [Fact]
    public void An_unknown_scene_name_is_logged_and_ignored()
    {
        using var content = new FixtureContent().BuildList("Good").Sprite("box").Scene("Good", "objects:\n  - name: keeper\n    sprite: box\n");
        using var h = content.Harness(1);
        h.Load("Good");
        h.Engine.Scenes.LoadScene("../Good");
        h.Engine.Scenes.LoadScene("Nowhere");
        h.Step();
        Assert.Equal("Good", h.Scene);
        Assert.Contains(h.Errors, e => e.Contains("'Nowhere'"));
    }

    [Fact]
    public void Fields_references_and_set_up_tweens_are_applied_from_the_file()
    {
        const string yaml = """
            controller: boss
            objects:
              - name: boss
                components:
                  - type: Recorder
                    tag: chief
              - name: hint
                position: [1, 2, 0]
                scale: [2, 3]
                active: false
                sprite: { sprite: box, sortingOrder: 7, flipX: true, color: "#FF000080" }
                tweens:
                  - { kind: Scale, to: [1.2, 1.2], duration: 1, loops: -1, loopType: Yoyo, id: animi, autoPlay: false }
              - name: press
                sprite: box
                button: { message: Ping, target: boss }
            """;
        using var content = new FixtureContent().BuildList("S").Sprite("box").Scene("S", yaml);
        using var h = content.Harness(1, typeof(Recorder).Assembly);
        // EngineFixture is not used here, so the static journal has to be emptied by hand before
        // the scene loads.
        Journal.Entries.Clear();
        h.Load("S");
        Assert.Equal("chief", h.Get<Recorder>("boss").Tag);
        var hint = h.Obj("hint");
        Assert.False(hint.ActiveSelf);
        // A scale given as two numbers leaves z at 1.
        Assert.Equal(new System.Numerics.Vector3(2, 3, 1), hint.Transform.LocalScale);
        var sprite = hint.GetComponent<SpriteRenderer>()!;
        Assert.True(sprite.FlipX);
        Assert.Equal(7, sprite.SortingOrder);
        // The last two hex digits of the colour are its alpha: 80 is 128 of 255, about 0.5.
        Assert.Equal(128 / 255f, sprite.Alpha, 0.01f);
        hint.SetActive(true);
        // With autoPlay: false the tween is there under its id but does not run, so it is counted
        // and yet not playing.
        Assert.Equal(1, h.Engine.Tweens.Count("animi"));
        Assert.Equal(0, h.Engine.Tweens.CountPlaying("animi"));
        h.Tap("press");
        // The button's message names the method called on its target, here Ping on the Recorder of
        // boss. Ping adds the time after an @, so only the start is compared.
        Assert.Contains(Journal.Entries, e => e.StartsWith("chief.ping"));
    }
}

public class ServiceTests
{
    /// <summary>
    /// The second row is valid JSON, but its root is a list and not an object, so it counts as
    /// malformed too.
    /// </summary>
    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_malformed_preferences_file_is_logged_and_replaced_by_defaults(string text)
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "prefs.json");
        File.WriteAllText(path, text);
        var log = new Log();
        var prefs = new FilePreferences(path, log);
        Assert.Equal(0, prefs.GetInt("accept"));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains(path));
        prefs.SetInt("accept", 1);
        // A second FilePreferences on the same path reads the value back, so SetInt has to reach
        // the disk without a separate save call.
        Assert.Equal(1, new FilePreferences(path, new Log()).GetInt("accept"));
        Assert.False(File.Exists(path + ".tmp"));
        Directory.Delete(dir, true);
    }

    [Fact]
    public void A_preferences_file_naming_a_key_twice_keeps_the_last_value_instead_of_failing()
    {
        var dir = Directory.CreateTempSubdirectory().FullName;
        var path = Path.Combine(dir, "prefs.json");
        // accept is 0 first and 1 after another key: the later value wins, the key between them
        // survives, and the doubled name is not logged as an error.
        File.WriteAllText(path, "{ \"accept\": 0, \"REMOVE_ADS\": 1, \"accept\": 1 }");
        var log = new Log();

        var prefs = new FilePreferences(path, log);

        Assert.Equal(1, prefs.GetInt("accept"));
        Assert.Equal(1, prefs.GetInt("REMOVE_ADS"));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        Directory.Delete(dir, true);
    }

    /// <summary>
    /// Only the http and https rows pass. Null, or text that is no URL, gives false and a log line
    /// instead of an exception, and nothing is added to Opened.
    /// </summary>
    [Theory]
    [InlineData("https://example.org/privacy", true)]
    [InlineData("http://example.org/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("market://details?id=x", false)]
    [InlineData("not a url", false)]
    [InlineData(null, false)]
    public void Only_web_addresses_are_opened(string? url, bool opens)
    {
        var log = new Log();
        var opener = new RecordingUrlOpener(log);
        Assert.Equal(opens, opener.Open(url));
        Assert.Equal(opens ? 1 : 0, opener.Opened.Count);
        Assert.True(log.Contains(opens ? "Opened URL" : "Refused to open"));
    }
}
