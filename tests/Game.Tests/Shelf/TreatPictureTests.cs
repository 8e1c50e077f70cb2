/*
 * Checks the pictures TreatPictures makes of served treats, from the snapshot of the scene to the
 * files in its folder. A test gets a served treat either by letting ScriptedPlayer play a scene
 * (PlayThrough, PlayUntil) or by posing the scene with ServeLipstick and calling TakeServed
 * itself. Writing happens off the game thread, so after a picture is taken a test has to wait on
 * Settled before it looks at the folder or the log. The colour checks count pixels: MainColour
 * finds what to look for in the treat's own sprite, and Share measures how much of the picture has
 * it. TinyPng also supplies the pictures for the shelf's tests.
 */
using SkiaSharp;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shelf;

/// <summary>
/// The picture kept of every served treat: one per serving (re-eat adds none), of the treat and its plate only,
/// in the treat's colours, and never at the cost of play when the folder is full, foreign or unwritable.
/// </summary>
public class TreatPictureTests
{
    public static TheoryData<string> ServingScenes() => new() { "LastScene", "cotton2", "Scene_2nd", "IceCream_2", "IceCream_Last" };

    [Theory]
    [MemberData(nameof(ServingScenes))]
    public void A_scene_played_to_its_end_keeps_one_picture_of_its_treat_and_none_for_re_eat(string scene)
    {
        using var h = GameHarness.Create();
        // PlayThrough returns only once the scene has been left, so a picture wrongly taken at
        // re-eat would already be under way when the files are counted.
        var ate = PlayThrough(h, scene);
        var pictures = TreatPictures.Of(h.Engine);
        Assert.True(Settled(pictures), "the picture was written");

        // The scripted player eats, eats again after re-eat, then leaves: two meals, one serving.
        Assert.True(ate >= 20, $"the player ate {ate} bites, re-eat included");
        var files = Directory.GetFiles(pictures.Folder, "*.png");
        // Single fails on no file as well as on two, so this one check covers both the missing
        // picture and the extra one from re-eat.
        var file = Assert.Single(files);
        // Eight digits, six digits, three digits, then the scene, as in
        // 20270104-100000-000-LastScene.png. The scene names hold only letters, digits and
        // underscores, so they can go into the pattern unescaped.
        Assert.Matches(@"^\d{8}-\d{6}-\d{3}-" + scene + @"\.png$", Path.GetFileName(file));
        using var bitmap = SKBitmap.Decode(file);
        Assert.NotNull(bitmap);
        Assert.True(bitmap.Width <= TreatPictures.MaxSide && bitmap.Height <= TreatPictures.MaxSide);
        Assert.True(Opaque(bitmap) > 0.5, "the picture shows the treat, not an empty frame");
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_picture_holds_the_treat_with_its_fruit_on_its_plate_and_nothing_drawn_over_them()
    {
        using var h = GameHarness.Create();
        var fruit = "";
        // Waiting for the hint as well as the plate matters: only with the hint on screen does its
        // absence from the snapshot prove anything. The fruit is read on each pass, so it ends as
        // the sprite worn when the treat was served.
        PlayUntil(h, "LastScene", () => h.Shows("plate") && h.Shows("tap-to-eat"), () => fruit = h.Get<SpriteRenderer>("fruit-1").Sprite ?? "");

        var snapshot = TreatPictures.Of(h.Engine).ServedSnapshot("bite")!;
        var names = snapshot.Sprites.Select(s => s.Sprite).ToList();
        var treat = h.Get<SpriteRenderer>("treat").Sprite!;
        Assert.Contains(treat, names);
        Assert.Contains("lipstick/plate", names);
        Assert.Contains(fruit, names);
        // The hint, the buttons and the panels are drawn over the treat; none of them is in its picture.
        Assert.DoesNotContain(h.Get<SpriteRenderer>("tap-to-eat").Sprite, names);
        Assert.DoesNotContain(h.Get<SpriteRenderer>("back").Sprite, names);
        Assert.DoesNotContain(IdleHint.HandSprite, names);

        // Its pixels are the treat's own colours: the candy's main colour is found in it.
        using var picture = snapshot.Render(h.Engine.Content.Sprites, h.Log, 96f, TreatPictures.MaxSide)!;
        var candy = MainColour(h.Engine.Content.Sprites, treat);
        // Two percent is enough, because the plate, the fruit and the empty surround share the
        // frame with the treat.
        Assert.True(Share(picture, candy) > 0.02, $"the treat's colour {candy} is in its picture");
    }

    [Fact]
    public void The_shelf_keeps_the_newest_pictures_and_leaves_foreign_files_alone()
    {
        using var h = GameHarness.Create();
        var pictures = TreatPictures.Of(h.Engine);
        Directory.CreateDirectory(pictures.Folder);
        var first = new DateTime(2026, 1, 1, 8, 0, 0);
        // Fills the shelf exactly to its limit, one picture a minute with the oldest at i = 0, so
        // that a single new picture has to push out a single old one.
        for (var i = 0; i < TreatPictures.Keep; i++)
            File.WriteAllBytes(Path.Combine(pictures.Folder, TreatPictures.FileName(first.AddMinutes(i), "LastScene")), TinyPng());
        File.WriteAllText(Path.Combine(pictures.Folder, "holiday.png"), "not ours");

        ServeLipstick(h);
        // A fixed clock makes the new file's name predictable, and its later date makes that
        // picture the newest.
        pictures.Clock = () => new DateTime(2027, 1, 4, 10, 0, 0);
        Assert.True(pictures.TakeServed("bite", "LastScene"));
        Assert.True(Settled(pictures));

        // Foreign files have to be filtered out before counting: with holiday.png the folder holds
        // Keep + 1 files.
        var ours = Directory.GetFiles(pictures.Folder).Select(Path.GetFileName).Where(n => TreatPictures.IsPictureName(n!)).ToList();
        Assert.Equal(TreatPictures.Keep, ours.Count);
        Assert.DoesNotContain(TreatPictures.FileName(first, "LastScene"), ours);
        // The second oldest must still be there, which shows that the trimming stopped after one
        // file.
        Assert.Contains(TreatPictures.FileName(first.AddMinutes(1), "LastScene"), ours);
        Assert.Contains("20270104-100000-000-LastScene.png", ours);
        Assert.True(File.Exists(Path.Combine(pictures.Folder, "holiday.png")));
        // Newest first; the foreign file comes after every picture of ours.
        var newest = pictures.Newest();
        Assert.Equal("20270104-100000-000-LastScene.png", Path.GetFileName(newest[0]));
        Assert.Equal(TreatPictures.Keep, newest.Count);
    }

    [Fact]
    public void A_folder_that_cannot_be_written_costs_the_picture_and_not_the_game()
    {
        using var h = GameHarness.Create();
        var pictures = TreatPictures.Of(h.Engine);
        // A file where the folder should be: as a full disk or a locked folder, every write fails.
        File.WriteAllText(pictures.Folder, "in the way");
        ServeLipstick(h);

        // True here says that a picture was taken, not that it was kept: the write fails later,
        // off the game thread, and shows only in the log.
        Assert.True(pictures.TakeServed("bite", "LastScene"));
        Assert.True(Settled(pictures));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.StartsWith("Treat shelf: the picture of the treat could not be kept"));
        // Listing has to cope with the blocked folder too, giving an empty list instead of
        // throwing.
        Assert.Empty(pictures.Newest());
        h.Step(10);
        Assert.Equal("LastScene", h.Scene);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("cut short")]
    [InlineData("not a picture")]
    [InlineData("huge")]
    public void A_damaged_or_foreign_picture_is_skipped_with_a_log_line(string kind)
    {
        using var h = GameHarness.Create();
        // The name is in the form the game gives its own pictures, so it is the content that must
        // get the file refused.
        var path = Path.Combine(h.DataDir, "20270101-000000-000-LastScene.png");
        // The huge picture is a complete PNG, so its 4096 pixel width has to be the reason for
        // refusing it, not damage.
        var png = kind == "huge" ? Png(4096, 16) : TinyPng();
        File.WriteAllBytes(path, kind switch
        {
            "cut short" => png[..(png.Length / 2)],
            "not a picture" => "<svg/>"u8.ToArray(),
            _ => png,
        });

        Assert.Null(TreatPictures.Read(path, h.Log));
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("20270101-000000-000-LastScene.png"));
        // A good picture at the same path is read, so neither the name nor the earlier failure
        // stands in its way.
        File.WriteAllBytes(path, TinyPng());
        Assert.NotNull(TreatPictures.Read(path, h.Log));
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Plays the scene from a direct load until it is left; returns the bites taken.</summary>
    internal static int PlayThrough(Harness h, string scene)
    {
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        var player = new ScriptedPlayer();
        // Twenty minutes of game time, in seconds, so that a player who gets stuck ends the loop
        // instead of hanging the test run.
        var end = h.Time + 20 * 60;
        while (h.Scene == scene && h.Time < end)
        {
            // The player acts before the tick, so that the frame being run already sees its input.
            player.BeforeFrame(h.Engine);
            h.Engine.Tick(Harness.FrameTime);
        }
        // The loop also ends when time runs out; this tells that apart from a scene played to its
        // end.
        Assert.NotEqual(scene, h.Scene);
        return h.PlayCount("Eat_sound");
    }

