using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of "LastScene", the end of the candy lipstick: a fruit is chosen for the treat, the next button serves
/// it on the plate, the child eats it bite by bite, and after ten bites the next button leads on to the cotton candy
/// (through the loading scene) while the re-eat button makes the treat whole again.
/// </summary>
[NeedsObject("fruit-1", typeof(SpriteRenderer))]
[NeedsObject("plate", typeof(SpriteRenderer))]
[NeedsObject("DepthMask_E", typeof(SpriteMask))]
[NeedsObject("back", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("reset", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("Sparkles", typeof(ParticleSystem))]
[NeedsObject("Selection_Btn", typeof(AudioSource))]
[NeedsObject("Next_btn", typeof(AudioSource))]
[NeedsObject("Re_Eat_Sound", typeof(AudioSource))]
[NeedsObject("Eat_sound", typeof(AudioSource))]
public sealed class LastScene : EatingController
{
    /// <summary>Folder of the fruit pictures put on the treat ("Fruits/strawberry").</summary>
    public const string FruitFolder = "Fruits/";

    /// <summary>The panel of fruit buttons.</summary>
    public GameObject? fruit_Panel;

    public LastScene() : base("Re_Eat_Sound", "back", "reset") { }

    // Everything begins with the first fruit press.
    protected override void Start() { }

    /// <summary>A fruit button's click: the fruit whose picture the button shows goes on the treat.</summary>
    public void Fruit_Btn() => Decorate("Selection_Btn", FruitFolder, "fruit-1");

    /// <summary>The next button's first press: serve the treat and open the eating.</summary>
    public IEnumerator FinalPlate1()
    {
        this.Hide("back");
        this.Button("back", false);
        fruit_Panel?.SetActive(false);
        this.Show("plate");
        yield return Wait.Seconds(0.5f);

        yield return EatStart(() => SendOnPress("back", nameof(switchtoselectionscene)));
    }

    /// <summary>The next button's second press: on to level 2 through the loading scene.</summary>
    public IEnumerator switchtoselectionscene()
    {
        this.PlaySound("Next_btn");
        yield return Wait.Seconds(0.3f);
        Routing.Go(Engine, "SwitchtoCottonCandy");
    }

    public void win_sound() => PlayWinSound();
}
