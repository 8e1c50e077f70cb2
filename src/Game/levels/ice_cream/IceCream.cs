using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "IceCream", the first scene of the ice-cream candy palette: the plate of marshmallows and then the
/// plate of berries are tipped into the bowl, the knob starts the mixer, the spoon stirs until the mixture is done,
/// and the next button loads "IceCream_2" directly. The plates' drop rules start <see cref="wait2"/> and
/// <see cref="wait3"/> when a plate reaches the bowl.
/// </summary>
[NeedsObject("plateM", typeof(SpriteRenderer))]
[NeedsObject("plateB", typeof(SpriteRenderer))]
[NeedsObject("marshmallow-big", typeof(SpriteRenderer))]
[NeedsObject("marshmallow-bigP", typeof(SpriteRenderer))]
[NeedsObject("marshmallow-smallP", typeof(SpriteRenderer))]
[NeedsObject("berry-big", typeof(SpriteRenderer))]
[NeedsObject("berry-bigP", typeof(SpriteRenderer))]
[NeedsObject("berry-smallP", typeof(SpriteRenderer))]
[NeedsObject("mix-stage-1", typeof(SpriteRenderer))]
[NeedsObject("knob", typeof(SpriteRenderer), typeof(BoxCollider), typeof(SpriteButton))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("handforspoon", typeof(SpriteRenderer))]
[NeedsObject("mix-arrow", typeof(SpriteRenderer))]
[NeedsObject("spoon-on-table", typeof(SpriteRenderer))]
[NeedsObject("dark-screen", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("smoke2", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
[NeedsObject("Play_btn", typeof(AudioSource))]
[NeedsObject("Mixture_3", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsSprite("IceCream/mix-stage-2")]
[NeedsSprite("IceCream/mix-final")]
[NeedsSprite("spoon-on-table")]
[NeedsSprite("spoon-in-pan")]
public sealed class IceCream : Component
{
    /// <summary>Position of <see cref="obj"/> at the last counted stir step.</summary>
    public Vector3 lastPos;

    /// <summary>The object whose sideways movement is counted: the mixing spoon "spoon-on-table".</summary>
    public Transform? obj;

    /// <summary>Sideways distance (world units) that counts as one stir step.</summary>
    public float threshold = 0.5f;

    /// <summary>Stirring is on; the counter does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Stir steps counted so far.</summary>
    public int a;

    private static readonly string[] Toppings = { "marshmallow-smallP", "marshmallow-bigP", "berry-bigP", "berry-smallP" };

    private readonly Milestones _stirring;

    public IceCream()
    {
        // Each row acts on every frame the count rests on it: the same fades start again towards the same values
        // and the same picture is set again. The last row clears the flag, so it acts once.
        _stirring = new Milestones
        {
            { 5, () => { Engine.Tweens.Play("rotate"); FadeToppings(0.7f); this.FadeSprite("mix-stage-1", 0.2f, 0.5f); } },
            { 10, () => { this.PlayEffect("smoke2"); FadeToppings(0.5f); this.FadeSprite("mix-stage-1", 0.4f, 0.5f); } },
            { 20, () => { FadeToppings(0.3f); this.FadeSprite("mix-stage-1", 0.6f, 0.5f); } },
            { 30, () => { FadeToppings(0.1f); this.SetSprite("mix-stage-1", "IceCream/mix-stage-2"); } },
            { 40, () => { FadeToppings(0f); this.FadeSprite("mix-stage-1", 0.8f, 0f); } },
            { 50, () => { Engine.Log.Debug("50"); this.SetSprite("mix-stage-1", "IceCream/mix-final"); } },
            { 60, MixtureFinished },
        };
    }

    protected override void Start()
    {
        // The next button waits hidden over the table from the start; a child's stray tap there must not skip the
        // whole recipe, so it takes presses only once the mixture is done.
        this.Button("back", false);
        // The slab scene follows without the loading scene between: announce it so its pictures are ready in time.
        Engine.Scenes.Preload(NextScene);
        StartCoroutine(wait1());
    }

    /// <summary>The marshmallow plate slides in and can be picked up.</summary>
    public IEnumerator wait1()
    {
        this.MoveLocal("plateM", 0.13f, -3.61f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);
        this.GiveTool<Drag>("plateM");
    }

    public void CallForMplate() => StartCoroutine(wait2());

    public void CallForBplate() => StartCoroutine(wait3());

    /// <summary>The marshmallow plate reached the bowl: tip it in, put it aside, bring the berries.</summary>
    public IEnumerator wait2()
    {
        yield return TipPlate("plateM", "marshmallow-big", "marshmallow-bigP");

        this.MoveLocal("plateB", -1.69f, -0.49f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);
        this.GiveTool<Drag>("plateB");
    }

    /// <summary>The berry plate reached the bowl: tip it in, put it aside, and point at the knob.</summary>
    public IEnumerator wait3()
    {
        yield return TipPlate("plateB", "berry-big", "berry-bigP", "berry-smallP");

        this.MoveLocal("hand", 0.79f, -3.25f, 0.6f);
        yield return Wait.Seconds(0.61f);
        this.Button("knob", true);
    }

    /// <summary>
    /// The pour both plates share: over the bowl, tilt, the pile slides off and shrinks away while its pieces grow
    /// in the bowl, then the empty plate goes to the rack.
    /// </summary>
    private IEnumerator TipPlate(string plate, string pile, params string[] pieces)
    {
        this.MoveLocal(plate, -1.69f, -0.49f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Rotate(plate, -23.928f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal(pile, 4.21f, 0.15f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Scale(pile, 0f, 0f, 0.5f);
        foreach (var piece in pieces) this.Scale(piece, 1f, 1f, 0.5f);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal(plate, -5.67f, -0.04f, 0.5f);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The knob's press message: the mixer starts and the spoon's turn comes.</summary>
    public IEnumerator btnN()
    {
        this.Button("knob", false);
        this.Touchable("knob", false);

        this.Show("handforspoon");
        Engine.Tweens.Play("spnindctr");
        this.Show("mix-arrow");
        this.PlaySound("Play_btn");

        this.MoveLocal("hand", 4.95f, -3.56f, 0.6f);
        yield return Wait.Seconds(0.62f);

        helper = true;
        this.GiveTool<Drag>("spoon-on-table");
    }

    /// <summary>The stroke counter: one stir step each frame the spoon has moved far enough sideways.</summary>
    protected override void Update()
    {
        if (!helper || obj == null) return;
        Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a);
        _stirring.Act(a);
    }

    private void FadeToppings(float alpha)
    {
        foreach (var topping in Toppings) this.FadeSprite(topping, alpha, 0.3f);
    }

    /// <summary>The mixture is done: the spoon is put down, confetti, and the next button shows. Runs once.</summary>
    private void MixtureFinished()
    {
        this.StopEffect("smoke2");
        this.FadeSprite("mix-stage-1", 1f, 0f);
        Engine.Tweens.Pause("rotate");
        this.Hide("mix-arrow");

        this.RemoveComponent<Drag>("spoon-on-table");
        this.StopSound("Mixture_3");
        helper = false;

        this.SetSprite("spoon-on-table", "spoon-on-table");

        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.PlayEffect("ConfettiDirectionalRomantic");
        win_sound();

        this.MoveLocal("spoon-on-table", -5.37f, -2.88f, 0.5f);

        this.Show("dark-screen");
        this.Show("back");
        this.Button("back", true);
    }

    /// <summary>The next button's press message: on to the candy slab, directly.</summary>
    public void switchTo2ndScene()
    {
        this.PlaySound("Next_btn");
        // A build without the candy slab must not leave the child in front of a next button that does nothing:
        // like the loading scene with a level still to come, it goes back to the level selection.
        if (!Engine.Content.BuildList.Contains(NextScene) || !Engine.Content.SceneExists(NextScene))
        {
            Engine.Log.Warning($"IceCream: the scene '{NextScene}' is not in the build; back to the level selection.");
            Engine.Scenes.LoadScene("Selection_Scene");
            return;
        }
        Engine.Scenes.LoadScene(NextScene);
    }

    private const string NextScene = "IceCream_2";

    public void win_sound() => this.PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
