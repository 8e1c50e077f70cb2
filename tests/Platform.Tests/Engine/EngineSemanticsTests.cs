/*
 * Pins down the order and timing of the engine's frame: component hooks, pointer events,
 * coroutines, tweens, removals, transforms, scene loads and sound. EngineFixture.Create returns
 * the content and h, which steps the engine frame by frame and looks up objects by name. Recorder
 * components write what happens to them into the static Journal, and most tests compare its
 * entries or frame numbers after a known number of steps. Tests that care about a single frame
 * first step past the start hooks and clear the Journal.
 */
using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>
/// Journal is static, so tests that write to it must not overlap. xUnit runs the classes of one
/// collection one after another.
/// </summary>
[Collection("journal")]
public class EngineSemanticsTests
{
    [Fact]
    public void Scene_components_awaken_on_load_and_start_before_their_first_update()
    {
        var (content, h) = EngineFixture.Create();
        // These are real variables and not discards, so both are disposed when the test ends.
        // Disposal runs in reverse order: h first, then content.
        using var _ = content; using var __ = h;
        // No step has run yet, so both awake entries come from loading the scene.
        Assert.Equal(new[] { "low.awake", "high.awake" }, Journal.Entries);
        h.Step();
        Assert.Equal(new[] { "low.awake", "high.awake", "low.start", "high.start", "low.update", "high.update" }, Journal.Entries);
    }

    [Fact]
    public void A_frame_runs_pointer_updates_sequences_tweens_then_removals_in_that_order()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var high = h.Get<Recorder>("high");
        var seq = Seq();
        high.StartCoroutine(seq);
        // A frame lasts 1/60 s, so a tween of 1/120 s finishes within the single step below and
        // its callback falls into the order being checked.
        h.Engine.Tweens.Move(h.Obj("low").Transform, new Vector3(1, 1, 0), 1f / 120f).OnComplete(() => Journal.Add("tween"));
        // The removal is requested before the step, yet low.destroy comes last. The expected list
        // has no low.update, so a component waiting for removal is no longer updated.
        h.Engine.Destroy(h.Get<Recorder>("low"));
        // Clearing comes after the setup, so the list holds the entries of one frame.
        Journal.Entries.Clear();

        h.Engine.Input.SetPointerWorld(new Vector3(0.5f, 0, 0), true);
        h.Step();

        Assert.Equal(new[] { "high.down", "high.update", "sequence", "tween", "low.destroy" }, Journal.Entries);

