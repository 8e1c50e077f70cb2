using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "CandyLBScene1", the cooking scene of the candy lip balm: the cup of sugar is poured into the pan,
/// the stove knob melts it, the dropper drips the colour in, and the spoon stirs until the balm is smooth; the next
/// button then loads "Scene_2nd" straight away (no loading scene inside a level).
/// The drag rules call back <see cref="ParticlesOfSugar"/> and <see cref="LidWork"/> when the cup and the dropper
/// reach the pan; the knob's button starts <see cref="kbtn"/>, which may come before the sugar is in.
/// </summary>
[NeedsObject("SugarSmall_1", typeof(SpriteRenderer))]
[NeedsObject("sugar-stage-1", typeof(SpriteRenderer))]
[NeedsObject("sugar-stage-2", typeof(SpriteRenderer))]
[NeedsObject("sugar-stage-3", typeof(SpriteRenderer))]
[NeedsObject("sugar--melted", typeof(SpriteRenderer))]
[NeedsObject("knob", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("dropper-bottle", typeof(SpriteRenderer))]
[NeedsObject("dropper-lid (1)", typeof(SpriteRenderer))]
[NeedsObject("drop", typeof(SpriteRenderer))]
[NeedsObject("pigment-stage-1", typeof(SpriteRenderer))]
[NeedsObject("mix-stage-1", typeof(SpriteRenderer))]
[NeedsObject("SpoonT", typeof(SpriteRenderer))]
[NeedsObject("mix-arrows", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("dark-screen", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Sugar_Particles", typeof(ParticleSystem))]
[NeedsObject("smoke2", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
[NeedsObject("Sugar_Sound3", typeof(AudioSource))]
[NeedsObject("Start_Btn", typeof(AudioSource))]
[NeedsObject("Drop", typeof(AudioSource))]
[NeedsObject("Mixture_2", typeof(AudioSource))]
[NeedsObject("Next_Btn", typeof(AudioSource))]
[NeedsSprite("mix-final")]
[NeedsSprite("spoon-on-table1")]
[NeedsSprite("spoon-in-pan")]
public sealed class LipBalm : Component
{
    /// <summary>Position of <see cref="obj"/> at the last counted stroke.</summary>
    public System.Numerics.Vector3 lastPos;

    /// <summary>The object whose sideways strokes are counted: the mixing spoon "SpoonT".</summary>
    public Transform? obj;

    /// <summary>The stirring's progress bar, there only while the balm is stirred.</summary>
    public GameObject? bar;

    /// <summary>Sideways distance (world units) that counts as one stroke.</summary>
    public float threshold = 0.5f;

    /// <summary>Counting is on; the stroke counter does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Strokes counted so far.</summary>
    public int a;

    private readonly Milestones _stirring;

    public LipBalm()
    {
        // Each row acts on every frame the count rests on it; restarting a fade or a bar move towards the same
        // value ends in the same picture. The last row clears the flag, so it acts once.
        _stirring = new Milestones
        {
            { 5, () => { FadeCooked(0.7f); this.FadeSprite("mix-stage-1", 0.2f, 0.5f); this.MoveBar(ProgressBar.Stop1); Engine.Tweens.Play("animi"); } },
            { 10, () => { FadeCooked(0.5f); this.FadeSprite("mix-stage-1", 0.4f, 0.5f); this.MoveBar(ProgressBar.Stop2); this.PlayEffect("smoke2"); } },
            { 20, () => { FadeCooked(0.3f); this.FadeSprite("mix-stage-1", 0.6f, 0.5f); this.MoveBar(ProgressBar.Stop3); } },
            { 30, () => { FadeCooked(0.1f); this.SetSprite("mix-stage-1", "mix-final"); this.MoveBar(ProgressBar.Stop4); } },
            { 40, () => { FadeCooked(0f); this.FadeSprite("mix-stage-1", 0.8f, 0f); this.MoveBar(ProgressBar.Stop5); } },
            { 50, () => { this.SetSprite("mix-stage-1", "mix-final"); this.MoveBar(ProgressBar.Full); } },
            { 60, EndOfStirring },
        };
        // Each milestone's number goes to the log when the count reaches it, not on every frame it rests there:
        // a child who stops stirring for a minute would otherwise write thousands of identical lines.
        foreach (var milestone in _stirring.ToArray())
            _stirring.AddOnce(milestone, () => Engine.Log.Debug(milestone.ToString(System.Globalization.CultureInfo.InvariantCulture)));
    }

    protected override void Start() => StartCoroutine(Sugar_func());

    /// <summary>The cup slides in beside the stove and can be picked up from the next frame on.</summary>
    private IEnumerator Sugar_func()
    {
        this.MoveLocal("SugarSmall_1", -2.19f, -0.37f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0f);
        this.GiveTool<Drag>("SugarSmall_1");
    }

    /// <summary>Called by the cup's drop rule once it is over the pan.</summary>
    public void ParticlesOfSugar() => StartCoroutine(ParticlesMovement_Wait2());

    private IEnumerator ParticlesMovement_Wait2()
    {
        this.MoveLocal("SugarSmall_1", -0.96f, -0.67f, 0.6f);
        this.Rotate("SugarSmall_1", -50.117f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlaySound("Sugar_Sound3");
        this.PlayEffect("Sugar_Particles");
        this.FadeSprite("sugar-stage-1", 1f, 2f);
        yield return Wait.Seconds(2f);

        this.StopSound("Sugar_Sound3");
        this.StopEffect("Sugar_Particles");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(1f);

        this.Rotate("SugarSmall_1", -0.498f, 1f);
        this.MoveLocal("SugarSmall_1", -6.26f, -0.92f, 1.5f);
        yield return Wait.Seconds(1f);

        this.Show("hand");
        yield return Wait.Seconds(1f);
    }

    /// <summary>
    /// The knob's press: the melting. The knob switches itself off first, so it runs once. Fades above 1 are
    /// opaque from the moment they pass 1; where one step fades a sprite twice, the later fade decides.
    /// </summary>
    public IEnumerator kbtn()
    {
        this.Button("knob", false);
        this.PlaySound("Start_Btn");
        this.MoveLocal("hand", 5.25f, -3.5f, 0.6f);
        this.PlayEffect("smoke2");
        Melt(("sugar-stage-1", 4f), ("sugar-stage-2", 3f));
        yield return Wait.Seconds(0.5f);

        Melt(("sugar-stage-1", 3f), ("sugar-stage-2", 4f));
        yield return Wait.Seconds(0.5f);

        Melt(("sugar-stage-1", 2f), ("sugar-stage-2", 5f));
        yield return Wait.Seconds(0.5f);

        Melt(("sugar-stage-1", 0f), ("sugar-stage-2", 4f), ("sugar-stage-3", 2f), ("sugar--melted", 0.5f));
        yield return Wait.Seconds(0.5f);

        Melt(("sugar-stage-2", 2f), ("sugar-stage-3", 4f), ("sugar--melted", 1f));
        yield return Wait.Seconds(0.5f);

        Melt(("sugar-stage-2", 0f), ("sugar-stage-3", 5f), ("sugar--melted", 3f), ("sugar-stage-3", 0f), ("sugar--melted", 5f));
        this.StopEffect("smoke2");
        this.PlayEffect("Sparkles");
        win_sound();
        this.MoveLocal("dropper-bottle", -1.91f, -0.51f, 0.6f);
        EntryOfObject_Sound();
        this.GiveTool<Drag>("dropper-lid (1)");
    }

    private void Melt(params (string Sprite, float Alpha)[] fades)
    {
        foreach (var (sprite, alpha) in fades) this.FadeSprite(sprite, alpha, 0.3f);
    }

    /// <summary>Called by the dropper's drop rule once it is over the pan.</summary>
    public void LidWork() => StartCoroutine(wait4());

    private IEnumerator wait4()
    {
        // Counting starts here, before the spoon can be held: the spoon's first frame and its entry count as they go.
        helper = true;
        this.MoveLocal("dropper-lid (1)", 2.616f, 0.065f, 0.5f);
        this.Rotate("dropper-lid (1)", -25.566f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("drop");
        this.MoveLocal("drop", 0.42f, -1.468f, 0.5f);
        yield return Wait.Seconds(0.3f);

        this.Hide("drop");
        this.PlaySound("Drop");
        this.Scale("pigment-stage-1", 1.4f, 1.4f, 0.5f);
        this.Show("pigment-stage-1");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("dropper-bottle", -9.5f, -0.3f, 1f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("SpoonT", -2.35f, -0.85f, 0.3f);
        bar?.SetActive(true);
        this.GiveTool<Drag>("SpoonT");
        helper = true;
        this.Show("mix-arrows");
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The stroke counter: one stroke each frame the spoon has moved far enough sideways since the last one.</summary>
    protected override void Update()
    {
        if (!helper || obj == null) return;
        if (Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a)) Engine.Log.Debug($"{a}");
        _stirring.Act(a);
    }

    /// <summary>The melted sugar and the colour fade out as the mixture takes over.</summary>
    private void FadeCooked(float alpha)
    {
        this.FadeSprite("sugar--melted", alpha, 0.3f);
        this.FadeSprite("pigment-stage-1", alpha, 0.3f);
    }

    /// <summary>The balm is smooth: the spoon is put down, the bar goes, confetti, and the next button. Runs once.</summary>
    private void EndOfStirring()
    {
        this.StopEffect("smoke2");
        this.FadeSprite("mix-stage-1", 1f, 0f);

        this.RemoveComponent<Drag>("SpoonT");
        this.StopSound("Mixture_2");
        Engine.Tweens.Pause("animi");

        this.Hide("mix-arrows");
        helper = false;

        this.SetSprite("SpoonT", "spoon-on-table1");
        bar?.SetActive(false);

        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.PlayEffect("ConfettiDirectionalRomantic");
        win_sound();

        this.MoveLocal("SpoonT", -5f, -1.81f, 0.5f);

        this.Show("dark-screen");
        this.Show("back");
        // The button waits, switched off, until now: a press on it before the balm is done does nothing.
        this.Button("back", true);
    }

    /// <summary>The next button's press message.</summary>
    public void btn1() => StartCoroutine(btncall());

    private IEnumerator btncall()
    {
        this.PlaySound("Next_Btn");
        yield return Wait.Seconds(0.5f);
        Engine.Scenes.LoadScene("Scene_2nd");
    }

    public void win_sound() => this.PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
