using SugarLab.Platform;

namespace SugarLab.Game.Tests.Shell;

/// <summary>Nothing a child presses lies under the banner strip: no button in any scene it stays over, nothing at all on the menus.</summary>
public class BannerLayoutTests
{
    public static TheoryData<string, bool> ScenesUnderTheBanner()
    {
        var data = new TheoryData<string, bool>();
        using var h = GameHarness.Create();
        var scenes = h.Engine.Content.BuildList;
        for (var i = BannerLayout.FirstIndexWithBanner; i < scenes.Count; i++)
            data.Add(scenes[i], BannerLayout.Scenes.Contains(scenes[i]));
        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesUnderTheBanner))]
    public void Nothing_a_child_presses_sits_under_the_banner_strip_once_the_scene_has_settled(string scene, bool menu)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        // The buttons bounce into place when the scene opens.
        h.StepSeconds(4f);

        var under = new List<string>();
        foreach (var o in h.Engine.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            // Buttons count shown or not: most wait hidden where they will appear (a next button, a re-eat button).
            var button = o.GetComponent<SpriteButton>() != null || o.GetComponent<UiButton>() != null;
            var pressable = button || (menu && o.GetComponent<BoxCollider>() is { Enabled: true } && o.GetComponent<SpriteRenderer>() is { IsVisible: true });
            if (!pressable || o.GetComponent<SpriteRenderer>() is not { Sprite: not null } sprite) continue;
            if (sprite.Bounds.Min.Y < BannerLayout.TopWorldY)
                under.Add($"'{o.Name}' reaches down to y {sprite.Bounds.Min.Y:0.00}");
        }
        Assert.True(under.Count == 0, $"Under the banner strip (top at y {BannerLayout.TopWorldY:0.00}) in '{scene}':\n" + string.Join("\n", under));
    }
}
