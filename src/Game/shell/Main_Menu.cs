using System.Collections;
using SugarLab.Platform;
using VantorStudio;

namespace SugarLab.Game;

/// <summary>
/// Controller of the main menu: asks for the menu banner, animates the title and the play button, routes the
/// play button to the level selection and opens the rate-us, privacy and more-games pages (each behind the
/// grown-ups' gate, as every link is), and the grown-up settings behind the same gate.
/// </summary>
[NeedsObject("Play-Btn", typeof(SpriteRenderer), typeof(SpriteButton))]
[NeedsObject("title", typeof(SpriteRenderer))]
[NeedsObject("Play_Sound", typeof(AudioSource))]
public sealed class Main_Menu : Component
{
    private LinksConfig _links = new();

    protected override void Awake() => _links = LinksConfig.Read(Engine);

    protected override void Start() => StartCoroutine(wait1());

    protected override void Update() { }

    /// <summary>The click sound of every menu button.</summary>
    public void Button_Sound() => this.PlaySound("Play_Sound");

    /// <summary>The play button: a click, then the routed change to the level selection.</summary>
    public IEnumerator switchToLoading()
    {
        Button_Sound();
        yield return Wait.Seconds(0.27f);
        Routing.Go(Engine, "SwitchtoSelection");
    }

    /// <summary>Opens this game's page on the store, so a parent can rate it.</summary>
    public void RateUs_fun()
    {
        Button_Sound();
        LinksConfig.Open(Engine, _links.DetailsPage(Engine.Services.App.Identifier));
    }

    /// <summary>Opens the privacy-policy document.</summary>
    public void PrivacyPolicy_fun()
    {
        Button_Sound();
        LinksConfig.Open(Engine, _links.PrivacyDocument);
    }

    /// <summary>Opens the maker's page of other games on the store.</summary>
    public void MoreGames_Btn()
    {
        Button_Sound();
        LinksConfig.Open(Engine, _links.DeveloperPage);
    }

    /// <summary>The shelf button: the pictures of the treats the child has made.</summary>
    public void TreatShelf_fun()
    {
        Button_Sound();
        Engine.Scenes.LoadScene("TreatShelf");
    }

    /// <summary>The padlock: the grown-up settings, once a grown-up passes the gate.</summary>
    public void GrownUps_fun()
    {
        Button_Sound();
        GrownUpsCorner.Of(Engine)?.AskForSettings();
    }

    private IEnumerator wait1()
    {
        PersistentSingleton<VantorAds>.Instance.ShowBanner(0);
        this.Scale("Play-Btn", 1.2f, 1.2f, 1.5f)?.SetLoops(-1, LoopType.Yoyo);
        this.Scale("title", 1.2f, 1.2f, 1.5f)?.SetLoops(-1, LoopType.Yoyo).SetDelay(1.5f);
        this.MoveLocal("title", 0.03f, 2.48f, 1.5f)?.SetEase(Ease.OutBounce);
        // Four yoyo legs: to 180 degrees and back twice, ending where it began.
        this.Rotate("title", 180f, 1.5f)?.SetLoops(4, LoopType.Yoyo);
        yield return Wait.Seconds(1f);
    }
}
