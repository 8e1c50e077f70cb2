/*
 * Follows the VantorAds facade from scene load to shown advertisement, using simulated networks
 * and game time that moves only when a test steps it. A plan's network names decide which adapters
 * exist; these are initialised a second apart, after which requests by scene index walk the plan.
 * The tests then cover who receives a reward, how switching ads off survives a restart through the
 * preferences file, indexes without a plan, and networks that throw. Most of them call Settle or
 * step a few seconds first, so that initialisation is over before a request is made.
 */
using SugarLab.Platform;
using SugarLab.Platform.Services;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>The facade's start-up: adapters made once per class, initialised one per second; switching ads off; rewards; faults.</summary>
public class StartUpTests
{
    /// <summary>
    /// In the last case the order shows that a plan's banner is read before its sequence and
    /// failover: Facebook gives Audience, then come Unity and Applovin. The second plan repeats
    /// Unity, adds Admob and repeats the rest. The middle case names only networks that give no
    /// adapter, so the list is empty.
    /// </summary>
    public static TheoryData<Plan[], string[]> Adapters => new()
    {
        { new[] { new Plan("Admob", "Admob", "Admob", "Admob", Banner: "Admob") }, new[] { Admob } },
        { new[] { new Plan("Chartboost, None", "None", "Chartboost", Banner: "None") }, new string[0] },
        {
            new[] { new Plan("Unity", "Applovin", Banner: "Facebook"), new Plan("Unity, Admob", "Facebook", "Admob", Banner: "Admob") },
            new[] { Audience, Unity, Applovin, Admob }
        },
    };

    [Theory]
    [MemberData(nameof(Adapters))]
    public void One_adapter_is_made_per_class_in_the_order_of_first_mention(Plan[] plans, string[] adapters)
    {
        using var game = Start(plans);
        Assert.Equal(adapters, game.Ads.adNetworks.Select(a => a.Name));
    }

    [Fact]
    public void Adapters_are_initialised_one_per_second_of_game_time_from_the_start()
    {
        // The scene is loaded by hand below so that the clock can be read before the first frame
        // runs.
        using var game = Start(new[] { new Plan("Unity, Admob", "Facebook") }, start: false);
        var h = game.H;
        var inits = new List<(string Line, double Time)>();
        h.Load("Start");
        var started = h.Time;
        // Three networks start at about 0, 1 and 2 seconds, so a 3-second window holds them all
        // and would also catch a repeated initialisation inside it.
        while (h.Time < started + 3f)
        {
            // Only the lines added by this step are examined, which ties each initialisation to
            // the frame it happened in.
            var before = h.Log.Lines.Count;
            h.Step();
            inits.AddRange(h.Log.Lines.Skip(before).Where(l => l.Text.StartsWith("Initializing Network: ", StringComparison.Ordinal))
                .Select(l => (l.Text, h.Time - started)));
        }
        Assert.Equal(new[] { "Initializing Network: " + Unity, "Initializing Network: " + Admob, "Initializing Network: " + Audience }, inits.Select(i => i.Line));
        // Times are measured from the first initialisation, so the expected gaps are 0, 1 and 2
        // seconds, give or take 0.02.
        for (var i = 0; i < 3; i++) Assert.Equal(i, inits[i].Time - inits[0].Time, 0.02);
        // Time is read after the step, so something done in the very first frame is stamped one
        // frame length; the tiny addition absorbs rounding.
        Assert.True(inits[0].Time <= SugarLab.Testing.Harness.FrameTime + 1e-6, $"the first adapter starts with the facade, not at {inits[0].Time} s");
    }

    public static TheoryData<bool, bool> Rewards => new()
    {
        // shown by the sequence (Admob) or by the failover (Audience Network, which rewards on close); with a callback of its own
        { true, false }, { false, false }, { true, true }, { false, true },
    };

