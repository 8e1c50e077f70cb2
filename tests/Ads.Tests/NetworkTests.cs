/*
 * Drives the adapters through the facade against simulated SDKs whose load time each test sets,
 * and then looks at the card, the pending events or the flags the SDKs received. Time moves only
 * when a test steps the game, so a test can act in the middle of a load.
 */
using SugarLab.AdNetworks;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>What the adapters make of their SDKs: one outcome per load, nothing left pending, and what they tell the networks.</summary>
public class NetworkTests
{
    [Theory]
    [InlineData("Admob", "Admob")]
    [InlineData("Unity", "Unity")]
    [InlineData("Applovin", "Applovin")]
    [InlineData("Facebook", "Audience Network")]
    public void A_second_load_while_the_first_is_under_way_never_leaves_a_success_with_nothing_on_screen(string network, string card)
    {
        using var game = Start(new[] { new Plan(network, "None") });
        // The adapter's own first load is under way; the facade asks again before it ends.
        game.H.StepSeconds(0.2f);
        game.Ads.LoadInterstitial();

        var shown = false;
        // Asks once per frame and stops at the first success line. The card is compared before the
        // next step, so a success logged with no card up fails at once.
        for (var frame = 0; frame < 180 && !shown; frame++)
        {
            var lines = game.MarkedLinesOf(() => game.Ads.ShowInterstitial(0));
            shown = lines.Any(l => l.StartsWith("<color=green><b>SUCCESS:", StringComparison.Ordinal));
            if (shown) Assert.Equal(card, game.CardNetwork);
            game.H.Step();
        }
        Assert.True(shown, "the interstitial showed once loaded");
    }

    [Fact]
    public void Loads_that_never_end_leave_no_more_pending_after_a_hundred_rounds_than_after_one()
    {
        var plans = new[] { new Plan("Admob, Unity, Applovin", "Facebook", "Admob, Unity, Applovin", "Facebook", Banner: "Admob") };
        // A load of 1e6 s cannot end here: the test plays about 5 s to settle and 100 rounds of
        // 0.1 s.
        using var game = Start(plans, loadSeconds: 1e6f).Settle();
        game.Ads.ShowBanner(0);

        void Round()
        {
            game.Ads.LoadInterstitial();
            game.Ads.LoadRewardedVideo();
            game.Ads.ShowInterstitial(0);
            game.Ads.ShowBanner(0);
            game.H.StepSeconds(0.1f);
        }

        Round();
        // One round sets the ceiling for the other 99. The lower bound of 1 below shows that loads
        // really were pending, so the check cannot pass on an idle game.
        var afterOne = game.Networks.PendingEvents;
        for (var i = 1; i < 100; i++) Round();

        Assert.InRange(game.Networks.PendingEvents, 1, afterOne);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("childDirected: true", true)]
    [InlineData("childDirected: false", false)]
    public void Every_network_is_told_the_app_is_for_children_unless_the_configuration_says_otherwise(string setting, bool told)
    {
        // An empty setting adds no line to the configuration, so that case tests the default.
        using var game = Start(new[] { new Plan("Admob, Unity, Applovin", "Facebook") }, extra: setting).Settle();
        var sdks = new SimulatedSdk[] { game.Networks.Admob, game.Networks.UnityAds, game.Networks.AppLovin, game.Networks.AudienceNetwork };

        Assert.All(sdks, sdk => Assert.Equal(told, sdk.ChildDirected));
        Assert.Equal(told ? AdmobChildDirectedTag.True : AdmobChildDirectedTag.False, game.Networks.Admob.RequestConfiguration.TagForChildDirectedTreatment);
    }
}
