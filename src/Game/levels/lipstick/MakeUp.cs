using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "SampleScene", the first scene of the candy lipstick: the jug and the jelly box are poured into the
/// bowl, the spoon stirs until the mixture is smooth, and the next button loads "Scene_2".
/// The tools become draggable only when their turn comes; the drag rules call back
/// <see cref="ParticlesMovement_Call"/> and <see cref="jelly_box_Movement"/> when a tool reaches the bowl.
/// </summary>
[NeedsObject("Water_Jug", typeof(SpriteRenderer))]
[NeedsObject("jelly_box", typeof(SpriteRenderer))]
[NeedsObject("bowl", typeof(SpriteRenderer))]
[NeedsObject("Spoon", typeof(SpriteRenderer))]
[NeedsObject("Water_in_Bowl", typeof(SpriteRenderer))]
[NeedsObject("jelly-in-bowl", typeof(SpriteRenderer))]
[NeedsObject("stage-1", typeof(SpriteRenderer))]
[NeedsObject("mix-arrow", typeof(SpriteRenderer))]
[NeedsObject("bar-back", typeof(SpriteRenderer))]
[NeedsObject("bar-front", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("dark-screen", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Water_Particle", typeof(ParticleSystem))]
[NeedsObject("Jelly_Particles", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
[NeedsObject("Pouring_Water", typeof(AudioSource))]
[NeedsObject("Sugar_Sound", typeof(AudioSource))]
[NeedsObject("Mixture_1", typeof(AudioSource))]
[NeedsObject("DarkScreen_Sound", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsSprite("stage-2")]
[NeedsSprite("stage-3")]
[NeedsSprite("spoon-on-table")]
[NeedsSprite("spoon-in-bowl")]
public sealed class MakeUp : Component
{
    /// <summary>Position of <see cref="obj"/> at the last counted stroke.</summary>
    public Vector3 lastPos;

    /// <summary>The object whose sideways strokes are counted: the mixing spoon "Spoon".</summary>
    public Transform? obj;

    /// <summary>Sideways distance (world units) that counts as one stroke.</summary>
    public float threshold = 0.5f;

    /// <summary>Stirring is on; the stroke counter does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Strokes counted so far.</summary>
    public int a;

    protected override void Start()
    {
        // The next button is there from the start but must ignore presses until the mixture is done.
        this.Button("back", false);
        StartCoroutine(Move_Jug());
    }

    private IEnumerator Move_Jug() => BringToTable("Water_Jug");

    /// <summary>An ingredient slides in to its place beside the bowl and can be picked up once it is there.</summary>
    private IEnumerator BringToTable(string tool)
    {
        this.MoveLocal(tool, -2.13f, -1.28f, 0.5f);
        EntryOfObject_Sound();
        // Not on the next frame but when the slide is over: a tool caught mid-slide goes back, when let go, to
        // where it was caught, which can be off the edge of the table, out of a child's reach.
        yield return Wait.Seconds(0.5f);
        this.GiveTool<Drag>(tool);
    }

    /// <summary>Called by the jug's drop rule once the jug is over the bowl.</summary>
    public void ParticlesMovement_Call() => StartCoroutine(ParticlesMovement_Wait());

    private IEnumerator ParticlesMovement_Wait()
    {
        yield return PourIntoBowl("Water_Jug", new Vector3(-1.77f, -0.88f, 4.17f), "Water_Particle", "Pouring_Water", "Water_in_Bowl");
        yield return BringToTable("jelly_box");
    }

    /// <summary>Called by the jelly box's drop rule once the box is over the bowl.</summary>
    public void jelly_box_Movement() => StartCoroutine(Jelly_Movement());

    private IEnumerator Jelly_Movement()
    {
        yield return PourIntoBowl("jelly_box", new Vector3(-0.242f, 0.363f, -56.252f), "Jelly_Particles", "Sugar_Sound", "jelly-in-bowl");

        this.MoveLocal("bowl", 0f, -2.32f, 0.3f);
        yield return Wait.Seconds(0.3f);

        this.MoveLocal("Spoon", 1.27f, -1.29f, 0.3f);
        this.GiveTool<Drag>("Spoon");
        helper = true;
        this.Show("mix-arrow");
        this.Show("bar-back");
        yield return Wait.Seconds(1f);
    }

    /// <summary>
    /// The pour both ingredients share: tilt over the bowl, stream for 2 s while the contents grow in, sparkle and
    /// cheer, then tilt back and leave the table.
    /// </summary>
    private IEnumerator PourIntoBowl(string tool, Vector3 tilt, string stream, string sound, string contents)
    {
        this.MoveLocal(tool, -0.4f, -0.33f, 0.6f);
        this.Rotate(tool, tilt, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect(stream);
        this.PlaySound(sound);
        this.Scale(contents, 1f, 1f, 2f);
        yield return Wait.Seconds(2f);

        this.StopEffect(stream);
        this.StopSound(sound);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(1f);

        this.Rotate(tool, 48.616f, 1f);
        this.MoveLocal(tool, -5.95f, -1.16f, 1.5f);
        yield return Wait.Seconds(1f);
    }

    private readonly Milestones _stirring;

    public MakeUp()
    {
        // Each milestone acts on every frame the count rests on it; restarting a tween towards the same value
        // ends in the same picture. The last one clears the flag, so it acts once.
        _stirring = new Milestones
        {
            { 5, () => { FadeContents(0.7f); this.FadeSprite("stage-1", 0.2f, 0.5f); this.MoveBar(ProgressBar.Empty); Engine.Tweens.Play("rotate"); } },
            { 10, () => { FadeContents(0.5f); this.FadeSprite("stage-1", 0.4f, 0.5f); this.MoveBar(ProgressBar.Stop2); } },
            { 20, () => { FadeContents(0.3f); this.FadeSprite("stage-1", 0.6f, 0.5f); this.MoveBar(ProgressBar.Stop3); } },
            { 30, () => { FadeContents(0.1f); this.SetSprite("stage-1", "stage-2"); this.MoveBar(ProgressBar.Stop4); } },
            { 40, () => { FadeContents(0f); this.FadeSprite("stage-1", 0.8f, 0f); this.MoveBar(ProgressBar.Stop5); } },
            { 50, () => { this.SetSprite("stage-1", "stage-3"); this.MoveLocal("stage-1", -0.029f, 0.291f, 0f); this.MoveBar(ProgressBar.Full); } },
            { 60, EndOfStirring },
        };
    }

    /// <summary>The stroke counter: one stroke each frame the spoon has moved far enough sideways since the last one.</summary>
    protected override void Update()
    {
        if (!helper || obj == null) return;

        // One line per stroke (with the position it was counted at) rather than one per frame: the log stays
        // readable and a frame without a stroke writes nothing.
        if (Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a)) Engine.Log.Debug($"{a} {lastPos}");
        _stirring.Act(a);
    }

    private void FadeContents(float alpha)
    {
        this.FadeSprite("Water_in_Bowl", alpha, 0.3f);
        this.FadeSprite("jelly-in-bowl", alpha, 0.3f);
    }

    /// <summary>The mixture is done: put the spoon away, celebrate and let the next button work. Runs once.</summary>
    private void EndOfStirring()
    {
        Engine.Log.Debug("60");
        this.FadeSprite("stage-1", 1f, 0f);
        this.RemoveComponent<Drag>("Spoon");
        this.StopSound("Mixture_1");
        Engine.Tweens.Pause("rotate");
        this.Hide("mix-arrow");
        this.Hide("bar-back");
        helper = false;
        this.SetSprite("Spoon", "spoon-on-table");
        this.PlayEffect("ConfettiDirectionalRomantic");
        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.PlaySound("DarkScreen_Sound");
        this.Hide("bar-back");
        this.Hide("bar-front");
        this.Show("dark-screen");
        this.FadeSprite("dark-screen", 1f, 0.3f);
        this.MoveLocal("Spoon", 5.09f, -0.77f, 0.6f);
        this.Show("back");
        this.Button("back", true);
    }

    /// <summary>The next button's press message.</summary>
    public void Switch()
    {
        this.PlaySound("Next_btn");
        StartCoroutine(BB());
    }

    private IEnumerator BB()
    {
        this.PlaySound("Mixture_1");
        yield return Wait.Seconds(0.5f);
        Engine.Scenes.LoadScene("Scene_2");
    }

    public void win_sound() => this.PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
