using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The grown-ups' corner, on one object kept across scenes: the parental gate in front of every way out, the
/// grown-up settings behind it, the grown-up texts in the family's language, and the daily play-time limit. Its
/// few small pictures (the circles, the chips, the close button) are declared here so that every scene's atlas holds
/// them; the cards themselves are rounded boxes and cost the atlases nothing.
/// </summary>
/// <remarks>
/// The play-time limit counts engine time, so a paused window, the gate and the settings do not count. The day's
/// play time is stored with the day it belongs to, so a restart on the same day carries on from it and the next day
/// starts at nought. Once the limit is reached the treat being made is finished as usual: every change inside a level,
/// direct or routed (level 4's freezer comes through the loading scene), goes on until the level's last scene, where
/// the treat is eaten (and eaten again) and the end buttons show. The next change after that, or any load of a menu,
/// opens the sleepy kitchen instead, where the game stays until a grown-up passes the gate.
/// </remarks>
[NeedsSprite(ParentalGate.CircleSprite)]
[NeedsSprite(ParentalGate.CircleDoneSprite)]
[NeedsSprite(ParentalGate.ChipSprite)]
[NeedsSprite(ParentalGate.ArrowSprite)]
[NeedsSprite(ParentalGate.CloseSprite)]
[NeedsSprite(ParentalGate.LockSprite)]
public sealed class GrownUpsCorner : Component
{
    /// <summary>The closing scene.</summary>
    public const string ClosingScene = "SleepyKitchen";

    /// <summary>How often the day's play time is written out while playing (also on shutdown).</summary>
    public const float SaveEverySeconds = 10f;

    private float _sinceSave;
    // The level scene a routed change left, while it passes through the loading scene.
    private string? _routedFrom;
    private int _day;
    private double _played;

    public ParentalGate Gate { get; private set; } = null!;
    public GrownUpSettings Settings { get; private set; } = null!;
    public GrownUpTexts Texts { get; private set; } = null!;

    /// <summary>Seconds played today, as counted (and stored).</summary>
    public double PlayedToday => _played;

    /// <summary>True once today's play time has reached the limit; the next new start is the sleepy kitchen.</summary>
    public bool LimitReached { get; private set; }

    /// <summary>Makes the corner for an engine, in the language asked for, else the system's.</summary>
    public static GrownUpsCorner Create(Engine engine, string? language = null)
    {
        var o = engine.CreateObject("GrownUpsCorner");
        engine.DontDestroyOnLoad(o);
        var corner = o.AddComponent<GrownUpsCorner>();
        corner.UseLanguage(GrownUpTexts.ChooseForThisMachine(language));
        return corner;
    }

    /// <summary>The corner of an engine, or null where the game did not make one.</summary>
    public static GrownUpsCorner? Of(Engine engine) => engine.FindComponent<GrownUpsCorner>(includeInactive: true);

    /// <summary>Shows the grown-up texts in a language ("de", "pt-BR"); English where it has no file.</summary>
    public void UseLanguage(string? language)
    {
        Texts = GrownUpTexts.Load(Engine.Content, Engine.Log, language);
        Engine.Log.Info($"Grown-up texts: {Texts.Language}.");
        if (Settings.Showing) Settings.Refresh();
    }

    protected override void Awake()
    {
        Gate = new ParentalGate(Engine);
        Settings = new GrownUpSettings(Engine, () => LinksConfig.OpenPassed(Engine, LinksConfig.Read(Engine).PrivacyPage));
        Texts ??= GrownUpTexts.Load(Engine.Content, Engine.Log, GrownUpTexts.Fallback);
        // The engine's own notices (an address that could not open) ask the gate and read these texts through this.
        Engine.Overlays.Hook = new CornerHook(this);
        Engine.Scenes.Redirect = Redirect;
        Engine.ShuttingDown += SavePlayed;
        GrownUpPrefs.ApplySound(Engine);
        LoadPlayed();
    }

    /// <summary>Opens the grown-up settings once a grown-up passes the gate.</summary>
    public void AskForSettings() => Gate.Ask(Settings.Show);

    // ---- the play-time limit -----------------------------------------------------------------------------

