using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// One tool with staged rules in one scene: put down on the plate at stage 0, then scrubbed there, confined, at
/// stage 1, the same object throughout. The stage is its controller's counter, read on every drag step.
/// </summary>
public class StagedRuleTests
{
    /// <summary>A level no treat has: the sponge dropped onto the plate, then kept on it while it scrubs.</summary>
    private sealed class WashingUp : LevelRules
    {
        public static readonly Area OnThePlate = Box(-1f, 1f, -1f, 0f);
        public static readonly Area Scrubbing = Box(-0.5f, 0.5f, -0.8f, -0.2f);

        protected override void Declare() =>
            Scene("Washing", "Washer")
                .Drop(1, "sponge", OnThePlate, dropsOn: "plate", "SpongeOnPlate", stage: new("a", 0))
                .Confine(2, "sponge", Scrubbing, each: Fx(ToolEffect.HeldSound("scrub")), stage: new("a", 1))
                .Release("sponge", ToolEffect.Stop("scrub"));
    }

    private static readonly RuleBook Book = new(new LevelRules[] { new WashingUp() });
    private static readonly Vector3 Shelf = new(-6f, -4f, -1f);

    [Fact]
    public void The_sponge_is_dropped_on_the_plate_then_confined_while_it_scrubs_and_other_stages_have_no_rule()
    {
        using var rules = DragRules.Use(Book);
        using var bench = new ToolBench(scene: "Washing");
        var washer = bench.Controller("Washer");
        bench.NeedsOf("sponge", _ => Vector3.Zero);
        var sponge = bench.Tool<Drag>("sponge", Shelf).GameObject;
        // As the scene's controller would: once the sponge is on the plate, scrubbing is the next stage.
        washer.Then = _ =>
        {
            washer.Set("a", 1);
            sponge.AddComponent<Drag>();
        };

        // Stage 0: a drop. Past the scrubbing limits nothing clamps; inside the plate's area the sponge is taken.
        bench.H.Press(Shelf with { Z = 0 });
        bench.H.DragTo(new Vector3(-3f, -3f, 0f), 3);
        ToolBench.AssertNear(new Vector3(-3f, -3f, -1f), sponge.Transform.Position);
        Assert.Empty(washer.Calls);
        bench.H.DragTo(new Vector3(0.9f, -0.1f, 0f), 3);
        Assert.Equal(new[] { "SpongeOnPlate" }, washer.Calls);
        Assert.False(bench.H.Played("scrub"));
        bench.H.Release();
        bench.H.Step();

        // Stage 1: the same sponge, with its new drag, is kept on the plate and scrubs while held; no drop fires.
        var scrubbing = sponge.GetComponent<Drag>()!;
        Assert.False(scrubbing.IsBeingRemoved);
        var on = ScriptedPlayer.Centre(sponge);
        bench.H.Press(on);
        bench.H.DragTo(on + new Vector3(3f, 3f, 0f), 3);
        Assert.Equal(new Vector3(WashingUp.Scrubbing.HighX, WashingUp.Scrubbing.HighY, 0f), sponge.Transform.Position);
        Assert.True(bench.H.Get<AudioSource>("scrub").IsPlaying);
        bench.H.DragTo(on + new Vector3(-3f, -3f, 0f), 3);
        Assert.Equal(new Vector3(WashingUp.Scrubbing.LowX, WashingUp.Scrubbing.LowY, 0f), sponge.Transform.Position);
        Assert.Single(washer.Calls);
        bench.H.Release();
        Assert.False(bench.H.Get<AudioSource>("scrub").IsPlaying, "the release rule stops the scrub");
        Assert.Same(scrubbing, sponge.GetComponent<Drag>());

        // Any other value of the counter: no rule is live, and the sponge just follows the pointer.
        washer.Set("a", 2);
        var back = sponge.Transform.Position;
        var grab = ScriptedPlayer.Centre(sponge);
        var far = new Vector3(4f, 3f, 0f);
        bench.H.Press(grab);
        bench.H.DragTo(far, 3);
        ToolBench.AssertNear(far + (back - grab), sponge.Transform.Position);
        Assert.Single(washer.Calls);
        bench.AssertNothingFailed();
    }

    [Fact]
    public void Rules_of_one_tool_that_are_not_stages_of_one_counter_are_refused_when_the_book_is_made()
    {
        Assert.Throws<InvalidOperationException>(() => new RuleBook(new LevelRules[] { new Twice(stages: false) }));
        Assert.Throws<InvalidOperationException>(() => new RuleBook(new LevelRules[] { new Twice(stages: true, sameValue: true) }));
        Assert.Equal(2, new RuleBook(new LevelRules[] { new Twice(stages: true) }).Of("Washing", "sponge").Count);
    }

    private sealed class Twice(bool stages, bool sameValue = false) : LevelRules
    {
        protected override void Declare() =>
            Scene("Washing", "Washer")
                .Drop(1, "sponge", Box(-1f, 1f, -1f, 0f), dropsOn: "plate", "SpongeOnPlate", stage: stages ? new("a", 0) : null)
                .Confine(2, "sponge", Box(-1f, 1f, -1f, 0f), stage: stages ? new("a", sameValue ? 0 : 1) : null);
    }
}
