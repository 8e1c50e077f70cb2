/*
 * Builds a modal card out of overlay panels and turns taps on it into writes to the stored
 * preferences. The constructor makes the panels once; Show fills in their texts and hands them to
 * the engine's overlays with a pointer capture and a scene hold, and Close takes the same things
 * back. A tap goes through HandlePointer to the action stored beside its panel. Preference changes
 * end in Changed, which saves, applies the sound and calls Refresh, so the panels are redrawn from
 * what is stored, not from a copy kept here. Tick drives the two timeouts: the idle close and the
 * clear question.
 */
using System.Globalization;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The grown-up settings, a card over the scene reached only through the gate: music and sounds on or off, the
/// volume, a daily play-time limit (off, 15, 30, 45 or 60 minutes), the privacy policy, whether ads are shown
/// (read-only: it is the stored preference the mediation reads), the treat shelf's pictures, and easy carry (off
/// unless switched on). Every change is stored at once and heard at once.
/// The scene under the card stands still; the close button, back (Escape) or a tap beside the card closes it, and
/// so does a long while untouched.
/// </summary>
public sealed class GrownUpSettings : IPointerCapture, ISceneHold
{
    /// <summary>
    /// Counted in Tick from the last press; only a new press or Show sets the count back, so
    /// holding or moving the pointer does not keep the card open.
    /// </summary>
    public const float IdleCloseSeconds = 120f;
    public const int VolumeStep = 10;

    /// <summary>
    /// Added to every panel's own order: the dimmed backdrop sits at 3100, the card is made from
    /// 3101, texts and buttons are at 3102 and the close button at 3103.
    /// </summary>
    private const int BaseOrder = 3100;

    private static readonly ColorF Ink = new(0.54f, 0.35f, 0.27f, 1f);
    /// <summary>
    /// More than a colour: ChosenLimit finds the chosen chip by comparing fills with this one, so
    /// it must stay different from OffFill and ButtonFill.
    /// </summary>
    private static readonly ColorF OnFill = new(0.498f, 0.878f, 0.769f, 1f);
    private static readonly ColorF OffFill = new(0.86f, 0.84f, 0.86f, 1f);
    private static readonly ColorF ButtonFill = new(0.498f, 0.784f, 1f, 1f);
    private static readonly ColorF ButtonInk = new(0.12f, 0.22f, 0.36f, 1f);
    private static readonly ColorF WarnFill = new(1f, 0.71f, 0.54f, 1f);

    private readonly Engine _engine;
    private readonly Action _openPrivacy;
    /// <summary>
    /// Holds all the panels made here, backdrop and card pieces included. Show and Close walk this
    /// list, so a panel left out of it would never reach the screen.
    /// </summary>
    private readonly List<OverlayPanel> _all = new();
    /// <summary>
    /// Panels that take a tap, each with its action. The close button must stay at index 0, because
    /// ControlRects starts at 1 and adds it at the end; the rest keep the order in which they were
    /// made.
    /// </summary>
    private readonly List<(OverlayPanel Panel, Action Act)> _buttons = new();
    private readonly OverlayPanel _title;
    private readonly OverlayPanel _close;
    private readonly OverlayPanel[] _labels;
    private readonly OverlayPanel _music;
    private readonly OverlayPanel _sounds;
    private readonly OverlayPanel _volume;
    private readonly OverlayPanel _volumeDown;
    private readonly OverlayPanel _volumeUp;
    private readonly OverlayPanel[] _limits = new OverlayPanel[GrownUpPrefs.Limits.Length];
    private readonly OverlayPanel _ads;
    private readonly OverlayPanel _privacy;
    private readonly OverlayPanel _easyCarry;
    private readonly OverlayPanel _saveShelf;
    private readonly OverlayPanel _clearShelf;
    private readonly OverlayPanel _shelfNote;
    // Clearing the shelf takes a second tap within this long; the first only asks.
    public const float ClearConfirmSeconds = 4f;
    /// <summary>
    /// Seconds since clearing was asked for; -1 means no question is open. Zero already counts as
    /// asked, so tests use "&lt; 0" and "&gt;= 0".
    /// </summary>
    private float _clearAsked = -1f;
    /// <summary>
    /// The button under the pointer when it went down, kept until the release so that a tap counts
    /// only when both land on the same one.
    /// </summary>
    private OverlayPanel? _pressed;
    private float _idle;

