/*
 * Drives the simulated ad networks and the ad facade through the harness on two routes: the
 * shell's way from the splash to the level selection, and the mediation test screen. The extension
 * methods at the top reach the ad screen and the facade and turn overlay rectangles into pointer
 * presses. A test taps, steps the game until the wanted ad state appears, then compares the
 * facade's recorded requests, the log or the current scene. Requests and log lines pile up during
 * a run, so a test that judges a single action notes a count beforehand.
 */
using System.Numerics;
using SugarLab.AdNetworks;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using VantorStudio;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The shell flow tests lean on these steps too: they close the loading scene's card before they
/// touch the selection.
/// </summary>
public static class AdSteps
{
    /// <summary>Play on the menu: the loading scene's interstitial, once it opens.</summary>
    public static AdCard PlayToLoadingCard(this Harness h)
    {
        // Needs the main menu to be up. The card comes about 4.1 s into the loading scene, so the
        // 5 s wait leaves under a second to spare, and it is handed back still open.
        h.Tap("Play-Btn");
        h.EnterScene("Loading", 1f);
        h.StepUntil(() => h.AdScreen().Card != null, 5f, "the loading scene's interstitial opens");
        return h.AdScreen().Card!;
    }

    /// <summary>The simulated networks the game's set-up made for this harness's engine.</summary>
    public static AdSimulation AdNetworks(this Harness h) =>
        SingletonHost.AdNetworks is { } n && n.Engine == h.Engine ? n : throw new InvalidOperationException("the game's set-up made no ad networks for this engine");

    /// <summary>
    /// Passes through the engine check in AdNetworks, so networks belonging to another harness's
    /// engine throw here instead of lending their cards to this test.
    /// </summary>
    public static AdScreen AdScreen(this Harness h) => h.AdNetworks().Screen;

    /// <summary>
    /// The harness is not consulted: the answer is whatever facade the singleton holds at that
    /// moment. FacadeCalls in ShellSteps searches the harness's own engine instead.
    /// </summary>
    public static VantorAds Facade(this Harness h) => PersistentSingleton<VantorAds>.Instance;

    /// <summary>Press and release at a point of the screen (overlay pixels), as a finger on an ad card would.</summary>
    public static void TapScreen(this Harness h, ScreenRect rect)
    {
        // A rectangle at x 100 that is 40 wide is pressed at x 120, well away from its edges.
        var centre = new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);
        // Press and release each get a step of their own. Without the step between them the
        // release would replace the press before the game had seen it.
        h.Engine.Input.SetPointer(centre, true);
        h.Step();
        h.Engine.Input.SetPointer(centre, false);
        h.Step();
    }

    /// <summary>If an advertisement card covers the game, waits for its close button and taps it, as a child would.</summary>
    public static void CloseAdCard(this Harness h)
    {
        // With no card up this returns at once, so a flow may call it whether or not an
        // advertisement came.
        if (h.AdScreen().Card is not { } card) return;
        // The type's name is written out in full because inside this class a bare AdScreen means
        // the extension method above.
        h.StepUntil(() => card.CloseButtonShown, SugarLab.AdNetworks.AdScreen.MaxSecondsToClose + 1f, "the card's close button appears");
        h.TapScreen(card.CloseButtonRect);
        // Checked here so that a tap that missed the close button fails at this point, not later
        // as a button that seems dead.
        Assert.Null(h.AdScreen().Card);
    }
}