    [Theory]
    [MemberData(nameof(Rewards))]
    public void A_rewarded_video_pays_the_subscribers_of_the_moment_or_its_own_callback(bool bySequence, bool withCallback)
    {
        // Leaving Admob unfilled empties the one-network sequence, so the failover has to supply
        // the video. With null nothing is held back and Admob shows it.
        using var game = Start(new[] { new Plan(Rewarded: "Admob", RewardedFailover: "Facebook") }, unfilled: bySequence ? null : new[] { "Admob" }).Settle();
        game.Ads.LoadRewardedVideo();
        game.H.StepSeconds(1f);
        int early = 0, late = 0, own = 0;
        game.Ads.OnRewardedVideoComplete += () => early++;
        if (withCallback) game.Ads.ShowRewardedVideo(0, () => own++);
        else game.Ads.ShowRewardedVideo(0);
        // This handler joins after the request but before the video is closed. Its count must stay
        // 0: the receivers are fixed when the video is requested, not when it completes.
        game.Ads.OnRewardedVideoComplete += () => late++;

        game.H.Step();
        Assert.Equal(bySequence ? "Admob" : "Audience Network", game.CardNetwork);
        game.H.StepUntil(() => game.Screen.Card!.CloseButtonShown, 5.5f, "the video can be closed");
        game.CloseCard();
        // The counts are early, late and own. Without a callback they are (1, 0, 0), with one (0,
        // 0, 1): a callback replaces the subscribers, and the reward is paid once.
        Assert.Equal((withCallback ? 0 : 1, 0, withCallback ? 1 : 0), (early, late, own));
    }

    [Fact]
    public void HideAllAds_keeps_banners_and_interstitials_off_for_good_while_rewarded_videos_still_show()
    {
        // The file name is unique to the run, as the two games below must share one preferences
        // file and no other test may touch it.
        var prefsFile = Path.Combine(Path.GetTempPath(), "sugarlab-ads-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            var plans = new[] { new Plan("Admob", Rewarded: "Admob", Banner: "Admob") };
            // The first game is disposed at the end of this block, so the second can know about
            // the switch only through the file.
            using (var first = Start(plans, prefs: new FilePreferences(prefsFile, new Log())).Settle())
            {
                first.Ads.ShowBanner(0);
                first.H.StepSeconds(1f);
                Assert.True(BannerShown(first));

                first.Ads.HideAllAds();
                Assert.False(BannerShown(first));
                // A fresh reader is opened on the file while the game still runs, which shows that
                // HideAllAds saved the flag at once and not at shutdown.
                Assert.Equal(1, new FilePreferences(prefsFile, new Log()).GetInt(VantorAds.RemoveAdsKey));
                AssertOnlyRewardedShows(first);
            }

            using var again = Start(plans, prefs: new FilePreferences(prefsFile, new Log())).Settle();
            Assert.True(again.Ads.stopShowingAds);
            // The adapter is still made with ads stopped, because rewarded videos need it.
            Assert.Equal(new[] { Admob }, again.Ads.adNetworks.Select(a => a.Name));
            AssertOnlyRewardedShows(again);
        }
        finally
        {
            File.Delete(prefsFile);
        }

        static bool BannerShown(AdsGame g) => g.Screen.Banners.Any(b => b.Shown);

        // Banner and interstitial are tried first and given a second to appear. The rewarded video
        // comes last because its card stays on screen and would spoil the check that no card is
        // shown.
        static void AssertOnlyRewardedShows(AdsGame g)
        {
            g.Ads.ShowBanner(0);
            g.Ads.ShowInterstitial(0);
            g.H.StepSeconds(1f);
            Assert.False(BannerShown(g));
            Assert.Null(g.CardNetwork);

            g.Ads.LoadRewardedVideo();
            g.H.StepSeconds(1f);
            g.Ads.ShowRewardedVideo(0);
            g.H.Step();
            Assert.True(g.Screen.Card is { IsRewarded: true, Network: "Admob" });
        }
    }

