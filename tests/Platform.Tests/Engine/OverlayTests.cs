using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Platform.Tests.Engine;

[Collection("journal")]
public class OverlayTests
{
    /// <summary>A card over the scene with a close button in its top-right corner, shown once told to.</summary>
    private sealed class Card : IPointerCapture
    {
        public bool Open { get; set; } = true;
        public bool ButtonShown { get; set; }
        public List<string> Seen { get; } = new();
        public bool IsCapturing => Open;
        public bool CloseButtonShown => ButtonShown;
        public ScreenRect CloseButtonRect => new(1180, 620, 64, 64);
        public void HandlePointer(Vector2 screen, bool down, bool wasDown) => Seen.Add(down ? "down" : "up");
    }

    [Fact]
    public void An_open_capture_holds_the_pointer_and_says_where_its_close_button_is_and_a_closed_one_gives_the_scene_back()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var closed = new Card { Open = false };
        var card = new Card();
        h.Engine.Overlays.AddCapture(closed);
        h.Engine.Overlays.AddCapture(card);

        Assert.Same(card, h.Engine.Overlays.PointerHolder);
        Assert.False(h.Engine.Overlays.PointerHolder!.CloseButtonShown);
        card.ButtonShown = true;
        Assert.True(h.Engine.Overlays.PointerHolder!.CloseButtonShown);
        Assert.Equal(new ScreenRect(1180, 620, 64, 64), h.Engine.Overlays.PointerHolder!.CloseButtonRect);

        // The press over the box goes to the card, not to the collider under it.
        Journal.Entries.Clear();
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();
        Assert.Equal(new[] { "down" }, card.Seen);
        Assert.Empty(closed.Seen);
        Assert.DoesNotContain("high.down", Journal.Entries);
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), false);
        h.Step();

        card.Open = false;
        Assert.Null(h.Engine.Overlays.PointerHolder);
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();
        Assert.Contains("high.down", Journal.Entries);
        Assert.Equal(new[] { "down", "up" }, card.Seen);
    }
}
