/*
 * Runs the mediation with a configuration changed the way a release has it. StartWith lets the
 * harness write its usual file, passes the text through a function and only then loads the scene.
 * The tests cover three combinations: test ads off, test ads off but asked for through the static
 * TestAdsAsked switch, and no settings server address. They judge by the log, the cards and
 * banners on screen, and the requests recorded.
 */
using SugarLab.Platform.Services;
using SugarLab.Testing;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>
/// The mediation as a release runs it: test advertisements off (the desktop has no ad network to fill a real
/// request) and, without a settings server built in, no request at all.
/// </summary>
public class ReleaseAdsTests
{
    /// <summary>
    /// The interstitial and rewarded sequences name the same two networks in opposite order, so a
    /// log line shows which sequence was walked. The three distinct names give three adapters.
    /// </summary>
    private static readonly Plan[] Plans = { new("Admob, Unity", "Facebook", "Unity, Admob", "Facebook", Banner: "Admob") };

    /// <summary>
    /// The rewrite must come between Start and Load, since the scene load reads the file. The
    /// caller owns the returned game and disposes it.
    /// </summary>
    private static AdsGame StartWith(Func<string, string> config, IHttp? http = null, string linkBase = "http://127.0.0.1:9/")
    {
        var game = Start(Plans, http: http, start: false, linkBase: linkBase);
        File.WriteAllText(game.ConfigPath, config(File.ReadAllText(game.ConfigPath)));
        game.H.Load("Start").Step();
        return game;
    }

    /// <summary>
    /// Replace returns the text unchanged when it finds no match; the useTestAds check in the first
    /// test would reveal that.
    /// </summary>
    private static string RealAds(string yaml) => yaml.Replace("useTestAds: true", "useTestAds: false", StringComparison.Ordinal);

    [Fact]
    public void Without_test_ads_every_request_walks_its_plan_shows_nothing_and_says_so()
    {
        using var game = StartWith(RealAds).Settle();
        var ads = game.Ads;
        Assert.False(ads.useTestAds);
        Assert.Equal(new[] { Admob, Unity, Audience }, ads.adNetworks.Select(a => a.Name));
        Assert.True(game.H.Logged("VantorAds: test advertisements are off and this desktop has no ad network: no advertisement is shown (--ads test shows the test cards)."));

        ads.ShowBanner(0);
        var lines = game.MarkedLinesOf(() => ads.ShowInterstitial(0));
        // Time passes between the two requests so that a card shown late would be on screen by the
        // checks at the end.
        game.H.StepSeconds(3f);
        ads.ShowRewardedVideo(0, null);
        game.H.StepSeconds(3f);

        // Every network of the sequence was tried and found empty; the failover had nothing either.
        Assert.Equal(new[] { NotLoaded(Admob, 0), NotLoaded(Unity, 0) }, lines);
        Assert.True(game.H.Logged(NotLoaded(Unity, 0, "rewarded video ad")));
        Assert.Null(game.Screen.Card);
        Assert.DoesNotContain(game.Screen.Banners, b => b.Shown);
        Assert.True(game.Networks.Admob.LoadRequests > 0, "the networks were asked, and answered without an advertisement");
    }

    [Fact]
    public void Asking_for_test_ads_brings_the_test_cards_back_over_a_release_configuration()
    {
        // The switch is static and outlives this game, so it is set before the configuration is
        // read and put back in the finally block even when an assertion fails; otherwise later
        // tests would run with test ads forced on.
        AdsConfigReader.TestAdsAsked = true;
        try
        {
            using var game = StartWith(RealAds).Settle();
            Assert.True(game.Ads.useTestAds);
            Assert.True(game.H.Logged("Test advertisements are on (--ads test): the simulated networks show their test cards."));

            game.Ads.ShowBanner(0);
            game.H.StepSeconds(1f);
            game.Ads.ShowInterstitial(0);
            game.H.Step(2);

            Assert.Contains(game.Screen.Banners, b => b.Shown);
            Assert.Equal("Admob", game.CardNetwork);
        }
        finally
        {
            AdsConfigReader.TestAdsAsked = false;
        }
    }

    /// <summary>
    /// Two YAML ways to give no address: a quoted empty string and the null sign. Both must count
    /// as no server.
    /// </summary>
    [Theory]
    [InlineData("\"\"")]
    [InlineData("~")]
    public void Without_a_settings_server_nothing_is_asked_and_one_line_says_so(string linkBase)
    {
        var http = new RefusingHttp();
        using var game = StartWith(y => y, http, linkBase);
        game.H.StepSeconds(1f);

        // The recording client proves that no request went out, and the null task below that no
        // fetch was even begun, so the start-up had nothing to wait for.
        Assert.Empty(http.Requests);
        Assert.Null(game.Ads.SettingsFetch);
        Assert.True(game.Ads.NetworksSetUp, "the start-up went on at once with the configured plans");
        Assert.Single(game.H.Log.Lines, l => l.Text == "VantorAds: no settings server is configured; the configured plans are used.");
        Assert.DoesNotContain(game.H.Log.Lines, l => l.Text.StartsWith(ServerCommunicator.ErrorLine, StringComparison.Ordinal));
        Assert.Empty(game.H.Errors);
    }
}
