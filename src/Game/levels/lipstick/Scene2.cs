using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "Scene_2", the moulding scene of the candy lipstick: the mixture is poured into the test tube, dried
/// with the hair dryer (vertical strokes), the tube is shaken (sideways strokes), the lipstick slides out and is put
/// into its case; the next button then loads "LastScene". Both stroke counts drive the same progress bar.
/// </summary>
[NeedsObject("bowl-pour", typeof(SpriteRenderer))]
[NeedsObject("pour-mix", typeof(SpriteRenderer))]
[NeedsObject("jelly-in-test-tube", typeof(SpriteRenderer))]
[NeedsObject("test-tube-front", typeof(SpriteRenderer))]
[NeedsObject("dryer", typeof(SpriteRenderer))]
[NeedsObject("stand", typeof(SpriteRenderer))]
[NeedsObject("tube-hand", typeof(SpriteRenderer))]
[NeedsObject("lipstick", typeof(SpriteRenderer))]
[NeedsObject("lipstick-case", typeof(SpriteRenderer))]
[NeedsObject("case-stand", typeof(SpriteRenderer))]
[NeedsObject("up-down-arrow", typeof(SpriteRenderer))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("down-arrow", typeof(SpriteRenderer))]
[NeedsObject("bar-back2", typeof(SpriteRenderer))]
[NeedsObject("bar-front2", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("pink_particles", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("Sparkles_1", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("CreamPour", typeof(AudioSource))]
[NeedsObject("Dryer_Sound", typeof(AudioSource))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
public sealed class Scene2 : Component
{
    /// <summary>Position at the last counted stroke; shared by both counters and never reset between them.</summary>
    public Vector3 lastPos;

    /// <summary>Counted vertically while drying: "dryer".</summary>
    public Transform? obj;

    /// <summary>Counted sideways while shaking: "test-tube-front".</summary>
    public Transform? obj2;

    /// <summary>The progress-bar group, switched on when drying begins.</summary>
    public GameObject? bar;

    public float threshold = 0.5f;

    /// <summary>Drying is on.</summary>
    public bool helper;

    /// <summary>Shaking is on.</summary>
    public bool helper2;

    /// <summary>Dryer strokes.</summary>
    public int a;

    /// <summary>Tube strokes.</summary>
    public int d;

    protected override void Start()
    {
        StartCoroutine(Move_bowl());
        this.GiveTool<Drag>("bowl-pour");
    }

    private IEnumerator Move_bowl()
    {
        this.MoveLocal("bowl-pour", -1.12f, 1.7f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0f);
    }

    /// <summary>Called by the bowl's drop rule once it is over the tube.</summary>
    public void CallForTD() => StartCoroutine(ForParticles());

    private IEnumerator ForParticles()
    {
        Engine.Log.Debug("hhh");
        this.MoveLocal("bowl-pour", -0.67f, 2.03f, 0.5f);
        this.Rotate("bowl-pour", -15.866f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("pink_particles");
        this.PlaySound("CreamPour");
        this.FadeSprite("pour-mix", 0.6f, 1.5f);
        this.ScaleY("jelly-in-test-tube", 1f, 3f);
        yield return Wait.Seconds(3f);

        this.FadeSprite("pour-mix", 0f, 1.5f);
        this.StopSound("CreamPour");
        this.StopEffect("pink_particles");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(2f);

        this.MoveLocal("bowl-pour", -6.21f, 1.87f, 0.5f);
        yield return Wait.Seconds(0.5f);

        bar?.SetActive(true);
        this.MoveLocal("dryer", -1.79f, 5.41f, 0.5f);
        EntryOfObject_Sound();
        helper = true;
        this.Show("bar-back2");
        this.GiveTool<Dryer>("dryer");
    }

    private readonly Milestones _drying;
    private readonly Milestones _shaking;

    public Scene2()
    {
        _drying = new Milestones
        {
            { 20, () => this.MoveBar(ProgressBar.Stop1) },
            { 30, () => this.MoveBar(ProgressBar.Stop3) },
            { 40, () => this.MoveBar(ProgressBar.Stop5) },
            { 50, () => this.MoveBar(ProgressBar.Full) },
            { 60, () =>
                {
                    this.RemoveComponent<Dryer>("dryer");
                    this.Hide("up-down-arrow");
                    helper = false;
                    StartCoroutine(wait1());
                } },
        };
        _shaking = new Milestones
        {
            { 10, () => { this.Hide("hand"); this.MoveBar(ProgressBar.Stop1); } },
            { 20, () => this.MoveBar(ProgressBar.Stop3) },
            { 30, () => this.MoveBar(ProgressBar.Stop5) },
            { 50, () => this.MoveBar(ProgressBar.Full) },
            { 60, () =>
                {
                    this.RemoveComponent<Drag>("test-tube-front");
                    this.StopSound("Dryer_Sound");
                    this.Hide("up-down-arrow");
                    helper2 = false;
                    StartCoroutine(wait2());
                } },
        };
    }

    /// <summary>The stroke counters: the dryer's vertical strokes, then the tube's sideways strokes.</summary>
    protected override void Update()
    {
        if (helper && obj != null)
        {
            if (Strokes.Count(obj, StrokeAxis.Y, ref lastPos, threshold, ref a)) Engine.Log.Debug($"{a}");
            _drying.Act(a);
        }
        if (helper2 && obj2 != null)
        {
            if (Strokes.Count(obj2, StrokeAxis.X, ref lastPos, threshold, ref d)) Engine.Log.Debug($"{d}");
            _shaking.Act(d);
        }
    }

    /// <summary>Drying is done: the stand and the dryer go, the bar empties, the tube comes up to be shaken.</summary>
    private IEnumerator wait1()
    {
        yield return Wait.Seconds(0.4f);

        this.PlayEffect("Sparkles_1");
        win_sound();
        yield return Wait.Seconds(0.5f);

        // The stand slides away from under the tube: a hand takes hold of it first, so it never hangs in the air.
        this.Show("tube-hand");
        this.MoveLocal("stand", 5.08f, -2.45f, 0.5f);
        yield return Wait.Seconds(0.7f);

        this.StopSound("Dryer_Sound");
        this.MoveLocal("dryer", -2.04f, 10.06f, 0.5f);
        this.MoveLocal("bar-back2", -5.93f, 3.32f, 0.4f);
        this.MoveBar(0.025705f, 0f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("test-tube-front", 0.01f, 0.32f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Rotate("test-tube-front", new Vector3(0.123f, 0.295f, -22.061f), 0.5f);
        // The tube is shaken from side to side (only sideways strokes count), so the arrow that pointed up and
        // down for the dryer turns to point the way the hand must go.
        this.Rotate("up-down-arrow", 90f, 0f);
        this.Show("up-down-arrow");
        this.Show("hand");
        this.MoveLocal("bar-back2", -0.09f, 3.32f, 0.4f);
        helper2 = true;
        yield return Wait.Seconds(0f);

        this.GiveTool<Drag>("test-tube-front");
    }

    /// <summary>Shaking is done: the tube turns over and the lipstick comes out, ready for its case.</summary>
    private IEnumerator wait2()
    {
        this.Rotate("test-tube-front", new Vector3(-0.207f, -0.243f, -219.849f), 0.5f);
        yield return Wait.Seconds(0.7f);

        this.MoveLocal("test-tube-front", 1.12f, 1.72f, 0.5f);
        yield return Wait.Seconds(0.3f);

        this.Show("bar-back2");
        this.Hide("jelly-in-test-tube");
        this.Show("lipstick");
        yield return Wait.Seconds(0.7f);

        this.PlayEffect("Sparkles_1");
        win_sound();
        this.Hide("bar-back2");
        this.Hide("bar-front2");
        this.MoveLocal("test-tube-front", 6.19f, 2.16f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Show("case-stand");
        this.Show("lipstick-case");
        this.Show("down-arrow");
        this.GiveTool<Drag>("lipstick");
    }

    /// <summary>The next button's press message: straight on to the last scene.</summary>
    public void lipbtn()
    {
        this.PlaySound("Next_btn");
        Engine.Scenes.LoadScene("LastScene");
    }

    /// <summary>Called by the lipstick's drop rule once it is over its case.</summary>
    public void CallForTD2() => StartCoroutine(wait3());

    private IEnumerator wait3()
    {
        this.Hide("down-arrow");
        this.MoveLocal("lipstick", -2.11f, 1.99f, 0.5f);
        yield return Wait.Seconds(0.2f);

        this.MoveLocal("lipstick", 0.004f, 1.173f, 0.5f);
        this.MoveLocal("lipstick-case", 0.02f, -1.44f, 0.5f);
        this.PlayEffect("ConfettiDirectionalRomantic");
        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        win_sound();
        this.Show("back");
        this.Button("back", true);
    }

    public void win_sound() => this.PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