    /// <summary>The day as stored in the preferences: 20270103 for 3 January 2027.</summary>
    public static int DayNumber(DateOnly d) => d.Year * 10000 + d.Month * 100 + d.Day;

    private void LoadPlayed()
    {
        var p = Engine.Preferences;
        _day = DayNumber(Engine.Services.Calendar.Today);
        // A stored day other than today (or none, or a damaged count) starts the day at nought.
        _played = p.GetInt(GrownUpPrefs.DayKey) == _day ? Math.Max(0, p.GetInt(GrownUpPrefs.PlayedKey)) : 0;
        Check();
        if (LimitReached) Engine.Log.Info($"Today's play time ({_played / 60:0} min) has already reached the limit.");
    }

    /// <summary>Times the day's play time was handed to the preferences while playing (the 10 s writes).</summary>
    public int RunningSaves { get; private set; }

    // At once on shutdown, at midnight and when a grown-up lifts the limit; every 10 s of play it is copied here and
    // written out by the preferences' own thread, so the frame that counts does no file work.
    private void SavePlayed() => SavePlayed(background: false);

    private void SavePlayed(bool background)
    {
        var p = Engine.Preferences;
        var played = (int)Math.Min(int.MaxValue, _played);
        if (background)
        {
            p.SetIntInBackground(GrownUpPrefs.DayKey, _day);
            p.SetIntInBackground(GrownUpPrefs.PlayedKey, played);
            RunningSaves++;
        }
        else
        {
            p.SetInt(GrownUpPrefs.DayKey, _day);
            p.SetInt(GrownUpPrefs.PlayedKey, played);
        }
        _sinceSave = 0f;
    }

    protected override void Update()
    {
        var today = DayNumber(Engine.Services.Calendar.Today);
        if (today != _day)
        {
            // A new day: the limit starts again.
            _day = today;
            _played = 0;
            SavePlayed();
        }
        if (Engine.Scenes.ActiveSceneName != ClosingScene)
        {
            _played += Engine.Time.DeltaTime;
            _sinceSave += Engine.Time.DeltaTime;
            if (_sinceSave >= SaveEverySeconds) SavePlayed(background: true);
        }
        Check();
        Gate.UpdateLock();
    }

    private void Check()
    {
        var limit = GrownUpPrefs.Limit(Engine.Preferences);
        var reached = limit > 0 && _played >= limit * 60.0;
        if (reached && !LimitReached) Engine.Log.Info($"Play-time limit of {limit} min reached: the game closes at the next new start.");
        LimitReached = reached;
    }

    private string Redirect(string scene)
    {
        var from = Engine.Scenes.ActiveSceneName;
        if (from == "Loading" && _routedFrom != null) from = _routedFrom;
        _routedFrom = scene == "Loading" ? from : null;
        if (!LimitReached || scene == ClosingScene || !Engine.Content.SceneExists(ClosingScene)) return scene;
        // A routed change goes where its key leads.
        var to = scene == "Loading" ? Routing.Find(GameManager.Instance.SceneChangeto)?.Destination : scene;
        return GoesOnInLevel(from, to) ? scene : ClosingScene;
    }

    /// <summary>
    /// Whether a change from one scene to another stays inside the level under way: on to one of its later scenes,
    /// or the same scene again. From a level's last scene nothing goes on but itself.
    /// </summary>
    public static bool GoesOnInLevel(string from, string? to)
    {
        foreach (var level in Routing.Levels)
        {
            var i = Place(level, from);
            if (i < 0) continue;
            var j = to == null ? -1 : Place(level, to);
            return j >= i;
        }
        return false;
    }

    private static int Place(IReadOnlyList<string> level, string scene)
    {
        for (var i = 0; i < level.Count; i++)
            if (string.Equals(level[i], scene, StringComparison.Ordinal)) return i;
        return -1;
    }

    /// <summary>A grown-up let the child play on: today's count starts again, and the game goes to the main menu.</summary>
    public void LiftLimit()
    {
        _played = 0;
        LimitReached = false;
        SavePlayed();
        Engine.Log.Info("Play-time limit lifted by a grown-up: today's count starts again.");
    }
}
