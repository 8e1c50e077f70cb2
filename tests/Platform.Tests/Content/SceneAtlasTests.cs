/*
 * Tests the path from a scene to its atlas: SceneSpriteSet gathers the sprite names a scene can
 * show, and SceneAtlasBuilder turns names into pages and entries. The fixture scene reaches its
 * sprites by different routes, so a route the gathering misses shows up as a missing name. The two
 * atlas tests build twice with one builder and cache folder, and hold both results to the same
 * expectations.
 */
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Content;

public sealed class SceneAtlasTests
{
    // A controller that swaps pictures in at run time: one by declaration, one through a picture list in its fields.
    [NeedsSprite("late/frame-2")]
    public sealed class Swapper : Component
    {
        public List<string> Pictures { get; set; } = new();
    }

    /// <summary>
    /// The wall comes in as an object's sprite, the cup through a mask, the kiwi through a
    /// component's list, the late frame through the attribute and the dot through a particle
    /// preset. Nothing refers to "unused/never", so it must stay out of the set.
    /// </summary>
    private static FixtureContent Fixture() => new FixtureContent().BuildList("Shop")
        .Sprite("room/wall", 4, 2, "#FFE27A").Sprite("room/cup", 1, 1, "#7FC8FF").Sprite("late/frame-2", 1, 2, "#E0457B")
        .Sprite("fruit/kiwi", 0.5f, 0.5f, "#7FE0C4").Sprite("fx/dot", 0.2f, 0.2f).Sprite("unused/never", 1, 1)
        .Particles("puff", "sprite: fx/dot\nrate: 5\n")
        .Scene("Shop", """
            controller: Controller
            objects:
              - name: Controller
                components:
                  - type: Swapper
                    pictures: [fruit/kiwi]
              - name: wall
                sprite: room/wall
                children:
                  - name: cup
                    mask: { sprite: room/cup, group: g }
              - name: smoke
                particles: { preset: puff }
            """);

    [Fact]
    public void The_set_holds_every_sprite_the_scene_can_show_and_nothing_else()
    {
        using var content = Fixture();
        // Swapper's assembly is passed in so that the scene's "type: Swapper" can be resolved.
        using var harness = content.Harness(1, typeof(Swapper).Assembly);
        var set = SceneSpriteSet.Of(harness.Engine.Content, "Shop");
        // A set has no promised order, so the names are sorted ordinally before comparing.
        Assert.Equal(new[] { "fruit/kiwi", "fx/dot", "late/frame-2", "room/cup", "room/wall" }, set.Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_sprite_lands_on_a_page_with_its_pixels_and_a_solid_one_takes_no_room()
    {
        using var content = Fixture();
        using var harness = content.Harness(1, typeof(Swapper).Assembly);
        // The wall is one flat colour from edge to edge; the fixture's other sprites are rounded blocks.
        File.WriteAllText(Path.Combine(content.Root, "sprites", "room", "wall.svg"),
            "<svg xmlns=\"http://www.w3.org/2000/svg\" viewBox=\"0 0 400 200\"><rect width=\"400\" height=\"200\" fill=\"#FFE27A\"/></svg>");
        var cache = Path.Combine(harness.DataDir, "cache");
        var builder = new SceneAtlasBuilder(harness.Engine.Content.Sprites, cache, 1024);
        var names = SceneSpriteSet.Of(harness.Engine.Content, "Shop");

        // The second pass repeats the checks on the cache folder the first one used, so a detail
        // lost in storing, such as the solid flag or colour, would fail there.
        foreach (var pass in new[] { "drawn", "from the cache" })
        {
            var atlas = builder.Build("Shop", names, 72);
            Assert.Empty(atlas.Lines);
            Assert.Equal(names.Count, atlas.Sprites.Count);
            var wall = atlas.Sprites["room/wall"];
            Assert.True(wall.Solid, pass);
            // The wall is 4 by 2 units, and at 72 pixels a unit that is 288 by 144. This size is
            // kept apart from the region, which is only the shared white patch.
            Assert.Equal((288, 144), (wall.Width, wall.Height));
            // The colour is packed with alpha highest, then blue, green and red, so #FFE27A
            // becomes FF 7A E2 FF.
            Assert.Equal(0xFF7AE2FFu, wall.Colour);
            Assert.Equal(atlas.White.Region, wall.Region);
            var page = atlas.Pages[atlas.White.Page];
            var w = atlas.White.Region;
            Assert.Equal(0xFF, page.Pixels[(w.Y * page.Width + w.X) * 4 + 3]);
            var cup = atlas.Sprites["room/cup"];
            Assert.False(cup.Solid);
            Assert.Equal((72, 72), (cup.Region.Width, cup.Region.Height));
            var cupPage = atlas.Pages[cup.Page];
            // The cup is 72 pixels square, so 36 in from both sides is its middle, clear of the
            // rounded corners.
            var mid = ((cup.Region.Y + 36) * cupPage.Width + cup.Region.X + 36) * 4;
            Assert.Equal(new byte[] { 0x7F, 0xC8, 0xFF, 0xFF }, cupPage.Pixels.Slice(mid, 4).ToArray());
            // Pixels are released only after the pass has finished reading its pages.
            atlas.ReleasePixels();
        }
    }

    [Fact]
    public void A_picture_with_pixels_is_copied_to_its_place()
    {
        using var folder = new ContentTestFolder();
        var dir = Path.Combine(folder.Path, "sprites");
        folder.Write("sprites/half.svg", """
            <svg xmlns="http://www.w3.org/2000/svg" viewBox="0 0 100 100"><rect x="0" y="0" width="50" height="100" fill="#FF0000"/></svg>
            """);
        var builder = new SceneAtlasBuilder(new SpriteCatalog(dir), Path.Combine(folder.Path, "cache"), 512);
        foreach (var pass in new[] { "drawn", "from the cache" })
        {
            // The name without a file must be left out of the atlas without stopping the build.
            var atlas = builder.Build("S", new[] { "half", "missing/one" }, 100);
            var e = atlas.Sprites["half"];
            // Half the picture is transparent, so it does not count as solid although it has a
            // single fill colour.
            Assert.False(e.Solid, pass);
            Assert.False(atlas.Sprites.ContainsKey("missing/one"));
            var page = atlas.Pages[e.Page];
            // Turns a point inside the sprite into a byte offset on its page by adding the
            // region's corner first. At 100 pixels a unit, x = 10 falls in the red half and x = 90
            // in the empty one.
            int At(int x, int y) => ((e.Region.Y + y) * page.Width + e.Region.X + x) * 4;
            Assert.Equal(new byte[] { 0xFF, 0, 0, 0xFF }, page.Pixels.Slice(At(10, 50), 4).ToArray());
            Assert.Equal(new byte[] { 0, 0, 0, 0 }, page.Pixels.Slice(At(90, 50), 4).ToArray());
            atlas.ReleasePixels();
        }
    }
}
