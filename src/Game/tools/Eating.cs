using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Tap-to-eat on the background "bg": every press is one bite at the pointer's world point, done by its own
/// <see cref="FinalScene"/>. The background takes presses only once the scene's eat-start block enables its box
/// collider (attaching this component adds one when the object has none).
/// </summary>
[NeedsObject("Eat_sound", typeof(AudioSource))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
[NeedsObject("Depthmask_Container", typeof(Transform))]
public sealed class EatScript : Component, IPointerHandler
{
    /// <summary>Its z is the screen depth of the pointer conversion; never changed.</summary>
    public Vector3 screenPoint;

    /// <summary>World point of the last tap.</summary>
    public Vector3 offset;

    /// <summary>Raised after each bite.</summary>
    public event Action? ActionDownEvent;

    /// <summary>Never raised; kept so every touch tool has the same three events.</summary>
#pragma warning disable CS0067
    public event Action? ActionMoveEvent;

    /// <summary>Never raised.</summary>
    public event Action? ActionUpEvent;
#pragma warning restore CS0067

    /// <summary>Not used by any behaviour.</summary>
    public int i;

    /// <summary>Does each bite; made with this component and tied to no scene object.</summary>
    public FinalScene fsScript = new();

    protected override void OnAttached() => BoxCollider.Ensure(GameObject);

    public void OnPointerDown()
    {
        offset = Engine.Camera.ScreenToWorldPoint(new Vector3(Engine.Input.Position, screenPoint.Z));
        fsScript.Host = Engine;
        fsScript.AddMask(offset.X, offset.Y);
        Engine.Input.CursorVisible = true;
        ActionDownEvent?.Invoke();
    }

    public void OnPointerDrag() { }

    public void OnPointerUp(bool overObject) { }
}

/// <summary>
/// One bite: the bite sound, a clone of the mask "DepthMask_E" under "Depthmask_Container" where the finger
/// touched (it hides the treat there, as the treat's sprite is in the mask's group), and one more on the scene
/// controller's bite counter. A scene also carries one on "GameObject", which its eat-start block enables.
/// A bite eats the treat down from the top to where the finger touched: the mark carries a column as wide as
/// itself up over the treat's top, so that what is left always stands on its base in one piece, with its fruit
/// and stickers on it, instead of leaving crumbs hanging in the air between two bites.
/// </summary>
[NeedsSprite(FinalScene.ColumnSprite)]
public sealed class FinalScene : Component
{
    /// <summary>The engine of a bite-maker that lives on no object (the one an <see cref="EatScript"/> makes).</summary>
    internal Engine? Host { get; set; }

    private Engine World => Host ?? Engine;

    protected override void Start() { }

    /// <summary>Takes one bite at the world point (x, y).</summary>
    public void AddMask(float x, float y)
    {
        var engine = World;
        engine.Log.Debug("Rect Start");

        // The scene code's one policy for a missing part (SceneCalls), in the engine this bite-maker serves:
        // logged once per bite-maker and name, and that part of the bite is skipped.
        this.PartIn<AudioSource>(engine, "Eat_sound")?.Play();
        // A bite before the serving's picture was taken: the picture goes first, of the whole treat.
        engine.FindComponent<EatingController>()?.TakeServedPicture();
        LeaveBiteMark(engine, new Vector3(x, y, 0f));
        CountBite(engine);
    }

    private void LeaveBiteMark(Engine engine, Vector3 at)
    {
        var template = this.ObjIn(engine, "DepthMask_E");
        var container = this.ObjIn(engine, "Depthmask_Container");
        if (template == null || container == null) return;
        var mark = engine.Instantiate(template, container.Transform);
        // Keep the template's own size in the world, whatever the container's scale, as a clone made in the world
        // and then put under the container would.
        var containerScale = container.Transform.LossyScale;
        var size = template.Transform.LossyScale;
        mark.Transform.LocalScale = new Vector3(Ratio(size.X, containerScale.X), Ratio(size.Y, containerScale.Y), Ratio(size.Z, containerScale.Z));
        mark.Transform.Position = at;
        mark.Transform.EulerAngles = Vector3.Zero;
        // The template usually waits out of sight, switched off; every mark must show.
        mark.SetActive(true);
        EatDownFromTheTop(engine, mark);
    }

    private static float Ratio(float a, float b) => b == 0f ? a : a / b;

    /// <summary>The picture of what a bite takes above where it lands: as wide as the bite at its middle.</summary>
    public const string ColumnSprite = "lipstick/bite-column";

    /// <summary>Gives the mark a column of its mask's group from its middle up over the top of what that group hides.</summary>
    private static void EatDownFromTheTop(Engine engine, GameObject mark)
    {
        if (mark.GetComponent<SpriteMask>() is not { Sprite: not null } bite) return;
        float? top = null;
        foreach (var r in engine.Rendering.Renderers)
            if (r is SpriteRenderer { IsVisible: true, Sprite: not null } s && s.MaskGroup == bite.Group)
                top = MathF.Max(top ?? float.MinValue, s.Bounds.Max.Y);
        var at = mark.Transform.Position;
        if (top is not { } t || t <= at.Y) return;
        var scale = mark.Transform.LossyScale;
        var size = bite.LocalSize;
        if (scale.Y == 0f || size.Y == 0f) return;
        var column = engine.CreateObject("bite-column", mark.Transform);
        // From the bite's middle to a little over the top, in the mark's own units.
        var height = (t - at.Y) / scale.Y + size.Y / 4f;
        column.Transform.LocalPosition = new Vector3(0f, height / 2f, 0f);
        column.Transform.LocalScale = new Vector3(1f, height / engine.Content.Sprites.GetSize(ColumnSprite).Y, 1f);
        var mask = column.AddComponent<SpriteMask>();
        mask.Sprite = ColumnSprite;
        mask.Group = bite.Group;
    }

    // The scene's bite counter is its eating controller, whichever level it belongs to: a finishing scene
    // has exactly one.
    private void CountBite(Engine engine)
    {
        var controller = engine.FindComponent<EatingController>();
        if (controller == null)
        {
            SceneCalls.ReportOnce(this, engine, "(eating controller)",
                $"FinalScene: scene '{engine.Scenes.ActiveSceneName}' has no eating controller to count bites on.");
            return;
        }
        controller.count++;
        engine.Log.Debug(controller.count.ToString(System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>
/// The end of a level scene where the treat is eaten: the bite counter, the completion check, re-eat and the
/// eat-start block, shared by the five finishing controllers. A controller passes its re-eat sound and the
/// buttons revealed at ten bites, ends its final step sequence with <c>yield return EatStart(closingStep);</c>,
/// and keeps <see cref="Update"/> running the completion check (call <c>base.Update()</c> when
/// overriding it). The scene-specific buttons and re-eat sound need their own NeedsObject lines.
/// </summary>
[NeedsObject("bg", typeof(BoxCollider), typeof(EatScript))]
[NeedsObject("GameObject", typeof(FinalScene))]
[NeedsObject("tap-to-eat", typeof(SpriteRenderer))]
[NeedsObject("Depthmask_Container", typeof(Transform))]
[NeedsObject("ConfettiDirectionalRomantic", typeof(ParticleSystem))]
[NeedsObject("ConfettiDirectionalRomantic (1)", typeof(ParticleSystem))]
[NeedsObject("win_sound1", typeof(AudioSource))]
[NeedsObject("win_sound2", typeof(AudioSource))]
[NeedsObject("win_sound3", typeof(AudioSource))]
[NeedsObject("win_sound4", typeof(AudioSource))]
public abstract class EatingController : Component
{
    /// <summary>Bites at which the treat counts as eaten.</summary>
    public const int BitesToFinish = 10;

    private readonly string _reEatSound;
    private readonly string[] _finishButtons;

    /// <summary>Bites taken since the scene started or since the last re-eat.</summary>
    public int count;

    /// <summary>True once the completion check has fired; cleared by re-eat.</summary>
    public bool main_helper;

    protected EatingController(string reEatSound, params string[] finishButtons)
    {
        _reEatSound = reEatSound;
        _finishButtons = finishButtons;
    }

    /// <summary>The re-eat sound object of this scene.</summary>
    public string ReEatSound => _reEatSound;

    /// <summary>The buttons shown and enabled at ten bites.</summary>
    public IReadOnlyList<string> FinishButtons => _finishButtons;

    protected override void Update() => CompletionCheck();

    /// <summary>The frame check: at exactly ten bites, celebrate once and reveal the buttons.</summary>
    protected void CompletionCheck()
    {
        if (main_helper || count != BitesToFinish) return;
        main_helper = true;
        this.PlayEffect("ConfettiDirectionalRomantic (1)");
        this.PlayEffect("ConfettiDirectionalRomantic");
        PlayWinSound();
        foreach (var button in _finishButtons)
        {
            this.Show(button);
            this.Button(button, true);
        }
        EatUpTheRest();
    }

    // What the ten bites missed: the treat's sprites (those the bite masks hide) still showing.
    private readonly List<SpriteRenderer> _eatenUp = new();

    /// <summary>
    /// Ten bites finish the treat, wherever they landed: what they missed goes too, so no crumb of it is left
    /// floating over the plate or the case. Re-eat brings it back.
    /// </summary>
    private void EatUpTheRest()
    {
        var group = this.Part<SpriteMask>("DepthMask_E")?.Group;
        if (group == null) return;
        foreach (var o in Engine.Objects)
        {
            if (!o.IsAlive || o.GetComponent<SpriteRenderer>() is not { IsVisible: true } r || r.MaskGroup != group) continue;
            r.Enabled = false;
            _eatenUp.Add(r);
        }
    }

    private void ServeTheTreatAgain()
    {
        foreach (var r in _eatenUp)
            if (r.IsAlive) r.Enabled = true;
        _eatenUp.Clear();
    }

    /// <summary>The re-eat button: no bites, the re-eat sound, the treat whole again, and every bite mark goes.</summary>
    public void re_eat()
    {
        count = 0;
        main_helper = false;
        ServeTheTreatAgain();
        this.PlaySound(_reEatSound);
        var container = this.Obj("Depthmask_Container");
        if (container == null) return;
        // Removals take effect at the end of the frame, so the walk by index sees every mark. A template kept
        // under the container is not a bite: removing it would leave no mask for the next meal.
        for (var i = 0; i < container.Transform.ChildCount; i++)
        {
            var mark = container.Transform.GetChild(i).GameObject;
            if (mark.Name != "DepthMask_E") Engine.Destroy(mark);
        }
    }

    /// <summary>
    /// The eat-start block: bites on, "bg" touchable, then the scene's closing step (what the next button does
    /// from now on), then the pulsing hint for 2.5 s, and the hint hidden (its tween keeps running unseen).
    /// <para>
    /// The closing step runs before the hint's wait, not after it: ten quick bites during the hint reveal the
    /// next button, and a press then must lead on, not start the serving again.
    /// </para>
    /// </summary>
    protected IEnumerator EatStart(Action closingStep)
    {
        // The treat shelf keeps a picture of every serving, once whatever the serving moved has settled, or at
        // the first bite if that comes sooner. Re-eat serves nothing new, so it takes none.
        _pictureDue = true;
        StartCoroutine(PictureOnceSettled());

        var bites = this.Part<FinalScene>("GameObject");
        if (bites != null) bites.Enabled = true;

        this.Touchable("bg", true);
        closingStep();

        var hint = this.SpriteOf("tap-to-eat");
        if (hint != null)
        {
            hint.Enabled = true;
            hint.Transform.ScaleTo(new Vector3(1.2f, 1.2f, 0f), 1.5f).SetLoops(-1, LoopType.Yoyo);
        }
        yield return Wait.Seconds(2.5f);
        if (hint != null) hint.Enabled = false;
    }

    /// <summary>How long after serving the treat's picture is taken: the serving's own moves take half a second.</summary>
    public const float PictureAfterSeconds = 0.6f;

    private bool _pictureDue;

    private IEnumerator PictureOnceSettled()
    {
        yield return Wait.Seconds(PictureAfterSeconds);
        TakeServedPicture();
    }

    /// <summary>Takes the served treat's picture for the shelf, unless it was taken already this serving.</summary>
    internal void TakeServedPicture()
    {
        if (!_pictureDue) return;
        _pictureDue = false;
        if (this.Part<SpriteMask>("DepthMask_E")?.Group is { } group)
            TreatPictures.Of(Engine).TakeServed(group, Engine.Scenes.ActiveSceneName ?? GetType().Name);
    }

    /// <summary>
    /// A decoration button's click, as every finishing scene has one: the pressed button's picture names a
    /// resource sprite in <paramref name="folder"/>, which goes on <paramref name="decoration"/> (shown); then
    /// sparkles, a win jingle, and the next button "back" shows and takes presses. False when no button is
    /// selected, and nothing changes.
    /// </summary>
    protected bool Decorate(string clickSound, string folder, string decoration)
    {
        this.PlaySound(clickSound);
        var picture = Engine.SelectedObject?.GetComponent<UiButton>()?.Picture;
        if (picture == null)
        {
            Engine.Log.Warning($"{GetType().Name}: no decoration button is selected; the treat stays as it is.");
            return false;
        }
        var sprite = folder + PictureName(picture);
        var exists = Engine.Content.Sprites.Exists(sprite);
        // A picture with no sprite of its name leaves the treat bare rather than showing a broken picture.
        this.SetSprite(decoration, exists ? sprite : null);
        if (!exists) Engine.Log.Warning($"{GetType().Name}: there is no decoration picture '{sprite}'.");
        this.Show(decoration);

        this.PlayEffect("Sparkles");
        PlayWinSound();
        this.Show("back");
        this.Button("back", true);
        return true;
    }

    /// <summary>The name of a picture without the folders it is kept in ("Fruits/kiwi" is "kiwi").</summary>
    public static string PictureName(string picture)
    {
        var slash = picture.LastIndexOf('/');
        return slash < 0 ? picture : picture[(slash + 1)..];
    }

    /// <summary>A closing step: the named button sends <paramref name="message"/> to the controller when pressed.</summary>
    protected void SendOnPress(string button, string message) => this.SetPressMessage(button, message);

    /// <summary>"win_sound" followed by a random 1 to 4.</summary>
    protected void PlayWinSound() => SceneCalls.PlayWinSound(this);
}
