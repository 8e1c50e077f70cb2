using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Shell;

/// <summary>The helping hand: it comes only after a pause without a touch, shows the move the scene waits for, and goes at the first touch.</summary>
public class IdleHintTests
{
    /// <summary>
    /// Inactive objects are searched too, so the component is found even if its object is switched
    /// off.
    /// </summary>
    private static IdleHint Hint(Testing.Harness h) => h.Engine.FindComponent<IdleHint>(includeInactive: true)!;

    [Fact]
    public void A_child_who_waits_is_shown_the_jug_carried_to_the_bowl_and_the_first_touch_sends_the_hand_away()
    {
        using var h = GameHarness.Create();
        h.Load("SampleScene");
        h.StepSeconds(IdleHint.IdleSeconds - 1f);
        Assert.False(Hint(h).Showing, "no hand before the pause is over");

        // The two waits end one second before and one second after the pause is over.
        h.StepSeconds(2f);
        var hint = Hint(h);
        Assert.True(hint.Showing);
        Assert.True(h.Shows("IdleHintHand"));
        var move = hint.Move!.Value;
        Assert.Equal(HintGesture.Carry, move.Gesture);
        var jug = h.Get<BoxCollider>("Water_Jug").Bounds;
        Assert.True(move.From.X > jug.Min.X && move.From.X < jug.Max.X && move.From.Y > jug.Min.Y && move.From.Y < jug.Max.Y,
            $"the hand starts on the jug, not at {move.From}");
        var bowl = h.Get<SpriteRenderer>("bowl").Bounds;
        // The end point may lie up to one unit above the bowl's top edge, as the jug is carried
        // over the bowl and not into it.
        Assert.True(move.To.X > bowl.Min.X && move.To.X < bowl.Max.X && move.To.Y > bowl.Min.Y && move.To.Y < bowl.Max.Y + 1f,
            $"the hand ends over the bowl, not at {move.To}");

        // The press alone must send the hand away, so the checks come before the release.
        h.Press(new Vector3(6f, 3f, 0f));
        Assert.False(Hint(h).Showing);
        Assert.False(h.Shows("IdleHintHand"));
        h.Release();
    }

    [Fact]
    public void The_hand_is_among_the_kept_pictures_so_every_scene_prepares_it_with_its_own()
    {
        using var h = GameHarness.Create();
        h.Load("cotton_candy");
        Assert.Contains(IdleHint.HandSprite, Platform.Content.SceneSpriteSet.Kept(h.Engine));
        // The scene's own set lacks the hand, so its place among the kept pictures does not come
        // from cotton_candy using it.
        Assert.DoesNotContain(IdleHint.HandSprite, Platform.Content.SceneSpriteSet.Of(h.Engine.Content, "cotton_candy"));
    }

    [Theory]
    [InlineData("Main_Menu", HintGesture.Tap)]
    [InlineData("SampleScene", HintGesture.Carry)]
    public void The_hand_shows_a_tap_on_a_button_or_a_carry_of_a_tool(string scene, HintGesture gesture)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        h.StepSeconds(IdleHint.IdleSeconds + 3f);
        // Without a move this compares null with the gesture and fails as a plain mismatch instead
        // of throwing.
        Assert.Equal(gesture, Hint(h).Move?.Gesture);
    }

    [Fact]
    public void No_hand_points_at_the_game_under_an_advertisement_and_the_pause_starts_over_when_it_closes()
    {
        using var h = GameHarness.Create();
        h.AcceptToMenu();
        var card = h.PlayToLoadingCard();
        h.EnterScene("Selection_Scene", 1f);

        // Long past the pause, with levels to choose under the card: the card is what the child looks at.
        h.StepSeconds(IdleHint.IdleSeconds + 3f);
        Assert.True(card.IsOpen);
        Assert.False(Hint(h).Showing, "the hand shows a move over the advertisement");
        Assert.False(h.Shows("IdleHintHand"));

        // Closed with back, as a phone's back button would: no touch to send a hand away, so the pause itself
        // must not have run on under the card.
        h.Engine.RequestBack();
        h.Step();
        Assert.False(card.IsOpen);
        Assert.Equal("Selection_Scene", h.Scene);
        h.StepSeconds(IdleHint.IdleSeconds - 1f);
        Assert.False(Hint(h).Showing, "the pause starts over once the card is closed");
        h.StepSeconds(2f);
        Assert.Equal(HintGesture.Tap, Hint(h).Move?.Gesture);
        Assert.True(h.Shows("IdleHintHand"));
    }

    [Fact]
    public void While_nothing_can_be_done_no_hand_shows()
    {
        using var h = GameHarness.Create();
        GameManager.Instance.SceneChangeto = "SwitchToLevel1";
        h.Load("Loading");
        h.StepSeconds(4f);
        Assert.False(Hint(h).Showing);
    }
}
