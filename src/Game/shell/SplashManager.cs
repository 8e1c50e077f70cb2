using System.Collections;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// Controller of the splash: on a first start the privacy-policy panel waits for a grown-up's acceptance (its
/// accept button opens the grown-ups' gate); once accepted (now or on an earlier start) the fill bar grows in random
/// steps and the splash-loading scene opens.
/// </summary>
public sealed class SplashManager : Component
{
    /// <summary>Stored preference holding 1 once the privacy policy has been accepted.</summary>
    public const string AcceptKey = "accept";

    /// <summary>The fill bar: its sprite renderer's fill amount grows from 0 to 1.</summary>
    public GameObject? loading;

    /// <summary>The privacy-policy panel with its accept and policy buttons.</summary>
    public GameObject? policyPanel;

    /// <summary>The privacy-policy page; when the scene leaves it empty, the page from the links file.</summary>
    public string url = "";

    /// <summary>The loading bar's track, hidden while the policy card asks (the card would leave its edge showing); by default the fill's parent.</summary>
    public GameObject? loadingBar;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(url)) url = LinksConfig.Read(Engine).PrivacyPage;
        loadingBar ??= loading?.Transform.Parent?.GameObject;
        // The card's words are for a grown-up, in the family's language.
        SetText("PolicyHello", "privacy.hello");
        SetText("PolicyText", "privacy.text");
        SetText("PolicyText2", "privacy.text2");
    }

    protected override void Start()
    {
        if (Engine.Preferences.GetInt(AcceptKey) == 1) BeginFill();
        else loadingBar?.SetActive(false);
    }

    private void SetText(string objectName, string key)
    {
        if (Engine.Find(objectName)?.GetComponent<TextLabel>() is { } label) label.Text = Engine.Overlays.Text(key, label.Text);
    }

    /// <summary>
    /// The accept button: the policy is a grown-up's to accept, so the gate comes first, and only a grown-up who
    /// passes it stores the acceptance for later starts and lets the game go on. Turned away, the card stays.
    /// </summary>
    public void Accept()
    {
        if (Engine.Overlays.Hook is { GuardsWayOut: true } gate) gate.BeforeLeaving(Accepted);
        else Accepted();
    }

    private void Accepted()
    {
        Engine.Preferences.SetInt(AcceptKey, 1);
        Engine.Preferences.Save();
        if (Engine.Preferences.GetInt(AcceptKey) == 1) BeginFill();
    }

    /// <summary>The policy button: opens the privacy-policy page, accepted or not, once a grown-up passes the gate.</summary>
    public void Policy() => LinksConfig.Open(Engine, url);

    private void BeginFill()
    {
        policyPanel?.SetActive(false);
        loadingBar?.SetActive(true);
        StartCoroutine(routine());
    }

    private IEnumerator routine()
    {
        var bar = loading?.GetComponent<SpriteRenderer>();
        if (bar == null)
        {
            // A broken splash file must not hold the child on the splash: say so and go on without the bar.
            SceneCalls.ReportOnce(this, Engine, "(loading bar)", "SplashManager: the splash has no loading bar with a sprite; going on without it.");
            Engine.Scenes.LoadSceneAsync(1);
            yield break;
        }
        while (true)
        {
            // Checked before the first wait, so a bar already full in the scene goes on at once.
            if (bar.FillAmount >= 1f)
            {
                Engine.Scenes.LoadSceneAsync(1);
                yield break;
            }
            // To the hundredth of a second: the bar moves on frame boundaries anyway, and the few dozen durations
            // are shared waits instead of a new one for every step.
            yield return Wait.Seconds(MathF.Round(Engine.Random.Range(0.05f, 0.5f), 2));
            // An interface image keeps its fill within 0..1, so the last step lands on exactly 1.
            bar.FillAmount = Math.Clamp(bar.FillAmount + Engine.Random.Range(0.01f, 0.05f), 0f, 1f);
        }
    }
}
