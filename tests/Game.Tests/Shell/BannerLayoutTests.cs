using SugarLab.Platform;

namespace SugarLab.Game.Tests.Shell;

/// <summary>Nothing a child presses lies under the banner strip, in the scenes that show one.</summary>
public class BannerLayoutTests
{
    public static TheoryData<string> BannerScenes() => new(BannerLayout.Scenes);

    [Theory]
    [MemberData(nameof(BannerScenes))]
    public void Every_button_sits_above_the_banner_strip_once_the_scene_has_settled(string scene)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        // The buttons bounce into place when the scene opens.
        h.StepSeconds(4f);

        var under = new List<string>();
        foreach (var o in h.Engine.Objects)
        {
            if (!o.IsAlive || !o.ActiveInHierarchy) continue;
            var pressable = o.GetComponent<SpriteButton>() is { Enabled: true } || o.GetComponent<UiButton>() is { Enabled: true }
                            || o.GetComponent<BoxCollider>() is { Enabled: true };
            if (!pressable || o.GetComponent<SpriteRenderer>() is not { IsVisible: true } sprite) continue;
            if (sprite.Bounds.Min.Y < BannerLayout.TopWorldY)
                under.Add($"'{o.Name}' reaches down to y {sprite.Bounds.Min.Y:0.00}");
        }
        Assert.True(under.Count == 0, $"Under the banner strip (top at y {BannerLayout.TopWorldY:0.00}) in '{scene}':\n" + string.Join("\n", under));
    }
}
