/*
 * Tests how the loading scene turns a key into a destination, and how the advertisement facade
 * lives across scenes and games. RoutingFixture writes the content once per test class, and each
 * routed test starts its own game on it through Start, which hands the key over in the GameManager
 * singleton before the loading scene begins. The tests then step the harness clock and read the
 * outcome from the scene name, the list of loaded scenes, the log and the requests the facade has
 * recorded. GameManager and PersistentSingleton are reached through static accessors, so the key
 * has to be set after the game is created and before "Loading" is loaded.
 */
using SugarLab.Platform;
using SugarLab.Testing;
using VantorStudio;

namespace SugarLab.Game.Tests.Routing;

/// <summary>
/// The loading scene as a router, over a small fixture: a "Loading" scene with the real controller and one
/// empty scene per destination, so the tests see only the routing.
/// </summary>
public sealed class RoutingFixture : IDisposable
{
    /// <summary>
    /// Public because the test with a scene missing from the build sets up its own content around
    /// the same loading scene. The timing test reads the X position of DepthMask, so that name must
    /// stay.
    /// </summary>
    public const string LoadingScene = """
        controller: LoadingController
        objects:
          - name: LoadingController
            components:
              - type: Loading_Scene
              - type: LoadingManager
          - name: title
            sprite: box
          - name: bar
            children:
              - name: DepthMask
                mask: { sprite: box, group: bar }
        """;

    public FixtureContent Content { get; } = new();

    public RoutingFixture()
    {
        // Several keys share a destination: SwitchToLevel2 and SwitchtoCottonCandy both lead to
        // cotton_candy. Without Distinct that scene would be listed and written twice.
        var destinations = Game.Routing.Table.Select(r => r.Destination).Distinct().ToArray();
        Content.BuildList(new[] { "Loading" }.Concat(destinations).ToArray()).Sprite("box").Scene("Loading", LoadingScene);
        // The marker carries the name of its scene, so a test can tell that the scene's own
        // content was loaded and not just that the scene name changed.
        foreach (var d in destinations) Content.Scene(d, $"objects:\n  - name: marker-{d}\n");
    }

    /// <summary>
    /// Starts a game with the given key, null included, and leaves it at the loading scene without
    /// stepping it. The caller owns the harness and must dispose it.
    /// </summary>
    public Harness Start(string? key)
    {
        var h = GameHarness.Create(Content.Root);
        GameManager.Instance.SceneChangeto = key;
        h.Load("Loading");
        return h;
    }

    public void Dispose() => Content.Dispose();
}

public class RoutingTests : IClassFixture<RoutingFixture>
{
    private readonly RoutingFixture _fixture;

    public RoutingTests(RoutingFixture fixture) => _fixture = fixture;

    [Theory]
    [InlineData("SwitchtoSelection", 1, "Selection_Scene")]
    [InlineData("SwitchToLevel1", 2, "SampleScene")]
    [InlineData("SwitchToLevel2", 3, "cotton_candy")]
    [InlineData("SwitchToLevel3", 4, "CandyLBScene1")]
    [InlineData("SwitchToLevel4", 5, "IceCream")]
    [InlineData("MainMenu", 0, "Main_Menu")]
    [InlineData("SwitchtoCottonCandy", 3, "cotton_candy")]
    [InlineData("SwitchtoIceCream", 5, "IceCream")]
    [InlineData("SwitchtoCandyLBScene1", 4, "CandyLBScene1")]
    [InlineData("SwitchtoIceCream3", 6, "IceCream3")]
    public void Every_key_routes_to_its_destination_with_its_ad_scene_index(string key, int adIndex, string destination)
    {
        // The table is checked on its own first, so a wrong entry fails here and not later as a
        // wrong scene.
        Assert.Equal(new Route(key, adIndex, destination), Game.Routing.Find(key));
        using var h = _fixture.Start(key);
        // The load is asked for about 4.3 s after the scene starts, so 6 s leaves room without
        // hiding a scene that never leaves.
        h.StepUntil(() => h.Scene != "Loading", 6f, $"'{key}' should leave the loading scene");
        Assert.Equal(destination, h.Scene);
        Assert.NotNull(h.TryObj($"marker-{destination}"));
        // Comparing with an array of one also proves that the interstitial was asked for once, not
        // twice.
        Assert.Equal(new[] { adIndex }, Interstitials().Select(r => r.SceneIndex));
    }

