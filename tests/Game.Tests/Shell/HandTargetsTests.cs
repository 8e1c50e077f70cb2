/*
 * Asks the engine's input for the points the hand cursor can jump to and the idle hint for the
 * picture it would show, then checks both against the scene. The jump and carry tests load a scene
 * in a harness, step it so its objects are in place, and read the answer through Targets or
 * CarryTarget. The picture theories need no scene, since PromptSprite works from a prompt and a
 * move alone. FakeCard plays an open advertisement whose close button appears when the test says
 * so.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// Help for a child at the keys or a gamepad: where the hand cursor jumps (the next move first, then what can be
/// touched in reading order), where a held tool is carried, and the key or button the idle hint pictures.
/// </summary>
public class HandTargetsTests
{
    /// <summary>
    /// Collects into a new list on each call, so the result is the state at that moment and must be
    /// asked for again after a load or a step. The list order is the jump order: index 0 is the
    /// first jump.
    /// </summary>
    private static List<Vector3> Targets(Harness h)
    {
        var list = new List<Vector3>();
        h.Engine.Input.Targets!.Collect(list);
        return list;
    }

    [Fact]
    public void The_first_jump_is_the_next_move_and_the_rest_follow_in_reading_order_each_on_something_touchable()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        h.StepSeconds(2f);
        var first = Targets(h);
        Assert.True(h.Get<BoxCollider>("Water_Jug").Bounds.Contains2D(first[0]), $"the first jump is the jug, not {first[0]}");

        // The main menu has a row of buttons and more; the next move (play) comes first.
        h.Load("Main_Menu");
        h.StepSeconds(2f);
        var targets = Targets(h);
        Assert.Equal(h.CentreOf(FirstButton(h, "switchToLoading")), targets[0]);
        Assert.True(targets.Count >= 3, $"the other buttons are there to jump to as well ({targets.Count})");
        // Index 0 is the next move and may lie anywhere, so it is left out of the order check.
        // Index 1 opens the reading order and has nothing before it to compare with, so it is
        // checked for a hit alone; pairs are compared from index 2.
        for (var i = 1; i < targets.Count; i++)
        {
            Assert.NotNull(h.Engine.Rendering.HitTest(targets[i]));
            if (i < 2) continue;
            // Rows from the top; within a row, from the left.
            var (a, b) = (targets[i - 1], targets[i]);
            // Points share a row when their heights round to the same number of row heights.
            // Heights of 2.1 and 1.9 rows both give -2, so X decides; 1.4 rows gives -1, a lower
            // row, so Y decides.
            var sameRow = MathF.Round(-a.Y / HandTargets.RowHeight) == MathF.Round(-b.Y / HandTargets.RowHeight);
            Assert.True(sameRow ? a.X <= b.X : a.Y > b.Y, $"{a} comes before {b} in reading order");
        }
    }

    /// <summary>
    /// Searches by the message a button sends, skipping inactive or disabled ones, and returns the
    /// name that CentreOf looks up. With several matches the first in the engine's object order
    /// wins; with none it throws, so a renamed message fails here with a clear reason.
    /// </summary>
    private static string FirstButton(Harness h, string message)
    {
        foreach (var o in h.Engine.Objects)
            if (o.GetComponent<SpriteButton>() is { IsActiveAndEnabled: true } b && b.Message == message) return o.Name;
        throw new InvalidOperationException($"no button sends {message}");
    }

    [Fact]
    public void While_an_advertisement_holds_the_pointer_the_only_jump_is_its_close_button_once_it_shows()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        h.Step();
        var card = new FakeCard();
        h.Engine.Overlays.AddCapture(card);
        Assert.Empty(Targets(h));
        card.CloseButtonShown = true;
        var only = Assert.Single(Targets(h));
        // The target is a world point, so it is projected back to the screen to compare with the
        // button's middle: 1100 + 80 / 2 = 1140 across and 600 + 80 / 2 = 640 the other way, to
        // two decimals.
        var screen = h.Engine.Camera.WorldToScreenPoint(only);
        Assert.Equal(card.CloseButtonRect.X + card.CloseButtonRect.Width / 2, screen.X, 2);
        Assert.Equal(card.CloseButtonRect.Y + card.CloseButtonRect.Height / 2, screen.Y, 2);
    }

    [Fact]
    public void A_held_jug_is_carried_to_where_its_drop_rule_takes_it()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        h.StepSeconds(2f);
        // Gripped off the centre on purpose: the carry target is where the pointer must go, so it
        // has to allow for the distance between the grip and the jug's own position.
        var grip = h.CentreOf("Water_Jug") + new Vector3(0.2f, -0.1f, 0f);
        h.Press(grip);
        var jug = h.Obj("Water_Jug");
        var to = h.Engine.Input.Targets!.CarryTarget(jug, grip);
        Assert.NotNull(to);
        Assert.True(Lipstick.LipstickSteps.Draggable(h, "Water_Jug"));
        // Put there, with the same grip, the jug lies inside its drop area and is taken out of play to pour.
        h.Engine.Input.SetPointerWorld(to!.Value, true);
        h.Step();
        Assert.False(Lipstick.LipstickSteps.Draggable(h, "Water_Jug"), $"the jug at {jug.Transform.Position} is not in its drop area");
    }

    /// <summary>
    /// Without a prompt the answer is null whatever the gesture. With keys, a tap and a carry share
    /// one picture, because both begin with the same press.
    /// </summary>
    public static TheoryData<InputPrompt, HintGesture, string?> Prompts => new()
    {
        { InputPrompt.None, HintGesture.Carry, null },
        { InputPrompt.None, HintGesture.Swing, null },
        { InputPrompt.Keys, HintGesture.Tap, IdleHint.KeySpace },
        { InputPrompt.Keys, HintGesture.Carry, IdleHint.KeySpace },
        { InputPrompt.Gamepad, HintGesture.Carry, IdleHint.PadPress },
    };

    [Theory]
    [MemberData(nameof(Prompts))]
    public void The_hint_pictures_the_key_or_button_of_a_press_and_nothing_for_a_mouse(InputPrompt prompt, HintGesture gesture, string? sprite) =>
        Assert.Equal(sprite, IdleHint.PromptSprite(prompt, (Vector3.Zero, new Vector3(2f, 0.1f, 0f), gesture)));

    [Theory]
    [InlineData(InputPrompt.Keys, true, "fx/key-arrows-lr")]
    [InlineData(InputPrompt.Keys, false, "fx/key-arrows-ud")]
    [InlineData(InputPrompt.Gamepad, true, "fx/pad-stick-lr")]
    [InlineData(InputPrompt.Gamepad, false, "fx/pad-stick-ud")]
    public void A_stir_is_pictured_with_the_arrows_or_the_stick_the_way_it_swings(InputPrompt prompt, bool across, string sprite)
    {
        // Both directions have a small sideways part, so the choice has to come from the larger
        // component: 1.5 against 0.2 is across, 0.2 against 1.5 is up and down.
        var to = across ? new Vector3(1.5f, 0.2f, 0f) : new Vector3(0.2f, 1.5f, 0f);
        Assert.Equal(sprite, IdleHint.PromptSprite(prompt, (Vector3.Zero, to, HintGesture.Swing)));
    }

    [Fact]
    public void After_the_keys_the_waiting_child_sees_the_space_key_without_a_second_hand_and_after_the_mouse_the_hand_alone()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        h.Engine.Input.Prompt = InputPrompt.Keys;
        h.StepSeconds(IdleHint.IdleSeconds + 1f);
        // The keys' own hand cursor shows: the hint draws no hand of the same picture beside it.
        Assert.False(h.Shows("IdleHintHand"));
        Assert.True(h.Shows("IdleHintKey"));
        Assert.Equal(IdleHint.KeySpace, h.Get<SpriteRenderer>("IdleHintKey").Sprite);
        Assert.True(h.Engine.Content.Sprites.Exists(IdleHint.KeySpace));

        // The hint is already showing, so a single step is enough to swap its pictures without
        // waiting through the pause again.
        h.Engine.Input.Prompt = InputPrompt.None;
        h.Step();
        Assert.True(h.Shows("IdleHintHand"));
        Assert.False(h.Shows("IdleHintKey"));
    }

    /// <summary>
    /// Captures from the moment it is added and ignores the pointer, so what the targets offer
    /// depends on CloseButtonShown alone.
    /// </summary>
    private sealed class FakeCard : IPointerCapture
    {
        public bool IsCapturing => true;
        public bool CloseButtonShown { get; set; }
        public ScreenRect CloseButtonRect => new(1100, 600, 80, 80);
        public void HandlePointer(Vector2 screen, bool down, bool wasDown) { }
    }
}
