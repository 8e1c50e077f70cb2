/*
 * Loads scenes that break at different stages and checks where the game ends up. Two components
 * throw, one in its constructor and one in a property setter, and Kitchen splices either into a
 * scene that already has a sound object. Each test starts from "Good", so the old scene's keeper
 * shows whether that scene was torn down. A requested load runs during the following steps and may
 * go to the fallback; LoadImmediately answers at once and does not.
 */
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>A component that cannot be made.</summary>
public sealed class BreaksWhenMade : Component
{
    /// <summary>
    /// Fails while the component is being created, before any value from the scene file could be
    /// set on it.
    /// </summary>
    public BreaksWhenMade() => throw new InvalidOperationException("no oven in this kitchen");
}

/// <summary>A component whose value from the scene file cannot be taken.</summary>
public sealed class RefusesItsValue : Component
{
    public int Size
    {
        get => 0;
        // Fails one stage later, once the component exists and its value is applied. The exception
        // adds the parameter and the value to its message, so the tests look for the text inside
        // the logged line.
        set => throw new ArgumentOutOfRangeException(nameof(Size), value, "too big for the table");
    }
}

/// <summary>
/// A scene that fails while it is set up (the scene before it already gone) is reported as failed, leaves nothing
/// half made, and a requested load lands on the fallback scene.
/// </summary>
[Collection("journal")]
public class SceneSetUpTests
{
    public static TheoryData<string, string> Breakages => new()
    {
        { "objects:\n  - name: oven\n    components:\n      - type: BreaksWhenMade\n", "no oven in this kitchen" },
        { "objects:\n  - name: table\n    components:\n      - type: RefusesItsValue\n        size: 99\n", "too big for the table" },
    };

    /// <summary>
    /// The argument must begin with "objects:\n": that header is cut off and the rest is appended
    /// to the list in "Broken". A bare header leaves nothing to append, and "Broken" is then a
    /// healthy scene.
    /// </summary>
    private static FixtureContent Kitchen(string brokenYaml) => new FixtureContent()
        .BuildList("Good", "Broken", "Safe").Sprite("box")
        .Scene("Good", "objects:\n  - name: keeper\n    sprite: box\n")
        .Scene("Safe", "objects:\n  - name: shelter\n    sprite: box\n")
        .Scene("Broken", "objects:\n  - name: early\n    sprite: box\n" + brokenYaml[("objects:\n".Length)..]);

    [Theory]
    [MemberData(nameof(Breakages))]
    public void A_requested_scene_that_fails_to_set_up_is_reported_failed_and_the_game_lands_on_the_fallback(string yaml, string why)
    {
        using var content = Kitchen(yaml);
        using var h = content.Harness(1, typeof(Recorder).Assembly);
        h.Load("Good");
        h.Engine.Scenes.FallbackScene = "Safe";
        var loaded = new List<string>();
        // Subscribed after "Good" was loaded, so this list holds "Safe" alone, while the harness's
        // own list has both.
        h.Engine.SceneLoaded += loaded.Add;

        var load = h.Engine.Scenes.LoadSceneAsync("Broken");
        Assert.NotNull(load);
        h.Step(2);

        // The handle belongs to the load of "Broken": it is done and failed even though the game
        // has landed on "Safe".
        Assert.True(load!.IsDone);
        Assert.True(load.Failed);
        Assert.Equal("Safe", h.Scene);
        Assert.Equal(new[] { "Safe" }, loaded);
        Assert.NotNull(h.TryObj("shelter"));
        Assert.Null(h.TryObj("early"));
        // The keeper is gone because the failure comes after the old scene was torn down, so there
        // is no scene to stay on.
        Assert.Null(h.TryObj("keeper"));
        Assert.Equal(new[] { "Good", "Safe" }, h.ScenesLoaded);
        Assert.Contains(h.Errors, e => e.Contains("Scene 'Broken' could not be set up", StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
        Assert.True(h.Logged("Going to 'Safe' instead of 'Broken'."));
    }

    [Theory]
    [MemberData(nameof(Breakages))]
    public void Loaded_at_once_a_scene_that_fails_to_set_up_returns_false_and_leaves_nothing_half_made(string yaml, string why)
    {
        using var content = Kitchen(yaml);
        using var h = content.Harness(1, typeof(Recorder).Assembly);
        h.Load("Good");
        h.Engine.Scenes.FallbackScene = "Safe";

        Assert.False(h.Engine.Scenes.LoadImmediately("Broken"));
        // The fallback is set, yet an immediate load ignores it: the caller gets false and an
        // empty scene name, and "shelter" is not made.
        Assert.Equal("", h.Scene);
        Assert.Null(h.Engine.Scenes.ControllerObject);
        Assert.Null(h.TryObj("early"));
        Assert.Null(h.TryObj("shelter"));
        Assert.Contains(h.Errors, e => e.Contains(why, StringComparison.Ordinal));

        // With no fallback a requested load stays on the empty scene, reported as failed all the same.
        h.Load("Good");
        h.Engine.Scenes.FallbackScene = null;
        var load = h.Engine.Scenes.LoadSceneAsync("Broken");
        h.Step(2);
        Assert.True(load!.Failed);
        Assert.Equal("", h.Scene);
        Assert.Null(h.TryObj("early"));
    }

    [Fact]
    public void A_scene_that_loads_is_not_failed_and_a_bad_file_keeps_the_current_scene_without_falling_back()
    {
        // The bare header makes "Broken" load well here. "Unreadable" has a bracket and a brace
        // left open, so it fails as YAML before any object is made.
        using var content = Kitchen("objects:\n").Scene("Unreadable", "objects: [ name: {\n");
        using var h = content.Harness(1, typeof(Recorder).Assembly);
        h.Load("Good");
        h.Engine.Scenes.FallbackScene = "Safe";

        var good = h.Engine.Scenes.LoadSceneAsync("Broken");
        h.Step(2);
        Assert.True(good!.IsDone);
        Assert.False(good.Failed);
        Assert.Equal("Broken", h.Scene);

        h.Load("Good");
        var bad = h.Engine.Scenes.LoadSceneAsync("Unreadable");
        h.Step(2);
        Assert.True(bad!.Failed);
        // Unlike a failure during set-up, a file that cannot be parsed is found out while "Good"
        // still stands, so the game stays there and "Safe" is not used.
        Assert.Equal("Good", h.Scene);
        Assert.NotNull(h.TryObj("keeper"));
    }
}