    /// <summary>
    /// Only builds the panels: nothing is on screen and most texts are still unset until Show runs.
    /// The row numbers used here must match the label indexes in Refresh.
    /// </summary>
    public GrownUpSettings(Engine engine, Action openPrivacy)
    {
        _engine = engine;
        _openPrivacy = openPrivacy;
        var clear = new ColorF(0, 0, 0, 0);
        Add(new ScreenRect(0, 0, Camera.VirtualWidth, Camera.VirtualHeight), new ColorF(0.16f, 0.12f, 0.22f, 0.6f), 0);
        foreach (var p in OverlayCard.Make(CardRect, new ColorF(0.298f, 0.525f, 0.463f, 1f), new ColorF(0.498f, 0.878f, 0.769f, 1f), new ColorF(0.4f, 0.702f, 0.616f, 1f), BaseOrder + 1))
            _all.Add(p);
        _title = Add(new ScreenRect(300, 586, 680, 56), clear, 2);
        _title.TextColor = Ink;
        _title.TextSize = 36;
        _close = Add(new ScreenRect(CardRect.X + CardRect.Width - 92, CardRect.Y + CardRect.Height - 92, 60, 60), clear, 3, ParentalGate.CloseSprite);
        _buttons.Add((_close, Close));

        // Eight rows fill the card: row 7 is centred at 552 - 7 * 63 = 111, and a ninth would be
        // centred at 48, below the card's bottom edge at 50.
        _labels = new OverlayPanel[8];
        for (var row = 0; row < _labels.Length; row++)
        {
            _labels[row] = Add(LabelRect(row), clear, 2);
            _labels[row].TextColor = Ink;
            _labels[row].TextSize = LabelSize;
            _labels[row].Align = TextAlign.Left;
        }
        _music = Button(new ScreenRect(ControlX, RowY(0) - 30, 170, 60), () => Toggle(GrownUpPrefs.MusicKey));
        _sounds = Button(new ScreenRect(ControlX, RowY(1) - 30, 170, 60), () => Toggle(GrownUpPrefs.SoundsKey));
        _volumeDown = Button(new ScreenRect(ControlX, RowY(2) - 30, 70, 60), () => StepVolume(-VolumeStep));
        _volume = Add(new ScreenRect(ControlX + 80, RowY(2) - 30, 130, 60), clear, 2);
        _volume.TextColor = Ink;
        _volume.TextSize = 30;
        _volumeUp = Button(new ScreenRect(ControlX + 220, RowY(2) - 30, 70, 60), () => StepVolume(VolumeStep));
        _volumeDown.Text = "\u2212";
        _volumeUp.Text = "+";
        // The chips take their number from GrownUpPrefs.Limits, but the width is fixed: the last
        // of the five ends at 970 + 72 = 1042, and one more would end at 1122, past the card's
        // right edge at 1090.
        for (var i = 0; i < _limits.Length; i++)
        {
            // A fresh local for each pass, so each chip's action keeps its own minutes. Reading
            // Limits[i] inside the lambda would use the shared loop variable, which is 5 by the
            // time of a tap and out of range.
            var minutes = GrownUpPrefs.Limits[i];
            _limits[i] = Button(LimitRect(i), () => SetLimit(minutes));
            _limits[i].TextSize = 26;
        }
        _ads = Add(new ScreenRect(ControlX, RowY(4) - 28, 380, 56), clear, 2);
        _ads.TextColor = new ColorF(0.45f, 0.36f, 0.42f, 1f);
        _ads.TextSize = 26;
        _ads.Align = TextAlign.Left;
        _privacy = Button(new ScreenRect(ControlX, RowY(5) - 30, 260, 60), () => _openPrivacy());
        _saveShelf = Button(new ScreenRect(ControlX, RowY(6) - 30, 170, 60), SaveShelf);
        _clearShelf = Button(new ScreenRect(ControlX + 180, RowY(6) - 30, 170, 60), ClearShelf);
        _clearShelf.TextSize = _saveShelf.TextSize = 24;
        // How many pictures went, as a tick and a number: the same in every language.
        _shelfNote = Add(new ScreenRect(ControlX + 360, RowY(6) - 28, 110, 56), clear, 2);
        _shelfNote.TextColor = Ink;
        _shelfNote.TextSize = 28;
        _easyCarry = Button(new ScreenRect(ControlX, RowY(7) - 30, 170, 60), ToggleEasyCarry);
    }

