/*
 * Checks which network the facade shows for a scene, and what it logs on the way, by letting the
 * adapters settle, calling the facade and reading the card or the marked log lines. Priority
 * starts from the head of the sequence on each call, while RoundRobin keeps a position on the
 * facade that carries over between calls and scenes. The second class covers the timing of retries
 * after failed loads and the log lines of banner requests.
 */
using SugarLab.AdNetworks;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>How the facade picks the network that shows an interstitial, by priority or in turn, with its failover.</summary>
public class PlacementTests
{
    /// <summary>
    /// In the RoundRobin row with Unity unfilled, call 1 shows Admob, call 2 lands on Unity and
    /// falls to the failover, call 3 shows Applovin and call 4 wraps to Admob. A missed turn thus
    /// goes to the failover, not to the next network in the sequence, and still moves the position
    /// on.
    /// </summary>
    public static TheoryData<string, string, string, string[], string?[]> Walks => new()
    {
        // mechanism, sequence, failover, unfilled networks, the network on the card after each call
        { "Priority", "Chartboost, Admob", "Facebook", new string[0], new[] { "Admob" } },
        { "Priority", "None, Unity", "Facebook", new string[0], new[] { "Unity" } },
        { "Priority", "Admob, Unity", "Facebook", new[] { "Admob", "Unity" }, new[] { "Audience Network", "Audience Network" } },
        { "Priority", "Admob, Unity", "Facebook", new[] { "Admob", "Unity", "AudienceNetwork" }, new string?[] { null } },
        { "Priority", "Admob, Unity", "Chartboost", new[] { "Admob", "Unity" }, new string?[] { null } },
        { "RoundRobin", "Admob, Unity, Applovin", "Facebook", new[] { "Unity" }, new[] { "Admob", "Audience Network", "Applovin", "Admob" } },
        { "RoundRobin", "Admob, Chartboost", "Unity", new string[0], new[] { "Admob", "Unity", "Admob" } },
        { "RoundRobin", "", "Facebook", new string[0], new[] { "Audience Network" } },
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Each_call_shows_the_network_its_mechanism_picks_or_the_failover(string mechanism, string sequence, string failover, string[] unfilled, string?[] shown)
    {
        using var game = Start(new[] { new Plan(sequence, failover) }, mechanism, unfilled).Settle();
        var seen = new List<string?>();
        foreach (var _ in shown)
        {
            game.Ads.ShowInterstitial(0);
            game.H.Step();
            seen.Add(game.CardNetwork);
            // Closing also plays 1.5 s, longer than the 0.5 s load, so the network just used can
            // be ready again for the next call.
            game.CloseCard();
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void Priority_logs_each_network_it_passes_over_before_the_one_that_shows()
    {
        using var game = Start(new[] { new Plan("Chartboost, Unity, Admob", "Facebook") }, unfilled: new[] { "Unity" }).Settle();
        var lines = game.MarkedLinesOf(() => game.Ads.ShowInterstitial(0));
        // Chartboost has no adapter, so its line carries the name from the configuration; the
        // other two carry the adapter's name.
        Assert.Equal(new[] { NotFound("Chartboost", 0), NotLoaded(Unity, 0), Shown(Admob, 0) }, lines);
    }

    [Fact]
    public void The_failover_is_announced_and_an_unloaded_failover_ends_the_request_silently()
    {
        using var game = Start(new[] { new Plan("Admob", "Facebook") }, unfilled: new[] { "Admob" }).Settle();
        Assert.Equal(new[] { NotLoaded(Admob, 0), Shown(Audience, 0, "failover interstitial ad") }, game.MarkedLinesOf(() => game.Ads.ShowInterstitial(0)));
        // The failover's next interstitial is still loading: the request ends with the warning alone.
        Assert.Equal(new[] { NotLoaded(Admob, 0) }, game.MarkedLinesOf(() => game.Ads.ShowInterstitial(0)));
    }

    [Fact]
    public void The_round_robin_position_is_shared_by_scenes_and_restarts_when_it_does_not_fit()
    {
        using var game = Start(new[] { new Plan("Admob, Unity, Applovin"), new Plan("Unity") }, "RoundRobin").Settle();
        game.Ads.ShowInterstitial(0);
        game.CloseCard();
        game.Ads.ShowInterstitial(0);
        game.CloseCard();
        // Two shows moved the position from 0 to 2, which would be Applovin's turn in scene 0.
        Assert.Equal(2, game.Ads.roundRobinInterstitialAdIndex);

        // Scene 1 has a single entry, so position 2 is out of range and the walk restarts at 0, on
        // Unity. Moving on from there wraps to 0 again.
        game.Ads.ShowInterstitial(1);
        game.H.Step();
        Assert.Equal("Unity", game.CardNetwork);
        Assert.Equal(0, game.Ads.roundRobinInterstitialAdIndex);
    }

    [Fact]
    public void Rewarded_videos_walk_their_own_sequence_with_their_own_position()
    {
        using var game = Start(new[] { new Plan("Admob", Rewarded: "Unity, Admob", RewardedFailover: "Facebook") }, "RoundRobin").Settle();
        // The rewarded load is asked for explicitly and given 1 s, twice the time a load takes,
        // before the show.
        game.Ads.LoadRewardedVideo();
        game.H.StepSeconds(1f);
        var lines = game.MarkedLinesOf(() => game.Ads.ShowRewardedVideo(0));
        Assert.Equal(new[] { Shown(Unity, 0, "rewarded video ad") }, lines);
        // Only the rewarded position moves; the interstitial one stays at 0, so the two kinds
        // don't take each other's turns.
        Assert.Equal(1, game.Ads.roundRobinRewardedVideoAdIndex);
        Assert.Equal(0, game.Ads.roundRobinInterstitialAdIndex);
    }

    [Fact]
    public void The_loaded_queries_count_the_failover_and_skip_networks_without_an_adapter()
    {
        using var game = Start(new[] { new Plan("Chartboost, Admob", "Facebook"), new Plan("Chartboost", "None") }, unfilled: new[] { "Admob" }).Settle();
        // In scene 0 Chartboost has no adapter and Admob never fills, so the answer rests on the
        // Facebook failover alone. Scene 1 has neither an adapter nor a failover.
        Assert.True(game.Ads.IsInterstitialLoaded(0));
        Assert.False(game.Ads.IsInterstitialLoaded(1));
        Assert.Null(game.CardNetwork);
    }
}

/// <summary>What happens after a load fails, and the banner paths' own log lines.</summary>
public class RetryAndBannerTests
{
    [Fact]
    public void A_failed_load_is_tried_again_after_the_interval_at_most_the_configured_number_of_times()
    {
        // The first load starts at about 0.1 s and fails at about 0.6 s. With an interval of 3 s
        // the second request comes at about 3.6 s and the third at about 7.1 s. The checks at 1 s,
        // 4 s and 24 s fall between these, and the last shows that no fourth request follows.
        using var game = AdsGame.Start(new[] { new Plan("Admob") }, unfilled: new[] { "Admob" },
            retries: "{ retryAfterFailingToLoadAd: true, maxRetryCount: 2, retryInterval: 3 }");
        var admob = game.Networks.Admob;
        game.H.StepSeconds(1f);
        Assert.Equal(1, admob.LoadRequests);
        game.H.StepSeconds(3f);
        Assert.Equal(2, admob.LoadRequests);
        game.H.StepSeconds(20f);
        Assert.Equal(3, admob.LoadRequests);
        Assert.True(game.H.Logged("Retrying interstitial load on VantorStudio.AdmobAdsController (2 of 2)"));
    }

    [Fact]
    public void Without_retries_a_failed_load_waits_for_the_next_request()
    {
        // The default settings turn retrying off, so their maxRetryCount of 3 has no effect.
        using var game = AdsGame.Start(new[] { new Plan("Admob") }, unfilled: new[] { "Admob" });
        game.H.StepSeconds(20f);
        Assert.Equal(1, game.Networks.Admob.LoadRequests);
    }

    [Fact]
    public void Banner_requests_name_the_adapter_or_the_network_they_could_not_find()
    {
        using var game = AdsGame.Start(new[] { new Plan(Banner: "Admob"), new Plan(Banner: "None") }).Settle();
        Assert.Equal(new[] { "<color=green><b>SUCCESS:</b></color> Showing banner ad <color=blue>VantorStudio.AdmobAdsController</color> at scene index 0" },
            game.MarkedLinesOf(() => game.Ads.ShowBanner(0)));
        // None has no adapter to name, so the error shows the configured value, with the index of
        // the scene asked about.
        Assert.Equal(new[] { "<color=red><b>ERROR:</b></color> Couldn't find banner ad network <color=blue>None</color> at scene index 1" },
            game.MarkedLinesOf(() => game.Ads.HideBanner(1)));
        Assert.Equal(new[] { "<color=green><b>SUCCESS:</b></color> Destroying banner ad <color=blue>VantorStudio.AdmobAdsController</color> at scene index 0" },
            game.MarkedLinesOf(() => game.Ads.DestroyBanner(0)));
    }
}
