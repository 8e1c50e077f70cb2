using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "IceCream_2", the candy slab of the ice-cream palette, the longest recipe of the game. The mixture
/// is poured from the pan into the palette mould, dried with the hair dryer (sideways strokes), lifted onto the
/// board and cut four times (this file); the four candies are packed, crushed with the hammer and laid on their
/// panels (SceneEndCandies.cs); the panels go into the palette's wells, the spoon presses each well flat, the
/// palette is eaten and the Next button leaves for the freezer through the loading scene (SceneEndPalette.cs).
/// The repeated moves (cuts, candies, wells) are tables walked by one routine each.
/// </summary>
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("pan", typeof(SpriteRenderer))]
[NeedsObject("pan_p", typeof(ParticleSystem))]
[NeedsObject("mix-final", typeof(SpriteRenderer))]
[NeedsObject("mix-dried", typeof(SpriteRenderer))]
[NeedsObject("mix-in-mold", typeof(SpriteRenderer))]
[NeedsObject("palette-mold", typeof(SpriteRenderer))]
[NeedsObject("Last_Pallete", typeof(SpriteRenderer))]
[NeedsObject("dryer", typeof(SpriteRenderer))]
[NeedsObject("side-arrow", typeof(SpriteRenderer))]
[NeedsObject("up-arrow", typeof(SpriteRenderer))]
[NeedsObject("knife-up", typeof(SpriteRenderer))]
[NeedsObject("knife-down", typeof(SpriteRenderer))]
[NeedsObject("space-1", typeof(SpriteRenderer))]
[NeedsObject("space-2", typeof(SpriteRenderer))]
[NeedsObject("space-3", typeof(SpriteRenderer))]
[NeedsObject("space-4", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(Transform))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("pouring_sound", typeof(AudioSource))]
[NeedsObject("dryer_sound", typeof(AudioSource))]
[NeedsObject("Knife_sound", typeof(AudioSource))]
[NeedsObject("shade_sound", typeof(AudioSource))]
[NeedsObject("hammer_hitSound", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsObject("re_eat_sound", typeof(AudioSource))]
[NeedsObject("reset", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("plate", typeof(SpriteRenderer))]
public sealed partial class SceneEnd : EatingController
{
    /// <summary>Position of <see cref="obj"/> at the last counted drying stroke.</summary>
    public Vector3 lastPos;

    /// <summary>The object whose sideways strokes are counted while drying: the hair dryer "dryer".</summary>
    public Transform? obj;

    /// <summary>Sideways distance (world units) that counts as one stroke.</summary>
    public float threshold = 0.5f;

    /// <summary>Drying is on; the drying half of the frame check does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Drying strokes counted so far.</summary>
    public int a;

    /// <summary>The next cut, 1 to 4; the knife reads it to choose where it cuts.</summary>
    public int b;

    /// <summary>Palette wells already pressed with the spoon, 0 to 4; the spoon reads it to choose the next well.</summary>
    public int c;

    /// <summary>Every move of the recipe takes this long, and most steps wait as long after it.</summary>
    private const float Step = 0.5f;

    private readonly Milestones _drying;

    public SceneEnd() : base("re_eat_sound", "reset")
    {
        // A row acts on every frame the count rests on it, towards the same targets each time; the last one
        // clears the flag, so it acts once. The drying meter on the dryer follows the same rows.
        _drying = new Milestones
        {
            { 20, () => { Engine.Log.Info("20"); FadeSlab(0.7f, 0.4f); this.MoveBar(ProgressBar.Stop3, 0.3f); } },
            { 30, () => { Engine.Log.Info("30"); FadeSlab(0.5f, 0.7f); this.MoveBar(ProgressBar.Stop4, 0.3f); } },
            { 40, () => { Engine.Log.Info("40"); FadeSlab(0f, 1f); this.MoveBar(ProgressBar.Stop5, 0.3f); } },
            { 42, () => FadeSlab(1f, 0f) },
            { 43, EndOfDrying },
        };
    }

    protected override void Start()
    {
        // The Next button is in the scene from the start but must ignore presses until the palette is made.
        this.Button("back", false);
        this.MoveLocal("pan", -0.73f, 1.89f, Step);
        EntryOfObject_Sound();
        // The pan can be picked up while it is still sliding in.
        this.GiveTool<Drag>("pan");
    }

    /// <summary>The frame check: the drying counter, then the bite-completion check.</summary>
    protected override void Update()
    {
        if (helper && obj != null)
        {
            // Only a stroke to the right hides the hint; one to the left counts all the same.
            var towardsRight = obj.Position.X > lastPos.X;
            // One line per stroke rather than per frame, with where it was counted.
            if (Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a))
            {
                if (towardsRight) this.Hide("side-arrow");
                Engine.Log.Info($"{a} {lastPos}");
            }
            _drying.Act(a);
        }
        base.Update();
    }

    private void FadeSlab(float dried, float wet)
    {
        this.FadeSprite("mix-dried", dried, 0.3f);
        this.FadeSprite("mix-in-mold", wet, 0.3f);
    }

    /// <summary>The slab is dry: the dryer stops (even if still held) and the slab can be lifted. Runs once.</summary>
    private void EndOfDrying()
    {
        Engine.Log.Info("43");
        this.RemoveComponent<pan1>("dryer");
        this.StopSound("dryer_sound");
        this.MoveBar(ProgressBar.Full, 0.3f);
        helper = false;
        StartCoroutine(wait2());
    }

    // ---- the pour ------------------------------------------------------------------------------------

    /// <summary>Called by the pan's drop rule once it is over the mould.</summary>
    public void callforpanrotation() => StartCoroutine(wait1());

    private IEnumerator wait1()
    {
        this.Rotate("pan", -24.692f, Step);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("pan_p");
        yield return Wait.Seconds(0.5f);

        this.FadeSprite("mix-final", 0.7f, 1.5f);
        this.PlaySound("pouring_sound");
        this.Scale("mix-dried", 1f, 1f, 1.5f);
        yield return Wait.Seconds(1.5f);

        this.StopSound("pouring_sound");
        this.StopEffect("pan_p");
        yield return Wait.Seconds(0.2f);

        this.FadeSprite("mix-final", 0f, 0f);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(1f);

        this.MoveLocal("pan", -7.63f, 1.65f, Step);
        yield return Wait.Seconds(1.5f);

        this.MoveLocal("dryer", 3.74f, 1.56f, Step);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.Show("side-arrow");
        yield return Wait.Seconds(0f);

        this.GiveTool<pan1>("dryer");
        helper = true;
    }

    /// <summary>The slab is dry: cheer, point at the lift, and let the slab be picked up once the dryer has gone.</summary>
    public IEnumerator wait2()
    {
        this.PlayEffect("Sparkles");
        win_sound();
        this.Show("up-arrow");
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("dryer", 6.64f, 2.22f, Step);
        yield return Wait.Seconds(0.5f);

        this.GiveTool<Drag>("mix-dried");
    }

    // ---- the slab on the board and its four cuts -------------------------------------------------------

    /// <summary>Called by the slab's drop rule once it is lifted out of the mould.</summary>
    public void CallForKnife() => StartCoroutine(wait3());

    private IEnumerator wait3()
    {
        this.Hide("palette-mold");
        this.MoveLocal("mix-dried", 0.08f, -1.02f, Step);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("Sparkles");
        win_sound();
        this.MoveLocal("knife-up", -1.17f, 0.97f, Step);
        EntryOfObject_Sound();
        b = 1;
        this.GiveTool<KnifeDrag>("knife-up");
    }

    /// <summary>
    /// One cut: where the raised knife saws (K1, K2), where the pressed knife cuts (D1, D2), the mark it leaves,
    /// where the hidden pressed knife goes afterwards (D3) and where the raised knife waits for the next cut (K3).
    /// The last cut has no D3 and K3: the slab leaves instead.
    /// </summary>
    private sealed record Cut(int N, Vector2 K1, Vector2 K2, Vector2 D1, Vector2 D2, string Mark, Vector2? D3, Vector2? K3);

    private static readonly Cut[] Cuts =
    {
        new(1, new(-1.86f, 0.48f), new(-1.32f, 0.4f), new(-2.676f, -2.226f), new(-2.82f, -1.956f), "space-1", new(-0.71f, -2.18f), new(-0.69f, 1.84f)),
        new(2, new(-0.29f, 0.65f), new(0.27f, 0.37f), new(-0.98f, -2.06f), new(-0.87f, -1.88f), "space-2", new(0.47f, -2.31f), new(0.83f, 1.68f)),
        new(3, new(1.096f, 0.562f), new(1.469f, 0.233f), new(0.075f, -2.29f), new(-0.014f, -2.033f), "space-3", new(1.57f, -2.26f), new(2.59f, 2.11f)),
        new(4, new(2.8f, 0.49f), new(2.57f, 0.26f), new(1.15f, -2.14f), new(1.39f, -1.94f), "space-4", null, null),
    };

    /// <summary>Started by the knife in the area of cut 1.</summary>
    public IEnumerator wait4() => Cutting(Cuts[0]);

    /// <summary>Started by the knife in the area of cut 2.</summary>
    public IEnumerator wait5() => Cutting(Cuts[1]);

    /// <summary>Started by the knife in the area of cut 3.</summary>
    public IEnumerator wait6() => Cutting(Cuts[2]);

    /// <summary>Started by the knife in the area of cut 4.</summary>
    public IEnumerator wait7() => Cutting(Cuts[3]);

    public void CallForcutting() => StartCoroutine(wait4());
    public void CallForcutting2() => StartCoroutine(wait5());
    public void CallForcutting3() => StartCoroutine(wait6());
    public void CallForcutting4() => StartCoroutine(wait7());

    private IEnumerator Cutting(Cut cut)
    {
        this.PlaySound("Knife_sound");
        MoveTo("knife-up", cut.K1);
        yield return Wait.Seconds(0.5f);

        this.StopSound("Knife_sound");
        MoveTo("knife-up", cut.K2);
        yield return Wait.Seconds(0.5f);

        this.Show("knife-down");
        this.Hide("knife-up");
        yield return Wait.Seconds(0.5f);

        this.PlaySound("Knife_sound");
        MoveTo("knife-down", cut.D1);
        yield return Wait.Seconds(0.5f);

        this.StopSound("Knife_sound");
        MoveTo("knife-down", cut.D2);
        yield return Wait.Seconds(0.5f);

        if (cut.D3 is { } d3 && cut.K3 is { } k3)
        {
            this.Hide("knife-down");
            this.Show("knife-up");
            this.Show(cut.Mark);
            this.PlaySound("Knife_sound");
            MoveTo("knife-down", d3);
            yield return Wait.Seconds(0.5f);

            this.StopSound("Knife_sound");
            MoveTo("knife-up", k3);
            b = cut.N + 1;
            this.GiveTool<KnifeDrag>("knife-up");
            yield break;
        }

        // The last cut: the knife is put aside, the slab leaves, and the pack and the first candy come in.
        this.Hide("knife-down");
        this.Show("knife-up");
        this.Show(cut.Mark);
        this.PlayEffect("Sparkles");
        win_sound();
        this.MoveLocal("knife-up", 5.65f, 1.72f, Step);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("mix-dried", -8.15f, -0.77f, Step);
        yield return Wait.Seconds(1f);

        this.MoveLocal("seal-pack-lower", 0.2f, -1.1f, Step);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("candy-1", 0.31f, 2.02f, Step);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.GiveTool<KnifeDrag>("candy-1");
    }

    // ---- sounds ---------------------------------------------------------------------------------------

    public void win_sound() => PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();

    public void ShadeSound() => this.PlaySound("shade_sound");

    private Tween? MoveTo(string name, Vector2 at) => this.MoveLocal(name, at.X, at.Y, Step);
}
