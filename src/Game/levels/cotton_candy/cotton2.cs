using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "cotton2", the end of the cotton candy: the sponge is dragged onto its mat and tapped three times
/// until it is a finished sponge set, a decoration is chosen for it, the next button serves it on the plate, the
/// child eats it bite by bite, and after ten bites the next button leads on to the lip balm (through the loading
/// scene) while the re-eat button makes the treat whole again.
/// </summary>
[NeedsObject("sponge-stage-1", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("candy-stick", typeof(Transform))]
[NeedsObject("sponge-stage-2", typeof(SpriteRenderer))]
[NeedsObject("sponge-stage-3", typeof(SpriteRenderer))]
[NeedsObject("sponge-set", typeof(SpriteRenderer))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("bar-back", typeof(SpriteRenderer))]
[NeedsObject("bar-front", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("deco-3", typeof(SpriteRenderer))]
[NeedsObject("plate", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("reset", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("Selection_btn", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsObject("Re_eat_sound", typeof(AudioSource))]
[NeedsObject("Eat_sound", typeof(AudioSource))]
// The decorations a panel button can put on the sponge: the buttons show small copies under "cotton/buttons/".
[NeedsSprite(DecorationFolder + "deco-flowers")]
[NeedsSprite(DecorationFolder + "deco-hearts")]
[NeedsSprite(DecorationFolder + "deco-pearls")]
[NeedsSprite(DecorationFolder + "deco-sprinkles")]
[NeedsSprite(DecorationFolder + "deco-stars")]
public sealed class cotton2 : EatingController
{
    /// <summary>Folder of the decoration pictures put on the sponge set ("cotton/deco-hearts").</summary>
    public const string DecorationFolder = "cotton/";

    /// <summary>Read by no behaviour.</summary>
    public int a;

    /// <summary>The panel of decoration buttons.</summary>
    public GameObject? cotton_Panel;

    /// <summary>Taps on the sponge so far: 0, 1, then 2 for good.</summary>
    public int count1;

    public cotton2() : base("Re_eat_sound", "back", "reset") { }

    protected override void Start() => StartCoroutine(cottonFix());

    /// <summary>The sponge drops in above its mat; the hand shows the way down and the sponge can be dragged.</summary>
    private IEnumerator cottonFix()
    {
        this.MoveLocal("sponge-stage-1", 0.187f, 1.71f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.Show("hand");
        yield return Wait.Seconds(0.3f);

        this.MoveLocal("hand", 1.62f, 0.2f, 1f)?.SetLoops(-1, LoopType.Restart);
        this.GiveTool<Drag>("sponge-stage-1");
    }

    /// <summary>Called by the sponge's drop rule; the sponge keeps its collider, as it is tapped from now on.</summary>
    public void cotton_movement() => StartCoroutine(cotton_Wait());

    private IEnumerator cotton_Wait()
    {
        // The hint's loop runs on unseen. The candy's stick, with the hand that holds it, is drawn out before the candy is set down on its mat.
        this.Hide("hand");
        this.Activate("candy-stick", false);
        this.Show("bar-back");
        yield return Wait.Seconds(0.3f);

        this.MoveLocal("sponge-stage-1", 0.187f, -0.09f, 1f);
        yield return Wait.Seconds(1f);

        this.PlayEffect("Sparkles");
        win_sound();
        this.Button("sponge-stage-1", true);
    }

    /// <summary>
    /// The sponge's press message, one run per tap: after a short pause the sponge grows to its next stage by the
    /// taps counted so far. The third tap finishes the set, switches the sponge off and opens the decorations.
    /// </summary>
    public IEnumerator SpongeStages_Wait()
    {
        yield return Wait.Seconds(0.1f);

        switch (count1)
        {
            case 1:
                Engine.Log.Debug("cond2");
                count1 = 2;
                this.PlaySound("Selection_btn");
                this.FadeSprite("sponge-stage-1", 0f, 1f);
                this.FadeSprite("sponge-stage-2", 0.5f, 1f);
                this.FadeSprite("sponge-stage-3", 1f, 1f);
                this.MoveBar(ProgressBar.Stop4);
                yield return Wait.Seconds(1f);
                break;

            case 2:
                // A tap that came while the finishing tap waited its pause finds the sponge already finished:
                // finishing it again would only play a second jingle over the first.
                if (this.ButtonOf("sponge-stage-1") is { Enabled: false }) yield break;
                Engine.Log.Debug("cond3");
                this.PlaySound("Selection_btn");
                this.FadeSprite("sponge-stage-1", 0f, 1f);
                this.FadeSprite("sponge-stage-2", 0f, 1f);
                this.FadeSprite("sponge-stage-3", 0f, 1f);
                this.FadeSprite("sponge-set", 1f, 1f);
                this.MoveBar(ProgressBar.Full);
                this.PlayEffect("Sparkles");
                win_sound();
                this.Button("sponge-stage-1", false);
                this.Touchable("sponge-stage-1", false);
                yield return Wait.Seconds(0.62f);
                cotton_Panel?.SetActive(true);
                break;

            default:
                count1 = 1;
                Engine.Log.Debug("cond1");
                this.PlaySound("Selection_btn");
                this.FadeSprite("sponge-stage-1", 0.7f, 1f);
                this.FadeSprite("sponge-stage-2", 1f, 1f);
                this.MoveBar(ProgressBar.Stop2);
                yield return Wait.Seconds(1f);
                break;
        }
    }

    /// <summary>A decoration button's click: the decoration whose picture the button shows goes on the set.</summary>
    public void cotton_btn() => Decorate("Selection_btn", DecorationFolder, "deco-3");

    /// <summary>The next button's first press: serve the set on the plate and open the eating.</summary>
    public IEnumerator FinalPlate2()
    {
        this.PlaySound("Next_btn");
        this.Hide("back");
        this.Button("back", false);
        cotton_Panel?.SetActive(false);
        this.Hide("bar-back");
        this.Hide("bar-front");
        this.Show("plate");
        yield return Wait.Seconds(0.5f);

        yield return EatStart(() => SendOnPress("back", nameof(switchtoselectionscene)));
    }

    /// <summary>The next button once eating has started: on to level 3 through the loading scene.</summary>
    public void switchtoselectionscene()
    {
        this.PlaySound("Next_btn");
        Routing.Go(Engine, "SwitchtoCandyLBScene1");
    }

    public void win_sound() => PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
