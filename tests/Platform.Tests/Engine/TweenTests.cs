/*
 * Checks tween timing, loops, pausing, rotation, easing and lifetime. Tests that need an engine
 * call Setup, start tweens on its objects, move time on with h.StepSeconds or h.Step and read the
 * transform or sprite back; the easing test calls Easing.Evaluate alone. Expected numbers rest on
 * the fixture scene, where low starts at x = 0 and high at x = 0.5.
 */
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Platform.Tests.Engine;

[Collection("journal")]
public class TweenTests
{
    /// <summary>
    /// Hands the content and the harness to the caller to dispose. The callers' using declarations
    /// run in reverse order, so the harness goes before the content it was built from.
    /// </summary>
    private static (IDisposable, Testing.Harness, Transform) Setup()
    {
        var (content, h) = EngineFixture.Create();
        return (content, h, h.Obj("low").Transform);
    }

    [Fact]
    public void Default_ease_is_out_quad_and_a_delay_holds_the_start_value()
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        h.Engine.Tweens.LocalMoveX(t, 10f, 1f).SetDelay(0.5f);
        h.StepSeconds(0.5f);
        Assert.Equal(0f, t.LocalPosition.X, 3);
        h.StepSeconds(0.5f);
        // Out-quad at half time is three quarters of the way.
        Assert.Equal(7.5f, t.LocalPosition.X, 1);
        h.StepSeconds(0.6f);
        Assert.Equal(10f, t.LocalPosition.X, 3);
    }

    [Theory]
    [InlineData(LoopType.Restart, 2, 1.5f, 0.5f)]   // second cycle, half way from the start again
    [InlineData(LoopType.Yoyo, 2, 1.5f, 0.5f)]      // second cycle runs back: half way back
    [InlineData(LoopType.Yoyo, 2, 2.5f, 0f)]        // two cycles done: a yoyo of two ends where it began
    [InlineData(LoopType.Yoyo, 3, 3.5f, 1f)]        // three cycles: ends at the target
    [InlineData(LoopType.Restart, -1, 10.25f, 0.25f)] // forever
    public void Loops_restart_or_run_back_and_forth(LoopType type, int loops, float at, float expected)
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        // The move is linear from 0 to 1 in one second, so x is the fraction of the current cycle:
        // 10.25 s of an endless restart gives 0.25.
        h.Engine.Tweens.LocalMoveX(t, 1f, 1f).SetEase(Ease.Linear).SetLoops(loops, type);
        h.StepSeconds(at);
        Assert.Equal(expected, t.LocalPosition.X, 0.02f);
    }

    [Fact]
    public void Tweens_with_an_id_pause_and_play_together_and_others_keep_running()
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        var other = h.Obj("high").Transform;
        h.Engine.Tweens.LocalMoveX(t, 1f, 1f).SetEase(Ease.Linear).SetId("rotate");
        h.Engine.Tweens.LocalMoveX(other, 1.5f, 1f).SetEase(Ease.Linear);
        h.StepSeconds(0.25f);
        Assert.Equal(1, h.Engine.Tweens.Pause("rotate"));
        var held = t.LocalPosition.X;
        h.StepSeconds(0.5f);
        Assert.Equal(held, t.LocalPosition.X, 4);
        // high starts at 0.5 and after 0.75 s should be near 1.25; had the pause caught it as
        // well, it would have stopped near 0.75.
        Assert.True(other.LocalPosition.X > 1f);
        h.Engine.Tweens.Play("rotate");
        h.StepSeconds(0.5f);
        // Play goes on from the held value, about 0.25, and half a second adds about 0.5.
        Assert.True(t.LocalPosition.X > held + 0.4f);
    }

    [Theory]
    [InlineData(350f, 10f, 370f)]   // forward across 360, not 340 degrees back
    [InlineData(10f, 350f, -10f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(90f, -80f, -80f)]
    public void Rotation_takes_the_shortest_way(float from, float to, float reached)
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        t.EulerAngles = new Vector3(0, 0, from);
        h.Engine.Tweens.Rotate(t, new Vector3(0, 0, to), 1f).SetEase(Ease.Linear);
        h.StepSeconds(0.5f);
        // From 350 to 10 the short way is +20, so halfway is 360, and the angle must read back as
        // 360 and not wrapped to 0. From 10 to 350 it is -20, so halfway is 0.
        var midway = from + (reached - from) / 2f;
        Assert.Equal(midway, t.EulerAngles.Z, 1);
    }

    [Fact]
    public void A_zero_duration_sets_the_value_at_once_and_fade_changes_alpha()
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        h.Engine.Tweens.Scale(t, new Vector3(2, 3, 0), 0f);
        // No step is run before this check, so a zero duration has to be applied within the call
        // itself.
        Assert.Equal(new Vector3(2, 3, 0), t.LocalScale);
        var sprite = t.GameObject.GetComponent<SpriteRenderer>()!;
        sprite.FadeTo(0f, 0.5f).SetEase(Ease.Linear);
        h.StepSeconds(0.25f);
        Assert.Equal(0.5f, sprite.Alpha, 1);
    }

    [Fact]
    public void Out_bounce_ends_at_one_and_rises_through_its_bounces()
    {
        Assert.Equal(0f, Easing.Evaluate(Ease.OutBounce, 0f), 4);
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f), 4);
        // The first bounce lands at 1/2.75 of the time, dips, and rises again.
        Assert.Equal(1f, Easing.Evaluate(Ease.OutBounce, 1f / 2.75f), 3);
        // 1 / 2.75 is about 0.364, so 0.55 comes later, in the dip after the first landing, where
        // the curve is near 0.75.
        Assert.True(Easing.Evaluate(Ease.OutBounce, 0.55f) < Easing.Evaluate(Ease.OutBounce, 1f / 2.75f));
    }

    [Fact]
    public void A_tween_dies_with_its_object()
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        var tween = h.Engine.Tweens.LocalMoveX(t, 5f, 1f);
        h.Engine.Destroy(t.GameObject);
        h.Step(2);
        // IsComplete means ended, not arrived: this tween was cut off with its object, before its
        // second was up.
        Assert.True(tween.IsComplete);
        Assert.Equal(0, h.Engine.Tweens.ActiveCount);
    }

    [Fact]
    public void A_handle_kept_after_its_tween_ended_cannot_touch_the_tween_that_reuses_its_record()
    {
        var (c, h, t) = Setup();
        using var _ = c; using var __ = h;
        var old = h.Engine.Tweens.LocalMoveX(t, 1f, 0.1f).SetId("old");
        h.StepSeconds(0.2f);
        Assert.True(old.IsComplete);

        // Finished records are reused; the next start gets the old one's record.
        var next = h.Engine.Tweens.LocalMoveX(t, 5f, 1f).SetEase(Ease.Linear).SetId("next");
        Assert.NotEqual(old, next);
        // Each call through the old handle must do nothing, yet SetId still has to return
        // something that SetLoops can be chained on.
        old.Pause();
        old.SetId("hijacked").SetLoops(-1);
        old.Kill();

        Assert.True(old.IsComplete);
        Assert.Null(old.Id);
        Assert.False(next.IsComplete);
        Assert.True(next.IsPlaying);
        Assert.Equal("next", next.Id);
        Assert.Equal(1, next.Loops);
        h.StepSeconds(0.5f);
        // next runs from 1, where old left x, to 5, so halfway is 3; a pause or kill that got
        // through would have stopped it near 1.
        Assert.Equal(3f, t.LocalPosition.X, 0.1f);
        Assert.Equal(1, h.Engine.Tweens.Count("next"));
    }
}
