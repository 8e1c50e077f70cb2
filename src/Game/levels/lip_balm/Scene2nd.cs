using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "Scene_2nd", the end of the candy lip balm: the pan pours the balm into the open tin, the lid goes
/// on, the closed tin is shaken while the bar fills, it opens on the finished balm, a decoration is chosen, the next
/// button serves it on the plate, the child eats it bite by bite, and after ten bites the next button leads on to
/// the ice cream (through the loading scene) while the re-eat button makes the balm whole again.
/// </summary>
[NeedsObject("pan1", typeof(SpriteRenderer))]
[NeedsObject("open-cap", typeof(SpriteRenderer))]
[NeedsObject("open-cap-liq", typeof(SpriteRenderer))]
[NeedsObject("mix-final", typeof(SpriteRenderer))]
[NeedsObject("emptt-case", typeof(SpriteRenderer))]
[NeedsObject("cap-arrow", typeof(SpriteRenderer))]
[NeedsObject("closed", typeof(SpriteRenderer))]
[NeedsObject("up-down-arrow", typeof(SpriteRenderer))]
[NeedsObject("bar-back", typeof(SpriteRenderer))]
[NeedsObject("bar-front", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("car-arrow-2", typeof(SpriteRenderer))]
[NeedsObject("open-cap (1)", typeof(SpriteRenderer))]
[NeedsObject("balm-open", typeof(SpriteRenderer))]
[NeedsObject("deco-2", typeof(SpriteRenderer))]
[NeedsObject("plate", typeof(SpriteRenderer))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("reset", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Pan_Particles", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("Pouring_Sound", typeof(AudioSource))]
[NeedsObject("TapSound", typeof(AudioSource))]
[NeedsObject("Selection_Btn", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsObject("Re_Eat_sound", typeof(AudioSource))]
[NeedsObject("Eat_sound", typeof(AudioSource))]
public sealed class Scene2nd : EatingController
{
    /// <summary>Folder of the decoration pictures put on the balm ("Shaking/heart").</summary>
    public const string DecorationFolder = "Shaking/";

    /// <summary>The panel of decoration buttons.</summary>
    public GameObject? fruits_Panel;

    public Scene2nd() : base("Re_Eat_sound", "back", "reset") { }

    protected override void Start() => StartCoroutine(wait1());

    /// <summary>The pan comes up to the table's edge and can be picked up from the next frame on.</summary>
    private IEnumerator wait1()
    {
        this.MoveLocal("pan1", 0.45f, -3.29f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0f);
        this.GiveTool<Drag>("pan1");
    }

    /// <summary>Called by the pan's drop rule once it is over the tin.</summary>
    public void pan_Movement() => StartCoroutine(wait2());

    // Where a step fades one sprite twice with the same duration, both start together and the second decides.
    private IEnumerator wait2()
    {
        this.MoveLocal("pan1", -0.62f, 1.92f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Rotate("pan1", new Vector3(-0.462f, 2.268f, -21.298f), 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("Pan_Particles");
        yield return Wait.Seconds(1.5f);

        this.FadeSprite("open-cap-liq", 0.8f, 1.5f);
        this.FadeSprite("open-cap-liq", 0.5f, 1.5f);
        this.FadeSprite("mix-final", 0.5f, 0.3f);
        this.FadeSprite("mix-final", 0.7f, 0.3f);
        yield return Wait.Seconds(0.5f);

        this.FadeSprite("mix-final", 0.7f, 0.3f);
        this.FadeSprite("mix-final", 1f, 0.3f);
        yield return Wait.Seconds(0.5f);

        this.FadeSprite("open-cap-liq", 0.3f, 1.5f);
        this.FadeSprite("open-cap-liq", 0f, 1.5f);
        this.StopSound("Pouring_Sound");
        this.StopEffect("Pan_Particles");
        this.PlayEffect("Sparkles");
        win_sound();
        this.Rotate("pan1", Vector3.Zero, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("pan1", -7.38f, 1.102648f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("emptt-case", -1.47f, -2.76f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("cap-arrow");
        this.MoveLocal("cap-arrow", -0.71f, 0.84f, 1f)?.SetLoops(-1, LoopType.Restart);
        this.GiveTool<Drag>("emptt-case");
    }

    /// <summary>Called by the lid's drop rule (which also hides "cap-arrow") once the lid is over the tin.</summary>
    public void Shaking_Process() => StartCoroutine(wait3());

    private IEnumerator wait3()
    {
        this.PlaySound("TapSound");
        this.Hide("open-cap");
        this.Hide("emptt-case");
        this.Hide("mix-final");
        this.Show("closed");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("closed", 0.29f, -0.53f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("up-down-arrow");
        yield return Wait.Seconds(0.5f);

        this.Show("bar-back");
        this.GiveTool<Drag>("closed");
    }

    /// <summary>Called by the closed tin's drop rule (which also hides "up-down-arrow") on the first shake.</summary>
    public void Shaking_process2() => StartCoroutine(wait4());

    private IEnumerator wait4()
    {
        Engine.Tweens.Play("Shaking");
        this.MoveBar(ProgressBar.Stop3);
        yield return Wait.Seconds(0.5f);

        Engine.Tweens.Play("Shaking");
        this.MoveBar(ProgressBar.Stop5);
        yield return Wait.Seconds(0.5f);

        Engine.Tweens.Play("Shaking");
        this.MoveBar(ProgressBar.Stop5);
        yield return Wait.Seconds(0.5f);

        Engine.Tweens.Play("Shaking");
        this.MoveBar(ProgressBar.Full);
        yield return Wait.Seconds(0.5f);

        Engine.Tweens.Pause("Shaking");
        this.Hide("bar-back");
        this.MoveLocal("bar-front", 6.53f, -4.21f, 0.5f);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("closed", 1.3f, -0.06f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("car-arrow-2");
        this.MoveLocal("car-arrow-2", -1.54f, -0.61f, 1f)?.SetLoops(-1, LoopType.Restart);
        StartCoroutine(btn());
    }

    /// <summary>The tin opens on the finished balm and the decorations come out. Its first step runs at once.</summary>
    private IEnumerator btn()
    {
        // The cap hint is hidden in the very frame it was shown; its loop goes on unseen.
        this.Hide("car-arrow-2");
        yield return Wait.Seconds(0.5f);

        this.Hide("closed");
        this.Show("open-cap (1)");
        this.Show("balm-open");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        fruits_Panel?.SetActive(true);
    }

    /// <summary>A decoration button's click: the decoration whose picture the button shows goes on the balm.</summary>
    public void Fruit_Btn() => Decorate("Selection_Btn", DecorationFolder, "deco-2");

    /// <summary>The next button's first press: the lid is put aside, the balm goes on the plate, eating opens.</summary>
    public IEnumerator GoingForEat()
    {
        this.Hide("back");
        this.Button("back", false);
        this.PlaySound("Next_btn");
        fruits_Panel?.SetActive(false);
        this.MoveLocal("open-cap (1)", -1.66f, 0.67f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("plate");
        this.MoveLocal("balm-open", 0.22f, -1.82f, 0.5f);
        yield return EatStart(() => SendOnPress("back", nameof(switchtoselectionscene)));
    }

    /// <summary>The next button once the balm is eaten: on to level 4 through the loading scene.</summary>
    public IEnumerator switchtoselectionscene()
    {
        this.PlaySound("Next_btn");
        yield return Wait.Seconds(0.15f);
        Routing.Go(Engine, "SwitchtoIceCream");
    }

    public void win_sound() => PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