    private static void PlayUntil(Harness h, string scene, Func<bool> done, Action each)
    {
        h.Engine.Scenes.LoadScene(scene);
        h.Step();
        var player = new ScriptedPlayer();
        h.StepUntil(() =>
        {
            // The order matters: the caller's reading is taken first, and once done is true the
            // player makes no further move, so the scene stays as it was when the condition held.
            each();
            if (done()) return true;
            player.BeforeFrame(h.Engine);
            return false;
        }, 120f, $"{scene} is served");
    }

    /// <summary>The lipstick on its plate, as served, with no picture taken yet.</summary>
    private static void ServeLipstick(Harness h)
    {
        h.Load("LastScene");
        h.Step();
        // Sets by hand what play would have brought about, which leaves the caller to decide when
        // TakeServed is called.
        h.Get<SpriteRenderer>("plate").Enabled = true;
        h.Get<SpriteRenderer>("fruit-1").Sprite = "Fruits/kiwi";
    }

    private static double Opaque(SKBitmap bitmap)
    {
        var n = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
                if (bitmap.GetPixel(x, y).Alpha > 200) n++;
        // The share is of the whole bitmap, see-through pixels included; the cast keeps the
        // division from being cut to a whole number.
        return n / (double)(bitmap.Width * bitmap.Height);
    }

