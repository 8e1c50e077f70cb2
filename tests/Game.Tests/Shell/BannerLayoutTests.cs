using SugarLab.Game.Tests.Kit;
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

    /// <summary>The scenes the scripted player plays, in the build list's order: every level scene.</summary>
    public static TheoryData<string> PlayedScenes()
    {
        var taught = typeof(ScriptedPlayer).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && typeof(ISceneMoves).IsAssignableFrom(t) && t.GetConstructor(Type.EmptyTypes) != null)
            .SelectMany(t => ((ISceneMoves)Activator.CreateInstance(t)!).Scenes).ToHashSet();
        var data = new TheoryData<string>();
        using var h = GameHarness.Create();
        var scenes = h.Engine.Content.BuildList;
        for (var i = BannerLayout.FirstIndexWithBanner; i < scenes.Count; i++)
            if (taught.Contains(scenes[i])) data.Add(scenes[i]);
        return data;
    }

    [Theory]
    [MemberData(nameof(PlayedScenes))]
    public void Nothing_a_scene_shows_lies_under_the_banner_strip_at_any_step_of_its_playthrough(string scene)
    {
        var under = new SortedDictionary<string, string>(StringComparer.Ordinal);
        // Frames each picture has stayed under the strip in a row: a moment (a quarter of a second) is enough for
        // a child to miss it; a single frame between two moves is not.
        var frames = new Dictionary<Renderer, int>();
        var played = ScenePlay.Through(scene, (h, player) =>
        {
            foreach (var r in h.Engine.Rendering.Renderers)
            {
                if (!Hidden(h.Engine, r)) { frames.Remove(r); continue; }
                frames[r] = frames.GetValueOrDefault(r) + 1;
                if (frames[r] == 15 && !under.ContainsKey(r.GameObject.Name))
                {
                    var sprite = (SpriteRenderer)r;
                    under[r.GameObject.Name] = $"'{r.GameObject.Name}' ({sprite.Sprite}) reaches down to y {sprite.Bounds.Min.Y:0.00} at {h.Time:0.0} s";
                }
            }
            return (true, player);
        });
        Assert.True(played, $"the scripted player did not play '{scene}' to its end, so not every step was looked at");
        Assert.True(under.Count == 0, $"Under the banner strip (top at y {BannerLayout.TopWorldY:0.00}) in '{scene}':\n" + string.Join("\n", under.Values));
    }

    /// <summary>A picture the scene shows, at rest and not in the child's hand, partly under the strip.</summary>
    private static bool Hidden(Engine e, Renderer r)
    {
        if (r is not SpriteRenderer { IsVisible: true, Sprite: not null } sprite || sprite.Alpha <= 0.01f) return false;
        var b = sprite.Bounds;
        if (b.Min.Y >= BannerLayout.TopWorldY || !OnScreen(b) || IsBackdrop(b)) return false;
        // Something on its way in or out passes the strip; what comes to rest there stays hidden. What the child
        // holds goes where the finger takes it.
        return !Moving(e, r.Transform) && !Held(e, r.Transform);
    }

    private static bool OnScreen(Bounds b) => b.Max.X > -8.89f && b.Min.X < 8.89f && b.Min.Y < 5f && b.Max.Y > -5f;

    // The wall, the table top and other full-width pictures behind everything: the banner lies over them by design.
    private static bool IsBackdrop(Bounds b) => b.Size.X >= 0.9f * 2 * 8.89f;

    internal static bool Held(Engine e, Transform t)
    {
        if (!e.Input.IsDown || e.Input.PressedObject is not { } held) return false;
        for (var at = t; at != null; at = at.Parent)
            if (at == held.Transform) return true;
        return false;
    }

    internal static bool Moving(Engine e, Transform t)
    {
        for (var at = t; at != null; at = at.Parent)
            if (e.Tweens.IsTweening(at)) return true;
        return false;
    }
}