    /// <summary>The card, in virtual pixels (origin bottom left).</summary>
    public static ScreenRect CardRect => new(190, 50, 900, 620);

    public const float ControlX = 610f;
    public const float LabelSize = 26f;

    /// <summary>The centre height of row 0 (music) to 7 (easy carry).</summary>
    public static float RowY(int row) => 552f - row * 63f;

    /// <summary>
    /// Spans 250 to 600, ending 10 pixels short of the controls at ControlX; a longer label has to
    /// fit this width.
    /// </summary>
    public static ScreenRect LabelRect(int row) => new(250, RowY(row) - 28, 350, 56);

    /// <summary>The limit chips: "off" wide enough for its word in every language, then the four minute counts.</summary>
    public static ScreenRect LimitRect(int i) => i == 0
        ? new(ControlX, RowY(3) - 30, 112, 60)
        : new(ControlX + 120 + (i - 1) * 80, RowY(3) - 30, 72, 60);

    public bool Showing { get; private set; }

    // ---- what shows (tests read these) ----------------------------------------------------------------

    public string Title => _title.Text;
    public string MusicText => _music.Text;
    public string SoundsText => _sounds.Text;
    public string VolumeText => _volume.Text;
    public string AdsText => _ads.Text;
    public string EasyCarryText => _easyCarry.Text;
    public string ClearShelfText => _clearShelf.Text;
    public string ShelfNote => _shelfNote.Text;
    public IReadOnlyList<string> Labels => _labels.Select(l => l.Text).ToList();

    /// <summary>Every line of text with its box and size, as drawn (the fit check measures them).</summary>
    public IEnumerable<(string Text, ScreenRect Box, float Size)> Texts()
    {
        foreach (var p in _all)
            if (p.Visible && !string.IsNullOrEmpty(p.Text)) yield return (p.Text, p.Rect, p.TextSize);
    }

    /// <summary>Where each control is, for a tap: "music", "sounds", "volume-", "volume+", "limit0" to "limit60", "privacy", "save-shelf", "clear-shelf", "easycarry", "close".</summary>
    public ScreenRect RectOf(string control) => control switch
    {
        "music" => _music.Rect,
        "sounds" => _sounds.Rect,
        "volume-" => _volumeDown.Rect,
        "volume+" => _volumeUp.Rect,
        "privacy" => _privacy.Rect,
        "easycarry" => _easyCarry.Rect,
        "save-shelf" => _saveShelf.Rect,
        "clear-shelf" => _clearShelf.Rect,
        "close" => _close.Rect,
        _ when control.StartsWith("limit", StringComparison.Ordinal)
               && int.TryParse(control.AsSpan(5), NumberStyles.Integer, CultureInfo.InvariantCulture, out var m)
               && Array.IndexOf(GrownUpPrefs.Limits, m) is var i and >= 0 => _limits[i].Rect,
        _ => throw new ArgumentException($"no control '{control}'"),
    };

    /// <summary>Every control that takes a tap, in reading order (the hand cursor's jumps); the close button last.</summary>
    public IEnumerable<ScreenRect> ControlRects()
    {
        // Index 0 is the close button, which is returned last instead.
        for (var i = 1; i < _buttons.Count; i++) yield return _buttons[i].Panel.Rect;
        yield return _close.Rect;
    }

    /// <summary>Which limit chip shows as chosen (its minutes).</summary>
    public int ChosenLimit
    {
        get
        {
            // Read back from the fills that Refresh set. Before the first Refresh the chips still
            // have ButtonFill, so the answer is -1.
            for (var i = 0; i < _limits.Length; i++)
                if (_limits[i].Fill == OnFill) return GrownUpPrefs.Limits[i];
            return -1;
        }
    }

    // ---- showing -----------------------------------------------------------------------------------

    public void Show()
    {
        if (Showing) return;
        Showing = true;
        _idle = 0f;
        // A press that began before the card opened is forgotten, so its release here sets nothing
        // off.
        _pressed = null;
        _clearAsked = -1f;
        _shelfNote.Text = "";
        // Texts and fills are brought up to date before the panels are added, since preferences or
        // language may have changed while the card was closed.
        Refresh();
        foreach (var p in _all) _engine.Overlays.Add(p);
        _engine.Overlays.AddCaptureOnTop(this);
        _engine.Overlays.AddHold(this);
        _engine.Log.Info("Grown-up settings: opened.");
    }

