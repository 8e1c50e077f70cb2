using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The daily play-time limit on engine time and a hand-set calendar: the treat under way is finished, the next new
/// start is the sleepy kitchen, which stays until a grown-up passes the gate; a restart the same day comes back to
/// it, the next day starts afresh; time under the gate does not count.
/// </summary>
public class PlayTimeLimitTests
{
    private static readonly DateOnly Day = new(2027, 1, 3);

    /// <summary>A game whose day is <paramref name="calendar"/>'s, with the preferences given (shared across "restarts").</summary>
    private static Harness Game(IPreferences prefs, ManualCalendar calendar)
    {
        GameManager.ResetForTests();
        return Harness.Create(prefs: prefs, factory: (s, c) =>
        {
            s.Calendar = calendar;
            return GameSetup.CreateEngine(s, c);
        }, assemblies: GameSetup.Assemblies);
    }

    /// <summary>Preferences of a family that set a limit and has played some of it today already.</summary>
    private static MemoryPreferences Played(int limitMinutes, double seconds, DateOnly day)
    {
        var p = new MemoryPreferences();
        p.SetInt("accept", 1);
        p.SetInt(GrownUpPrefs.LimitKey, limitMinutes);
        p.SetInt(GrownUpPrefs.DayKey, GrownUpsCorner.DayNumber(day));
        p.SetInt(GrownUpPrefs.PlayedKey, (int)seconds);
        return p;
    }

    private static GrownUpsCorner Corner(Harness h) => GrownUpsCorner.Of(h.Engine)!;

