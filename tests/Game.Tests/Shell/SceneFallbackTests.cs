using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>A scene that breaks while it is set up lands the game where a key without a scene does: the level selection.</summary>
public class SceneFallbackTests
{
    [Fact]
    public void A_scene_that_breaks_while_it_is_set_up_leads_to_the_level_selection()
    {
        using var content = new FixtureContent()
            .BuildList("Main_Menu", "Selection_Scene", "cotton_candy").Sprite("box")
            .Scene("Main_Menu", "objects:\n  - name: menu-thing\n    sprite: box\n")
            .Scene("Selection_Scene", "objects:\n  - name: selection-thing\n    sprite: box\n")
            // The scroll view is an object with no scroll view on it: the file reads, the set-up cannot take it.
            .Scene("cotton_candy", "objects:\n  - name: machine\n    sprite: box\n    components:\n      - type: Selection_Scene\n        PanelScroll: machine\n");
        using var h = GameHarness.Create(content.Root);
        Assert.Equal(Loading_Scene.Fallback, h.Engine.Scenes.FallbackScene);
        h.Load("Main_Menu");

        var load = h.Engine.Scenes.LoadSceneAsync("cotton_candy");
        h.Step(2);

        Assert.True(load!.Failed);
        Assert.Equal("Selection_Scene", h.Scene);
        Assert.NotNull(h.TryObj("selection-thing"));
        Assert.Null(h.TryObj("machine"));
        Assert.Contains(h.Errors, e => e.Contains("Scene 'cotton_candy' could not be set up", StringComparison.Ordinal) && e.Contains("has no ScrollView", StringComparison.Ordinal));
    }
}
