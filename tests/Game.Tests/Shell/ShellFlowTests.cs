/*
 * Plays the game's opening from the splash to the level selection and checks what a first start, a
 * restart and a refused acceptance leave on the screen and in the stored preferences. DataFolder
 * holds the preferences file, and games started over one folder share it, which is how a restart
 * is played. The ShellSteps methods wait for scenes and read the panel, the bar and the facade's
 * requests. Accepting has a fixed order: load the splash, step once, tap accept, pass the gate;
 * only then does the bar fill and the next scene come. Where the file matters, a test opens it
 * with new preferences instead of asking the running game.
 */
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using VantorStudio;

namespace SugarLab.Game.Tests.Shell;

/// <summary>A data folder with file-backed preferences that outlives one game, so a second game is a restart.</summary>
public sealed class DataFolder : IDisposable
{
    /// <summary>
    /// The fresh GUID gives every instance a folder of its own, so tests running side by side
    /// cannot read each other's acceptance.
    /// </summary>
    public string Dir { get; } = Path.Combine(Path.GetTempPath(), "sugarlab-shell-" + Guid.NewGuid().ToString("N"));

    public DataFolder() => Directory.CreateDirectory(Dir);

    public string PrefsFile => Path.Combine(Dir, "prefs.json");

    /// <summary>A game started over this folder, as the executable would start it again.</summary>
    public Harness Start() => GameHarness.Create(prefs: new FilePreferences(PrefsFile, new Log()), dataDir: Dir);

    public void Dispose()
    {
        // A harness declared after the folder is disposed first and clears its data folder, so the
        // directory may be gone by now. That exception is an IOException and is swallowed, as is a
        // file still in use; other kinds still surface.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
    }
}

/// <summary>
/// FacadeCalls also gives 0 when the engine has no facade, so a zero says that nothing was asked,
/// not that the facade was there.
/// </summary>
public static class ShellSteps
{
    /// <summary>How often the ad facade was asked for an operation, from the requests it records.</summary>
    public static int FacadeCalls(this Harness h, string operation) =>
        h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)?.Requests.Count(r => r.Operation == operation) ?? 0;

    /// <summary>Steps until the scene is the given one and its controller has started; returns the start time.</summary>
    public static double EnterScene(this Harness h, string scene, float maxSeconds)
    {
        h.StepUntil(() => h.Scene == scene, maxSeconds, $"reach '{scene}'");
        // The extra step is part of the returned time. Two times taken through this method both
        // include it, so it cancels out in their difference.
        h.Step();
        return h.Time;
    }

    /// <summary>A first start from the splash to the menu: a grown-up accepts the privacy card through the gate.</summary>
    public static void AcceptToMenu(this Harness h)
    {
        // Works only on preferences without a stored acceptance: with one, the panel stays down
        // and there is nothing to accept.
        h.Load("Splash");
        h.Step();
        h.Tap("Accept-Btn");
        GateHand.Pass(h);
        // At its slowest the bar grows by 0.01 every 0.5 s, which makes 100 steps and about 50 s,
        // so 60 s is enough for any seed.
        h.EnterScene("SplashLoading", 60f);
        h.EnterScene("Main_Menu", 6f);
    }

    /// <summary>
    /// Asks the whole hierarchy, so a panel under a hidden parent counts as not shown.
    /// </summary>
    public static bool PanelShown(this Harness h) => h.Obj("PolicyPanel").ActiveInHierarchy;

    public static float Fill(this Harness h) => h.Get<SpriteRenderer>("LoadingFill").FillAmount;
}