    private static double Share(SKBitmap bitmap, SKColor colour)
    {
        var n = 0;
        for (var y = 0; y < bitmap.Height; y++)
            for (var x = 0; x < bitmap.Width; x++)
            {
                var c = bitmap.GetPixel(x, y);
                // The three channel differences are added up: 20, 20 and 19 make 59 and count, 20
                // each make 60 and do not. The margin has to cover MainColour's rounding, which
                // alone can be 8 off in each channel.
                if (c.Alpha > 200 && Math.Abs(c.Red - colour.Red) + Math.Abs(c.Green - colour.Green) + Math.Abs(c.Blue - colour.Blue) < 60) n++;
            }
        return n / (double)(bitmap.Width * bitmap.Height);
    }

    /// <summary>The most common opaque colour of a sprite, in steps of 16.</summary>
    private static SKColor MainColour(SpriteCatalog sprites, string sprite)
    {
        var image = new SvgRasterizer(null, new Log()).Rasterize(sprites.PathOf(sprite)!, 72f)!;
        var counts = new Dictionary<(int, int, int), int>();
        for (var y = 0; y < image.Height; y++)
            for (var x = 0; x < image.Width; x++)
            {
                var (r, g, b, a) = image.GetPixel(x, y);
                // Half-transparent edge pixels are left out, so blended shades do not compete with
                // the sprite's real colours.
                if (a < 255) continue;
                var key = (r / 16, g / 16, b / 16);
                counts[key] = counts.GetValueOrDefault(key) + 1;
            }
        var ((cr, cg, cb), _) = counts.MaxBy(kv => kv.Value);
        // Gives the middle of the winning step, not its lower edge: a red of 255 falls in step 15
        // and comes back as 15 * 16 + 8 = 248, a green of 126 falls in step 7 and comes back as
        // 120.
        return new SKColor((byte)(cr * 16 + 8), (byte)(cg * 16 + 8), (byte)(cb * 16 + 8));
    }

    /// <summary>Waits for the pictures being written (they are written off the game thread).</summary>
    internal static bool Settled(TreatPictures pictures) => pictures.Pending.Wait(TimeSpan.FromSeconds(30));

    internal static byte[] TinyPng() => Png(8, 8);

    private static byte[] Png(int w, int h)
    {
        using var bitmap = new SKBitmap(w, h);
        bitmap.Erase(new SKColor(0xFF, 0x7E, 0xB6));
        using var data = SKImage.FromBitmap(bitmap).Encode(SKEncodedImageFormat.Png, 100);
        // Copies the bytes out, since the encoded data is released when the method returns.
        return data.ToArray();
    }
}