    [Fact]
    public void At_the_limit_the_level_plays_on_to_its_next_scene_and_the_next_routed_change_closes_the_game()
    {
        using var h = Game(Played(15, 15 * 60 - 5, Day), new ManualCalendar(Day));
        h.Load("SampleScene");
        h.StepSeconds(4f);
        Assert.False(Corner(h).LimitReached);
        h.StepSeconds(2f);
        Assert.True(Corner(h).LimitReached);
        // Inside the level the scenes follow one another: the treat is finished.
        h.Engine.Scenes.LoadScene("Scene_2");
        h.Step();
        Assert.Equal("Scene_2", h.Scene);
        // The next routed change (the end of the level) opens the sleepy kitchen instead of the loading scene.
        SugarLab.Game.Routing.Go(h.Engine, "SwitchtoCottonCandy");
        h.Step();
        Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);
        // No advertisement on the way to bed.
        Assert.DoesNotContain("Loading", h.ScenesLoaded);
    }

    [Theory]
    [InlineData("MainMenu")]
    [InlineData("SwitchtoSelection")]
    [InlineData("SwitchToLevel3")]
    public void Once_reached_every_new_start_goes_to_the_sleepy_kitchen(string key)
    {
        using var h = Game(Played(30, 30 * 60, Day), new ManualCalendar(Day));
        h.Load("Selection_Scene");
        h.Step();
        Assert.True(Corner(h).LimitReached);
        SugarLab.Game.Routing.Go(h.Engine, key);
        h.Step();
        Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);
        // Back does nothing there, and it stays however long the child waits.
        h.Engine.RequestBack();
        h.StepSeconds(120f);
        Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);
    }

    [Fact]
    public void A_restart_the_same_day_comes_back_to_the_sleepy_kitchen_and_the_next_day_starts_afresh()
    {
        var prefs = Played(15, 0, Day);
        var calendar = new ManualCalendar(Day);
        using (var first = Game(prefs, calendar))
        {
            first.Load("Main_Menu");
            first.StepSeconds(15 * 60 + 1);
            Assert.True(Corner(first).LimitReached);
            first.Engine.Shutdown();
        }
        Assert.True(prefs.GetInt(GrownUpPrefs.PlayedKey) >= 15 * 60);

        using (var again = Game(prefs, calendar))
        {
            again.Load("Splash");
            again.StepUntil(() => again.Scene == GrownUpsCorner.ClosingScene || again.Scene == "Main_Menu", 30f, "the start reaches the menu or the kitchen");
            Assert.Equal(GrownUpsCorner.ClosingScene, again.Scene);
        }

        calendar.Today = Day.AddDays(1);
        using var tomorrow = Game(prefs, calendar);
        tomorrow.Load("Splash");
        tomorrow.StepUntil(() => tomorrow.Scene == GrownUpsCorner.ClosingScene || tomorrow.Scene == "Main_Menu", 30f, "the start reaches the menu or the kitchen");
        Assert.Equal("Main_Menu", tomorrow.Scene);
        Assert.False(Corner(tomorrow).LimitReached);
        Assert.True(Corner(tomorrow).PlayedToday < 60);
    }

    [Fact]
    public void Midnight_while_playing_starts_the_count_again()
    {
        var calendar = new ManualCalendar(Day);
        using var h = Game(Played(15, 15 * 60 - 30, Day), calendar);
        h.Load("Main_Menu");
        h.StepSeconds(10f);
        calendar.Today = Day.AddDays(1);
        h.StepSeconds(30f);
        Assert.False(Corner(h).LimitReached);
        Assert.InRange(Corner(h).PlayedToday, 29, 31);
    }

    [Fact]
    public void Only_a_grown_up_past_the_gate_lets_the_child_play_on_and_today_s_count_starts_again()
    {
        using var h = Game(Played(15, 15 * 60, Day), new ManualCalendar(Day));
        h.Load("Main_Menu");
        h.Step();
        SugarLab.Game.Routing.Go(h.Engine, "SwitchtoSelection");
        h.Step();
        Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);
        h.Step();
        Assert.True(h.Played("Lullaby"));
        var gate = GateHand.Gate(h);

        // A wrong hold: still in bed.
        h.Tap("GrownUps-Btn");
        GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
        h.StepSeconds(3f);
        Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);

        h.Tap("GrownUps-Btn");
        GateHand.Pass(h);
        Assert.False(Corner(h).LimitReached);
        Assert.Equal(0, h.Prefs.GetInt(GrownUpPrefs.PlayedKey));
        h.StepUntil(() => h.Scene == "Main_Menu", 6f, "the game goes back to the main menu");
    }

    [Fact]
    public void Time_under_the_gate_and_the_settings_and_in_the_sleepy_kitchen_does_not_count()
    {
        using var h = Game(Played(60, 0, Day), new ManualCalendar(Day));
        h.Load("Main_Menu");
        h.StepSeconds(1f);
        var before = Corner(h).PlayedToday;
        h.Tap("GrownUps-Btn");
        h.Step(600);
        GateHand.Pass(h);
        h.Step(600);
        GateHand.Settings(h).Close();
        h.Step();
        Assert.InRange(Corner(h).PlayedToday - before, 0, 0.1);

        h.Engine.Scenes.LoadScene(GrownUpsCorner.ClosingScene);
        h.Step();
        before = Corner(h).PlayedToday;
        h.StepSeconds(60f);
        Assert.Equal(before, Corner(h).PlayedToday);
    }

    [Fact]
    public void Switching_the_limit_off_in_the_settings_lifts_it_at_once()
    {
        using var h = Game(Played(15, 20 * 60, Day), new ManualCalendar(Day));
        h.Load("Main_Menu");
        h.Step();
        Assert.True(Corner(h).LimitReached);
        h.Tap("GrownUps-Btn");
        GateHand.Pass(h);
        GateHand.Tap(h, GateHand.Settings(h).RectOf("limit0"));
        GateHand.Tap(h, GateHand.Settings(h).RectOf("close"));
        h.Step();
        Assert.False(Corner(h).LimitReached);
        h.Tap("Play-Btn");
        h.StepUntil(() => h.Scene == "Loading", 2f, "the play button still leads on");
    }

    /// <summary>The change the game makes from a level scene to the next one (level 4's freezer is routed).</summary>
    private static void GoOn(Harness h, string from, string to)
    {
        if (from == "IceCream_2") SugarLab.Game.Routing.Go(h.Engine, "SwitchtoIceCream3");
        else h.Engine.Scenes.LoadScene(to);
        h.StepUntil(() => h.Scene == to || h.Scene == GrownUpsCorner.ClosingScene, 10f, $"leave '{from}'");
    }

    /// <summary>The end buttons of each level's last scene: a routing key, or a scene loaded directly.</summary>
    private static readonly Dictionary<string, string[]> EndChanges = new()
    {
        ["LastScene"] = new[] { "route SwitchtoCottonCandy" },
        ["cotton2"] = new[] { "route SwitchtoCandyLBScene1" },
        ["Scene_2nd"] = new[] { "route SwitchtoIceCream" },
        ["IceCream_Last"] = new[] { "load Selection_Scene", "route MainMenu" },
    };

    public static TheoryData<string> EveryLevelScene()
    {
        var data = new TheoryData<string>();
        foreach (var level in SugarLab.Game.Routing.Levels)
        foreach (var scene in level) data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevelScene))]
    public void The_limit_reached_in_any_scene_of_a_level_lets_the_level_be_finished_and_its_end_buttons_lead_to_bed(string scene)
    {
        var level = SugarLab.Game.Routing.Levels.Single(l => l.Contains(scene));
        var last = level[^1];
        foreach (var end in EndChanges[last])
        {
            using var h = Game(Played(15, 15 * 60 - 1, Day), new ManualCalendar(Day));
            h.Load(scene);
            h.StepSeconds(2f);
            Assert.True(Corner(h).LimitReached, $"the limit is reached in '{scene}'");
            // The rest of the level plays on, scene after scene, the treat made and eaten in its last.
            for (var i = level.ToList().IndexOf(scene); i < level.Count - 1; i++)
            {
                GoOn(h, level[i], level[i + 1]);
                Assert.Equal(level[i + 1], h.Scene);
            }
            // Its re-eat starts the eating again in the scene, and nothing else.
            if (h.Engine.FindComponent<EatingController>() is { } eating)
            {
                eating.re_eat();
                h.Step(10);
                Assert.Equal(last, h.Scene);
            }
            // Its end button: the sleepy kitchen, whichever way it leads.
            var (how, where) = (end.Split(' ')[0], end.Split(' ')[1]);
            if (how == "route") SugarLab.Game.Routing.Go(h.Engine, where);
            else h.Engine.Scenes.LoadScene(where);
            h.Step();
            Assert.Equal(GrownUpsCorner.ClosingScene, h.Scene);
        }
    }

    [Theory]
    [MemberData(nameof(EveryLevelScene))]
    public void Once_reached_a_menu_from_any_scene_of_a_level_opens_the_sleepy_kitchen(string scene)
    {
        // Back to the menus in the middle of a level (the back key, a home button) is not finishing the treat.
        foreach (var menu in new[] { "route MainMenu", "route SwitchtoSelection", "load Selection_Scene", "load Main_Menu" })
        {
            using var h = Game(Played(15, 15 * 60 - 1, Day), new ManualCalendar(Day));
            h.Load(scene);
            h.StepSeconds(2f);
            Assert.True(Corner(h).LimitReached, $"the limit is reached in '{scene}'");
            var (how, where) = (menu.Split(' ')[0], menu.Split(' ')[1]);
            if (how == "route") SugarLab.Game.Routing.Go(h.Engine, where);
            else h.Engine.Scenes.LoadScene(where);
            h.Step();
            Assert.Equal((menu, GrownUpsCorner.ClosingScene), (menu, h.Scene));
        }
    }

    /// <summary>Reads the file afresh until it holds what is wanted (the writer has its own thread), for at most 5 s.</summary>
    private static FilePreferences FileOnceItHolds(string path, Func<FilePreferences, bool> wanted)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (true)
        {
            var read = new FilePreferences(path, new Log());
            if (wanted(read) || DateTime.UtcNow > until) return read;
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void The_running_count_reaches_prefs_json_from_its_own_thread_and_a_later_setting_is_never_overwritten_by_it()
    {
        using var folder = new DataFolder();
        var prefs = new FilePreferences(folder.PrefsFile, new Log());
        prefs.SetInt("accept", 1);
        using (var h = Game(prefs, new ManualCalendar(Day)))
        {
            h.Load("Main_Menu");
            h.StepSeconds(10.5f);
            Assert.Equal(1, Corner(h).RunningSaves);
            var read = FileOnceItHolds(folder.PrefsFile, f => f.GetInt(GrownUpPrefs.PlayedKey) >= 10);
            Assert.Equal((GrownUpsCorner.DayNumber(Day), 10), (read.GetInt(GrownUpPrefs.DayKey), read.GetInt(GrownUpPrefs.PlayedKey)));
            Assert.Equal(1, read.GetInt("accept"));
        }

        // Many counts in a row, then a grown-up's setting saved at once: the file ends with both, the count's last.
        for (var i = 1; i <= 300; i++) prefs.SetIntInBackground(GrownUpPrefs.PlayedKey, 1000 + i);
        prefs.SetInt(GrownUpPrefs.LimitKey, 30);
        var last = FileOnceItHolds(folder.PrefsFile, f => f.GetInt(GrownUpPrefs.LimitKey) == 30);
        Thread.Sleep(200);
        last = new FilePreferences(folder.PrefsFile, new Log());
        Assert.Equal((30, 1300, 1), (last.GetInt(GrownUpPrefs.LimitKey), last.GetInt(GrownUpPrefs.PlayedKey), last.GetInt("accept")));
        Assert.False(File.Exists(folder.PrefsFile + ".tmp"));
    }
}
