/*
 * Tests the picture animations, BlinkAnimation and BowlMixingAnimation, by the time at which each
 * picture appears. AmbientFixture writes four small scenes, and its Start returns a game already
 * stepped once, with the time from which waits are counted. Watch steps the game and records
 * picture changes, and AssertShows compares them with the expected order and times. The mixing
 * tests drive the component through its start, stop and complete calls, so how far the clock has
 * run before each call decides what is expected.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>Small scenes holding only the picture behaviours, with plain pictures to tell apart.</summary>
public sealed class AmbientFixture : IDisposable
{
    public FixtureContent Content { get; } = new();

    /// <summary>
    /// The picture list is pasted into the scene text as it stands, so it must be written as a YAML
    /// list. Other begins with the same picture as Blinker and has no animation of its own, which
    /// leaves it free as a target for backwards play.
    /// </summary>
    private static string Blink(bool loop, string pictures) => $"""
        objects:
          - name: Blinker
            sprite: start
            components:
              - type: BlinkAnimation
                animArray: {pictures}
                loop: {(loop ? "true" : "false")}
          - name: Other
            sprite: start
        """;

    public AmbientFixture()
    {
        foreach (var s in new[] { "start", "p0", "p1", "p2" }) Content.Sprite(s);
        // In Mixing, the bowl starts fully transparent so that its appearing can be seen, the
        // spoon carries a Drag that completion takes away, and NextTool waits at x -12.
        Content.BuildList("Blink", "BlinkLoop", "BlinkEmpty", "Mixing")
            .Scene("Blink", Blink(false, "[p0, p1, p2]"))
            .Scene("BlinkLoop", Blink(true, "[p0, p1, p2]"))
            .Scene("BlinkEmpty", Blink(true, "[]"))
            .Scene("Mixing", """
                objects:
                  - name: Mixer
                    components:
                      - type: BowlMixingAnimation
                        animArray: [p0, p1, p2]
                        waitInSeconds: 1
                        NameOfSprite: Bowl
                  - name: Bowl
                    sprite: { sprite: start, color: "#FFFFFF00" }
                  - name: Spoon
                    position: [1, -1]
                    sprite: start
                    components:
                      - type: Drag
                  - name: NextTool
                    position: [-12, 0]
                    sprite: start
                """);
    }

    /// <summary>A game on the scene, stepped once so its components have started; the start time is returned.</summary>
    public Harness Start(string scene, out double start)
    {
        var h = GameHarness.Create(Content.Root);
        h.Load(scene);
        h.Step();
        start = h.Time;
        return h;
    }

    public void Dispose() => Content.Dispose();
}

public class AmbientTests : IClassFixture<AmbientFixture>
{
    private readonly AmbientFixture _fixture;

    public AmbientTests(AmbientFixture fixture) => _fixture = fixture;

    /// <summary>Every change of an object's picture over the next seconds, as (time since start, picture).</summary>
    private static List<(double T, string? Sprite)> Watch(Harness h, string name, float seconds, double start)
    {
        var renderer = h.Get<SpriteRenderer>(name);
        var seen = new List<(double, string?)>();
        // The picture shown at the time of the call is the baseline and is not reported; only
        // later changes are.
        var last = renderer.Sprite;
        var end = h.Time + seconds;
        // The small margin keeps a rounding error in the summed frame times from adding one more
        // frame.
        while (h.Time < end - 1e-6)
        {
            h.Step();
            if (renderer.Sprite == last) continue;
            last = renderer.Sprite;
            // Times count from the start passed in, not from this call, so a watch begun later can
            // still be compared with the animation's own start.
            seen.Add((h.Time - start, last));
        }
        return seen;
    }

    private static void AssertShows(IEnumerable<(double T, string Sprite)> expected, List<(double T, string? Sprite)> actual)
    {
        // The order is compared first, which also proves equal lengths; Zip would silently drop
        // the surplus of a longer list.
        Assert.Equal(expected.Select(e => e.Sprite), actual.Select(a => a.Sprite));
        // A change is seen only at the end of a frame, so a time may be off by one and a half
        // frames.
        foreach (var (e, a) in expected.Zip(actual)) Assert.Equal(e.T, a.T, 1.5 * Harness.FrameTime);
    }

    [Theory]
    [InlineData("Blink")]
    [InlineData("BlinkLoop")]
    public void Blinking_shows_each_picture_after_its_wait_and_a_loop_starts_over(string scene)
    {
        using var h = _fixture.Start(scene, out var start);
        var expected = new List<(double, string)> { (0.5, "p0"), (1.0, "p1"), (1.5, "p2") };
        // Both scenes are watched for 2.7 s, so a blink without a loop that started over at 2.0 s
        // would show as a surplus entry.
        if (scene == "BlinkLoop") expected.AddRange(new[] { (2.0, "p0"), (2.5, "p1") });
        AssertShows(expected, Watch(h, "Blinker", 2.7f, start));
    }

    [Fact]
    public void Playing_backwards_shows_the_pictures_last_to_first_on_the_named_object_once()
    {
        using var h = _fixture.Start("Blink", out _);
        // The forward run shows its last picture at 1.5 s, so after 2 s Blinker rests on p2 and
        // only the backwards run is left to watch.
        h.StepSeconds(2f);
        h.Get<BlinkAnimation>("Blinker").repeatAnimation("Other");
        var from = h.Time;
        // Watching for 3 s, twice the length of the run, proves that it does not repeat.
        AssertShows(new[] { (0.5, "p2"), (1.0, "p1"), (1.5, "p0") }, Watch(h, "Other", 3f, from));
        Assert.Equal("p2", h.Get<SpriteRenderer>("Blinker").Sprite);
    }

    [Fact]
    public void A_looping_blink_with_no_pictures_warns_and_the_game_goes_on()
    {
        using var h = _fixture.Start("BlinkEmpty", out _);
        h.StepSeconds(1f);
        Assert.Equal("start", h.Get<SpriteRenderer>("Blinker").Sprite);
        Assert.Contains(h.Log.Lines, l => l.Level == Platform.Services.LogLevel.Warning && l.Text.Contains("no pictures"));
        Assert.Empty(h.Errors);
    }

    [Fact]
    public void Mixing_ignores_a_second_start_and_after_a_stop_continues_from_the_same_picture()
    {
        using var h = _fixture.Start("Mixing", out _);
        var mixer = h.Get<BowlMixingAnimation>("Mixer");
        var bowl = h.Get<SpriteRenderer>("Bowl");
        mixer.StartAnimation();
        var from = h.Time;
        // The first picture is due at 1 s, so at 0.6 s only the bowl's change from transparent to
        // opaque can be seen.
        h.StepSeconds(0.6f);
        Assert.Equal(1f, bowl.Alpha, 0.001f);
        h.StepSeconds(0.9f);
        Assert.Equal("p0", bowl.Sprite);
        mixer.StartAnimation();
        // A second stepping would show the next picture at 2.5 s; only the first one's 2.0 s may come.
        AssertShows(new[] { (2.0, "p1") }, Watch(h, "Bowl", 1.3f, from));

        // The stop comes at about 2.8 s, shortly before p2 was due at 3.0 s, so a stop that failed
        // would show within the next two seconds.
        mixer.StopAnimation();
        Assert.Empty(Watch(h, "Bowl", 2f, from));
        mixer.StartAnimation();
        from = h.Time;
        // The wait begins anew, so p2 comes a full second after the restart. The rest of the 3.5 s
        // shows that nothing follows the last picture.
        AssertShows(new[] { (1.0, "p2") }, Watch(h, "Bowl", 3.5f, from));
    }

    [Fact]
    public void Each_mixing_picture_wobbles_once_mirrored_for_half_a_second()
    {
        using var h = _fixture.Start("Mixing", out _);
        h.Get<BowlMixingAnimation>("Mixer").StartAnimation();
        var bowl = h.Get<SpriteRenderer>("Bowl");
        // The picture appears at 1.0 s. The checks at 1.4, 1.6 and 2.1 s fall before, during and
        // after its mirrored half second.
        h.StepSeconds(1.4f);
        Assert.Equal("p0", bowl.Sprite);
        Assert.False(bowl.FlipX);
        h.StepSeconds(0.2f);
        Assert.True(bowl.FlipX);
        h.StepSeconds(0.5f);
        Assert.False(bowl.FlipX);
    }

    [Fact]
    public void Completing_before_every_picture_is_shown_does_nothing_and_afterwards_swaps_the_tools()
    {
        using var h = _fixture.Start("Mixing", out _);
        var mixer = h.Get<BowlMixingAnimation>("Mixer");
        var spoon = h.Obj("Spoon").Transform;
        var next = h.Obj("NextTool").Transform;
        mixer.StartAnimation();
        // At 2.1 s only p0 and p1 have been shown; p2 is due at 3.0 s, so this completion comes
        // too early.
        h.StepSeconds(2.1f);
        mixer.CompleteAnimation("Spoon", "NextTool", 2f, -1f, 1f);
        // The last picture appears during this wait, so the check also proves that the early call
        // is not remembered and carried out later.
        h.StepSeconds(4f);
        Assert.Equal(new Vector3(1, -1, 0), spoon.Position);
        Assert.Equal(new Vector3(-12, 0, 0), next.Position);
        Assert.NotNull(h.Obj("Spoon").GetComponent<Drag>());

        mixer.CompleteAnimation("Spoon", "NextTool", 2f, -1f, 1f);
        h.Step();
        // The spoon can no longer be dragged one frame after the call, though both tools stay
        // where they are for about two seconds more.
        Assert.Null(h.Obj("Spoon").GetComponent<Drag>());
        h.StepSeconds(1.9f);
        Assert.Equal(new Vector3(1, -1, 0), spoon.Position);
        Assert.Equal(new Vector3(-12, 0, 0), next.Position);
        h.StepSeconds(1.25f);
        Assert.Equal(new Vector3(20, -1, 0), spoon.Position);
        h.StepSeconds(0.5f);
        // The next tool ends at x 2, y -1, the first two numbers given to CompleteAnimation.
        Assert.Equal(new Vector3(2, -1, 0), next.LocalPosition);
    }
}
