/*
 * Drives HandInput with key events and pad states, and checks both where the hand goes and what
 * the engine's pointer does. xUnit makes a new instance for each test, so every one begins with a
 * fresh HandInput and a freshly loaded scene whose only tool lies under the middle of the picture.
 * Events are queued with Key or SetPad and take effect in Frames, which updates the hand and then
 * steps the engine. Play is the other way in: it takes the whole state for a frame. Holdable
 * counts presses and releases, and Points supplies the places to jump or carry to.
 */
using SugarLab.Platform.Input;
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Input;

/// <summary>Something to hold in the hand tests: it takes presses on its collider and, held, follows the pointer as a stirred tool does.</summary>
public sealed class Holdable : Component, IHeldTool
{
    public int Downs, Ups;
    private Vector3 _grab;
    public bool Swung => true;
    /// <summary>
    /// Keeps the offset from pointer to tool, so the tool does not jump its centre to the pointer.
    /// Pressed at (0.3, 0) with the tool at the origin, the offset is (-0.3, 0), and a pointer at
    /// (2, 0) puts the tool at (1.7, 0).
    /// </summary>
    public void OnPointerDown() { Downs++; _grab = Transform.Position - Engine.Input.WorldPosition; }
    public void OnPointerDrag() => Transform.Position = Engine.Input.WorldPosition + _grab;
    public void OnPointerUp(bool over) => Ups++;
}

/// <summary>
/// The hand cursor that keys and gamepads move, headless on a small scene with one tool in the middle: how it eases
/// in, where it stops, how a tool is held, swung, jumped to and carried, and how it hands the pointer over to a
/// mouse or a finger and back. Key events come as the window reports them (down and up may fall between frames).
/// </summary>
public sealed class HandInputTests : IDisposable
{
    /// <summary>
    /// Turns picture pixels into world units: the 720 pixels of height are 10 units.
    /// </summary>
    private const float PxPerUnit = 72f;
    /// <summary>
    /// Half of 1280 by 720, which is the world's origin, where the tool lies.
    /// </summary>
    private static readonly Vector2 Middle = new(640, 360);
    private readonly FixtureContent _content;
    private readonly Harness _h;
    private readonly HandInput _hands = new();

    public HandInputTests()
    {
        _content = new FixtureContent().BuildList("Start").Sprite("box").Scene("Start", """
            objects:
              - name: tool
                position: [0, 0]
                sprite: { sprite: box, sortingOrder: 1 }
                collider: true
                components:
                  - type: Holdable
            """);
        _h = _content.Harness(1, typeof(Holdable).Assembly);
        _h.Load("Start");
        _h.Step();
    }

    public void Dispose()
    {
        // The harness goes first, as it was made from the content.
        _h.Dispose();
        _content.Dispose();
    }

    private PointerInput Pointer => _h.Engine.Input;

