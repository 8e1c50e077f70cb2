/*
 * Plays the tap-to-eat ending on a small scene and checks the bites, their masks, the tenth-bite
 * celebration and the re-eat. Table.Laid builds the scene with eating still shut; running the
 * controller's FinalPlate1 through StartEating opens it, after which Bite taps the treat and
 * returns the points. A tap reaches EatScript, which leaves a mask under the container, and the
 * controller, where there is one, counts it. The tests then read the engine's masks, the play
 * counts, the particles and the buttons.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Tools;

// Inside the namespace, so that it wins over the real level 1 controller of the same name.
using LastScene = Fixtures.LastScene;

/// <summary>
/// Tap-to-eat on a fixture table laid like a last scene: "bg" with its collider off, the treat in the mask group
/// "bite", the template "DepthMask_E" far off the table, and a finishing controller built on the shared pieces.
/// </summary>
public class TapToEatTests
{
    /// <summary>
    /// Shared by the treat and the mask template: a mask hides sprites of its own group, so the two
    /// must match for a bite to show.
    /// </summary>
    private const string Group = "bite";
    private static readonly string[] WinSounds = { "win_sound1", "win_sound2", "win_sound3", "win_sound4" };

    /// <summary>
    /// One laid scene with handles to the parts the tests look at. It owns its bench and disposes
    /// it, so each test holds it in a using.
    /// </summary>
    private sealed class Table : IDisposable
    {
        public readonly ToolBench Bench;
        public Harness H => Bench.H;
        /// <summary>
        /// Null when laid without a controller; StartEating then cannot be used.
        /// </summary>
        public LastScene? Controller;
        public SpriteRenderer Treat = null!;
        public EatScript Eat = null!;
        public GameObject Container = null!;
        public GameObject Template = null!;

        private Table(int seed) => Bench = new ToolBench(seed);

        /// <summary>
        /// Lays the scene and runs one frame. The switches vary what a scene may differ in: no
        /// controller, a template that is switched off, or a template kept among the bites in the
        /// container.
        /// </summary>
        public static Table Laid(bool withController = true, bool templateActive = true, bool templateInContainer = false, int seed = 1)
        {
            var t = new Table(seed);
            var b = t.Bench;
            var bg = b.Sprite("bg", Vector3.Zero, "bg");
            // With this collider off, taps do not reach EatScript; the eat-start block, or a test
            // by hand, turns it on.
            bg.AddComponent<BoxCollider>().Enabled = false;
            t.Eat = bg.AddComponent<EatScript>();
            b.Engine.CreateObject("GameObject").AddComponent<FinalScene>().Enabled = false;
            t.Treat = b.Sprite("treat", new Vector3(0.5f, 0.35f, 0f), "treat", order: 10).GetComponent<SpriteRenderer>()!;
            t.Treat.MaskGroup = Group;
            b.Sprite("plate", new Vector3(0.5f, -2f, 0f), order: 9);
            t.Container = b.Engine.CreateObject("Depthmask_Container");
            // Moved and scaled to half on purpose, so a bite that merely took the container's
            // position or scale would land in the wrong place or at the wrong size.
            t.Container.Transform.Position = new Vector3(2f, 1f, 0f);
            t.Container.Transform.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            t.Template = b.Engine.CreateObject("DepthMask_E", templateInContainer ? t.Container.Transform : null);
            // Far from the treat, so that the template itself never hides any of it.
            t.Template.Transform.Position = new Vector3(40f, 40f, 0f);
            t.Template.Transform.LocalScale = new Vector3(1.3f, 1.3f, 1f);
            var mask = t.Template.AddComponent<SpriteMask>();
            mask.Sprite = "bite";
            mask.Group = Group;
            if (!templateActive) t.Template.SetActive(false);
            b.Sprite("tap-to-eat", new Vector3(0.5f, 2.5f, 0f), order: 15).GetComponent<SpriteRenderer>()!.Enabled = false;
            foreach (var s in new[] { "Eat_sound", "Re_Eat_Sound" }.Concat(WinSounds)) b.Sound(s);
            foreach (var c in new[] { "ConfettiDirectionalRomantic", "ConfettiDirectionalRomantic (1)" })
                b.Engine.CreateObject(c).AddComponent<ParticleSystem>().Preset = "confetti";
            foreach (var (name, at) in new[] { ("back", new Vector3(7f, -4f, 0f)), ("reset", new Vector3(-7f, -4f, 0f)) })
            {
                // Both the sprite and the button start off, so Revealed is false until something
                // turns on the two together.
                b.Sprite(name, at, "button", order: 30).GetComponent<SpriteRenderer>()!.Enabled = false;
                b.H.Obj(name).AddComponent<SpriteButton>().Enabled = false;
            }
            // Added after the parts it works with are in the scene, and before the frame that
            // starts the table running.
            if (withController) t.Controller = b.Engine.CreateObject("Controller").AddComponent<LastScene>();
            b.H.Step();
            return t;
        }

        /// <summary>The eat-start block, run to its end.</summary>
        public void StartEating()
        {
            Controller!.StartCoroutine("FinalPlate1");
            // Long enough to outlast the tap hint, which is gone again after this time.
            H.StepSeconds(2.6f);
        }

        /// <summary>Taps on the treat, each somewhere else; returns the world points the bites were taken at.</summary>
        public List<Vector3> Bite(int n)
        {
            var at = new List<Vector3>();
            for (var i = 0; i < n; i++)
            {
                // Walks a grid of four columns, 0.3 apart, and four rows, 0.4 apart: tap 0 is at
                // (-0.4, -0.5) and tap 5 at (-0.1, -0.1). Places repeat from tap 16, and each call
                // starts over at the first.
                H.Tap(new Vector3(-0.4f + 0.3f * (i % 4), -0.5f + 0.4f * (i / 4 % 4), 0f));
                // Taken from EatScript after the tap, so it is the point the script used and not
                // the one asked for. A tap that did nothing would add the previous value again.
                at.Add(Eat.offset);
            }
            return at;
        }

        /// <summary>
        /// Adds up all four jingles, since which one plays is random; 1 means a single jingle was
        /// heard, whichever it was.
        /// </summary>
        public int Wins() => WinSounds.Sum(H.PlayCount);
        /// <summary>
        /// Both confetti systems must be playing; one alone does not count.
        /// </summary>
        public bool Celebrating => H.Get<ParticleSystem>("ConfettiDirectionalRomantic").IsPlaying && H.Get<ParticleSystem>("ConfettiDirectionalRomantic (1)").IsPlaying;
        public bool Revealed(string button) => H.Shows(button) && H.Get<SpriteButton>(button).Enabled;

        public void Dispose() => Bench.Dispose();
    }

    [Fact]
    public void A_tap_before_the_eat_start_block_does_nothing_and_the_block_opens_eating()
    {
        using var t = Table.Laid();
        // The controller has been made but its block has not run, so this tap must leave no sound,
        // mask, count or log line.
        t.Bite(1);
        Assert.False(t.H.Played("Eat_sound"));
        Assert.Equal(0, t.Container.Transform.ChildCount);
        Assert.Equal(0, t.Controller!.count);
        Assert.False(t.H.Logged("Rect Start"));

        t.Controller.StartCoroutine("FinalPlate1");
        t.H.Step();
        Assert.True(t.H.Shows("tap-to-eat"));
        Assert.True(t.H.Get<FinalScene>("GameObject").Enabled);
        Assert.True(t.H.Get<BoxCollider>("bg").Enabled);
        // The closing step has run with the block, before the hint's wait.
        Assert.Equal("switchtoselectionscene", t.H.Get<SpriteButton>("back").Message);
        t.H.StepSeconds(2.6f);
        Assert.False(t.H.Shows("tap-to-eat"));

        t.Bite(1);
        Assert.Equal(1, t.Controller.count);
        Assert.Equal(1, t.H.PlayCount("Eat_sound"));
        Assert.True(t.H.Logged("Rect Start"));
    }

    [Fact]
    public void Ten_quick_bites_during_the_tap_hint_reveal_a_next_button_that_leads_on()
    {
        using var t = Table.Laid();
        t.Controller!.StartCoroutine("FinalPlate1");
        t.H.Step();
        // No wait for the hint: the block is still paused inside its coroutine while the meal is
        // finished.
        t.Bite(10);
        Assert.True(t.H.Shows("tap-to-eat"), "the bites came while the hint was still up");
        Assert.True(t.Revealed("back"));
        Assert.Equal("switchtoselectionscene", t.H.Get<SpriteButton>("back").Message);
        // Lets the paused block run on to its end, to show that it does not undo or change the
        // button the tenth bite revealed.
        t.H.StepSeconds(2.6f);
        Assert.Equal("switchtoselectionscene", t.H.Get<SpriteButton>("back").Message);
    }

    [Fact]
    public void The_tenth_bite_eats_up_what_the_bites_missed_and_a_re_eat_serves_it_whole_again()
    {
        using var t = Table.Laid();
        t.StartEating();
        t.Bite(9);
        // A few extra frames, so that a rest eaten up late, but before the tenth bite, would be
        // noticed.
        t.H.Step(3);
        Assert.True(t.Treat.IsVisible, "nine bites leave the rest of the treat");

        t.Bite(1);
        Assert.False(t.Treat.IsVisible, "nothing of the treat is left after ten bites");

        t.Controller!.re_eat();
        t.H.Step();
        Assert.True(t.Treat.IsVisible);
        // Ten again, not one: the re-eat has to reset the count as well as show the treat.
        t.Bite(10);
        Assert.False(t.Treat.IsVisible);
    }

    [Fact]
    public void Ten_bites_celebrate_once_and_after_a_re_eat_ten_more_celebrate_again()
    {
        using var t = Table.Laid();
        t.StartEating();
        var c = t.Controller!;

        // One short of the goal, to pin the celebration to the tenth bite exactly.
        t.Bite(9);
        t.H.Step(3);
        Assert.Equal(9, c.count);
        Assert.False(c.main_helper);
        Assert.False(t.Celebrating);
        Assert.Equal(0, t.Wins());
        Assert.False(t.Revealed("back") || t.Revealed("reset"));

        t.Bite(1);
        Assert.Equal(10, c.count);
        Assert.True(t.Celebrating);
        Assert.Equal(1, t.Wins());
        Assert.True(t.Revealed("back") && t.Revealed("reset"));
        Assert.True(t.H.Logged("10"));

        // Stopped by hand, so that if Celebrating turned true again it could only be from a fresh
        // start.
        t.H.Get<ParticleSystem>("ConfettiDirectionalRomantic").Stop();
        t.H.Get<ParticleSystem>("ConfettiDirectionalRomantic (1)").Stop();
        // Bites 11 and 12 still count and leave masks, but the win has been had and must not come
        // again in this meal.
        t.Bite(2);
        t.H.Step(3);
        Assert.Equal(12, c.count);
        Assert.Equal(12, t.Container.Transform.ChildCount);
        Assert.False(t.Celebrating);
        Assert.Equal(1, t.Wins());

        c.re_eat();
        // The masks and the count are looked at after a frame has passed since the re-eat.
        t.H.Step();
        Assert.Equal(0, c.count);
        Assert.False(c.main_helper);
        Assert.Equal(1, t.H.PlayCount("Re_Eat_Sound"));
        Assert.Equal(0, t.Container.Transform.ChildCount);
        Assert.True(t.Revealed("back") && t.Revealed("reset"), "the buttons stay after a re-eat");

        t.Bite(9);
        t.H.Step(3);
        // Still the first meal's jingle alone; the tenth bite of the second meal brings the total
        // to 2.
        Assert.Equal(1, t.Wins());
        t.Bite(1);
        Assert.Equal(2, t.Wins());
        Assert.True(t.Celebrating);
        // Ten and not 22: the twelve masks of the first meal are gone.
        Assert.Equal(10, t.Container.Transform.ChildCount);
        t.Bench.AssertNothingFailed();
    }

    [Fact]
    public void The_tenth_bite_s_jingle_is_any_of_the_four_over_seeded_runs_and_only_those()
    {
        // Drops repeats and sorts by ordinal, so the comparison at the end does not depend on the
        // order heard.
        var heard = new SortedSet<string>(StringComparer.Ordinal);
        for (var seed = 1; seed <= 4; seed++)
        {
            // Four fixed seeds with ten meals each give 40 jingles, enough for all four to turn
            // up, and the same seeds are used on every run.
            using var t = Table.Laid(seed: seed);
            t.StartEating();
            for (var round = 0; round < 10; round++)
            {
                // Marks where the play list stands, so that Single looks at this meal's sounds and
                // fails on two jingles as well as on none.
                var before = t.H.Engine.Audio.Played.Count;
                t.Bite(10);
                var jingle = Assert.Single(t.H.Engine.Audio.Played.Skip(before), p => p.ObjectName.StartsWith("win_sound", StringComparison.Ordinal));
                heard.Add(jingle.ObjectName);
                t.Controller!.re_eat();
                t.H.Step();
            }
        }
        Assert.Equal(new[] { "win_sound1", "win_sound2", "win_sound3", "win_sound4" }, heard);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_bite_mask_hides_the_treat_where_the_finger_touched_and_a_re_eat_takes_them_all_away(bool templateActive)
    {
        using var t = Table.Laid(templateActive: templateActive);
        t.StartEating();
        // Six stays below ten, so the treat is still being eaten by masks alone when they are
        // examined.
        var bites = t.Bite(6);

        var marks = BiteMasks(t);
        Assert.Equal(6, marks.Count);
        foreach (var p in bites)
        {
            Assert.True(Holds(t.Treat.Bounds, p), $"the tap at {p} lands on the treat");
            // What the drawer uses: a shown mask with a sprite, of the treat's group, lying over the point.
            var over = marks.Where(m => m.IsVisible && m.Sprite != null && m.Group == t.Treat.MaskGroup && Holds(m.Bounds, p)).ToList();
            Assert.NotEmpty(over);
            // Covering the point is not enough: one mask must be centred on it, at Z 0 and without
            // rotation.
            Assert.Contains(over, m => Vector3.Distance(m.Transform.Position, p with { Z = 0 }) < 1e-4f && m.Transform.EulerAngles == Vector3.Zero);
        }
        // A bite the size of the template's, wherever the container sits and however it is scaled.
        var template = t.Template.GetComponent<SpriteMask>()!;
        // World sizes are compared. Under a container at scale 0.5, a bite as large as the 1.3
        // template needs a local scale of 2.6.
        var size = template.Bounds.Max - template.Bounds.Min;
        foreach (var m in marks) ToolBench.AssertNear(size, m.Bounds.Max - m.Bounds.Min);
        // No bite mask lies over the middle of the treat's far corner that was never tapped.
        var untouched = new Vector3(t.Treat.Bounds.Max.X - 0.1f, t.Treat.Bounds.Max.Y - 0.1f, 0f);
        Assert.DoesNotContain(marks, m => Holds(m.Bounds, untouched));

        t.Controller!.re_eat();
        t.H.Step();
        Assert.Empty(BiteMasks(t));
        // The re-eat leaves the template as it was: still shown if it started active, still hidden
        // if not.
        Assert.Equal(templateActive, t.H.Engine.Rendering.Masks.Any(m => m == template && m.IsVisible));
        // The template survives, so the next meal still leaves bites.
        t.Bite(1);
        Assert.Single(BiteMasks(t));
    }

    [Fact]
    public void A_re_eat_with_no_bites_plays_its_sound_and_removes_nothing_not_even_a_template_kept_in_the_container()
    {
        using var t = Table.Laid(templateInContainer: true);
        t.StartEating();
        t.Controller!.re_eat();
        t.H.Step();
        Assert.Equal(1, t.H.PlayCount("Re_Eat_Sound"));
        Assert.True(t.Template.IsAlive);
        // The one child left is the template, which sits in the container here and must not be
        // cleared as a bite.
        Assert.Equal(1, t.Container.Transform.ChildCount);
        t.Bite(2);
        Assert.Equal(2, BiteMasks(t).Count);
    }

    [Fact]
    public void With_no_bite_controller_a_tap_still_plays_and_leaves_a_mask_and_counts_nothing()
    {
        using var t = Table.Laid(withController: false);
        // Done by hand, as there is no controller to run the eat-start block.
        t.H.Get<BoxCollider>("bg").Enabled = true;
        var ups = 0;
        t.Eat.ActionDownEvent += () => ups++;
        var at = t.Bite(3);

        Assert.Equal(3, t.H.PlayCount("Eat_sound"));
        Assert.Equal(3, BiteMasks(t).Count);
        Assert.All(at, p => Assert.Contains(BiteMasks(t), m => Holds(m.Bounds, p)));
        // The running count is logged as a bare number, so no line that parses as one means
        // nothing was counted.
        Assert.DoesNotContain(t.H.Log.Lines, l => int.TryParse(l.Text, out _));
        Assert.Equal(3, ups);
        Assert.True(t.H.Engine.Input.CursorVisible);
        t.Bench.AssertNothingFailed();
    }

    /// <summary>The masks the engine knows of that lie under the container, the bites.</summary>
    private static List<SpriteMask> BiteMasks(Table t) =>
        t.H.Engine.Rendering.Masks.Where(m => m.IsAlive && m.Transform.Parent == t.Container.Transform && m.GameObject != t.Template).ToList();

    /// <summary>
    /// Looks at X and Y alone, with the edges outside, because masks and treat need not share a
    /// depth.
    /// </summary>
    private static bool Holds(Bounds b, Vector3 p) => p.X > b.Min.X && p.X < b.Max.X && p.Y > b.Min.Y && p.Y < b.Max.Y;
}