/// <summary>The game from its first start: splash, privacy acceptance, splash-loading, menu and level selection.</summary>
public class ShellFlowTests
{
    [Fact]
    public void A_first_start_plays_through_to_the_level_selection_and_back_with_one_music_object()
    {
        using var folder = new DataFolder();
        using var h = folder.Start();
        h.Load("Splash");
        h.StepSeconds(3f);
        Assert.True(h.PanelShown());
        Assert.Equal(0f, h.Fill());

        h.Tap("Accept-Btn");

        GateHand.Pass(h);
        Assert.False(h.PanelShown());
        // Read through new preferences, so the value must already have reached the file when the
        // gate closes.
        Assert.Equal(1, new FilePreferences(folder.PrefsFile, new Log()).GetInt("accept"));

        var loadingStart = h.EnterScene("SplashLoading", 60f);
        // Together with the 0.1 s below this brackets the preload: not yet asked for at 0.55 s,
        // asked for once by 0.65 s.
        h.StepSeconds(0.55f);
        Assert.Equal(0, h.FacadeCalls("LoadRewardedVideo"));
        h.StepSeconds(0.1f);
        Assert.Equal(1, h.FacadeCalls("LoadRewardedVideo"));

        var menuStart = h.EnterScene("Main_Menu", 6f);
        Assert.Equal(5.5, menuStart - loadingStart, 0.05);
        Assert.True(h.FacadeCalls("ShowBanner") >= 1);
        Assert.True(h.Played("Background_Sound"));

        h.StepSeconds(1f);
        h.Tap("Play-Btn");
        Assert.True(h.Played("Play_Sound"));
        h.EnterScene("Loading", 1f);
        // The loading scene is only a stop on the way; the routing key kept here says where the
        // route leads.
        Assert.Equal("SwitchtoSelection", GameManager.Instance.SceneChangeto);
        h.EnterScene("Selection_Scene", 6f);
        Assert.True(h.FacadeCalls("ShowInterstitial") >= 1);

        // Must come before the home button is tapped, because an open card keeps the pointer and
        // the tap would be lost.
        h.CloseAdCard();
        h.StepSeconds(2.5f);
        h.Tap("home-button");
        h.EnterScene("Main_Menu", 8f);
        h.StepSeconds(0.5f);
        // On the second visit to the menu the music object must not be doubled, and the sound must
        // have been started just once over both visits.
        Assert.Single(h.Engine.Objects, o => o.GetComponent<BgSoundScript>() != null);
        Assert.Equal(1, h.PlayCount("Background_Sound"));
        Assert.Equal(new[] { "Splash", "SplashLoading", "Main_Menu", "Loading", "Selection_Scene", "Loading", "Main_Menu" }, h.ScenesLoaded);
        // One preload for the one splash-loading visit, the menu's banner on both visits, and each route's interstitial.
        var facade = h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)!;
        // The order is checked as well: the way to the selection asks for interstitial 1, the way
        // back to the menu for interstitial 0.
        Assert.Equal(
            new[] { new AdRequest("LoadRewardedVideo", AdRequest.NoScene), new("ShowBanner", 0), new("ShowInterstitial", 1), new("ShowInterstitial", 0), new("ShowBanner", 0) },
            facade.Requests.Where(r => r.Operation is "LoadRewardedVideo" or "ShowBanner" or "ShowInterstitial"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void A_restart_after_accepting_skips_the_panel_and_fills_without_a_press()
    {
        using var folder = new DataFolder();
        // The first game stays undisposed: disposing a harness clears its data folder.
        using var first = folder.Start();
        first.Load("Splash");
        first.Step();
        first.Tap("Accept-Btn");
        GateHand.Pass(first);
        using var h = folder.Start();
        h.Load("Splash");
        h.Step();
        Assert.False(h.PanelShown());
        // No button is tapped in this second game. Steps come at most 0.5 s apart, so the first
        // one shows well within the second allowed.
        h.StepUntil(() => h.Fill() > 0f, 1f, "the fill starts on its own");
        h.EnterScene("SplashLoading", 60f);
    }

    /// <summary>
    /// Exactly 1 means accepted. The 2 guards against a check that would take any value but zero
    /// for a yes.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void A_stored_acceptance_other_than_1_keeps_the_panel_up_and_the_bar_empty(int stored)
    {
        var prefs = new MemoryPreferences();
        prefs.SetInt("accept", stored);
        using var h = GameHarness.Create(prefs: prefs);
        h.Load("Splash");
        h.StepSeconds(10f);
        Assert.True(h.PanelShown());
        Assert.Equal(0f, h.Fill());
        Assert.Equal(new[] { "Splash" }, h.ScenesLoaded);
    }

    [Fact]
    public void The_fill_grows_in_steps_of_001_to_005_every_005_to_05_seconds_and_ends_exactly_full()
    {
        // The fixed seed makes the random steps the same on each run, so a failure can be
        // repeated.
        using var h = GameHarness.Create(seed: 12345);
        h.Load("Splash");
        h.Step();
        h.Tap("Accept-Btn");
        GateHand.Pass(h);
        // The first entry is the state just after the gate, the baseline against which the first
        // step's growth and gap are measured.
        var changes = new List<(double Time, float Fill)> { (h.Time, h.Fill()) };
        while (h.Scene == "Splash")
        {
            h.Step();
            // The scene is asked again because the step may just have left the splash, and the bar
            // is to be read only while that scene is up.
            if (h.Scene == "Splash" && h.Fill() != changes[^1].Fill) changes.Add((h.Time, h.Fill()));
        }
        // Even at the largest step of 0.05 a full bar takes 20 steps, which with the baseline
        // makes 21 entries.
        Assert.True(changes.Count >= 21, $"{changes.Count - 1} steps");
        Assert.Equal(1f, changes[^1].Fill);
        for (var i = 1; i < changes.Count; i++)
        {
            var grow = changes[i].Fill - changes[i - 1].Fill;
            var gap = changes[i].Time - changes[i - 1].Time;
            // The last step is cut off at full: from 0.995 only 0.005 is left to grow, so its
            // lower bound is 0. The other bounds leave a little room for float rounding.
            Assert.InRange(grow, i == changes.Count - 1 ? 0f : 0.0099f, 0.0501f);
            // Changes are seen only on frames, so a gap may look up to a frame shorter or two
            // frames longer than the wait behind it.
            Assert.InRange(gap, 0.05 - Harness.FrameTime, 0.5 + 2 * Harness.FrameTime);
        }
    }

    [Fact]
    public void The_policy_button_opens_the_privacy_page_through_the_gate_and_the_panel_stays_until_accepted()
    {
        using var h = GameHarness.Create();
        h.Load("Splash");
        h.Step();
        h.Tap("Policy-Btn");
        // The tap alone must open nothing; the page follows only after the gate is passed.
        Assert.Empty(h.Opener.Opened);
        GateHand.Pass(h);
        Assert.Equal(new[] { LinksConfig.Read(h.Engine).PrivacyPage }, h.Opener.Opened);
        Assert.StartsWith("https://", h.Opener.Opened[0]);
        // Passing the gate to read the policy is not accepting it, so the panel must still be up.
        Assert.True(h.PanelShown());
    }

    [Fact]
    public void The_loading_bar_stays_hidden_under_the_privacy_card_until_it_is_accepted()
    {
        using var h = GameHarness.Create();
        h.Load("Splash");
        h.Step();
        Assert.False(h.Obj("LoadingBar").ActiveSelf);
        // ActiveSelf above asks for the bar's own switch, while ActiveInHierarchy takes in the
        // parents too, so the fill counts as hidden whichever of them is off.
        Assert.False(h.Engine.Find("LoadingFill")!.ActiveInHierarchy);
        h.Tap("Accept-Btn");
        GateHand.Pass(h);
        Assert.True(h.Obj("LoadingBar").ActiveSelf);
        Assert.False(h.PanelShown());
        h.StepUntil(() => h.Fill() > 0f, 2f, "the bar fills once the card is answered");
    }

    [Fact]
    public void Only_a_grown_up_past_the_gate_accepts_the_privacy_policy()
    {
        using var folder = new DataFolder();
        using var h = folder.Start();
        h.Load("Splash");
        h.Step();
        var gate = GateHand.Gate(h);
        // Opens the file anew on each call, so it reports what is stored on disk and not what the
        // running game believes.
        int Stored() => new FilePreferences(folder.PrefsFile, new Log()).GetInt("accept");

        // A child's press on accept, then a tap beside the card: nothing is accepted, the card stays, nothing fills.
        h.Tap("Accept-Btn");
        Assert.True(gate.IsOpen);
        GateHand.Tap(h, new System.Numerics.Vector2(40, 680));
        h.StepSeconds(2f);
        Assert.True(h.PanelShown());
        Assert.Equal((0, 0f), (Stored(), h.Fill()));

        // A wrong hold: still nothing.
        h.Tap("Accept-Btn");
        // The hold lasts the full time and only the circle is wrong, so it is the choice of circle
        // that has to be refused.
        GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
        h.StepSeconds(3f);
        Assert.True(h.PanelShown());
        Assert.Equal(0, Stored());

        // A grown-up: accepted, stored as before ("accept" = 1), and the splash goes on.
        h.Tap("Accept-Btn");
        // The same press on accept now leads on, so the two refusals before it have not locked the
        // gate.
        GateHand.Pass(h);
        Assert.False(h.PanelShown());
        Assert.Equal(1, Stored());
        h.EnterScene("SplashLoading", 60f);
    }
}
