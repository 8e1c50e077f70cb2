/*
 * Drives the main menu and the level selection through a harness and checks the timing of their
 * animation, the sound and route of their buttons, and the address each link opens. Link tests tap
 * a button, check that nothing has opened, pass the grown-ups' gate with GateHand, and compare the
 * opener's record with an address built from the game's own links configuration. WithAppId
 * supplies an unusual app identifier for the store links. Timing tests measure from the harness
 * clock, since loading and tapping can use up frames of their own.
 */
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>The main menu's animation and links, and the level selection's routes, links and scroll.</summary>
public class MenuLinkTests
{
    // Not the default identifier, so a hard-coded one would show.
    private const string OddAppId = "org.example.sugar_lab.kids2";

    /// <summary>
    /// Resets GameManager first, because its static instance would carry state over from an earlier
    /// test. The factory then passes on the services the harness supplies and replaces just the
    /// identifier inside App, so logging, preferences and the recording opener still work for the
    /// test. A service added to EngineServices has to be copied here too, or this harness will run
    /// without it.
    /// </summary>
    private static Harness WithAppId(string id)
    {
        GameManager.ResetForTests();
        return Harness.Create(factory: (s, c) => GameSetup.CreateEngine(new EngineServices
        {
            Log = s.Log, Preferences = s.Preferences, UrlOpener = s.UrlOpener, Http = s.Http, Random = s.Random,
            DataPath = s.DataPath, App = s.App with { Identifier = id },
        }, c), assemblies: GameSetup.Assemblies);
    }

    private static LinksConfig Links(Harness h) => LinksConfig.Read(h.Engine);

    [Fact]
    public void The_menu_title_swings_back_to_its_start_angle_while_both_pulses_go_on()
    {
        using var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.Step();
        var title = h.Obj("title").Transform;
        // Near the far end of the swing the title is turned about half way round. The absolute
        // value accepts either sign, and the upper bound leaves 0.01 for float error.
        h.StepSeconds(1.52f);
        Assert.InRange(MathF.Abs(title.LocalEulerAngles.Z), 170f, 180.01f);
        Assert.Equal(0.03f, title.LocalPosition.X, 0.001f);
        Assert.Equal(2.48f, title.LocalPosition.Y, 0.001f);
        // About 6.1 seconds in, the swing is back at 0 degrees, yet the title still has a tween
        // running: the pulse must outlive the swing.
        h.StepSeconds(4.6f);
        Assert.Equal(0f, title.LocalEulerAngles.Z, 0.01f);
        Assert.True(h.Engine.Tweens.IsTweening(title));
        Assert.True(h.Engine.Tweens.IsTweening(h.Obj("Play-Btn").Transform));
    }

    [Theory]
    [InlineData("RateUs-Btn")]
    [InlineData("Privacy-Btn")]
    [InlineData("MoreGames-Btn")]
    public void Each_menu_link_clicks_and_opens_its_page_once_a_grown_up_passes_the_gate(string button)
    {
        using var h = WithAppId(OddAppId);
        h.Load("Main_Menu");
        h.StepSeconds(1f);
        h.Tap(button);
        Assert.True(GateHand.Gate(h).IsOpen);
        // Checked between the tap and the pass, so a link that opened at once and merely showed
        // the gate as well would fail here.
        Assert.Empty(h.Opener.Opened);
        GateHand.Pass(h);
        var links = Links(h);
        var expected = button switch
        {
            "RateUs-Btn" => $"{links.StoreHost}/store/apps/details?id={OddAppId}",
            "Privacy-Btn" => links.PrivacyDocument,
            _ => $"{links.StoreHost}/store/apps/developer?id={links.DeveloperName}",
        };
        Assert.Equal(new[] { expected }, h.Opener.Opened);
        Assert.True(h.Played("Play_Sound"));
        Assert.Equal("Main_Menu", h.Scene);
    }

    [Theory]
    [InlineData("Level1-Btn", "SwitchToLevel1", "Panel_Sound")]
    [InlineData("Level2-Btn", "SwitchToLevel2", "Panel_Sound")]
    [InlineData("Level3-Btn", "SwitchToLevel3", "Panel_Sound")]
    [InlineData("Level4-Btn", "SwitchToLevel4", "Panel_Sound")]
    [InlineData("home-button", "MainMenu", "Nxt_btn")]
    public void Each_selection_button_sounds_then_routes_with_its_key_015_seconds_later(string button, string key, string sound)
    {
        using var h = GameHarness.Create();
        h.Load("Selection_Scene");
        // The level panel scrolls by itself after the scene starts and is at rest by now, so the
        // buttons stand still when they are tapped.
        h.StepSeconds(2.5f);
        var requested = new List<(double Time, string Scene)>();
        // Subscribed before the tap so that no request is missed, and stamped with the harness
        // clock so the delay can be measured afterwards.
        h.Engine.Scenes.LoadRequested += s => requested.Add((h.Time, s));
        h.Tap(button);
        var tapped = h.Time;
        Assert.True(h.Played(sound));
        h.StepSeconds(0.3f);
        Assert.Equal("Loading", Assert.Single(requested).Scene);
        // The tolerance covers frame steps: a request from 0.11 to 0.19 seconds after the tap is
        // accepted.
        Assert.Equal(0.15, requested[0].Time - tapped, 0.04);
        Assert.Equal(key, GameManager.Instance.SceneChangeto);
        Assert.Equal("Loading", h.Scene);
    }

