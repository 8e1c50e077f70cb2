using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The grown-ups' gate with the keys or a gamepad alone, through the desktop's hand cursor, key event by key event
/// as the window reports them: the hand moves while the gate holds the scene, Tab (or the right shoulder) jumps
/// between the circles, Space (or A) held fills one, Escape (or B) closes the gate, and nothing pressed while it was
/// open is played again after it closes.
/// </summary>
public class GateKeysTests
{
    private sealed class Hand
    {
        private readonly Harness _h;
        private readonly bool _pad;
        public readonly HandInput Input = new();

        public Hand(Harness h, bool pad) { _h = h; _pad = pad; }

        public void Frames(int n = 1) { for (var i = 0; i < n; i++) { Input.Update(_h.Engine); _h.Step(); } }

        private void Set(PadButtons buttons) => Input.SetPad(new PadState(true, Vector2.Zero, buttons));

        /// <summary>Down and up between two frames.</summary>
        public void Tap(HandKeys key, PadButtons button)
        {
            if (_pad) { Set(button); Frames(); Set(PadButtons.None); Frames(); return; }
            Input.Key(key, true);
            Input.Key(key, false);
            Frames();
        }

        public void Jump() => Tap(HandKeys.Tab, PadButtons.RightShoulder);

        public void Hold(int frames)
        {
            if (_pad) Set(PadButtons.A); else Input.Key(HandKeys.Space, true);
            Frames(frames);
            if (_pad) Set(PadButtons.None); else Input.Key(HandKeys.Space, false);
            Frames(2);
        }

        /// <summary>Back: Escape is the window's, which asks the engine; B goes through the hand.</summary>
        public void Back()
        {
            if (_pad) { Tap(HandKeys.None, PadButtons.B); return; }
            _h.Engine.RequestBack();
            Frames();
        }
    }

    private static int CircleUnder(Vector2 at)
    {
        for (var i = 0; i < ParentalGate.CircleCount; i++)
            if (Vector2.Distance(GateHand.Centre(ParentalGate.CircleRect(i)), at) < 2f) return i;
        return -1;
    }

    private static (Harness H, ParentalGate Gate, Hand Hand, List<int> Passed) OpenOnMenu(bool pad)
    {
        var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(0.5f);
        var hand = new Hand(h, pad);
        // The hand comes in (a jump to the menu's first button) and the gate opens over the menu.
        hand.Jump();
        hand.Frames(20);
        var gate = GateHand.Gate(h);
        var passed = new List<int>();
        gate.Ask(() => passed.Add(1));
        Assert.True(gate.IsOpen);
        hand.Frames(20);
        return (h, gate, hand, passed);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_grown_up_at_the_keys_or_a_pad_jumps_between_the_circles_and_holds_them_in_order(bool pad)
    {
        var (h, gate, hand, passed) = OpenOnMenu(pad);
        using var _ = h;
        // The hand went onto the gate's first circle as the gate opened.
        Assert.Equal(0, CircleUnder(hand.Input.At));
        foreach (var digit in gate.Order.ToArray())
        {
            var want = GateHand.CircleOf(gate, digit);
            for (var jumps = 0; jumps <= ParentalGate.CircleCount && CircleUnder(hand.Input.At) != want; jumps++)
            {
                hand.Jump();
                hand.Frames(15);
            }
            Assert.Equal(want, CircleUnder(hand.Input.At));
            hand.Hold(GateHand.FullHold);
        }
        Assert.Equal(new[] { 1 }, passed);
        Assert.False(gate.IsOpen);
    }

    [Fact]
    public void The_arrows_move_the_hand_while_the_gate_holds_the_scene()
    {
        var (h, _, hand, _) = OpenOnMenu(pad: false);
        using var __ = h;
        var from = hand.Input.At;
        hand.Input.Key(HandKeys.Right, true);
        hand.Frames(30);
        hand.Input.Key(HandKeys.Right, false);
        hand.Frames(10);
        Assert.True(hand.Input.At.X > from.X + 50f, $"the hand stood at {hand.Input.At} (from {from})");
        Assert.Equal(hand.Input.At, h.Engine.Input.Position);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Back_closes_the_gate_and_nothing_pressed_under_it_is_played_again(bool pad)
    {
        var (h, gate, hand, passed) = OpenOnMenu(pad);
        using var _ = h;
        // Quick presses on a circle (too short to count), then back.
        for (var i = 0; i < 3; i++) { hand.Tap(HandKeys.Space, PadButtons.A); hand.Frames(3); }
        hand.Back();
        Assert.False(gate.IsOpen);
        hand.Frames(120);
        Assert.False(gate.IsOpen);
        Assert.Equal(1, gate.Opens);
        Assert.Empty(passed);
        Assert.Equal("Main_Menu", h.Scene);
        // The hand left the closed gate's place for the menu's first thing to use, not the button under the circle.
        Assert.Null(h.Engine.Overlays.PointerHolder);
        Assert.Equal("Play-Btn", h.Engine.Rendering.HitTest(h.Engine.Camera.ScreenToWorldPoint(new Vector3(hand.Input.At, 0)))?.Name);
    }
}