    public void Close()
    {
        // Makes a second call harmless: the button, a tap beside the card and the idle timeout all
        // end here.
        if (!Showing) return;
        Showing = false;
        foreach (var p in _all) _engine.Overlays.Remove(p);
        _engine.Overlays.RemoveCapture(this);
        _engine.Overlays.RemoveHold(this);
        _engine.Log.Info("Grown-up settings: closed.");
    }

    /// <summary>Writes every text and state from the stored preferences and the family's language.</summary>
    public void Refresh()
    {
        var o = _engine.Overlays;
        var p = _engine.Preferences;
        _title.Text = o.Text("settings.title", "For grown-ups");
        _labels[0].Text = o.Text("settings.music", "Music");
        _labels[1].Text = o.Text("settings.sounds", "Sounds");
        _labels[2].Text = o.Text("settings.volume", "Volume");
        _labels[3].Text = o.Text("settings.playtime", "Play time a day (min)");
        _labels[4].Text = o.Text("settings.ads", "Ads");
        _labels[5].Text = o.Text("settings.privacy", "Privacy policy");
        Switch(_music, GrownUpPrefs.Music(p));
        Switch(_sounds, GrownUpPrefs.Sounds(p));
        _volume.Text = $"{GrownUpPrefs.Volume(p)} %";
        // Limit returns only values found in Limits, so exactly one chip gets OnFill; a stored 20
        // reads as 0 and lights "Off".
        var limit = GrownUpPrefs.Limit(p);
        for (var i = 0; i < _limits.Length; i++)
        {
            var minutes = GrownUpPrefs.Limits[i];
            _limits[i].Text = minutes == 0 ? o.Text("settings.off", "Off") : minutes.ToString(CultureInfo.InvariantCulture);
            _limits[i].Fill = minutes == limit ? OnFill : OffFill;
        }
        _ads.Text = GrownUpPrefs.AdsShown(p) ? o.Text("settings.ads_shown", "Shown") : o.Text("settings.ads_removed", "Not shown");
        _privacy.Text = o.Text("settings.open", "Open");
        _labels[6].Text = o.Text("settings.shelf", "Treat pictures");
        _labels[7].Text = o.Text("settings.easycarry", "Easy carry");
        Switch(_easyCarry, GrownUpPrefs.EasyCarry(p));
        _saveShelf.Text = o.Text("settings.save", "Save");
        _clearShelf.Text = _clearAsked >= 0f ? o.Text("settings.clear_confirm", "Sure?") : o.Text("settings.clear", "Clear");
        _clearShelf.Fill = _clearAsked >= 0f ? WarnFill : ButtonFill;
    }

    // ---- the treat shelf's pictures ------------------------------------------------------------------

    private void SaveShelf()
    {
        // A negative result shows a cross; otherwise the count follows the tick, so 0 pictures
        // still reads as a success. Refresh leaves this note alone, so it stays until clearing is
        // asked for or the card is shown again.
        var saved = TreatPictures.Of(_engine).SaveToSystemPictures();
        _shelfNote.Text = saved < 0 ? "\u2715" : "\u2713 " + saved.ToString(CultureInfo.InvariantCulture);
    }

    private void ClearShelf()
    {
        // First tap: nothing is deleted, the button turns to "Sure?" in the warning colour and
        // Tick starts counting.
        if (_clearAsked < 0f)
        {
            _clearAsked = 0f;
            _shelfNote.Text = "";
            Refresh();
            return;
        }
        var removed = TreatPictures.Of(_engine).Clear();
        // Put back before Refresh, which picks the button's word and colour from it.
        _clearAsked = -1f;
        _shelfNote.Text = "\u2713 " + removed.ToString(CultureInfo.InvariantCulture);
        Refresh();
    }

    private void Switch(OverlayPanel panel, bool on)
    {
        panel.Text = on ? _engine.Overlays.Text("settings.on", "On") : _engine.Overlays.Text("settings.off", "Off");
        panel.Fill = on ? OnFill : OffFill;
    }

    // ---- acting -----------------------------------------------------------------------------------------

    private void Toggle(string key)
    {
        var p = _engine.Preferences;
        // Any key other than MusicKey is treated as sounds. Reading through GrownUpPrefs brings in
        // its defaults: with nothing stored music counts as on, so the first tap stores off.
        var on = key == GrownUpPrefs.MusicKey ? GrownUpPrefs.Music(p) : GrownUpPrefs.Sounds(p);
        if (key == GrownUpPrefs.MusicKey) GrownUpPrefs.SetMusic(p, !on);
        else GrownUpPrefs.SetSounds(p, !on);
        Changed();
    }