    [Theory]
    [InlineData("rate-us", true)]
    [InlineData("more-games", true)]
    [InlineData("privacy-policy", true)]
    [InlineData("Link-Icon1", false)]
    [InlineData("Link-Icon2", false)]
    public void Selection_links_ask_the_gate_the_icons_at_once_the_others_02_seconds_after_the_click(string button, bool delayed)
    {
        using var h = WithAppId(OddAppId);
        h.Load("Selection_Scene");
        h.StepSeconds(2.5f);
        var links = Links(h);
        var expected = button switch
        {
            "rate-us" => $"{links.StoreHost}/store/apps/details?id={OddAppId}",
            "more-games" => $"{links.StoreHost}/store/apps/developer?id={links.DeveloperName}",
            "privacy-policy" => links.PrivacyPage,
            "Link-Icon1" => $"{links.StoreHost}/store/apps/details?id={links.PromotedApps[0]}&hl=en_GB&gl=GB",
            _ => $"{links.StoreHost}/store/apps/details?id={links.PromotedApps[1]}&hl=en_GB&gl=GB",
        };
        h.Tap(button);
        Assert.True(h.Played("Play_Sound"));
        var gate = GateHand.Gate(h);
        // The delayed links must still be shut after 0.15 seconds and open within 0.1 more, which
        // brackets the 0.2 second delay. The icons skip this and must have the gate open as soon
        // as the tap returns.
        if (delayed)
        {
            h.StepSeconds(0.15f);
            Assert.False(gate.IsOpen);
            // Stepping on would wait out the gate: its scene stands still while it is open.
            h.StepUntil(() => gate.IsOpen, 0.1f, "the gate opens 0.2 s after the click");
        }
        Assert.True(gate.IsOpen);
        Assert.Empty(h.Opener.Opened);
        GateHand.Pass(h);
        Assert.Equal(new[] { expected }, h.Opener.Opened);
        Assert.Equal("Selection_Scene", h.Scene);
    }

    [Fact]
    public void The_privacy_page_and_the_privacy_document_are_different_web_addresses()
    {
        using var h = GameHarness.Create();
        var links = Links(h);
        Assert.True(UrlOpenerBase.IsWebAddress(links.PrivacyPage) && UrlOpenerBase.IsWebAddress(links.PrivacyDocument));
        Assert.NotEqual(links.PrivacyPage, links.PrivacyDocument);
        // The selection links use entries 0 and 1 of this list, one for each icon, so a missing
        // entry would break an icon and an extra one would have no button.
        Assert.Equal(2, links.PromotedApps.Count);
    }

    [Fact]
    public void The_level_panel_scrolls_once_from_1_second_and_a_slow_frame_lands_exactly_on_the_top()
    {
        using var h = GameHarness.Create();
        h.Load("Selection_Scene");
        h.Step();
        // Times are counted from here, after the first step. The panel must not have moved 0.98
        // seconds later, just short of its 1 second start.
        var start = h.Time;
        var panel = h.Get<ScrollView>("LevelPanel");
        h.StepSeconds(0.98f);
        Assert.Equal(0f, panel.NormalizedPosition);
        Assert.DoesNotContain(h.Log.Lines, l => l.Text == "L");
        // The rest of the way to 1.4 seconds is worked out from the clock instead of adding 0.42,
        // so rounding to whole frames in the earlier step does not shift the half-way check.
        h.StepSeconds((float)(start + 1.4 - h.Time));
        Assert.InRange(panel.NormalizedPosition, 0.4f, 0.6f);
        // One long frame from about 1.4 to 2.1 seconds overshoots the end of the scroll. The
        // position must be held at exactly 1 and not run past it.
        h.Engine.Tick(0.7f);
        Assert.Equal(1f, panel.NormalizedPosition);
        h.StepSeconds(1f);
        Assert.Equal(1f, panel.NormalizedPosition);
        // The line was absent before the scroll began, so a single one after another second shows
        // that the scroll did not start over.
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "L"));
    }
}