    /// <summary>
    /// The facade records other operations too, so they are filtered out by name. Reading Instance
    /// creates a facade when there is none, so an empty result can also mean that nothing had
    /// touched it before.
    /// </summary>
    private static IEnumerable<AdRequest> Interstitials() =>
        PersistentSingleton<VantorAds>.Instance.Requests.Where(r => r.Operation == nameof(VantorAds.ShowInterstitial));

    /// <summary>
    /// The first three differ from real keys only in the case of a letter, such as
    /// SwitchToSelection for SwitchtoSelection, so the lookup has to be case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("switchtoselection")]
    [InlineData("SwitchToSelection")]
    [InlineData("Switchtolevel1")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("Nowhere")]
    public void A_key_outside_the_table_is_logged_and_leads_to_the_level_selection_without_an_advertisement(string? key)
    {
        Assert.Null(Game.Routing.Find(key));
        using var h = _fixture.Start(key);
        var requestedAt = LoadTime(h);
        // A fixed 8 s, well past the load, lets a second load or a late error show up in the
        // checks below.
        h.StepSeconds(8f);
        Assert.Equal(new[] { "Loading", "Selection_Scene" }, h.ScenesLoaded);
        Assert.Equal(4.3, requestedAt(), 0.05);
        Assert.Empty(Interstitials());
        // A null key is logged as (null), while an empty one leaves nothing between the quotes.
        Assert.True(h.Logged($"Loading: no route for key '{key ?? "(null)"}'."));
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData(false)] // a level still to come: not in the build list
    [InlineData(true)]  // listed, but its scene file is missing
    public void A_key_whose_scene_is_not_in_the_build_is_logged_and_leads_to_the_level_selection_after_its_advertisement(bool listed)
    {
        // The shared fixture has a scene for each destination, so this test needs its own content:
        // cotton_candy is either left off the build list or listed without a scene file.
        using var content = new FixtureContent();
        content.BuildList(listed ? new[] { "Loading", "Selection_Scene", "cotton_candy" } : new[] { "Loading", "Selection_Scene" })
            .Sprite("box").Scene("Loading", RoutingFixture.LoadingScene).Scene("Selection_Scene", "objects:\n  - name: marker\n");
        using var h = GameHarness.Create(content.Root);
        GameManager.Instance.SceneChangeto = "SwitchtoCottonCandy";
        h.Load("Loading");
        var requestedAt = LoadTime(h);
        h.StepSeconds(8f);
        Assert.Equal(new[] { "Loading", "Selection_Scene" }, h.ScenesLoaded);
        Assert.Equal(4.3, requestedAt(), 0.05);
        Assert.Equal(new[] { 3 }, Interstitials().Select(r => r.SceneIndex)); // the key was known: its advertisement as ever
        Assert.True(h.Logged("Loading: the scene 'cotton_candy' of key 'SwitchtoCottonCandy' is not in the build."));
        Assert.Empty(h.Errors);
    }

    /// <summary>Watches for the scene load the loading screen asks for; reads its time after the scene's first frame.</summary>
    private static Func<double> LoadTime(Harness h)
    {
        // A negative value stands for no load yet, so a load that never comes fails the 4.3 s
        // comparison. If several are asked for, the last one counts.
        var requestedAt = -1.0;
        h.Engine.Scenes.LoadRequested += _ => requestedAt = h.Time;
        h.Step();
        var start = h.Time;
        // A function is returned because the load comes only after the caller has stepped further;
        // it reads the captured time when called.
        return () => requestedAt - start;
    }

