/*
 * Checks how settings JSON changes a running ad facade and how the facade writes its own state
 * back as JSON. One table of cases feeds a single theory: it starts a game on the same configured
 * plan, applies the JSON directly, compares the returned flag and then runs the case's own check.
 * A second test sends JSON through start-up instead, with a fake HTTP service answering the fetch,
 * so the served plans can be seen deciding which adapters exist. The last test parses the
 * generated app-data text and compares member names in sequence, so a moved, missing or extra
 * member fails.
 */
using System.Text.Json;
using SugarLab.Platform.Services;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>The settings server's JSON applied onto the configured facade, key by key, and the app-data JSON it writes.</summary>
public class SettingsJsonTests
{
    /// <summary>
    /// The failovers are Facebook on purpose of contrast: a served plan that omits them ends up
    /// with Admob, so a value left over from this plan cannot pass for a JSON default.
    /// </summary>
    private static readonly Plan Configured = new("Admob", "Facebook", "Unity", "Facebook", Banner: "Admob");

    /// <summary>
    /// Each row holds a case name, the JSON, whether the facade should report it as readable, and a
    /// check of the state afterwards. The refused rows sit just past a limit: 2147483648 is one
    /// more than a 32-bit integer holds, 65 plans and 33 sequence entries are too many, and the
    /// padded document is too big because its padding alone already has MaxDocumentBytes characters
    /// before the surrounding JSON is counted.
    /// </summary>
    public static TheoryData<string, string, bool, Action<VantorAds>> Cases => new()
    {
        { "empty object", "{}", true, a => { Assert.Single(a.scenes); Assert.Equal(AdShowMechanism.RoundRobin, a.adShowMechanism); Assert.Equal("b", a.adIds.admobBannerId); } },
        { "three plans replace the table", """{"scenes":[{"name":"Level1"},{},{}]}""", true, a =>
            {
                Assert.Equal(3, a.scenes.Length);
                Assert.Equal(SceneName.Level1, a.scenes[0].name);
                // An empty object is a full plan made of defaults. It does not inherit from the
                // configured plan, whose failovers are Facebook, nor from the Level1 plan before
                // it.
                var s = a.scenes[1];
                Assert.Equal((SceneName.MainMenu, BannerAdNetwork.Admob, BannerAdSize.StandardBanner, BannerAdPosition.Top, InterstitialAdNetwork.Admob, RewardedVideoAdNetwork.Admob),
                    (s.name, s.bannerAd, s.bannerAdSize, s.bannerAdPosition, s.failOverInterstitialAd, s.failOverRewardedAd));
                // A missing sequence becomes an empty array rather than null.
                Assert.Empty(s.interstitialAdSequence);
                Assert.Empty(s.rewardedVideoAdSequence);
            } },
        { "mechanism in any letter case", """{"ad_show_mechanism":"pRiOrItY"}""", true, a => Assert.Equal(AdShowMechanism.Priority, a.adShowMechanism) },
        { "unknown mechanism", """{"ad_show_mechanism":"Sideways"}""", true, a => Assert.Equal(AdShowMechanism.Priority, a.adShowMechanism) },
        { "mechanism null is absent", """{"ad_show_mechanism":null}""", true, a => Assert.Equal(AdShowMechanism.RoundRobin, a.adShowMechanism) },
        { "unknown names and numbers", """{"scenes":[{"banner_ad":"Unity","banner_ad_position":"bottomright","interstitial_sequence":["facebook","Nope",4,{}],"failover_rewarded":"Chartboost"}]}""", true, a =>
            {
                // A network name that banners do not have falls back to Admob instead of making
                // the answer unreadable.
                Assert.Equal(BannerAdNetwork.Admob, a.scenes[0].bannerAd);
                Assert.Equal(BannerAdPosition.BottomRight, a.scenes[0].bannerAdPosition);
                // Each entry is converted alone and keeps its position: "facebook" matches despite
                // its case, "Nope" and the object {} both become Admob, and the number 4 is taken
                // as the enumerator's value, Applovin. Bad entries are therefore replaced, not
                // removed, and the length stays four.
                Assert.Equal(new[] { InterstitialAdNetwork.Facebook, InterstitialAdNetwork.Admob, InterstitialAdNetwork.Applovin, InterstitialAdNetwork.Admob }, a.scenes[0].interstitialAdSequence);
                Assert.Equal(RewardedVideoAdNetwork.Chartboost, a.scenes[0].failOverRewardedAd);
            } },
        { "an Admob block with only app_id clears its ad units", """{"ids":{"Admob":{"app_id":"ca-app-1"},"Applovin":{"sdk_key":12345}}}""", true, a =>
            {
                // A network's block is applied as a whole, so the ad units it omits turn null,
                // including the banner id that was "b".
                Assert.Equal(("ca-app-1", null, null, null), (a.adIds.admobAppId, a.adIds.admobBannerId, a.adIds.admobInterstitialId, a.adIds.admobRewardedVideoId));
                // A JSON number is accepted where text is expected and keeps its digits.
                Assert.Equal("12345", a.adIds.applovinSdkKey);
                // Unity has no block in this answer, so its configured id survives; only the
                // networks named under "ids" are rewritten.
                Assert.Equal("1", a.adIds.unityAdsGameId);
            } },
        { "hide_ads 0 leaves ads on", """{"hide_ads":0}""", true, a => Assert.False(a.stopShowingAds) },
        { "hide_ads as the text 1", """{"hide_ads":"1"}""", true, a => Assert.True(a.stopShowingAds) },
        { "a key the game does not know is read past", """{"hide_ads":0,"linkBase":"x","scenes":[{"banner":"None"}]}""", true, a => Assert.Equal(BannerAdNetwork.Admob, Assert.Single(a.scenes).bannerAd) },
        { "scenes null is absent", """{"scenes":null}""", true, a => Assert.Single(a.scenes) },
        // An answer the game cannot read is no answer: nothing of it applies, not even what came before the fault.
        { "hide_ads not a whole number", """{"ad_show_mechanism":"Priority","hide_ads":1.5}""", false, Untouched },
        { "hide_ads a true/false value", """{"hide_ads":true}""", false, Untouched },
        { "hide_ads beyond 32 bits", """{"hide_ads":2147483648}""", false, Untouched },
        { "not JSON: an HTML page", "<html>502 Bad Gateway</html>", false, Untouched },
        { "not an object", "[1,2]", false, Untouched },
        { "scenes not an array", """{"hide_ads":1,"scenes":{},"ids":{"Admob":{}}}""", false, Untouched },
        { "a null sequence", """{"scenes":[{"name":"Level1"},{"name":"Level2","rewarded_sequence":null}],"ids":{"Admob":{}}}""", false, Untouched },
        { "a huge plan table", "{\"hide_ads\":1,\"scenes\":[" + string.Join(",", Enumerable.Repeat("{}", 65)) + "]}", false, Untouched },
        { "a huge sequence", "{\"scenes\":[{\"interstitial_sequence\":[" + string.Join(",", Enumerable.Repeat("1", 33)) + "]}]}", false, Untouched },
        { "nested deeper than a plan can be", "{\"ids\":" + new string('[', 40) + new string(']', 40) + "}", false, Untouched },
        { "a document over 256 KiB", "{\"hide_ads\":1,\"pad\":\"" + new string('x', SettingsJson.MaxDocumentBytes) + "\"}", false, Untouched },
    };