/// <summary>The shell with the configured ad plans: the menu's banner, the loading scene's interstitial, and on.</summary>
public class ShellAdsTests
{
    [Fact]
    public void The_menu_banner_shows_and_the_loading_interstitial_shows_closes_and_leaves_the_player_in_the_selection()
    {
        // The folder is new, so no acceptance is stored and AcceptToMenu finds the privacy card it
        // has to answer.
        using var folder = new DataFolder();
        using var h = folder.Start();
        h.AcceptToMenu();

        h.StepUntil(() => h.AdScreen().Banners.Any(b => b.Shown), 5f, "the menu's banner strip shows");
        // Single also proves that no second strip is showing, which the wait above would let
        // through.
        var banner = h.AdScreen().Banners.Single(b => b.Shown);
        // The plan asks for a smart banner at the bottom: the full width, along the bottom edge.
        Assert.Equal(new ScreenRect(0, 0, AdScreen.Width, 50), banner.Panel.Rect);
        Assert.True(h.Logged("<color=green><b>SUCCESS:</b></color> Showing banner ad <color=blue>VantorStudio.AdmobAdsController</color> at scene index 0"));

        h.StepSeconds(1f);
        h.Tap("Play-Btn");
        var loadingStart = h.EnterScene("Loading", 1f);
        h.StepUntil(() => h.AdScreen().Card != null, 5f, "the loading scene's interstitial opens");
        var card = h.AdScreen().Card!;
        Assert.False(card.IsRewarded);
        // The start time is taken one step after the scene appears, so the card must open between
        // 4.05 and 4.15 s after that step.
        Assert.Equal(4.1, h.Time - loadingStart, 0.05);
        Assert.Contains(new AdRequest("ShowInterstitial", 1), h.Facade().Requests);

        // The destination loads under the card, and the card keeps the pointer until it is closed.
        h.EnterScene("Selection_Scene", 1f);
        Assert.True(card.IsOpen);
        h.StepUntil(() => card.CloseButtonShown, AdScreen.MaxSecondsToClose, "the close button appears");
        h.StepSeconds(1f);
        // The button is fetched before the tap so that its own press counter can be read while the
        // card is open and again after it has closed.
        var home = h.Get<SpriteButton>("home-button");
        h.Tap("home-button");
        h.StepSeconds(1f);
        Assert.Equal(0, home.Presses);
        Assert.Equal("Selection_Scene", h.Scene);

        h.TapScreen(card.CloseButtonRect);
        Assert.False(card.IsOpen);
        Assert.Null(h.AdScreen().Card);

        // The same tap now counts. This shows that the zero above was the card's doing and not a
        // button that never works.
        h.Tap("home-button");
        Assert.Equal(1, home.Presses);
        h.EnterScene("Loading", 2f);
        // The way home runs through the loading scene as well, hence its second entry; the test
        // stops there, before the menu.
        Assert.Equal(new[] { "Splash", "SplashLoading", "Main_Menu", "Loading", "Selection_Scene", "Loading" }, h.ScenesLoaded);
        Assert.Empty(h.Errors);
    }
}

/// <summary>The mediation test screen driven by the pointer and the keyboard, as a developer would.</summary>
public class DemoScreenTests
{
    /// <summary>
    /// The caller owns the harness and disposes it. The step after the load lets the scene's
    /// components start before a test taps them.
    /// </summary>
    private static Harness Open()
    {
        var h = GameHarness.Create();
        h.Load("MediationDemo");
        h.Step();
        return h;
    }

    /// <summary>Taps the input and types into it, as the window passes on keys.</summary>
    private static void Type(Harness h, string text)
    {
        // The tap comes first so that the input is the one receiving keys when the text arrives in
        // the next step.
        h.Tap("SceneIndexInput");
        h.Engine.Input.TypedText = text;
        h.Step();
    }

    /// <summary>
    /// A negative index is passed on unchanged. Loading a rewarded video is recorded with NoScene
    /// although 4 was typed, because that request carries no index.
    /// </summary>
    [Theory]
    [InlineData("ShowBanner-Btn", "3", "ShowBanner", 3)]
    [InlineData("HideBanner-Btn", "0", "HideBanner", 0)]
    [InlineData("DestroyBanner-Btn", "12", "DestroyBanner", 12)]
    [InlineData("ShowInterstitial-Btn", "5", "ShowInterstitial", 5)]
    [InlineData("ShowRewarded-Btn", "-2", "ShowRewardedVideo", -2)]
    [InlineData("LoadRewarded-Btn", "4", "LoadRewardedVideo", AdRequest.NoScene)]
    public void Each_button_asks_the_facade_for_its_operation_with_the_typed_index(string button, string typed, string operation, int index)
    {
        using var h = Open();
        Type(h, typed);
        Assert.Equal(typed, h.Get<TextInput>("SceneIndexInput").Text);
        var before = h.Facade().Requests.Count;

        h.Tap(button);

        // The whole remainder is compared, so one tap must make exactly one request; a doubled
        // call would fail too.
        Assert.Equal(new[] { new AdRequest(operation, index) }, h.Facade().Requests.Skip(before));
        Assert.Empty(h.Errors);
    }

