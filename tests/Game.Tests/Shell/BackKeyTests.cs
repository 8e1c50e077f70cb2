/*
 * Checks where back leads, first as a plain lookup through BackKey.RouteFrom and then in a running
 * game, where RequestBack puts a key in GameManager's SceneChangeto and the Loading scene leads on
 * to the matching scene. An open ad card comes before the scene and takes back for itself until it
 * is closed. The last test covers leaving the game altogether: Shutdown saves, and a second start
 * on the same data folder reads the result. GameDataManager is reached through a static instance,
 * so that test resets it before each start.
 */
using SugarLab.AdNetworks;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Shell;

/// <summary>Back (Escape or a gamepad's B on a desktop) as a phone's back button: out of a level, out of the selection, and no further.</summary>
public class BackKeyTests
{
    /// <summary>
    /// The second value is the key handed to GameManager, not a scene name: MainMenu leads to the
    /// scene Main_Menu. Null means that back does nothing there, which also holds for a scene
    /// missing from the build list.
    /// </summary>
    [Theory]
    [InlineData("Splash", null)]
    [InlineData("SplashLoading", null)]
    [InlineData("Main_Menu", null)]
    [InlineData("Loading", null)]
    [InlineData("Selection_Scene", "MainMenu")]
    [InlineData("SampleScene", "SwitchtoSelection")]
    [InlineData("Scene_2", "SwitchtoSelection")]
    [InlineData("LastScene", "SwitchtoSelection")]
    [InlineData("cotton_candy", "SwitchtoSelection")]
    [InlineData("IceCream_Last", "SwitchtoSelection")]
    [InlineData("NotAScene", null)]
    public void Back_leads_from_each_scene_of_the_build_list_where_a_phone_back_button_would(string scene, string? key)
    {
        var build = new[] { "Splash", "SplashLoading", "Main_Menu", "Loading", "Selection_Scene", "SampleScene", "Scene_2", "LastScene",
            "cotton_candy", "cotton2", "IceCream", "IceCream_Last" };
        Assert.Equal(key, BackKey.RouteFrom(scene, build));
    }

    [Fact]
    public void The_splash_screens_are_known_by_their_place_in_the_build_list_whatever_their_names()
    {
        // Only the names of the first two entries differ from the usual splash screens; their
        // places, 0 and 1, are the same. Level is a name with no special meaning and still gets
        // the route out of a level.
        var build = new[] { "Intro", "IntroLoading", "Main_Menu", "Loading", "Selection_Scene", "Level" };
        Assert.Null(BackKey.RouteFrom("Intro", build));
        Assert.Null(BackKey.RouteFrom("IntroLoading", build));
        Assert.Equal("SwitchtoSelection", BackKey.RouteFrom("Level", build));
    }

    [Theory]
    [InlineData("SampleScene", "SwitchtoSelection", "Selection_Scene")]
    [InlineData("Selection_Scene", "MainMenu", "Main_Menu")]
    public void Back_in_the_game_is_a_routed_change_through_the_loading_scene(string from, string key, string destination)
    {
        using var h = GameHarness.Create();
        h.Load(from);
        h.StepSeconds(1f);
        h.Engine.RequestBack();
        // The key is set within the request itself, before another frame runs.
        Assert.Equal(key, GameManager.Instance.SceneChangeto);
        h.EnterScene("Loading", 0.5f);
        h.EnterScene(destination, 6f);
        // Comparing the whole list catches a jump that skips Loading as well as a scene loaded
        // twice.
        Assert.Equal(new[] { from, "Loading", destination }, h.ScenesLoaded);
    }

    [Theory]
    [InlineData("Main_Menu")]
    [InlineData("Loading")]
    public void Back_on_the_menu_and_the_loading_screen_changes_nothing(string scene)
    {
        using var h = GameHarness.Create();
        // A key chosen beforehand shows whether back overwrote it. On the Loading scene this
        // matters most, as the key there names the change still to be made.
        GameManager.Instance.SceneChangeto = "SwitchToLevel1";
        h.Load(scene);
        h.StepSeconds(1f);
        h.Engine.RequestBack();
        h.StepSeconds(0.5f);
        Assert.Equal(scene, h.Scene);
        Assert.Equal("SwitchToLevel1", GameManager.Instance.SceneChangeto);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("the pad's B")]
    public void Back_over_an_open_ad_card_waits_for_its_close_button_then_closes_the_card_and_goes_no_further(string how)
    {
        using var folder = new DataFolder();
        // Declared after the folder, so the harness is disposed first, while its data folder still
        // exists.
        using var h = folder.Start();
        // Escape reaches the engine as a back request; the pad's B goes there through the desktop's hand input.
        var hands = new SugarLab.Platform.Input.HandInput();
        void Back()
        {
            if (how == "Escape") { h.Engine.RequestBack(); return; }
            hands.SetPad(new PadState(true, System.Numerics.Vector2.Zero, PadButtons.B));
            hands.Update(h.Engine);
            h.Step();
            // Letting the button go makes the next call a new press instead of one long hold.
            hands.SetPad(new PadState(true, System.Numerics.Vector2.Zero, PadButtons.None));
            hands.Update(h.Engine);
        }
        h.AcceptToMenu();
        h.StepSeconds(1f);
        var card = h.PlayToLoadingCard();

        // The selection loads under the card. Before the close button shows, back neither closes the card nor
        // slips past it into the scene.
        h.EnterScene("Selection_Scene", 1f);
        Assert.False(card.CloseButtonShown);
        Back();
        // Gives a scene change started by mistake time to show before the scene is checked.
        h.StepSeconds(0.5f);
        Assert.True(card.IsOpen);
        Assert.Equal("Selection_Scene", h.Scene);

        // The wait is limited to the longest time the ad screen allows, so a close button that
        // comes too late fails here.
        h.StepUntil(() => card.CloseButtonShown, AdScreen.MaxSecondsToClose, "the close button appears");
        Back();
        Assert.False(card.IsOpen);
        Assert.Null(h.AdScreen().Card);
        h.StepSeconds(0.5f);
        // Still the selection after half a second: the press that closed the card was used up by
        // it and did not also leave the scene.
        Assert.Equal("Selection_Scene", h.Scene);

        // With the card gone, the next back is the scene's again.
        Back();
        h.EnterScene("Loading", 0.5f);
        Assert.Equal("MainMenu", GameManager.Instance.SceneChangeto);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Closing_the_game_writes_the_progress_and_the_preferences()
    {
        using var folder = new DataFolder();
        GameDataManager.ResetForTests();
        using var h = folder.Start();
        h.Load("Main_Menu");
        h.Step();
        // Changed in memory only. The test does not save it, so the value can reach the disk only
        // through the game's own saving.
        GameDataManager.Instance.gameData.unlockedLevels = 3;
        // With the old file gone, finding one later proves that the closing wrote it.
        File.Delete(folder.PrefsFile);
        h.Engine.Shutdown();
        h.Engine.Shutdown(); // the window's exit and the program's end both ask; one save
        Assert.Equal(1, h.Log.Lines.Count(l => l.Text == "Progress and preferences saved before closing."));
        Assert.True(File.Exists(folder.PrefsFile));
        Assert.Empty(h.Errors);

        // The next start reads what the closing wrote.
        GameDataManager.ResetForTests();
        using var again = folder.Start();
        Assert.Equal(3, GameDataManager.Instance.gameData.unlockedLevels);
    }
}
