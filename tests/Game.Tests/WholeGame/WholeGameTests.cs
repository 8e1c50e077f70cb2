using SugarLab.Game.Tests.Lipstick;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.WholeGame;

/// <summary>
/// The whole game as a first-time player meets it, pointer only: the privacy acceptance on the splash, the menu,
/// the level selection, then all four treats made and eaten one after the other, each level flowing into the next,
/// to the level selection after the ice-cream palette (the <see cref="Journey"/>); with every advertisement asked for
/// on the way.
/// </summary>
public class WholeGameTests
{
    [Fact]
    public void A_child_plays_from_the_splash_through_all_four_treats_to_the_level_selection()
    {
        using var h = GameHarness.Create();

        // Every picture a child sees on the way must be in its scene's atlas, prepared before the scene shows:
        // one a controller swaps in without declaring it would be rasterised mid-play in the window (a hitch).
        var spriteSets = new Dictionary<string, HashSet<string>>();
        var unprepared = new SortedSet<string>();
        void Look()
        {
            if (!spriteSets.TryGetValue(h.Scene, out var set))
                spriteSets[h.Scene] = set = SceneSpriteSet.Of(h.Engine.Content, h.Scene, SceneSpriteSet.Kept(h.Engine));
            foreach (var r in h.Engine.Rendering.Renderers)
                if (r is SpriteRenderer { IsVisible: true, Sprite: { } s } && !set.Contains(s)) unprepared.Add($"{h.Scene}: {s}");
            foreach (var m in h.Engine.Rendering.Masks)
                if (m is { IsVisible: true, Sprite: { } s } && !set.Contains(s)) unprepared.Add($"{h.Scene}: mask {s}");
            foreach (var p in h.Engine.Rendering.ParticleSystems)
                if (p is { IsPlaying: true, LoadedPreset: { } preset } && !set.Contains(preset.Sprite))
                    unprepared.Add($"{h.Scene}: particles {preset.Sprite}");
        }

        var levelsLeft = Journey.Play(h, () => new ScriptedPlayer(), Look);
        Assert.True(unprepared.Count == 0, "shown but not in the scene's atlas: " + string.Join(", ", unprepared));

        Assert.Equal(Journey.Scenes, h.ScenesLoaded.Take(Journey.Scenes.Length));
        Assert.Equal(Journey.Levels, levelsLeft);
        Assert.Equal(1, h.Prefs.GetInt("accept"));

        // The treat shelf kept one picture of each treat served, the palette's and the ice cream's both, and none
        // for the re-eats on the way.
        var pictures = TreatPictures.Of(h.Engine);
        Assert.True(Shelf.TreatPictureTests.Settled(pictures));
        Assert.Equal(new[] { "LastScene", "cotton2", "Scene_2nd", "IceCream_2", "IceCream_Last" },
            pictures.Newest().Reverse().Select(f => Path.GetFileNameWithoutExtension(f).Split('-')[^1]));

        var ads = h.Engine.FindComponent<VantorStudio.VantorAds>(includeInactive: true)!.Requests;
        // The menu's banner, then one interstitial per routed change, with each destination's ad-scene index.
        Assert.Contains(ads, r => r.Operation == "ShowBanner" && r.SceneIndex == 0);
        Assert.Equal(Journey.Interstitials, ads.Where(r => r.Operation == "ShowInterstitial").Select(r => r.SceneIndex));
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));

        // What a parent reads: the scene code's counters and positions are diagnostics, kept out of the Info log.
        var numbers = h.Log.Lines.Where(l => l.Level == Platform.Services.LogLevel.Info && System.Text.RegularExpressions.Regex.IsMatch(l.Text, @"^-?\d+(\s|$)"))
            .Select(l => l.Text).Distinct().Take(5).ToList();
        Assert.True(numbers.Count == 0, "bare numbers logged at Info: " + string.Join(", ", numbers));
    }
}
