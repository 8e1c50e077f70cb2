using SugarLab.Platform.Ads;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>How the facade picks the network that shows an interstitial, by priority or in turn, with its failover.</summary>
public class PlacementTests
{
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
            game.CloseCard();
        }
        Assert.Equal(shown, seen);
    }

    [Fact]
    public void Priority_logs_each_network_it_passes_over_before_the_one_that_shows()
    {
        using var game = Start(new[] { new Plan("Chartboost, Unity, Admob", "Facebook") }, unfilled: new[] { "Unity" }).Settle();
        var lines = game.MarkedLinesOf(() => game.Ads.ShowInterstitial(0));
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
        Assert.Equal(2, game.Ads.roundRobinInterstitialAdIndex);

        game.Ads.ShowInterstitial(1);
        game.H.Step();
        Assert.Equal("Unity", game.CardNetwork);
        Assert.Equal(0, game.Ads.roundRobinInterstitialAdIndex);
    }

    [Fact]
    public void Rewarded_videos_walk_their_own_sequence_with_their_own_position()
    {
        using var game = Start(new[] { new Plan("Admob", Rewarded: "Unity, Admob", RewardedFailover: "Facebook") }, "RoundRobin").Settle();
        game.Ads.LoadRewardedVideo();
        game.H.StepSeconds(1f);
        var lines = game.MarkedLinesOf(() => game.Ads.ShowRewardedVideo(0));
        Assert.Equal(new[] { Shown(Unity, 0, "rewarded video ad") }, lines);
        Assert.Equal(1, game.Ads.roundRobinRewardedVideoAdIndex);
        Assert.Equal(0, game.Ads.roundRobinInterstitialAdIndex);
    }

    [Fact]
    public void The_loaded_queries_count_the_failover_and_skip_networks_without_an_adapter()
    {
        using var game = Start(new[] { new Plan("Chartboost, Admob", "Facebook"), new Plan("Chartboost", "None") }, unfilled: new[] { "Admob" }).Settle();
        Assert.True(game.Ads.IsInterstitialLoaded(0));
        Assert.False(game.Ads.IsInterstitialLoaded(1));
        Assert.Null(game.CardNetwork);
    }
}