    /// <summary>
    /// With one plan the only valid index is 0. The cases are one below, one past the end, and the
    /// largest integer, where adding to the index would overflow.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    [InlineData(int.MaxValue)]
    public void An_index_outside_the_plans_returns_after_a_log_line(int index)
    {
        using var game = Start(new[] { new Plan("Admob", "Admob", "Admob", "Admob", Banner: "Admob") }).Settle();
        // The two queries carry their own assertion that the answer is false, so the loop can
        // treat them like the calls that return nothing.
        var calls = new Action[]
        {
            () => game.Ads.ShowBanner(index), () => game.Ads.HideBanner(index), () => game.Ads.DestroyBanner(index),
            () => game.Ads.ShowInterstitial(index), () => Assert.False(game.Ads.IsInterstitialLoaded(index)),
            () => game.Ads.ShowRewardedVideo(index, () => { }), () => Assert.False(game.Ads.IsRewardedVideoLoaded(index)),
        };
        foreach (var call in calls)
        {
            // Counting the lines first makes each call produce its own message; one left by an
            // earlier call does not satisfy the check.
            var before = game.H.Log.Lines.Count;
            call();
            Assert.Contains(game.H.Log.Lines.Skip(before), l => l.Text.Contains($"no ad plan at scene index {index}", StringComparison.Ordinal));
        }
        game.H.Step();
        Assert.Null(game.CardNetwork);
        // One request is recorded per call, the two queries included, even though the index was
        // refused: seven in all.
        Assert.Equal(calls.Length, game.Ads.Requests.Count(r => r.SceneIndex == index));
    }

    /// <summary>
    /// The first string names the network and the operation that throws. Initialize needs no
    /// request, since the fault fires during start-up. A fault in IsLoaded or Load moves on to
    /// Unity, the next in the sequence, while a null last entry means there is no follow-up line to
    /// look for.
    /// </summary>
    public static TheoryData<string, Action<VantorAds>, string, string?> Faults => new()
    {
        // what throws, the request, the error line's start, and what still happens after it
        { "Admob:Initialize", _ => { }, $"<color=red><b>ERROR:</b></color> Exception Occured during initializing ad <color=blue>{Admob}</color>. Exeption: ", "UnityAds Initialization Completed!" },
        { "Admob:Show", a => a.ShowInterstitial(0), $"<color=red><b>ERROR:</b></color> Exception Occured during showing interstitial ad network <color=blue>{Admob}</color>. Exeption: ", null },
        { "Admob:Load", a => a.LoadRewardedVideo(), $"<color=red><b>ERROR:</b></color> Exception Occured during loading rewarded ad network <color=blue>{Admob}</color>. Exeption: ", "Loading Rewarded Network: " + Unity },
        { "Admob:Banner", a => a.ShowBanner(0), $"<color=red><b>ERROR:</b></color> Exception Occured during showing banner ad network <color=blue>{Admob}</color>. Exeption: ", null },
        { "Admob:Hide", a => a.HideBanner(0), $"<color=red><b>ERROR:</b></color> Exception Occured during hiding banner ad network <color=blue>{Admob}</color>. Exeption: ", null },
        { "Admob:IsLoaded", a => a.ShowInterstitial(0), $"<color=red><b>ERROR:</b></color> Exception Occured during checking interstitial ad network <color=blue>{Admob}</color>. Exeption: ", Shown(Unity, 0) },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void An_sdk_that_throws_is_caught_and_logged_and_the_mediation_goes_on(string throwOn, Action<VantorAds> request, string error, string? after)
    {
        using var game = Start(new[] { new Plan("Admob, Unity", "Facebook", "Admob, Unity", Banner: "Admob") }, throwOn: new[] { throwOn });
        game.H.StepSeconds(2f);
        // Hiding can fail only on a banner that is up, so that case shows one first; the others
        // just wait until start-up is over.
        if (throwOn.EndsWith(":Hide", StringComparison.Ordinal)) { game.Ads.ShowBanner(0); game.H.StepSeconds(1f); }
        else game.H.StepSeconds(3f);
        request(game.Ads);
        game.H.Step();

        var texts = game.H.Log.Lines.Select(l => l.Text).ToList();
        // The line must have the right prefix and also name the simulated exception, so an
        // unrelated error from the same operation does not count.
        var at = texts.FindIndex(t => t.StartsWith(error, StringComparison.Ordinal) && t.Contains(nameof(SugarLab.AdNetworks.SimulatedSdkException), StringComparison.Ordinal));
        Assert.True(at >= 0, "the error line with the exception");
        // Searching only after the error line proves that the work went on past the fault. A
        // throwing Show has no such line: the request ends there with no card, not even Unity's.
        if (after != null) Assert.Contains(after, texts.Skip(at + 1));
        else if (throwOn.EndsWith(":Show", StringComparison.Ordinal)) Assert.Null(game.CardNetwork);
    }
}