        static IEnumerator Seq()
        {
            // A coroutine runs up to its first yield inside StartCoroutine. Without this wait,
            // "sequence" would be written during the setup and then cleared.
            yield return Wait.NextFrame;
            Journal.Add("sequence");
        }
    }

    [Fact]
    public void A_zero_second_wait_resumes_on_a_later_frame_not_the_same_one()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var frame = h.Engine.Time.FrameCount;
        h.Get<Recorder>("low").StartCoroutine("ZeroWait");
        // No step has run since StartCoroutine, so the part before the wait ran inside that call,
        // on the current frame.
        Assert.Contains($"low.seq.before@{frame}", Journal.Entries);
        Assert.DoesNotContain(Journal.Entries, e => e.StartsWith("low.seq.after"));
        h.Step();
        Assert.Contains($"low.seq.after@{frame + 1}", Journal.Entries);
    }

    /// <summary>
    /// A sequence started inside a frame (a hook, a pointer handler, another sequence) that waits 0 s or one frame
    /// resumes on the next frame: a recipe's "wait 0 s (one frame)" must let a tween or a new tool settle first.
    /// </summary>
    [Theory]
    [InlineData("start", "0s")]
    [InlineData("start", "frame")]
    [InlineData("update", "0s")]
    [InlineData("update", "null")]
    [InlineData("down", "0s")]
    [InlineData("down", "frame")]
    [InlineData("drag", "0s")]
    [InlineData("up", "frame")]
    [InlineData("sequence", "0s")]
    [InlineData("sequence", "frame")]
    public void A_sequence_started_within_a_frame_that_waits_0_s_or_a_frame_resumes_on_the_next_frame(string from, string waits)
    {
        // The two dollar signs make doubled braces the insertion marks, so from and waits are
        // filled into the scene text.
        var (content, h) = EngineFixture.Create($$"""
            objects:
              - name: starter
                position: [0, 0]
                sprite: box
                collider: true
                components:
                  - type: WaitStarter
                    from: {{from}}
                    waits: {{waits}}
            """);
        using var _ = content; using var __ = h;
        var starter = h.Get<WaitStarter>("starter");
        h.Step();
        // These lines bring the engine to the very frame in which the starter launches its
        // sequence. Start and update need the first step alone, while "sequence" needs one step
        // more.
        if (from is "down" or "drag" or "up") h.Press(Vector3.Zero);
        if (from == "drag") h.DragTo(new Vector3(0.1f, 0, 0), 1);
        if (from == "up") h.Release();
        if (from == "sequence") h.Step();

        Assert.True(starter.StartedAt == h.Engine.Time.FrameCount, $"the sequence should have started on frame {h.Engine.Time.FrameCount}, not {starter.StartedAt}");
        // ResumedAt is -1 until the sequence resumes, so a wait that ended within its own frame
        // fails here.
        Assert.Equal(-1, starter.ResumedAt);
        h.Step();
        Assert.Equal(starter.StartedAt + 1, starter.ResumedAt);
    }

    [Fact]
    public void Sequences_waiting_on_the_same_durations_each_resume_on_their_own_time()
    {
        // A wait of a given length is one shared object; sequences started at different times must not share
        // its deadline.
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var low = h.Get<Recorder>("low");
        var resumed = new List<(string, int)>();
        // Local functions share h and resumed, so both sequences write into one list in the order
        // in which they resume.
        int Frame() => (int)h.Engine.Time.FrameCount;
        IEnumerator Seq(string tag)
        {
            for (var i = 0; i < 2; i++)
            {
                yield return Wait.Seconds(0.5f);
                resumed.Add((tag, Frame()));
            }
            yield return Wait.Seconds(0f);
            resumed.Add((tag + " zero", Frame()));
        }
        var start = Frame();
        low.StartCoroutine(Seq("a"));
        h.Step(15);
        low.StartCoroutine(Seq("b"));
        h.Step(90);

        // Half a second is 30 frames. Sequence a resumes at 30 and 60, and its zero wait ends a
        // frame later, at 61. Sequence b starts 15 frames later, so its times are 45, 75 and 76. A
        // shared deadline would pull the two together.
        Assert.Equal(new[]
        {
            ("a", start + 30), ("b", start + 45), ("a", start + 60), ("a zero", start + 61), ("b", start + 75), ("b zero", start + 76),
        }, resumed);
    }

    [Fact]
    public void A_removal_takes_effect_at_the_end_of_the_frame()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var low = h.Obj("low");
        // Keeps a reference, because after the step the collider can no longer be fetched from its
        // object.
        var collider = low.GetComponent<BoxCollider>()!;
        h.Engine.Destroy(collider);
        h.Engine.Destroy(h.Obj("high"));

        // Still there for the rest of this frame...
        Assert.Same(collider, low.GetComponent<BoxCollider>());
        Assert.NotNull(h.TryObj("high"));
        h.Step();
        // ...and gone after its end, with the object's components told.
        Assert.Null(low.GetComponent<BoxCollider>());
        Assert.Null(h.TryObj("high"));
        Assert.Contains("high.destroy", Journal.Entries);
        // The engine keeps a list of colliders for rendering as well, and the removed one must
        // have left it too.
        Assert.DoesNotContain(h.Engine.Rendering.Colliders, c => c == collider);
    }

    [Fact]
    public void Sequences_stop_with_their_component_and_when_their_object_is_deactivated()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var ticks = 0;
        // Ticks once inside StartCoroutine and then once per frame, so the test compares with the
        // count seen before the deactivation and not with a fixed number.
        IEnumerator Forever() { while (true) { ticks++; yield return Wait.NextFrame; } }
        var low = h.Get<Recorder>("low");
        low.StartCoroutine(Forever());
        h.Step(3);
        var seen = ticks;
        h.Obj("low").SetActive(false);
        h.Step(3);
        Assert.Equal(seen, ticks);
        // The sequence must be dropped and not merely paused, so the engine's count falls to 0.
        Assert.Equal(0, h.Engine.Coroutines.Count);
    }

    [Fact]
    public void Repeating_invocation_runs_at_its_interval_until_cancelled()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var low = h.Get<Recorder>("low");
        // The first call comes after 0.5 s and the next ones every 0.25 s. In 1.05 s that makes
        // 0.50, 0.75 and 1.00; the following one would be due at 1.25.
        low.InvokeRepeating("Ping", 0.5f, 0.25f);
        h.StepSeconds(1.05f);
        Assert.Equal(new[] { "low.ping@0.50", "low.ping@0.75", "low.ping@1.00" },
            Journal.Entries.Where(e => e.Contains("ping")).ToArray());
        low.CancelInvoke("Ping");
        // One more second would bring four further calls, at 1.25, 1.50, 1.75 and 2.00, if the
        // cancel had no effect.
        h.StepSeconds(1f);
        Assert.Equal(3, Journal.Entries.Count(e => e.Contains("ping")));
    }

    [Fact]
    public void Pointer_goes_to_the_highest_sorting_order_gets_a_drag_step_every_held_frame_and_a_release()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        Journal.Entries.Clear();
        // (0.25, 0) lies inside both boxes; "high" draws on top.
        h.Press(new Vector3(0.25f, 0, 0));
        h.Step(3);
        // The pointer leaves the box while held. The drag must still go to "high", which took the
        // press, and the release reports False because it happens off the box.
        h.Engine.Input.SetPointerWorld(new Vector3(-5, -4, 0), true);
        h.Step();
        h.Release();
        var pointer = Journal.Entries.Where(e => !e.EndsWith("update")).ToArray();
        // Four held frames follow the press, three from Step(3) and one after the move, so there
        // are four drags. The frame of the press itself adds none.
        Assert.Equal(new[] { "high.down", "high.drag", "high.drag", "high.drag", "high.drag", "high.up(False)" }, pointer);
    }

    [Fact]
    public void A_disabled_collider_lets_the_press_through_to_the_one_below()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        // The press follows without a step in between, so disabling a collider has to work at
        // once, unlike a removal.
        h.Get<BoxCollider>("high").Enabled = false;
        Journal.Entries.Clear();
        h.Tap(new Vector3(0.25f, 0, 0));
        Assert.Contains("low.down", Journal.Entries);
        Assert.Contains("low.up(True)", Journal.Entries);
        Assert.DoesNotContain("high.down", Journal.Entries);
    }

    [Fact]
    public void Child_transforms_follow_the_parents_position_rotation_and_scale()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var child = h.Obj("child").Transform;
        // Parent at (2, 1), turned 90 degrees, scale 2: local (1, 0) lands 2 units up.
        AssertNear(new Vector3(2, 3, 0), child.Position);
        // Setting the world position has to undo the parent's transform. From (2, 1) to (0, 1) is
        // (-2, 0); turning back by 90 degrees gives (0, 2), and dividing by the scale 2 gives the
        // local (0, 1).
        child.Position = new Vector3(0, 1, 0);
        AssertNear(new Vector3(0, 1, 0), child.Position);
        AssertNear(new Vector3(0, 1, 0), child.LocalPosition);
        var bounds = h.Get<SpriteRenderer>("child").Bounds;
        AssertNear(new Vector3(2, 2, 0), bounds.Size);
    }

    [Fact]
    public void Clones_copy_components_and_children_and_objects_kept_across_loads_survive()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var clone = h.Engine.Instantiate(h.Obj("parent"));
        Assert.Equal("parent(Clone)", clone.Name);
        Assert.NotNull(clone.Transform.Find("child")?.GameObject.GetComponent<SpriteRenderer>());
        // This object belongs to the scene that is loaded again, so afterwards there are two named
        // "low": the kept one and the fresh one. The parent is replaced, which leaves one, and its
        // clone goes with the old scene.
        h.Engine.DontDestroyOnLoad(h.Obj("low"));
        h.Engine.Scenes.LoadScene("Start");
        h.Step();
        Assert.Equal(2, h.Engine.Objects.Count(o => o.Name == "low"));
        Assert.Single(h.Engine.Objects, o => o.Name == "parent");
        Assert.DoesNotContain(h.Engine.Objects, o => o.Name == "parent(Clone)");
    }

    [Fact]
    public void Sound_is_playing_for_the_clips_length_on_engine_time()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        var src = h.Obj("low").AddComponent<AudioSource>();
        src.Clip = "beep";
        src.Play();
        // The clip is still heard after 0.45 s and over after 0.55 s. No real time passes, since
        // the length is counted in stepped frames.
        h.StepSeconds(0.45f);
        Assert.True(src.IsPlaying);
        h.StepSeconds(0.1f);
        Assert.False(src.IsPlaying);
        src.Loop = true;
        src.Play();
        h.StepSeconds(2f);
        Assert.True(src.IsPlaying);
        src.Stop();
        Assert.False(src.IsPlaying);
        // Play was called twice, and the rounds of the loop must not count as further plays.
        Assert.Equal(2, h.PlayCount("low"));
    }

    /// <summary>
    /// Rotations go through float arithmetic and miss exact values slightly, so points within 0.001
    /// units count as equal.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
