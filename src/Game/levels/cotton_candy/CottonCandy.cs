using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "cotton_candy", the first scene of the cotton candy: the cup of coloured sugar is tipped into the
/// machine, the knob switches the machine on, and the stick held in the tub gathers the candy in four stages while
/// the bar fills; the next button then loads "cotton2". The cup and the stick become draggable only when their
/// turn comes; their drop rules call back <see cref="ParticlesOfSugar1"/> and <see cref="cotton_movement2"/>.
/// </summary>
[NeedsObject("SugarC", typeof(SpriteRenderer))]
[NeedsObject("sugar--in-machine", typeof(SpriteRenderer))]
[NeedsObject("sugarp", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("knob", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("handforstick", typeof(SpriteRenderer))]
[NeedsObject("stickT", typeof(SpriteRenderer))]
[NeedsObject("machine", typeof(SpriteRenderer))]
[NeedsObject("bar-back", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("cotton-candy", typeof(SpriteRenderer))]
[NeedsObject("Machinep", typeof(ParticleSystem))]
[NeedsObject("dark-screen", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("Sugar_Sound2", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("Start_Btn", typeof(AudioSource))]
[NeedsObject("Yummy", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
// The stick stands upright while it is held (its press rule).
[NeedsSprite("stick-held")]
public sealed class CottonCandy : Component
{
    /// <summary>The progress-bar group; switched off when the candy is done.</summary>
    public GameObject? bar;

    protected override void Start() => StartCoroutine(Sugar_func());

    /// <summary>The cup of sugar slides in beside the machine and can be picked up once it is there.</summary>
    private IEnumerator Sugar_func()
    {
        this.MoveLocal("SugarC", -1.94f, 0.427f, SlideIn);
        EntryOfObject_Sound();
        // Not before the slide is over: a cup caught on its way in would not follow the finger (the slide moves
        // it on), and let go it would go back to where it was caught, off the edge of the screen.
        yield return Wait.Seconds(SlideIn);
        this.GiveTool<Drag>("SugarC");
    }

    /// <summary>Seconds the cup takes to slide in.</summary>
    public const float SlideIn = 0.5f;

    /// <summary>Called by the cup's drop rule once the cup is over the machine.</summary>
    public void ParticlesOfSugar1() => StartCoroutine(ParticlesMovement_Wait2());

    private IEnumerator ParticlesMovement_Wait2()
    {
        this.MoveLocal("SugarC", -1.29f, 0.28f, 0.6f);
        this.Rotate("SugarC", -49.542f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("sugarp");
        this.PlaySound("Sugar_Sound2");
        this.FadeSprite("sugar--in-machine", 1f, 2f);
        yield return Wait.Seconds(2f);

        this.StopSound("Sugar_Sound2");
        this.StopEffect("sugarp");
        this.PlayEffect("Sparkles");
        this.PlaySound("win_sound1");
        yield return Wait.Seconds(1f);

        this.Rotate("SugarC", -0.943f, 1f);
        this.MoveLocal("SugarC", -6.25f, -0.45f, 1.5f);
        yield return Wait.Seconds(1f);

        // From here on the knob works, and keeps working: every press offers the stick again.
        this.Show("hand");
        this.Button("knob", true);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The knob's press message: the machine clicks on, then the stick is offered.</summary>
    public IEnumerator kbtn1()
    {
        this.PlaySound("Start_Btn");
        this.Hide("hand");
        yield return Wait.Seconds(1f);
        forD();
    }

    /// <summary>The stick's turn: its hint shows and plays, and the stick gets a drag component.</summary>
    public void forD()
    {
        this.Show("handforstick");
        Engine.Tweens.Play("indicatorID");
        this.GiveTool<Drag>("stickT");
    }

    /// <summary>Called by the stick's drop rule once the stick is in the machine.</summary>
    public void cotton_movement2() => StartCoroutine(cotton_making());

    private IEnumerator cotton_making()
    {
        this.Show("bar-back");
        // In the machine the stick stands inside its tub: drawn behind the machine, it no longer runs down the
        // machine's front, and only the candy growing on its top shows over the tub.
        StickBehindTheMachine(true);
        this.MoveLocal("stickT", 1.74f, -0.31f, 1.5f);
        this.PlayEffect("Machinep");
        yield return Wait.Seconds(1.5f);

        this.MoveBar(ProgressBar.Stop1);
        this.FadeSprite("cotton-candy", 0.2f, 0.3f);
        yield return Wait.Seconds(0.6f);

        this.MoveBar(ProgressBar.Stop3);
        this.FadeSprite("cotton-candy", 0.4f, 0.3f);
        yield return Wait.Seconds(0.6f);

        this.MoveBar(ProgressBar.Stop5);
        this.FadeSprite("cotton-candy", 0.7f, 0.3f);
        yield return Wait.Seconds(0.6f);

        // 5 rather than 1: the candy is fully opaque as soon as the value passes 1, a moment into the fade.
        this.MoveBar(ProgressBar.Full);
        this.FadeSprite("cotton-candy", 5f, 0.3f);
        yield return Wait.Seconds(0.7f);

        this.StopEffect("Machinep");
        StickBehindTheMachine(false);
        this.MoveLocal("stickT", 0.86f, 0.7f, 0.8f);
        yield return Wait.Seconds(0.8f);

        this.Scale("stickT", 1.2f, 1.3f, 1.5f);
        yield return Wait.Seconds(0.7f);

        bar?.SetActive(false);
        this.PlaySound("Yummy");
        this.PlayEffect("ConfettiDirectionalRomantic");
        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.Show("dark-screen");
        this.Show("back");
        // The next button is there, invisible, from the start; only now may a press on it leave the scene.
        this.Button("back", true);
    }

    /// <summary>The next button: straight on to the sponge scene.</summary>
    public void next1()
    {
        this.PlaySound("Next_btn");
        Engine.Scenes.LoadScene("cotton2");
    }

    public void EntryOfObject_Sound() => this.PlayEntrySound();

    /// <summary>The stick's drawing order: just under the machine's (inside its tub), or just under its candy's, over everything on the table.</summary>
    private void StickBehindTheMachine(bool behind)
    {
        var stick = this.SpriteOf("stickT");
        var under = this.SpriteOf(behind ? "machine" : "cotton-candy");
        if (stick != null && under != null) stick.SortingOrder = under.SortingOrder - 1;
    }
}