    /// <summary>The configured values, as <see cref="Start"/> and the test set them, all still in force.</summary>
    private static void Untouched(VantorAds a)
    {
        // These values are chosen to reveal a half-applied answer. Several faulty documents put
        // "hide_ads":1 or a new mechanism before the fault, which would change the first two.
        Assert.False(a.stopShowingAds);
        Assert.Equal(AdShowMechanism.RoundRobin, a.adShowMechanism);
        var plan = Assert.Single(a.scenes);
        Assert.Equal(BannerAdNetwork.Admob, plan.bannerAd);
        Assert.Equal(new[] { InterstitialAdNetwork.Admob }, plan.interstitialAdSequence);
        // Some faulty documents also carry an empty Admob block, which would clear this id if the
        // ids were applied in spite of the fault elsewhere.
        Assert.Equal("b", a.adIds.admobBannerId);
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_settings_JSON_applies_in_order_with_its_defaults_and_stops_at_a_fault(string what, string json, bool readable, Action<VantorAds> check)
    {
        using var game = Start(new[] { Configured });
        // An unknown mechanism yields Priority, so starting from RoundRobin lets the cases tell an
        // absent key, which changes nothing, from an unknown one.
        game.Ads.adShowMechanism = AdShowMechanism.RoundRobin;
        // Comparing inside Assert.True, rather than with Assert.Equal, lets a failure print the
        // name of the case.
        Assert.True(readable == game.Ads.ApplySettingsJson(json), what);
        check(game.Ads);
    }

    [Fact]
    public void The_served_plans_decide_the_adapters_and_an_unreadable_answer_leaves_the_configured_ones()
    {
        var served = new AnsweringHttp("""{"scenes":[{"banner_ad":"None","interstitial_sequence":["Unity"],"failover_interstitial":"None"}]}""");
        using (var game = Start(new[] { Configured }, http: served))
        {
            // Unity comes from the interstitial sequence. Admob comes from the rewarded failover,
            // which the JSON omits and which therefore takes its default; the two "None" values
            // add no adapter.
            Assert.Equal(new[] { Unity, Admob }, game.Ads.adNetworks.Select(a => a.Name));
            // Comparing the whole list also proves that start-up fetched just once.
            Assert.Equal(new[] { "http://127.0.0.1:9/api/fetch-app-data.php?b_id=com.example.fixture&platform=Google" }, served.Requests);
        }
        using var broken = Start(new[] { Configured }, http: new AnsweringHttp("""{"hide_ads":1,"scenes":5}"""));
        Assert.Equal(new[] { Admob, Audience, Unity }, broken.Ads.adNetworks.Select(a => a.Name));
        // The flag was read as 1 before "scenes" turned out to be a number, yet it must not take
        // effect.
        Assert.False(broken.Ads.stopShowingAds);
        Assert.Contains(broken.H.Errors, e => e.Contains("\"scenes\" is a number, not an array", StringComparison.Ordinal) && e.Contains("The configured settings stay", StringComparison.Ordinal));
        broken.H.StepSeconds(3f);
        // Three seconds are enough for three adapters at one per second, so this count shows that
        // start-up still ran to its end, once per adapter, after the bad answer.
        Assert.Equal(3, broken.H.Log.Lines.Count(l => l.Text.StartsWith("Initializing Network: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_app_data_JSON_holds_the_data_members_in_order_with_enumerators_by_name()
    {
        using var game = Start(new[] { Configured });
        // No enumerator has the value 9, so the writer has no name for it and must emit the bare
        // number, which is asserted below.
        game.Ads.scenes[0].bannerAdPosition = (BannerAdPosition)9;
        var text = game.Ads.GenerateAppDataJson();

        // Line endings are normalised first so that the check of the two-space indent holds on
        // every platform.
        Assert.Contains("\n  \"appName\": \"Fixture\"", text.Replace("\r\n", "\n"));
        using var doc = JsonDocument.Parse(text);
        var root = doc.RootElement;
        Assert.Equal(new[] { "appName", "bundleIdentifier", "appleId", "platform", "adShowMechanism", "stopShowingAds", "useTestAds", "scenes", "settings", "adIds" },
            root.EnumerateObject().Select(p => p.Name));
        // An unset member is written as an explicit null; leaving it out would also break the name
        // list above.
        Assert.Equal(JsonValueKind.Null, root.GetProperty("appleId").ValueKind);
        Assert.Equal("Google", root.GetProperty("platform").GetString());
        var scene = root.GetProperty("scenes")[0];
        Assert.Equal(new[] { "name", "bannerAd", "bannerAdSize", "bannerAdPosition", "interstitialAdSequence", "failOverInterstitialAd", "rewardedVideoAdSequence", "failOverRewardedAd" },
            scene.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Admob", scene.GetProperty("bannerAd").GetString());
        Assert.Equal(9, scene.GetProperty("bannerAdPosition").GetInt32());
        Assert.Equal("Unity", scene.GetProperty("rewardedVideoAdSequence")[0].GetString());
        Assert.Equal(new[] { "retryAfterFailingToLoadAd", "maxRetryCount", "retryInterval" }, root.GetProperty("settings").EnumerateObject().Select(p => p.Name));
        Assert.Equal(15, root.GetProperty("adIds").EnumerateObject().Count());
        Assert.Equal("admobPublisherId", root.GetProperty("adIds").EnumerateObject().First().Name);
    }

    /// <summary>A settings server that answers every fetch with the same text.</summary>
    private sealed class AnsweringHttp : IHttp
    {
        private readonly string _body;
        public AnsweringHttp(string body) => _body = body;
        public List<string> Requests { get; } = new();
        public Task<HttpResult> GetAsync(string url, int maxBodyBytes, CancellationToken cancel)
        {
            // The lock keeps overlapping fetches from corrupting the list. The task returned is
            // already complete, so the answer needs no network or waiting, and the size limit
            // passed in plays no part.
            lock (Requests) Requests.Add(url);
            return Task.FromResult(new HttpResult(true, 200, _body, null));
        }

        /// <summary>
        /// The settings are fetched with GET; a form post gets a failure result rather than an
        /// exception.
        /// </summary>
        public HttpResult PostForm(string url, IReadOnlyDictionary<string, string> fields, TimeSpan timeout, int maxBodyBytes) => HttpResult.Failed("not here");
    }
}