    /// <summary>
    /// The cases are an empty input, a word, a fraction, hexadecimal notation and a number beyond
    /// the int range, which ends at 2147483647.
    /// </summary>
    [Theory]
    [InlineData("ShowBanner-Btn", "")]
    [InlineData("HideBanner-Btn", "two")]
    [InlineData("DestroyBanner-Btn", "1.5")]
    [InlineData("ShowInterstitial-Btn", "0x1")]
    [InlineData("ShowRewarded-Btn", "99999999999")]
    public void A_text_that_is_not_a_whole_number_is_logged_and_asks_the_facade_nothing(string button, string typed)
    {
        using var h = Open();
        Type(h, typed);
        var before = h.Facade().Requests.Count;
        var warnings = h.Log.Lines.Count(l => l.Level == LogLevel.Warning);

        h.Tap(button);

        Assert.Equal(before, h.Facade().Requests.Count);
        Assert.Contains(h.Log.Lines.Skip(warnings), l => l.Level == LogLevel.Warning && l.Text.Contains($"'{typed}'"));
        Assert.Empty(h.Errors);
        Assert.Equal("MediationDemo", h.Scene);
    }

    /// <summary>
    /// Each tap moves the drop-down on by one value, so with these two mechanisms the second tap
    /// comes back round to Priority.
    /// </summary>
    [Fact]
    public void The_drop_down_sets_the_mechanism_and_logs_its_name_on_each_change()
    {
        using var h = Open();
        var before = h.Log.Lines.Count;

        h.Tap("MechanismDropdown");
        Assert.Equal(AdShowMechanism.RoundRobin, h.Facade().adShowMechanism);
        Assert.Equal("RoundRobin", h.Get<TextLabel>("MechanismDropdown-Text").Text);

        h.Tap("MechanismDropdown");
        Assert.Equal(AdShowMechanism.Priority, h.Facade().adShowMechanism);

        // Other log lines are filtered out, but order and number still count: a name logged twice
        // for one change would fail.
        var names = h.Log.Lines.Skip(before).Select(l => l.Text).Where(t => t is "Priority" or "RoundRobin");
        Assert.Equal(new[] { "RoundRobin", "Priority" }, names);
    }

    [Fact]
    public void The_drop_down_opens_on_the_mechanism_the_facade_already_uses()
    {
        using var h = GameHarness.Create();
        h.Load("Splash");
        h.Step();
        // Set while the splash is up, so the choice has to survive the change of scene to reach
        // the test screen.
        h.Facade().adShowMechanism = AdShowMechanism.RoundRobin;
        var before = h.Log.Lines.Count;

        h.Load("MediationDemo");
        h.Step();

        Assert.Equal(1, h.Get<Dropdown>("MechanismDropdown").Value);
        Assert.Equal(AdShowMechanism.RoundRobin, h.Facade().adShowMechanism);
        // Showing the mechanism already in use is not a change, so opening the screen must not log
        // its name.
        Assert.DoesNotContain(h.Log.Lines.Skip(before), l => l.Text == "RoundRobin");
    }

    [Fact]
    public void Show_rewarded_logs_the_reward_line_once_the_video_has_earned_it()
    {
        using var h = Open();
        Type(h, "0");
        h.Tap("LoadRewarded-Btn");
        // The show button is pressed only once a video is ready, since the next lines expect a
        // card straight after the tap.
        h.StepUntil(() => h.Facade().IsRewardedVideoLoaded(0), 10f, "a rewarded video loads");

        h.Tap("ShowRewarded-Btn");
        var card = h.AdScreen().Card ?? throw new InvalidOperationException("no rewarded card opened");
        Assert.True(card.IsRewarded);
        Assert.False(h.Logged("Rewarded Video Completed! Here is the Reward!"));
        h.StepUntil(() => card.CloseButtonShown, AdScreen.MaxSecondsToClose + 1f, "the video ends");
        h.TapScreen(card.CloseButtonRect);

        // Counting the lines, not just finding one, catches a reward that is granted twice for one
        // video.
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "Rewarded Video Completed! Here is the Reward!"));
    }

    /// <summary>
    /// For the empty case nothing is typed, so the button works on the input as the scene opens it.
    /// </summary>
    [Theory]
    [InlineData("Selection_Scene", "Selection_Scene")]
    [InlineData("NoSuchScene", "MediationDemo")]
    [InlineData("", "MediationDemo")]
    public void Load_scene_opens_the_scene_named_by_the_input_and_an_unknown_name_stays(string typed, string expected)
    {
        using var h = Open();
        if (typed.Length > 0) Type(h, typed);
        h.Tap("LoadScene-Btn");
        h.Step(2);
        Assert.Equal(expected, h.Scene);
        // A name with no scene is the developer's typing slip: a warning, not an error.
        Assert.Empty(h.Errors);
    }
}
