using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using static SugarLab.Game.Tests.Shelf.TreatPictureTests;

namespace SugarLab.Game.Tests.Shelf;

/// <summary>
/// The treat shelf as a child uses it, with the pointer, the keys or a pad: pictures newest first in the frames,
/// up close and back, along the boards, home; an empty shelf that points to play; a folder of hundreds, or with a
/// damaged picture, read only as far as the shelf shows; and the pictures' memory gone with the shelf.
/// </summary>
public class TreatShelfTests
{
    [Theory]
    [InlineData(PlayInput.Pointer)]
    [InlineData(PlayInput.Keys)]
    [InlineData(PlayInput.Gamepad)]
    public void A_child_looks_at_the_newest_picture_up_close_puts_it_back_and_goes_home(PlayInput input)
    {
        using var h = GameHarness.Create();
        Fill(h, 10);
        h.Load("TreatShelf");
        var player = new ScriptedPlayer { Input = input, Hands = input == PlayInput.Pointer ? null : new HandInput() };
        h.Step();
        var shelf = h.Engine.FindComponent<TreatShelf>()!;
        AwaitPictures(h, shelf);
        var sawCloseUp = -1;
        h.StepUntil(() =>
        {
            if (shelf.IsAlive && shelf.CloseUp >= 0) sawCloseUp = shelf.CloseUp;
            if (h.Scene != "TreatShelf") return true;
            player.BeforeFrame(h.Engine);
            return false;
        }, 60f, "the child looks at the shelf and goes home");

        Assert.Equal("MainMenu", GameManager.Instance.SceneChangeto);
        Assert.Equal(0, sawCloseUp);
        Assert.Equal(1, h.PlayCount("Shelf_Sound"));
        // Every picture that was shown went with the shelf.
        Assert.Equal(0, h.Engine.Content.Sprites.PictureCount);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_frames_show_the_newest_first_and_the_arrows_and_a_swipe_move_along_the_boards()
    {
        using var h = GameHarness.Create();
        Fill(h, 20);
        var shelf = Open(h);
        Assert.Equal(20, shelf.Count);
        Assert.Equal(20, shelf.Loaded);
        // The top left frame holds the newest picture, and each frame shows one.
        Assert.Equal(Newest(h), Shown(h, 1));
        for (var slot = 1; slot <= TreatShelf.PerView; slot++) Assert.NotNull(h.Get<SpriteRenderer>($"picture-{slot}").Sprite);
        Assert.False(h.Obj("arrow-left").ActiveSelf);

        h.Tap("arrow-right");
        Assert.Equal(8, shelf.FirstShown);
        Swipe(h, -4f);
        Assert.Equal(16, shelf.FirstShown);
        // The last boards hold four: the other frames are put away, and there is no further right.
        Assert.True(h.Obj("frame-4").ActiveSelf);
        Assert.False(h.Obj("frame-5").ActiveSelf);
        Assert.False(h.Obj("arrow-right").ActiveSelf);
        Swipe(h, 4f);
        Assert.Equal(8, shelf.FirstShown);
        h.Tap("arrow-left");
        Assert.Equal(0, shelf.FirstShown);
        // A short or upward stroke is no swipe.
        Swipe(h, -1f);
        Assert.Equal(0, shelf.FirstShown);
    }

    [Fact]
    public void A_tap_brings_a_picture_up_close_and_a_tap_or_back_puts_it_back_before_back_leaves()
    {
        using var h = GameHarness.Create();
        Fill(h, 3);
        var shelf = Open(h);

        h.Tap("frame-2");
        Assert.Equal(1, shelf.CloseUp);
        Assert.True(h.Obj("close-up").ActiveSelf);
        Assert.Equal(h.Get<SpriteRenderer>("picture-2").Sprite, h.Get<SpriteRenderer>("close-picture").Sprite);
        Assert.True(h.Get<ParticleSystem>("Sparkles").IsPlaying);
        Assert.Equal(1, h.PlayCount("Shelf_Sound"));
        // Once it has grown, the picture fills the big frame's room, keeping its shape.
        h.StepSeconds(0.5f);
        var shown = h.Get<SpriteRenderer>("close-picture").Bounds.Size;
        Assert.True(Math.Abs(shown.X - TreatShelf.CloseUpRoom.X) < 0.05f || Math.Abs(shown.Y - TreatShelf.CloseUpRoom.Y) < 0.05f, $"up close it is {shown}");

        h.Tap(new System.Numerics.Vector3(6f, -3.5f, 0f));
        Assert.Equal(-1, shelf.CloseUp);
        Assert.False(h.Obj("close-up").ActiveSelf);

        h.Tap("frame-1");
        h.Engine.RequestBack();
        h.Step();
        Assert.Equal(-1, shelf.CloseUp);
        Assert.Equal("TreatShelf", h.Scene);
        h.Engine.RequestBack();
        h.StepSeconds(0.2f);
        Assert.Equal("Loading", h.Scene);
        Assert.Equal("MainMenu", GameManager.Instance.SceneChangeto);
    }

    [Fact]
    public void Of_hundreds_of_pictures_only_the_newest_are_read_and_a_damaged_one_is_skipped()
    {
        using var h = GameHarness.Create();
        Fill(h, 300);
        var pictures = TreatPictures.Of(h.Engine);
        var newest = pictures.Newest(1)[0];
        File.WriteAllBytes(newest, TinyPng()[..20]);
        File.WriteAllText(Path.Combine(pictures.Folder, "notes.txt"), "not a picture");

        var shelf = Open(h);
        Assert.Equal(TreatPictures.Keep, shelf.Count);
        Assert.Equal(TreatPictures.Keep - 1, shelf.Loaded);
        Assert.Contains(h.Log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains(Path.GetFileName(newest)) && l.Text.Contains("skipped"));
        // Its frame stands empty; the others show their pictures.
        Assert.Null(h.Get<SpriteRenderer>("picture-1").Sprite);
        Assert.NotNull(h.Get<SpriteRenderer>("picture-2").Sprite);
        Assert.Equal(TreatPictures.Keep - 1, h.Engine.Content.Sprites.PictureCount);
        Assert.Empty(h.Errors);
    }

    [Theory]
    [InlineData("no folder")]
    [InlineData("a file in its place")]
    public void An_empty_shelf_shows_one_empty_frame_and_a_hand_pointing_to_play(string how)
    {
        using var h = GameHarness.Create();
        if (how != "no folder") File.WriteAllText(TreatPictures.Of(h.Engine).Folder, "in the way");
        var shelf = Open(h);
        Assert.Equal(0, shelf.Count);
        Assert.True(h.Shows("empty-frame") && h.Shows("hint-hand") && h.Shows("play-btn"));
        for (var slot = 1; slot <= TreatShelf.PerView; slot++) Assert.False(h.Obj($"frame-{slot}").ActiveSelf);
        var hand = h.Obj("hint-hand").Transform.Position;
        var play = h.Obj("play-btn").Transform.Position;
        Assert.True(hand.X < play.X && hand.Y < play.Y, "the hand reaches up to the play button");

        h.Tap("play-btn");
        h.StepSeconds(0.2f);
        Assert.Equal("SwitchtoSelection", GameManager.Instance.SceneChangeto);
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void The_main_menus_shelf_button_opens_the_shelf()
    {
        using var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(1f);
        h.Tap("Shelf-Btn");
        h.Step(2);
        Assert.Equal("TreatShelf", h.Scene);
    }

    // ---- helpers ---------------------------------------------------------------------------------

    /// <summary>Fills the shelf's folder with small pictures, one a minute, the newest last.</summary>
    private static void Fill(Harness h, int count)
    {
        var folder = TreatPictures.Of(h.Engine).Folder;
        Directory.CreateDirectory(folder);
        var png = TinyPng();
        var first = new DateTime(2026, 6, 1, 9, 0, 0);
        for (var i = 0; i < count; i++) File.WriteAllBytes(Path.Combine(folder, TreatPictures.FileName(first.AddMinutes(i), "LastScene")), png);
    }

    private static TreatShelf Open(Harness h)
    {
        h.Load("TreatShelf");
        h.Step();
        var shelf = h.Engine.FindComponent<TreatShelf>()!;
        AwaitPictures(h, shelf);
        h.Step();
        return shelf;
    }

    // The pictures are decoded on a worker, in real time, while the harness steps game time as fast as it can:
    // the frames wait for them here as a child's screen would, a frame at a time.
    private static void AwaitPictures(Harness h, TreatShelf shelf)
    {
        var until = DateTime.UtcNow.AddSeconds(30);
        while (!shelf.AllArrived && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
            h.Step();
        }
        Assert.True(shelf.AllArrived, "every picture has arrived");
    }

    private static string Newest(Harness h) => TreatPictures.Of(h.Engine).Newest(1)[0];

    // The file a frame's picture came from (the frames take the pictures in the order the shelf lists them).
    private static string Shown(Harness h, int slot)
    {
        var shelf = h.Engine.FindComponent<TreatShelf>()!;
        var index = int.Parse(h.Get<SpriteRenderer>($"picture-{slot}").Sprite!.Split('/')[^1]);
        Assert.Equal(shelf.FirstShown + slot - 1, index);
        return TreatPictures.Of(h.Engine).Newest()[index];
    }

    private static void Swipe(Harness h, float dx)
    {
        var from = new System.Numerics.Vector3(-dx / 2f, 3.6f, 0f);
        h.Press(from);
        h.DragTo(from + new System.Numerics.Vector3(dx, 0f, 0f));
        h.Release();
        h.Step();
    }
}
