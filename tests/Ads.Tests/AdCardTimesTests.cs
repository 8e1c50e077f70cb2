using SugarLab.AdNetworks;

namespace SugarLab.Ads.Tests;

/// <summary>
/// How long a full-screen card keeps a child from closing it, stated as numbers: an interstitial's close button
/// after 2 s, a rewarded video's countdown of 5 s, and never more than 5 s whatever is configured.
/// </summary>
public class AdCardTimesTests
{
    [Fact]
    public void The_simulated_networks_wait_2_s_for_an_interstitial_and_5_s_for_a_video_and_never_over_5_s()
    {
        var settings = new AdSimulationSettings();
        Assert.Equal((2f, 5f), (settings.CloseButtonSeconds, settings.RewardedSeconds));
        Assert.Equal(5f, AdScreen.MaxSecondsToClose);
    }

    [Theory]
    [InlineData(false, 2.0)]
    [InlineData(true, 5.0)]
    public void The_close_button_shows_after_its_seconds_and_not_before(bool rewarded, double seconds)
    {
        using var game = AdsGame.Start(new[] { new Plan("Admob", Rewarded: "Admob") }).Settle();
        if (rewarded)
        {
            game.Ads.LoadRewardedVideo();
            game.H.StepSeconds(1f);
            game.Ads.ShowRewardedVideo(0);
        }
        else game.Ads.ShowInterstitial(0);
        var shown = game.H.Time;
        game.H.Step();
        var card = game.Screen.Card;
        Assert.NotNull(card);
        Assert.Equal(rewarded, card!.IsRewarded);
        game.H.StepUntil(() => card.CloseButtonShown, 6f, "the close button shows");
        Assert.InRange(game.H.Time - shown, seconds - 0.05, seconds + 0.05);
    }
}
