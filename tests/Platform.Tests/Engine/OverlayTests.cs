/*
 * Checks who gets the pointer and the back request while something lies over the scene, and how
 * shutdown treats its handlers. The tests build an engine through EngineFixture and add fake cards
 * to Engine.Overlays, then drive it with pointer states, RequestBack or Shutdown. The cards and
 * the CloseUp component record or change their own state, and a BackRequested counter shows what
 * got past them to the game. A back request is offered first to the overlay that holds the
 * pointer, then to a component that takes back, and last to BackRequested.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>
/// Journal.Entries is static and the first test clears it, so it must not run beside another class
/// that writes there; xUnit runs the classes of one collection one after another.
/// </summary>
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
        // Locals declared with using are disposed in reverse order, so the harness goes before the
        // content.
        using var _ = content; using var __ = h;
        h.Step();
        var closed = new Card { Open = false };
        var card = new Card();
        // The closed card stays registered beside the open one, so the holder has to be picked by
        // IsCapturing and not by registration alone.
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
        // The release comes while the card still holds the pointer: "up" lands in Seen, and the
        // press made after closing starts from a pointer that is up.
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), false);
        h.Step();

        card.Open = false;
        Assert.Null(h.Engine.Overlays.PointerHolder);
        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();
        Assert.Contains("high.down", Journal.Entries);
        // Still two entries: the press after closing went past the card although it is still
        // registered.
        Assert.Equal(new[] { "down", "up" }, card.Seen);
    }

    /// <summary>A picture shown up close that back puts away first.</summary>
    private sealed class CloseUp : Component, ITakesBack
    {
        public bool Up { get; set; } = true;

        /// <summary>
        /// Takes back once: the first call lowers Up and returns true, which ends the request
        /// there; later calls return false and let it go on to the game.
        /// </summary>
        public bool TakeBack()
        {
            if (!Up) return false;
            Up = false;
            return true;
        }
    }

    [Fact]
    public void Back_goes_to_a_component_of_the_scene_that_takes_it_after_the_overlays_and_to_the_game_once_it_declines()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var backs = 0;
        h.Engine.BackRequested += () => backs++;
        var closeUp = h.Engine.Require("high").AddComponent<CloseUp>();
        var card = new TappedCard();
        h.Engine.Overlays.AddCapture(card);

        // A card over the scene holds back first: the picture stays up.
        h.Engine.RequestBack();
        Assert.True(closeUp.Up);
        card.Open = false;

        h.Engine.RequestBack();
        Assert.False(closeUp.Up);
        // Covers both requests so far: neither the one the card held back nor the one CloseUp took
        // was counted.
        Assert.Equal(0, backs);

        h.Engine.RequestBack();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Back_taps_the_close_button_of_what_holds_the_pointer_once_it_shows_and_otherwise_goes_to_the_game()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var backs = 0;
        h.Engine.BackRequested += () => backs++;
        var card = new TappedCard();
        h.Engine.Overlays.AddCapture(card);

        // An open card whose button is not shown swallows the request: it gets no tap, and the
        // game hears nothing either.
        h.Engine.RequestBack();
        Assert.Empty(card.Taps);
        Assert.Equal(0, backs);

        card.ButtonShown = true;
        h.Engine.RequestBack();
        // One request makes a whole tap, a press (down, was up) and then a release (up, was down),
        // at the middle of the button: 1180 + 64 / 2 = 1212 and 620 + 64 / 2 = 652. No Step runs
        // in between, so both calls happen inside RequestBack.
        Assert.Equal(new[] { (new Vector2(1212, 652), true, false), (new Vector2(1212, 652), false, true) }, card.Taps);
        Assert.Equal(0, backs);

        // The fake only records its taps and does not close on them, so the test closes it by
        // hand.
        card.Open = false;
        h.Engine.RequestBack();
        Assert.Equal(1, backs);
    }

    [Fact]
    public void Shutdown_runs_each_handler_once_and_one_that_throws_does_not_stop_the_others()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var saved = new List<string>();
        h.Engine.ShuttingDown += () => saved.Add("first");
        // Thrown from the middle handler on purpose: invoking the event as one delegate would stop
        // here, and "last" would never be saved.
        h.Engine.ShuttingDown += () => throw new IOException("disk full");
        h.Engine.ShuttingDown += () => saved.Add("last");
        h.Engine.Shutdown();
        h.Engine.Shutdown();
        Assert.Equal(new[] { "first", "last" }, saved);
        Assert.Contains(h.Engine.Log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("disk full"));
    }

    /// <summary>A card that records the taps it is given.</summary>
    private sealed class TappedCard : IPointerCapture
    {
        public bool Open { get; set; } = true;
        public bool ButtonShown { get; set; }
        public List<(Vector2, bool, bool)> Taps { get; } = new();
        public bool IsCapturing => Open;
        public bool CloseButtonShown => ButtonShown;
        public ScreenRect CloseButtonRect => new(1180, 620, 64, 64);
        public void HandlePointer(Vector2 screen, bool down, bool wasDown) => Taps.Add((screen, down, wasDown));
    }
}