    // Easy carry: a tap picks a tool up and the next puts it down, for hands that cannot hold and drag.
    private void ToggleEasyCarry()
    {
        var p = _engine.Preferences;
        GrownUpPrefs.SetEasyCarry(p, !GrownUpPrefs.EasyCarry(p));
        Changed();
        _engine.Log.Info($"Grown-up settings: easy carry {(GrownUpPrefs.EasyCarry(p) ? "on" : "off")}.");
    }

    private void StepVolume(int by)
    {
        var p = _engine.Preferences;
        // Rounds down to a whole step before moving: from a stored 57, plus gives 50 + 10 = 60 and
        // minus gives 40. SetVolume clamps the ends, so 100 + 10 stays 100.
        GrownUpPrefs.SetVolume(p, GrownUpPrefs.Volume(p) / VolumeStep * VolumeStep + by);
        Changed();
    }

    private void SetLimit(int minutes)
    {
        // GrownUpsCorner reads the limit afresh at each Update, so with 40 minutes played, going
        // from 30 to 60 clears LimitReached at its next one.
        GrownUpPrefs.SetLimit(_engine.Preferences, minutes);
        Changed();
    }

    private void Changed()
    {
        // Called after the new value is set. The sound and the panels are both read back from the
        // preferences, so calling it earlier would apply the old value.
        _engine.Preferences.Save();
        GrownUpPrefs.ApplySound(_engine);
        Refresh();
    }

    // ---- the pointer and the frame ---------------------------------------------------------------------

    public bool IsCapturing => Showing;
    public bool CloseButtonShown => Showing;
    public ScreenRect CloseButtonRect => _close.Rect;
    public bool HoldsScene => Showing;

    public void HandlePointer(Vector2 screen, bool down, bool wasDown)
    {
        if (!Showing) return;
        if (down && !wasDown)
        {
            // Any press counts as activity, even one on an empty part of the card.
            _idle = 0f;
            if (!CardRect.Contains(screen))
            {
                Close();
                return;
            }
            _pressed = null;
            // The loop does not stop at the first hit, so if two buttons overlapped the later one
            // would win.
            foreach (var (panel, _) in _buttons)
                if (panel.Rect.Contains(screen)) _pressed = panel;
        }
        else if (!down && wasDown)
        {
            var pressed = _pressed;
            // Cleared before the action runs, so no press is left over if the action closes the
            // card or throws.
            _pressed = null;
            if (pressed == null || !pressed.Rect.Contains(screen)) return;
            foreach (var (panel, act) in _buttons)
            {
                if (panel != pressed) continue;
                // An action that throws is logged and the card stays open for the next tap.
                try { act(); }
                catch (Exception e) { _engine.Log.Error($"Grown-up settings: {e}"); }
                return;
            }
        }
    }

    public void Tick(float dt)
    {
        if (!Showing) return;
        _idle += dt;
        // The condition itself advances the timer, and only while a question is open. With frames
        // of 0.5 s the eighth reaches 4 and withdraws the question.
        if (_clearAsked >= 0f && (_clearAsked += dt) >= ClearConfirmSeconds)
        {
            // Not confirmed in time: clearing is asked again from the start.
            _clearAsked = -1f;
            Refresh();
        }
        if (_idle >= IdleCloseSeconds) Close();
    }

    /// <summary>
    /// Every panel made one by one goes through here, which puts it in _all; the order given is
    /// relative to BaseOrder.
    /// </summary>
    private OverlayPanel Add(ScreenRect rect, ColorF fill, int order, string? sprite = null)
    {
        var p = new OverlayPanel { Rect = rect, Fill = fill, CornerRadius = 0, Order = BaseOrder + order, Sprite = sprite };
        _all.Add(p);
        return p;
    }

    /// <summary>
    /// Registers the panel for taps as well as drawing. A switch or limit chip starts with
    /// ButtonFill and gets its on or off colour from Refresh.
    /// </summary>
    private OverlayPanel Button(ScreenRect rect, Action act)
    {
        var p = Add(rect, ButtonFill, 2);
        p.CornerRadius = 30;
        p.TextColor = ButtonInk;
        p.TextSize = 28;
        _buttons.Add((p, act));
        return p;
    }
}