    [Fact]
    public void The_interstitial_is_asked_for_at_4_1_s_and_the_destination_loads_at_4_3_s_with_the_bar_uncovered()
    {
        using var h = _fixture.Start("SwitchtoSelection");
        var requestedAt = -1.0;
        var adAt = -1.0;
        h.Engine.Scenes.LoadRequested += _ => requestedAt = h.Time;
        // Reading Instance here creates the facade if needed, so the handler is in place before
        // the loading scene asks for its advertisement.
        PersistentSingleton<VantorAds>.Instance.Requested += r => { if (r.Operation == nameof(VantorAds.ShowInterstitial)) adAt = h.Time; };
        // The controller starts on the first frame after the load; that frame's time is the scene's start.
        h.Step();
        var start = h.Time;
        // The three waits end at about 4.05, 4.25 and 4.35 s: before the advertisement, between it
        // and the load, and after both. The mask must already be in place at the middle one.
        h.StepSeconds(4.05f);
        Assert.Equal(-1.0, adAt);
        h.StepSeconds(0.2f);
        Assert.Equal(4.1, adAt - start, 0.02);
        Assert.Equal(-1.0, requestedAt);
        Assert.Equal(1.700106f, h.Obj("DepthMask").Transform.LocalPosition.X, 0.01f);
        h.StepSeconds(0.1f);
        Assert.Equal(4.3, requestedAt - start, 0.02);
    }

    [Fact]
    public void Loading_twice_without_a_new_key_routes_to_the_same_destination()
    {
        using var h = _fixture.Start("SwitchToLevel3");
        h.StepUntil(() => h.Scene == "CandyLBScene1", 6f, "first pass");
        // No key is set before this second visit, so the route depends on GameManager still
        // holding the first one.
        h.Engine.Scenes.LoadScene("Loading");
        h.Step();
        Assert.Equal("Loading", h.Scene);
        h.StepUntil(() => h.Scene != "Loading", 6f, "second pass");
        Assert.Equal(new[] { "Loading", "CandyLBScene1", "Loading", "CandyLBScene1" }, h.ScenesLoaded);
        Assert.Equal("SwitchToLevel3", GameManager.Instance.SceneChangeto);
    }

    [Fact]
    public void The_shared_state_is_created_once_with_no_key()
    {
        // Another test may have left an instance with a key, so it is dropped before the first
        // access.
        GameManager.ResetForTests();
        var first = GameManager.Instance;
        Assert.Null(first.SceneChangeto);
        first.SceneChangeto = "MainMenu";
        Assert.Same(first, GameManager.Instance);
        Assert.Equal("MainMenu", GameManager.Instance.SceneChangeto);
    }
}

public class PersistentSingletonTests : IClassFixture<RoutingFixture>
{
    private readonly RoutingFixture _fixture;

    public PersistentSingletonTests(RoutingFixture fixture) => _fixture = fixture;

    [Fact]
    public void With_no_facade_anywhere_the_access_creates_one_that_survives_scene_loads()
    {
        using var h = _fixture.Start("MainMenu");
        // This has to come before Instance is read, since that access creates the facade.
        Assert.Null(h.Engine.FindComponent<VantorAds>());
        var ads = PersistentSingleton<VantorAds>.Instance;
        Assert.Equal(GameObject.DefaultName, ads.GameObject.Name);
        h.StepUntil(() => h.Scene == "Main_Menu", 6f, "route to the menu");
        Assert.True(ads.IsAlive);
        Assert.Same(ads, PersistentSingleton<VantorAds>.Instance);
    }

    [Fact]
    public void A_second_facade_awakening_later_destroys_its_own_object_and_the_first_stays()
    {
        using var h = _fixture.Start("MainMenu");
        var first = PersistentSingleton<VantorAds>.Instance;
        var second = h.Engine.CreateObject("VantorAds").AddComponent<VantorAds>();
        // The second facade removes itself during this step, so its object is checked only
        // afterwards.
        h.Step();
        Assert.False(second.GameObject.IsAlive);
        Assert.Same(first, PersistentSingleton<VantorAds>.Instance);
        Assert.Single(h.Engine.Objects, o => o.GetComponent<VantorAds>() != null);
    }

    [Fact]
    public void A_facade_from_an_earlier_game_counts_as_none()
    {
        VantorAds stale;
        // The block disposes the first game before the next one starts; only the reference to its
        // facade is kept, to compare with the new one.
        using (var old = _fixture.Start("MainMenu")) stale = PersistentSingleton<VantorAds>.Instance;
        using var h = _fixture.Start("MainMenu");
        var fresh = PersistentSingleton<VantorAds>.Instance;
        Assert.NotSame(stale, fresh);
        // Being a different object is not enough: the new facade must belong to the running
        // engine.
        Assert.Same(h.Engine, fresh.Engine);
    }
}
