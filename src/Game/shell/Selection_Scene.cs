using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of the level selection: the corner buttons fall in, the level panel runs through once, the level
/// buttons and the home button leave through the loading scene, and the link buttons open their pages.
/// </summary>
[NeedsObject("home-button", typeof(SpriteRenderer))]
[NeedsObject("rate-us", typeof(SpriteRenderer))]
[NeedsObject("Falling_btns", typeof(AudioSource))]
[NeedsObject("Panel_Sound", typeof(AudioSource))]
[NeedsObject("Nxt_btn", typeof(AudioSource))]
[NeedsObject("Play_Sound", typeof(AudioSource))]
public sealed class Selection_Scene : Component
{
    /// <summary>The level panel, scrolled from bottom to top once as the scene opens.</summary>
    public ScrollView? PanelScroll;

    private LinksConfig _links = new();

    protected override void Awake() => _links = LinksConfig.Read(Engine);

    protected override void Start() => StartCoroutine(wait1());

    protected override void Update() { }

    // ---- level buttons and home ------------------------------------------------------------------

    public void SwitchToLevel_1() => StartCoroutine(SwitchToLevel1_Wait1());
    public void SwitchToLevel_2() => StartCoroutine(SwitchToLevel2_wait2());
    public void SwitchToLevel_3() => StartCoroutine(SwitchToLevel3_wait());
    public void SwitchToLevel_4() => StartCoroutine(SwitchToLevel4_wait());

    public IEnumerator SwitchToLevel1_Wait1() => RouteAfter("Panel_Sound", "SwitchToLevel1");
    public IEnumerator SwitchToLevel2_wait2() => RouteAfter("Panel_Sound", "SwitchToLevel2");
    public IEnumerator SwitchToLevel3_wait() => RouteAfter("Panel_Sound", "SwitchToLevel3");
    public IEnumerator SwitchToLevel4_wait() => RouteAfter("Panel_Sound", "SwitchToLevel4");

    /// <summary>The home button: back to the main menu through the loading scene.</summary>
    public IEnumerator SwitchtoMainMenu() => RouteAfter("Nxt_btn", "MainMenu");

    /// <summary>The level buttons' sound.</summary>
    public void panel_Sound() => this.PlaySound("Panel_Sound");

    // ---- links -----------------------------------------------------------------------------------

    public IEnumerator RateUs_Btn() => OpenAfterClick(_links.DetailsPage(Engine.Services.App.Identifier));
    public IEnumerator MoreGames_Btn() => OpenAfterClick(_links.DeveloperPage);
    public IEnumerator PrivacyPolicy_Btn() => OpenAfterClick(_links.PrivacyPage);

    /// <summary>The first cross-promotion icon: its page opens with the click, not after it.</summary>
    public void Link_Icon1() => OpenPromoted(0);

    public void Link_Icon2() => OpenPromoted(1);

    /// <summary>The padlock: the grown-up settings, once a grown-up passes the gate.</summary>
    public void GrownUps_Btn()
    {
        this.PlaySound("Play_Sound");
        GrownUpsCorner.Of(Engine)?.AskForSettings();
    }

    // ---- sequences -------------------------------------------------------------------------------

    private IEnumerator wait1()
    {
        this.MoveLocal("home-button", -2.644f, 4.24f, 1.5f)?.SetEase(Ease.OutBounce);
        this.PlaySound("Falling_btns");
        yield return Wait.Seconds(0.5f);
        if (PanelScroll != null) StartCoroutine(AutoScrollStore(PanelScroll, 0f, 1f, 0.8f));
        this.MoveLocal("rate-us", 2.612f, 4.24f, 1.5f)?.SetEase(Ease.OutBounce);
        this.PlaySound("Falling_btns");
        yield return Wait.Seconds(0.7f);
        yield return Wait.Seconds(0.5f);
    }

    /// <summary>Scrolls the panel from one vertical position to another; a slow frame jumps further, never past the end.</summary>
    public IEnumerator AutoScrollStore(ScrollView scroll, float start, float end, float duration)
    {
        yield return Wait.Seconds(0.5f);
        Engine.Log.Debug("L");
        var t = 0f;
        do
        {
            t += duration > 0f ? Engine.Time.DeltaTime / duration : 1f;
            scroll.NormalizedPosition = start + (end - start) * Math.Clamp(t, 0f, 1f);
            yield return Wait.NextFrame;
        } while (t < 1f);
    }

    private IEnumerator RouteAfter(string sound, string key)
    {
        this.PlaySound(sound);
        yield return Wait.Seconds(0.15f);
        Routing.Go(Engine, key);
    }

    private IEnumerator OpenAfterClick(string address)
    {
        this.PlaySound("Play_Sound");
        yield return Wait.Seconds(0.2f);
        LinksConfig.Open(Engine, address);
    }

    private void OpenPromoted(int index)
    {
        this.PlaySound("Play_Sound");
        LinksConfig.Open(Engine, _links.PromotedPage(index));
    }
}