    /// <summary>
    /// The hand is updated before the step, so the engine handles the new pointer state in the same
    /// frame.
    /// </summary>
    private void Frames(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            _hands.Update(_h.Engine);
            _h.Step();
        }
    }

    /// <summary>
    /// Both events arrive before the single update, so the hand sees a key that is already up again
    /// and must still act on it.
    /// </summary>
    private void Tap(HandKeys key)
    {
        _hands.Key(key, true);
        _hands.Key(key, false);
        Frames();
    }

    /// <summary>Brings the hand in at the middle of the picture (where the pointer starts), holding nothing: Tab, with nowhere to jump yet.</summary>
    private void HandIn()
    {
        // The hand comes in where the pointer is, so the pointer is placed first. Tab is used
        // because it wakes the hand without moving it while there are no targets; an arrow would
        // already shift it.
        Pointer.SetPointer(Middle, false);
        Tap(HandKeys.Tab);
        Assert.True(_hands.Active);
        Assert.Equal(Middle, _hands.At);
    }

    public static TheoryData<int, float, float> Holds => new()
    {
        // frames held, at least, at most (world units)
        { 0, HandCursor.FineStep, HandCursor.FineStep },   // a tap between two frames: one fine step
        { 6, 0.1f, 0.25f },                                 // a tenth of a second: still slow enough to aim
        { 90, 8f, 12f },                                    // a second and a half: most of the way across
    };

    [Theory]
    [MemberData(nameof(Holds))]
    public void The_arrows_ease_in_so_a_tap_is_a_fine_step_and_a_long_hold_crosses_the_picture(int frames, float least, float most)
    {
        HandIn();
        _hands.Key(HandKeys.Right, true);
        // With zero frames the key is up before any update has run; one frame still follows, so
        // that the step can be taken.
        if (frames == 0) _hands.Key(HandKeys.Right, false);
        Frames(Math.Max(1, frames));
        _hands.Key(HandKeys.Right, false);
        // Whatever movement is left after the release is measured too.
        Frames(10);
        var moved = (_hands.At.X - Middle.X) / PxPerUnit;
        // The tap's bounds are equal, so the small margin is needed for the rounding between
        // pixels and units.
        Assert.InRange(moved, least - 1e-3f, most + 1e-3f);
        Assert.Equal(Middle.Y, _hands.At.Y);
        Assert.Equal(_hands.At, Pointer.Position);
    }

    [Fact]
    public void The_hand_stays_inside_the_picture_however_long_it_is_pushed()
    {
        HandIn();
        _hands.Key(HandKeys.Left, true);
        _hands.Key(HandKeys.Down, true);
        Frames(240);
        // Four seconds are ample, as the hand has about 8.9 units to go sideways and 5 down.
        // Pushing down ends at zero, so y counts upwards from the bottom of the picture.
        Assert.Equal(Vector2.Zero, _hands.At);
        // The keys are let go before the stick pushes the other way, so the two do not work
        // against each other.
        _hands.Key(HandKeys.Left, false);
        _hands.Key(HandKeys.Down, false);
        _hands.SetPad(new PadState(true, new Vector2(1f, 1f), PadButtons.None));
        Frames(240);
        Assert.Equal(new Vector2(Camera.VirtualWidth, Camera.VirtualHeight), _hands.At);
    }

    [Fact]
    public void A_small_tilt_of_the_stick_creeps_and_a_full_one_runs()
    {
        HandIn();
        _hands.SetPad(new PadState(true, new Vector2(0.35f, 0f), PadButtons.None));
        Frames(60);
        var creep = (_hands.At.X - Middle.X) / PxPerUnit;
        _hands.SetPad(new PadState(true, new Vector2(0.1f, 0f), PadButtons.None));
        Frames(30);
        // Exactly equal, so a tilt inside the dead zone also leaves no glide behind from the creep
        // before it.
        Assert.Equal(creep, (_hands.At.X - Middle.X) / PxPerUnit); // inside the dead zone: a resting thumb
        _hands.SetPad(new PadState(true, new Vector2(-1f, 0f), PadButtons.None));
        Frames(30);
        // The run goes left from where the creep ended, so the distance is that starting point
        // minus the present one, which makes it positive.
        var run = (Middle.X + creep * PxPerUnit - _hands.At.X) / PxPerUnit;
        Assert.InRange(creep, 0.02f, 0.3f);
        // The run has 30 frames against the creep's 60, so ten times the distance means more than
        // twenty times the average speed.
        Assert.True(run > 10 * creep, $"half a second at full tilt ({run} units) against a second at a small one ({creep})");
        // The hand came in by a key, and the prompt has followed the device used last.
        Assert.Equal(InputPrompt.Gamepad, Pointer.Prompt);
    }

    [Fact]
    public void Space_held_holds_the_tool_and_each_tap_of_an_arrow_swings_it_a_stroke_so_taps_stir()
    {
        HandIn();
        var tool = _h.Obj("tool").GetComponent<Holdable>()!;
        _hands.Key(HandKeys.Space, true);
        Frames();
        Assert.True(Pointer.IsDown);
        Assert.Equal("tool", Pointer.PressedObject?.Name);

        var xs = new List<float>();
        foreach (var key in new[] { HandKeys.Right, HandKeys.Left, HandKeys.Right, HandKeys.Left })
        {
            Tap(key);
            // With the tap's own frame this gives nine frames for the stroke to finish before it
            // is measured.
            Frames(8);
            xs.Add((_hands.At.X - Middle.X) / PxPerUnit);
        }
        // Each tap a whole stroke (more than twice the stroke counters' half a unit), there and back.
        Assert.Equal(new[] { 1.1f, 0f, 1.1f, 0f }, xs.Select(x => MathF.Round(x, 3)));
        Assert.True(Pointer.IsDown, "tapping the arrows does not let go");
        Assert.Equal(0, tool.Ups);

        _hands.Key(HandKeys.Space, false);
        Frames();
        Assert.False(Pointer.IsDown);
        Assert.Equal(1, tool.Ups);
    }

    [Fact]
    public void A_press_that_comes_and_goes_between_two_frames_is_a_press_for_one_frame_then_a_release()
    {
        HandIn();
        var tool = _h.Obj("tool").GetComponent<Holdable>()!;
        _hands.Key(HandKeys.Enter, true);
        _hands.Key(HandKeys.Enter, false);
        // The keys are up by the time of this update, so going by their present state alone would
        // lose the press. It is kept for this frame, and the release follows in the next.
        Frames();
        Assert.True(Pointer.IsDown);
        Frames();
        Assert.False(Pointer.IsDown);
        Assert.Equal((1, 1), (tool.Downs, tool.Ups));
    }

    /// <summary>
    /// Hands out fixed targets in the order given. Carry is null until a test sets it, and
    /// CarriedFrom records which held object the hand asked about.
    /// </summary>
    private sealed class Points(params Vector3[] points) : IPointerTargets
    {
        public Vector3? Carry;
        public GameObject? CarriedFrom;
        public void Collect(List<Vector3> into) { into.Clear(); into.AddRange(points); }
        public Vector3? CarryTarget(GameObject held, Vector3 pointer) { CarriedFrom = held; return Carry; }
    }

    [Fact]
    public void Tab_and_the_shoulders_jump_through_the_targets_in_order_and_back_gliding_not_teleporting()
    {
        var a = new Vector3(-4f, 2f, 0f);
        var b = new Vector3(3f, 1f, 0f);
        var c = new Vector3(0f, -3f, 0f);
        HandIn();
        Pointer.Targets = new Points(a, b, c);
        var visits = new List<Vector3>();
        // Makes one jump, by keys or by pad, and notes where it ended. Shift has to be down before
        // Tab is tapped, because the tap runs its own frame.
        void Jump(HandKeys keys, PadButtons pad)
        {
            if (keys.HasFlag(HandKeys.Shift)) _hands.Key(HandKeys.Shift, true);
            if (keys.HasFlag(HandKeys.Tab)) Tap(HandKeys.Tab);
            _hands.Key(HandKeys.Shift, false);
            if (pad != PadButtons.None)
            {
                _hands.SetPad(new PadState(true, Vector2.Zero, pad));
                Frames();
                // The shoulder is let go so that the next jump's shoulder counts as a new press.
                _hands.SetPad(new PadState(true, Vector2.Zero, PadButtons.None));
            }
            // Taken one frame into the jump: a hand that teleported would already be at its
            // target, and the comparison after 30 more frames would find no difference.
            var first = Pointer.WorldPosition;
            Frames(30);
            Assert.NotEqual(Pointer.WorldPosition, first);
            visits.Add(Pointer.WorldPosition with { Z = 0 });
        }
        Jump(HandKeys.Tab, PadButtons.None);
        Jump(HandKeys.Tab, PadButtons.None);
        Jump(HandKeys.Tab | HandKeys.Shift, PadButtons.None);
        Jump(HandKeys.Tab | HandKeys.Shift, PadButtons.None);
        Jump(HandKeys.None, PadButtons.RightShoulder);
        Jump(HandKeys.None, PadButtons.LeftShoulder);
        // Tab goes to a and b, and Shift+Tab back to a and then round the start to c. The right
        // shoulder goes round the end to a, and the left one back to c.
        var expected = new[] { a, b, a, c, a, c };
        Assert.Equal(expected.Length, visits.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.True(Vector3.Distance(expected[i], visits[i]) < 0.02f, $"jump {i + 1} went to {visits[i]}, not {expected[i]}");
    }

    [Fact]
    public void With_a_tool_held_Tab_carries_it_to_its_target_at_a_carrying_pace_still_held()
    {
        // The listed target and the carry target lie apart, so ending at (6, -2) shows that a held
        // tool follows CarryTarget and not the list.
        var targets = new Points(new Vector3(5f, 5f, 0f)) { Carry = new Vector3(6f, -2f, 0f) };
        HandIn();
        Pointer.Targets = targets;
        _hands.Key(HandKeys.Space, true);
        Frames();
        Tap(HandKeys.Tab);
        Assert.Equal("tool", targets.CarriedFrom?.Name);
        var path = new List<Vector3>();
        for (var i = 0; i < 90; i++)
        {
            Frames();
            Assert.True(Pointer.IsDown, "the carry keeps hold of the tool");
            path.Add(Pointer.WorldPosition);
        }
        Assert.True(Vector3.Distance(path[^1] with { Z = 0 }, targets.Carry.Value) < 0.02f, $"the carry ended at {path[^1]}");
        // It took the time a child's carry takes, passing through on the way (the drop rules see every step).
        var frames = path.FindIndex(p => Vector3.Distance(p with { Z = 0 }, targets.Carry.Value) < 0.02f) + 1;
        // Measured from the origin, where the hand picked the tool up: the square root of 36 + 4,
        // about 6.32 units.
        var distance = Vector3.Distance(targets.Carry.Value, Vector3.Zero);
        // Distance over speed gives seconds, and 60 frames make a second. The bounds leave a few
        // frames of slack, partly because the frame of the Tab itself is not in the path.
        Assert.InRange(frames, (int)(distance / HandCursor.CarrySpeed * 60) - 2, (int)(distance / HandCursor.CarrySpeed * 60) + 4);
        // One press in all: the tool was not dropped and picked up again on the way.
        Assert.Equal(1, _h.Obj("tool").GetComponent<Holdable>()!.Downs);
    }

    [Fact]
    public void A_mouse_or_finger_that_moves_sends_the_hand_away_and_the_next_key_brings_it_back_where_the_pointer_is()
    {
        HandIn();
        Assert.Equal(InputPrompt.Keys, Pointer.Prompt);
        _hands.PointerMoved();
        var mouse = new Vector2(200, 100);
        Pointer.SetPointer(mouse, false);
        // Several updates run to show that the hand, once away, does not write its old place over
        // the mouse's.
        Frames(5);
        Assert.False(_hands.Active);
        Assert.Equal(InputPrompt.None, Pointer.Prompt);
        Assert.Equal(mouse, Pointer.Position);
        // Shift alone (a capital letter typed) and Escape are not the hand's.
        Tap(HandKeys.Shift);
        Tap(HandKeys.Escape);
        Assert.False(_hands.Active);

        Tap(HandKeys.Up);
        Assert.True(_hands.Active);
        // The hand comes back at the mouse's place and not where it left; Up then changes y alone.
        Assert.Equal(mouse.X, _hands.At.X);
        Assert.True(_hands.At.Y > mouse.Y);

        // A driver that plays the pointer itself takes it over the same way.
        Pointer.SetPointer(new Vector2(900, 500), true);
        // PointerMoved was not called this time, so the hand has to notice from the pointer itself
        // that something else has set it.
        Frames();
        Assert.False(_hands.Active);
        Assert.Equal(new Vector2(900, 500), Pointer.Position);
    }

    [Fact]
    public void A_pad_pulled_out_while_it_holds_a_tool_lets_go_and_the_game_goes_on_and_B_goes_back()
    {
        var connections = new List<bool>();
        _hands.PadConnectionChanged += connections.Add;
        var backs = 0;
        _h.Engine.BackRequested += () => backs++;
        Pointer.SetPointer(Middle, false);
        // There is no HandIn here: the A button both brings the hand in and presses the tool under
        // it.
        _hands.SetPad(new PadState(true, Vector2.Zero, PadButtons.A));
        Frames(3);
        Assert.True(Pointer.IsDown);
        Assert.Equal("tool", Pointer.PressedObject?.Name);

        // A pad that is pulled out sends no button release, so the hand has to let go by itself,
        // or the tool would stay held.
        _hands.SetPad(PadState.Unplugged);
        Frames(2);
        Assert.False(Pointer.IsDown);
        Assert.Equal(1, _h.Obj("tool").GetComponent<Holdable>()!.Ups);

        _hands.SetPad(new PadState(true, Vector2.Zero, PadButtons.None));
        Frames();
        _hands.SetPad(new PadState(true, Vector2.Zero, PadButtons.B));
        Frames();
        _hands.SetPad(new PadState(true, Vector2.Zero, PadButtons.None));
        Frames(3);
        // Five pad states were set but only three changed the connection, so the event is raised
        // on a change and not for each state.
        Assert.Equal(new[] { true, false, true }, connections);
        Assert.Equal(1, backs);
    }

    [Fact]
    public void A_driver_plays_virtual_keys_the_same_way_and_a_key_held_over_frames_is_pressed_once()
    {
        Pointer.SetPointer(Middle, false);
        var tool = _h.Obj("tool").GetComponent<Holdable>()!;
        for (var i = 0; i < 10; i++)
        {
            // Play takes the keys that are down now, not events. Space is passed ten times, but
            // only the first differs from the frame before, so it is one press.
            _hands.Play(_h.Engine, HandKeys.Space, new PadState(true, Vector2.Zero, PadButtons.None));
            // The window's own update after the driver's changes nothing in the same frame.
            _hands.Update(_h.Engine);
            _h.Step();
        }
        // Space missing from the keys is what releases the tool; Play does the hand's work for the
        // frame, so no Update is needed.
        _hands.Play(_h.Engine, HandKeys.None, PadState.Unplugged);
        _h.Step();
        Assert.Equal((1, 1), (tool.Downs, tool.Ups));
        // A pad was connected through all ten frames but idle, and that does not take the prompt
        // away from the keys.
        Assert.Equal(InputPrompt.Keys, Pointer.Prompt);
        var backs = 0;
        _h.Engine.BackRequested += () => backs++;
        _hands.Play(_h.Engine, HandKeys.Escape, PadState.Unplugged);
        _h.Step();
        // Escape is still down from the frame before, so this second call asks for no further
        // back.
        _hands.Play(_h.Engine, HandKeys.Escape, PadState.Unplugged);
        _h.Step();
        Assert.Equal(1, backs);
    }
}
