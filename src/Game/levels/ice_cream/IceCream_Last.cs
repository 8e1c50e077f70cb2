using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "IceCream_Last", the end of the ice-cream candy palette and of the game's levels: the scoop takes
/// the frozen ice cream and drops it into the brush mould, the spoon smooths it, the mould's handle turns it out,
/// it goes onto the cone, two panels of candies decorate it, and it is eaten bite by bite. Then the child goes
/// back to the level selection (directly), home to the main menu (through the loading scene), or opens the
/// maker's page in the store and stays.
/// The scoop reads <see cref="b"/> to know which of its two targets is live.
/// </summary>
[NeedsObject("bowl", typeof(SpriteRenderer))]
[NeedsObject("scoop", typeof(SpriteRenderer))]
[NeedsObject("icecream-scoop", typeof(SpriteRenderer))]
[NeedsObject("icecream-scoop2", typeof(SpriteRenderer))]
[NeedsObject("brush-mold", typeof(SpriteRenderer))]
[NeedsObject("spoon", typeof(SpriteRenderer))]
[NeedsObject("bar-back", typeof(SpriteRenderer))]
[NeedsObject("bar-front", typeof(SpriteRenderer))]
[NeedsObject("DepthMask", typeof(SpriteMask))]
[NeedsObject("icecream-brush", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("up-arrow", typeof(SpriteRenderer))]
[NeedsObject("down-arrow", typeof(SpriteRenderer))]
[NeedsObject("hand", typeof(SpriteRenderer))]
[NeedsObject("brush", typeof(SpriteRenderer))]
[NeedsObject("cone-front", typeof(SpriteRenderer))]
[NeedsObject("cone-stand", typeof(SpriteRenderer))]
[NeedsObject("d1", typeof(SpriteRenderer))]
[NeedsObject("g1", typeof(SpriteRenderer))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("back (1)", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("reset", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("HomeBtn", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("MoreGamesBtn", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("plate", typeof(SpriteRenderer))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("EnteryOfObject", typeof(AudioSource))]
[NeedsObject("scoop_sound", typeof(AudioSource))]
[NeedsObject("scoop_rubbing", typeof(AudioSource))]
[NeedsObject("perfect", typeof(AudioSource))]
[NeedsObject("tapbtn", typeof(AudioSource))]
[NeedsObject("re_eat_sound", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsObject("Eat_sound", typeof(AudioSource))]
public sealed class IceCream_Last : EatingController
{
    /// <summary>Folder of the decoration pictures; a decoration button's picture has the same name.</summary>
    public const string CandyFolder = "Candies/";

    /// <summary>Position of <see cref="obj"/> at the last counted smoothing stroke.</summary>
    public Vector3 lastPos;

    /// <summary>The object whose sideways strokes are counted: the spoon "spoon".</summary>
    public Transform? obj;

    /// <summary>Sideways distance (world units) that counts as one stroke.</summary>
    public float threshold = 0.5f;

    /// <summary>Smoothing is on; the counter does nothing while it is off.</summary>
    public bool helper;

    /// <summary>Smoothing strokes counted so far.</summary>
    public int a;

    /// <summary>Scoop stage: 0 until the scoop has taken the ice cream, then 1. The scoop reads it.</summary>
    public int b;

    /// <summary>The first panel of decoration buttons (candies).</summary>
    public GameObject? candies_btn;

    /// <summary>The second panel of decoration buttons (sprinkles).</summary>
    public GameObject? blush_btn;

    private LinksConfig _links = new();

    private readonly Milestones _smoothing;

    public IceCream_Last() : base("re_eat_sound", "back (1)", "reset", "HomeBtn", "MoreGamesBtn")
    {
        // Each row writes its count and acts on every frame the count rests on it; the last clears the flag.
        _smoothing = new Milestones
        {
            { 10, () => Smooth(10, 0.7f, 0.2f, ProgressBar.Stop1) },
            { 15, () => Smooth(15, 0.5f, 0.4f, ProgressBar.Stop2) },
            { 20, () => Smooth(20, 0.3f, 0.6f, ProgressBar.Stop3) },
            { 25, () => Smooth(25, 0.1f, 0.8f, ProgressBar.Stop4) },
            { 30, () => Smooth(30, 0f, 1f, ProgressBar.Full) },
            { 35, SmoothingDone },
        };
    }

    protected override void Awake() => _links = LinksConfig.Read(Engine);

    protected override void Start()
    {
        // The level selection follows without the loading scene between: announce it so its pictures are ready.
        Engine.Scenes.Preload("Selection_Scene");
        StartCoroutine(Move_Spoon());
    }

    /// <summary>The tub of ice cream and the scoop come in.</summary>
    public IEnumerator Move_Spoon()
    {
        this.MoveLocal("bowl", -0.18f, -1.06f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("scoop", 1.68f, 1.67f, 0.5f);
        EntryOfObject_Sound();
        this.GiveTool<ForScoop>("scoop");
    }

    /// <summary>The scoop reached the tub.</summary>
    public void CallForscoop() => StartCoroutine(wait1());

    /// <summary>The full scoop reached the mould.</summary>
    public void CallForscoop2() => StartCoroutine(wait2());

    /// <summary>The turned-out ice cream reached the cone.</summary>
    public void CallForscoop3() => StartCoroutine(wait4());

    /// <summary>The first scoop: dig in, lift the ice cream out, the tub goes and the mould comes.</summary>
    public IEnumerator wait1()
    {
        b = 1;
        this.MoveLocal("scoop", 0.684f, -0.024f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("scoop", 0.86f, 1.12f, 0.5f);
        this.Scale("icecream-scoop", 1f, 1f, 0.5f);
        this.PlaySound("scoop_sound");
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("bowl", -6.76f, -0.71f, 0.5f);
        this.PlayEffect("Sparkles");
        win_sound();
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("brush-mold", -0.15f, -0.88f, 0.5f);
        EntryOfObject_Sound();
        yield return Wait.Seconds(0.5f);

        this.GiveTool<ForScoop>("scoop");
    }

    /// <summary>The scoop drops the ice cream into the mould; the spoon's turn comes.</summary>
    public IEnumerator wait2()
    {
        this.Hide("icecream-scoop");
        this.Show("icecream-scoop2");
        this.PlayEffect("Sparkles");
        win_sound();
        this.MoveLocal("scoop", 5.65f, 2.06f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("spoon", 1.56f, 0.93f, 0.5f);
        EntryOfObject_Sound();
        this.GiveTool<Drag>("spoon");
        helper = true;
        this.Show("bar-back");
    }

    /// <summary>The stroke counter (one stroke, logged, each frame the spoon has moved far enough), then the bites' check.</summary>
    protected override void Update()
    {
        if (helper && obj != null)
        {
            if (Strokes.Count(obj, StrokeAxis.X, ref lastPos, threshold, ref a)) Engine.Log.Debug($"{a}");
            _smoothing.Act(a);
        }
        CompletionCheck();
    }

    private void Smooth(int at, float scoop, float brush, float bar)
    {
        Engine.Log.Debug($"{at}");
        this.FadeSprite("icecream-scoop2", scoop, 0.3f);
        this.FadeSprite("icecream-brush", brush, 0.5f);
        this.MoveBar(bar);
    }

    /// <summary>The ice cream is smooth: praise, the spoon goes, the brush's handle is pointed at. Runs once.</summary>
    private void SmoothingDone()
    {
        Engine.Log.Debug("35");
        this.StopSound("scoop_rubbing");
        this.PlaySound("perfect");
        this.PlayEffect("Sparkles");
        win_sound();
        this.RemoveComponent<Drag>("spoon");
        this.MoveLocal("spoon", 4.85f, 0.03f, 0.5f);
        this.Show("up-arrow");
        helper = false;
        StartCoroutine(wait3());
    }

    /// <summary>The hand points at the mould's handle, which then takes presses.</summary>
    public IEnumerator wait3()
    {
        this.MoveLocal("hand", 1.18f, -0.64f, 0.5f);
        yield return Wait.Seconds(0.5f);
        this.Button("icecream-brush", true);
    }

    /// <summary>The mould's handle: the ice cream comes out of the mould, ready for the cone. Runs once.</summary>
    public IEnumerator IcreamBtn()
    {
        // The handle is hidden from here on, but its box lies over the cone: left on, a tap on the ice cream would
        // turn it out of a mould that is gone, hand it a second drag and open the candies again. So the handle is
        // switched off with its first press.
        this.Button("icecream-brush", false);
        this.PlayEffect("Sparkles");
        win_sound();
        this.MoveLocal("hand", 5.06f, -0.6f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.Hide("up-arrow");
        this.Hide("brush-mold");
        this.Hide("icecream-brush");
        this.Hide("bar-front");
        this.Hide("bar-back");
        yield return Wait.Seconds(0.3f);

        this.Show("cone-front");
        // The cone comes standing in its holder.
        this.Show("cone-stand");
        this.Show("brush");
        this.Show("down-arrow");
        this.GiveTool<Drag>("brush");
    }

    /// <summary>The ice cream settles on the cone and the candies panel opens.</summary>
    public IEnumerator wait4()
    {
        this.Hide("down-arrow");
        this.MoveLocal("brush", -0.03f, 0.15f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.MoveLocal("cone-front", -0.03f, 0.48f, 0.5f);
        yield return Wait.Seconds(0.5f);

        this.PlayEffect("Sparkles");
        win_sound();
        candies_btn?.SetActive(true);
    }

    /// <summary>A candy button's click: that candy goes on top; a new click replaces it.</summary>
    public void C_Btn()
    {
        this.Show("back");
        tap_sound();
        PutOn("d1");
        this.Button("back", true);
    }

    /// <summary>The first choice is done: the second panel opens.</summary>
    public void btn()
    {
        candies_btn?.SetActive(false);
        this.Hide("back");
        this.Button("back", false);
        blush_btn?.SetActive(true);
    }

    /// <summary>A button of the second panel: its sprinkles go over the ice cream; a new click replaces them.</summary>
    public void B_Btn()
    {
        tap_sound();
        PutOn("g1");
        this.Show("back (1)");
        this.Button("back (1)", true);
    }

    /// <summary>The picture of the clicked decoration button goes on the named decoration.</summary>
    private void PutOn(string decoration)
    {
        var picture = Engine.SelectedObject?.GetComponent<UiButton>()?.Picture;
        if (picture == null)
        {
            Engine.Log.Warning($"{decoration}: no decoration button is selected; the ice cream keeps what it has.");
            return;
        }
        var sprite = CandyFolder + LastScene.PictureName(picture);
        var exists = Engine.Content.Sprites.Exists(sprite);
        // A button whose picture has no candy of its name leaves that place bare rather than broken.
        this.SetSprite(decoration, exists ? sprite : null);
        if (!exists) Engine.Log.Warning($"{decoration}: there is no candy picture '{sprite}'.");
        this.Show(decoration);
    }

    /// <summary>The second choice is done: the ice cream is served and eating opens.</summary>
    public IEnumerator Eat_Btn()
    {
        blush_btn?.SetActive(false);
        this.Hide("back (1)");
        this.Button("back (1)", false);
        this.Hide("icecream-brush");
        this.Button("icecream-brush", false);
        this.Show("plate");

        yield return EatStart(() => SendOnPress("back (1)", nameof(switchtoselectionscene)));
    }

    /// <summary>After eating, "back (1)": straight to the level selection, with no loading scene.</summary>
    public void switchtoselectionscene()
    {
        this.PlaySound("Next_btn");
        Engine.Scenes.LoadScene("Selection_Scene");
    }

    /// <summary>The home button: to the main menu through the loading scene.</summary>
    public void MainMenu_Btn()
    {
        this.PlaySound("Next_btn");
        Routing.Go(Engine, "MainMenu");
    }

    /// <summary>The more-games button: the maker's page in the store; the scene stays as it is.</summary>
    public void MoreGames_Btn()
    {
        this.PlaySound("Next_btn");
        LinksConfig.Open(Engine, _links.DeveloperPage);
    }

    public void win_sound() => PlayWinSound();

    public void EntryOfObject_Sound() => this.PlayEntrySound();

    public void tap_sound() => this.PlaySound("tapbtn");
}
