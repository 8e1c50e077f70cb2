using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "IceCream3", the freezer scene of the ice-cream candy palette: milk, cream and vanilla are poured
/// into the bowl, the beater whips them, the bowl goes into the freezer, the knob freezes it, and the next button
/// loads "IceCream_Last" directly. The drop rules of the jug, the two bowls and the mixing bowl start
/// <see cref="Move_Milk"/>, <see cref="Move_Cream"/>, <see cref="Move_Vanilla"/> and <see cref="Freezing_Process1"/>.
/// </summary>
[NeedsObject("milk-pour", typeof(SpriteRenderer))]
[NeedsObject("CreamBowl", typeof(SpriteRenderer))]
[NeedsObject("VanillaBowl", typeof(SpriteRenderer))]
[NeedsObject("milk-in-bowl", typeof(SpriteRenderer))]
[NeedsObject("cream-in-bowl", typeof(SpriteRenderer))]
[NeedsObject("vanilla-in-bowl", typeof(SpriteRenderer))]
[NeedsObject("mix-stage-Ist", typeof(SpriteRenderer))]
[NeedsObject("beater", typeof(SpriteRenderer))]
[NeedsObject("mix-arrow", typeof(SpriteRenderer))]
[NeedsObject("bowl", typeof(SpriteRenderer))]
[NeedsObject("freezer", typeof(SpriteRenderer))]
[NeedsObject("freezer-knob", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("freezer-lid-open", typeof(SpriteRenderer))]
[NeedsObject("freezer-lid-close", typeof(SpriteRenderer))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("frozen-screen", typeof(SpriteRenderer))]
[NeedsObject("frozen-screen-crystalized", typeof(SpriteRenderer))]
[NeedsObject("dark-screen", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("MilkP", typeof(ParticleSystem))]
[NeedsObject("CreamP", typeof(ParticleSystem))]
[NeedsObject("VanillaP", typeof(ParticleSystem))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
[NeedsObject("Milk_Sound", typeof(AudioSource))]
[NeedsObject("Cream_sound", typeof(AudioSource))]
[NeedsObject("Choc_sound", typeof(AudioSource))]
[NeedsObject("blender_sound", typeof(AudioSource))]
[NeedsObject("Play_btn", typeof(AudioSource))]
[NeedsObject("complete_sound", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsSprite("IceCream/mix-stage-4")]
[NeedsSprite("IceCream/mix-ready")]
[NeedsSprite("beater")]
[NeedsSprite("beater-in-bowl")]
public sealed class IceCream_3 : Component
{
    /// <summary>Position of <see cref="obj"/> at the last counted whipping stroke.</summary>
    public Vector3 lastPos;

    /// <summary>The object whose sideways strokes are counted: the beater "beater".</summary>
    public Transform? obj;

    /// <summary>Sideways distance (world units) that counts as one stroke.</summary>
    public float threshold = 0.5f;

    /// <summary>Whipping is on; the counter does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Whipping strokes counted so far.</summary>
    public int a;

    private static readonly string[] Ingredients = { "vanilla-in-bowl", "cream-in-bowl", "milk-in-bowl" };

    private readonly Milestones _whipping;

    public IceCream_3()
    {
        // Each row writes its count and acts on every frame the count rests on it; the last clears the flag.
        _whipping = new Milestones
        {
            { 5, () => { Engine.Log.Debug("5"); Engine.Tweens.Play("rotate"); FadeIngredients(0.7f); this.FadeSprite("mix-stage-Ist", 0.2f, 0.5f); } },
            { 10, () => { Engine.Log.Debug("10"); FadeIngredients(0.5f); this.FadeSprite("mix-stage-Ist", 0.4f, 0.5f); } },
            { 20, () => { Engine.Log.Debug("20"); FadeIngredients(0.3f); this.FadeSprite("mix-stage-Ist", 0.6f, 0.5f); } },
            { 30, () => { Engine.Log.Debug("30"); FadeIngredients(0.1f); this.SetSprite("mix-stage-Ist", "IceCream/mix-stage-4"); } },
            { 40, () => { Engine.Log.Debug("40"); FadeIngredients(0f); this.FadeSprite("mix-stage-Ist", 0.8f, 0f); } },
            { 50, () => { Engine.Log.Debug("50"); this.SetSprite("mix-stage-Ist", "IceCream/mix-ready"); } },
            { 60, WhippingDone },
        };
    }

    protected override void Start()
    {
        this.Button("back", false);
        this.MoveLocal("milk-pour", -1.7f, -0.28f, 0.5f);
        EntryOfObject_Sound();
        // The jug can be picked up while it is still sliding in.
        this.GiveTool<Drag>("milk-pour");
    }

    public void callformilkrotation() => StartCoroutine(Move_Milk());

    public void CallForCreamBowl() => StartCoroutine(Move_Cream());

    public void CallForVanillaBowl() => StartCoroutine(Move_Vanilla());

    public void Freezing_Process() => StartCoroutine(Freezing_Process1());

    /// <summary>The jug reached the bowl: the milk pours in, then the cream bowl comes.</summary>
    public IEnumerator Move_Milk()
    {
        this.MoveLocal("milk-pour", -1.7f, -0.28f, 0.5f);
        this.Rotate("milk-pour", 0f, 0.5f);
        this.PlaySound("Milk_Sound");
        this.PlayEffect("MilkP");
        yield return Wait.Seconds(0.5f);

        this.Scale("milk-in-bowl", 0.7f, 0.7f, 0.7f);
        yield return Wait.Seconds(0.7f);

        this.Scale("milk-in-bowl", 1f, 1f, 0.7f);
        yield return Wait.Seconds(0.7f);

        this.StopSound("Milk_Sound");
        this.StopEffect("MilkP");
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("milk-pour", -5.69f, -0.33f, 0.5f);
        yield return Wait.Seconds(0.5f);

        BringBowl("CreamBowl");
    }

    /// <summary>The cream bowl reached the mixing bowl: the cream pours in, then the vanilla comes.</summary>
    public IEnumerator Move_Cream()
    {
        yield return TipBowl("CreamBowl", "CreamP");

        this.PlaySound("Cream_sound");
        this.Scale("cream-in-bowl", 0.7f, 0.7f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Scale("cream-in-bowl", 1f, 1f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.StopSound("Cream_sound");
        this.StopEffect("CreamP");
        yield return Cheer();

        yield return PutBowlAway("CreamBowl");
        BringBowl("VanillaBowl");
    }

    /// <summary>The vanilla bowl reached the mixing bowl: the vanilla pours in, then the beater's turn.</summary>
    public IEnumerator Move_Vanilla()
    {
        yield return TipBowl("VanillaBowl", "VanillaP");

        this.PlaySound("Choc_sound");
        this.Scale("vanilla-in-bowl", 1f, 1f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.StopSound("Choc_sound");
        this.StopEffect("VanillaP");
        yield return Cheer();

        yield return PutBowlAway("VanillaBowl");

        this.MoveLocal("beater", -1.76f, 0.81f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.GiveTool<Drag>("beater");
        helper = true;
        this.Show("mix-arrow");
    }

    private void BringBowl(string bowl)
    {
        this.MoveLocal(bowl, -2.31f, -0.14f, 0.5f);
        EntryOfObject_Sound();
        this.GiveTool<Drag>(bowl);
    }

    /// <summary>Over the mixing bowl, tilt, and the stream starts.</summary>
    private IEnumerator TipBowl(string bowl, string stream)
    {
        this.MoveLocal(bowl, -1.91f, -0.34f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Rotate(bowl, -43.163f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect(stream);
        yield return Wait.Seconds(0.7f);
    }

    private IEnumerator Cheer()
    {
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);
    }

    private IEnumerator PutBowlAway(string bowl)
    {
        this.MoveLocal(bowl, -7.51f, -0.59f, 0.5f);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>The stroke counter: one stroke, logged, each frame the beater has moved far enough sideways.</summary>
    protected override void Update()
    {
        if (!helper || obj == null) return;
        if (Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a)) Engine.Log.Debug($"{a}");
        _whipping.Act(a);
    }

    private void FadeIngredients(float alpha)
    {
        foreach (var ingredient in Ingredients) this.FadeSprite(ingredient, alpha, 0.3f);
    }

    /// <summary>The mixture is whipped: the beater goes and the freezer comes. Runs once.</summary>
    private void WhippingDone()
    {
        Engine.Log.Debug("60");
        this.FadeSprite("mix-stage-Ist", 1f, 0f);

        this.RemoveComponent<Drag>("beater");
        this.StopSound("blender_sound");
        this.PlayEffect("Sparkles");
        win_sound();

        Engine.Tweens.Pause("rotate");
        this.Hide("mix-arrow");
        helper = false;

        this.MoveLocal("beater", -9.38f, -0.46f, 0.5f);
        this.Show("dark-screen");

        StartCoroutine(Freezer1());
    }

    /// <summary>The bowl lifts and shrinks while the freezer appears below it, open.</summary>
    public IEnumerator Freezer1()
    {
        this.MoveLocal("bowl", 0f, 2.88f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Scale("bowl", 0.5f, 0.5f, 0.7f);
        yield return Wait.Seconds(0.5f);

        this.Show("freezer");
        this.Show("freezer-knob");
        yield return Wait.Seconds(0.7f);

        this.Show("freezer-lid-open");
        this.GiveTool<Drag>("bowl");
    }

    /// <summary>The bowl is in the freezer: the door closes and the hand points at the knob.</summary>
    public IEnumerator Freezing_Process1()
    {
        this.MoveLocal("bowl", 0.26f, -2.28f, 0.5f);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.Hide("freezer-lid-open");
        yield return Wait.Seconds(0.5f);

        this.Show("freezer-lid-close");
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("hand", 1.88f, -1.06f, 0.5f);
        this.Button("freezer-knob", true);
    }

    /// <summary>The knob's press message: the frost comes and goes, the freezer leaves, the ice cream is served.</summary>
    public IEnumerator freezer_btn()
    {
        this.PlaySound("Play_btn");
        this.PlayEffect("Sparkles");
        win_sound();
        this.Button("freezer-knob", false);
        this.MoveLocal("hand", 6.08f, -1.09f, 0.5f);
        yield return Wait.Seconds(1f);

        this.Show("frozen-screen-crystalized");
        yield return Wait.Seconds(3f);

        this.Show("frozen-screen");
        yield return Wait.Seconds(1f);

        this.Hide("frozen-screen");
        this.Hide("frozen-screen-crystalized");
        this.PlaySound("complete_sound");
        yield return Wait.Seconds(0.6f);

        this.Hide("freezer-lid-close");
        this.Show("freezer-lid-open");
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("freezer", -9.38f, -0.46f, 0.5f);
        this.MoveLocal("freezer-lid-close", -9.38f, -0.46f, 0.5f);
        this.MoveLocal("freezer-lid-open", -9.38f, -0.46f, 0.5f);
        this.Hide("freezer-knob");
        yield return Wait.Seconds(0.5f);

        this.Show("dark-screen");
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("bowl", 0.17f, -0.11f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Scale("bowl", 1.2f, 1.2f, 1.5f);
        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.PlayEffect("ConfettiDirectionalRomantic");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.Show("back");
        this.Button("back", true);
    }

    /// <summary>The next button's press message: on to the scoop and the cone, directly.</summary>
    public void backbtn()
    {
        this.PlaySound("Next_btn");
        Engine.Scenes.LoadScene("IceCream_Last");
    }

    public void win_sound() => this.PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();
}
