namespace SugarLab.Platform;

/// <summary>A rectangle in virtual screen pixels (origin bottom left).</summary>
public readonly record struct ScreenRect(float X, float Y, float Width, float Height)
{
    public bool Contains(System.Numerics.Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>A flat panel drawn over the scene (advertisement cards and banners): a rounded box with a line of text.</summary>
public sealed class OverlayPanel
{
    public ScreenRect Rect { get; set; }
    public ColorF Fill { get; set; } = new(1, 1, 1, 0.95f);
    public ColorF TextColor { get; set; } = new(0.2f, 0.2f, 0.3f, 1);
    public string Text { get; set; } = "";
    /// <summary>Text height in pixels.</summary>
    public float TextSize { get; set; } = 28f;
    public float CornerRadius { get; set; } = 16f;
    public bool Visible { get; set; } = true;
    /// <summary>Drawing order among panels (higher on top).</summary>
    public int Order { get; set; }
    /// <summary>A picture drawn over the box, stretched to the panel (it must be in the scene's atlas: declare it on a kept object).</summary>
    public string? Sprite { get; set; }
    /// <summary>Where the line of text sits across the panel: centred, or against its left or right edge.</summary>
    public TextAlign Align { get; set; } = TextAlign.Center;
}

/// <summary>
/// A card in the game's style drawn from rounded boxes alone (no picture, so it costs no scene atlas any room): a
/// soft shadow, a darker outline, a coloured rim with a highlight, and a cream inside with a thin line round it.
/// </summary>
public static class OverlayCard
{
    public static List<OverlayPanel> Make(ScreenRect r, ColorF outline, ColorF rim, ColorF innerLine, int order)
    {
        OverlayPanel P(float inset, float dy, ColorF fill, float radius) => new()
        {
            Rect = new ScreenRect(r.X + inset, r.Y + inset - dy, r.Width - 2 * inset, r.Height - 2 * inset),
            Fill = fill,
            CornerRadius = radius,
            Order = order,
        };
        return new List<OverlayPanel>
        {
            P(0, 8, outline with { A = 0.3f }, 58),
            P(0, 0, outline, 58),
            P(5, 0, rim, 53),
            new() { Rect = new ScreenRect(r.X + 60, r.Y + r.Height - 16, r.Width * 0.3f, 7), Fill = new ColorF(1, 1, 1, 0.55f), CornerRadius = 4, Order = order },
            P(24, 0, innerLine, 40),
            P(28, 0, new ColorF(1f, 0.969f, 0.918f, 1f), 36),
        };
    }
}

/// <summary>
/// Something over the scene that stops it while it shows (a check or a settings card that the game puts up): the
/// engine's time stands still, so no update, step sequence, tween or particle of the scene moves, and the overlay is
/// given the frame's time itself.
/// </summary>
public interface ISceneHold
{
    bool HoldsScene { get; }
    void Tick(float dt);
}

/// <summary>
/// What a game lends the engine's own overlays (the notice that shows an address, the notice that the game stops):
/// whatever it puts before a way out of the game, and the words in the player's language. The engine has no rules
/// of its own here: with no hook, nothing stands before a way out and the words are the English given in the code.
/// </summary>
public interface IOverlayHook
{
    /// <summary>True when the game puts a check before a way out; <see cref="BeforeLeaving"/> then asks it.</summary>
    bool GuardsWayOut { get; }

    /// <summary>True while that check is on screen (a notice does not hurry whoever is busy with it).</summary>
    bool Checking { get; }

    /// <summary>Asks the check; <paramref name="passed"/> runs only once it is passed.</summary>
    void BeforeLeaving(Action passed);

    /// <summary>The text of a key in the player's language; null where the game has none.</summary>
    string? Text(string key);
}

/// <summary>Panels and pointer captures above the scene; the back end draws the panels after the scene.</summary>
public sealed class OverlayLayer
{
    private readonly List<OverlayPanel> _panels = new();
    private readonly List<IPointerCapture> _captures = new();
    private readonly List<ISceneHold> _holds = new();

    /// <summary>What the game lends the overlays: its check before a way out and its words (null in bare engine runs).</summary>
    public IOverlayHook? Hook { get; set; }

    /// <summary>The text of a key in the player's language, or the English given.</summary>
    public string Text(string key, string english) => Hook?.Text(key) is { Length: > 0 } t ? t : english;

    public void AddHold(ISceneHold hold) { if (!_holds.Contains(hold)) _holds.Add(hold); }
    public void RemoveHold(ISceneHold hold) => _holds.Remove(hold);

    /// <summary>True while an overlay stops the scene (the engine then only feeds it the pointer and the time).</summary>
    public bool HoldsScene
    {
        get
        {
            foreach (var hold in _holds)
                if (hold.HoldsScene) return true;
            return false;
        }
    }

    /// <summary>A frame for the overlays that stop the scene; one may close (and leave the list) as it ticks.</summary>
    internal void TickHolds(float dt)
    {
        for (var i = _holds.Count - 1; i >= 0; i--)
            if (i < _holds.Count && _holds[i].HoldsScene) _holds[i].Tick(dt);
    }

    public ListView<OverlayPanel> Panels => new(_panels);
    public ListView<IPointerCapture> Captures => new(_captures);

    public void Add(OverlayPanel panel)
    {
        if (!_panels.Contains(panel)) _panels.Add(panel);
        _panels.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// What holds the pointer now: the first capture that is capturing (the one the pointer goes to), or null when
    /// the pointer reaches the scene. The window and the scripted player ask this instead of knowing what is shown.
    /// </summary>
    public IPointerCapture? PointerHolder
    {
        get
        {
            foreach (var capture in _captures)
                if (capture.IsCapturing) return capture;
            return null;
        }
    }

    /// <summary>
    /// Back (Escape, a phone's back button) for what holds the pointer: a tap on its close button when that shows,
    /// through the same call a real tap makes. True when something holds the pointer, closed or not, so that back
    /// goes no further; false when the pointer reaches the scene.
    /// </summary>
    public bool TakeBack()
    {
        if (PointerHolder is not { } holder) return false;
        if (holder.CloseButtonShown)
        {
            var r = holder.CloseButtonRect;
            var centre = new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            holder.HandlePointer(centre, true, false);
            holder.HandlePointer(centre, false, true);
        }
        return true;
    }

    public void Remove(OverlayPanel panel) => _panels.Remove(panel);
    public void AddCapture(IPointerCapture capture) { if (!_captures.Contains(capture)) _captures.Add(capture); }

    /// <summary>Adds a capture ahead of the others, so that it holds the pointer before anything already shown.</summary>
    public void AddCaptureOnTop(IPointerCapture capture)
    {
        _captures.Remove(capture);
        _captures.Insert(0, capture);
    }
    public void RemoveCapture(IPointerCapture capture) => _captures.Remove(capture);
}

/// <summary>
/// Says on screen that a web page could not be opened (no browser, or the desktop's opener gave up), so that a
/// parent sees why a button did nothing. The failure is learnt off the game thread; <see cref="Update"/>, on the
/// game thread, picks it up from the opener. The notice takes the pointer while it shows: a tap anywhere closes it
/// (the tap goes no further), so does back (Escape), and it goes by itself after <see cref="Seconds"/>. The address
/// is a way out of the game like any link: where the game puts a check before a way out (<see cref="IOverlayHook"/>),
/// the notice shows a button for that instead, and the address only once the check is passed. Its words are in the
/// player's language.
/// </summary>
public sealed class LinkNotice : IPointerCapture
{
    /// <summary>How long the notice stays when nobody closes it, in seconds of game time.</summary>
    public const float Seconds = 10f;

    /// <summary>Addresses longer than this are cut, so the line stays on the screen and readable.</summary>
    public const int MaxAddressLength = 90;

    private readonly OverlayLayer _layer;
    private readonly Services.IUrlOpener _opener;
    private readonly OverlayPanel _backdrop;
    private readonly OverlayPanel _card;
    private readonly OverlayPanel _title;
    private readonly OverlayPanel _address;
    private readonly OverlayPanel _hint;
    private readonly OverlayPanel _reveal;
    private string _cut = "";
    private float _left;
    private bool _pressed;
    private bool _pressedOnReveal;
    private bool _revealed;

    public LinkNotice(OverlayLayer layer, Services.IUrlOpener opener)
    {
        _layer = layer;
        _opener = opener;
        var clear = new ColorF(0, 0, 0, 0);
        var ink = new ColorF(0.33f, 0.13f, 0.2f, 1f);
        _backdrop = new OverlayPanel { Rect = new ScreenRect(0, 0, Camera.VirtualWidth, Camera.VirtualHeight), Fill = new ColorF(0.16f, 0.12f, 0.22f, 0.55f), CornerRadius = 0, Order = 2000 };
        _card = new OverlayPanel { Rect = new ScreenRect(140, 215, 1000, 290), Fill = new ColorF(1f, 0.957f, 0.878f, 1f), CornerRadius = 28, Order = 2001 };
        _title = new OverlayPanel { Rect = new ScreenRect(140, 395, 1000, 70), Fill = clear, TextColor = ink, TextSize = 40, Order = 2002 };
        _address = new OverlayPanel { Rect = new ScreenRect(140, 320, 1000, 60), Fill = clear, TextColor = new ColorF(0.878f, 0.271f, 0.482f, 1f), TextSize = 30, Order = 2002 };
        _reveal = new OverlayPanel { Rect = new ScreenRect(390, 318, 500, 64), Fill = new ColorF(0.498f, 0.784f, 1f, 1f), TextColor = new ColorF(0.12f, 0.22f, 0.36f, 1f), TextSize = 28, CornerRadius = 32, Order = 2002 };
        _hint = new OverlayPanel { Rect = new ScreenRect(140, 240, 1000, 50), Fill = clear, TextColor = new ColorF(0.45f, 0.36f, 0.42f, 1f), TextSize = 24, Order = 2002 };
    }

    /// <summary>True while the notice shows.</summary>
    public bool Showing { get; private set; }

    /// <summary>The address shown (cut when long), or "" while nothing shows or the address waits behind the check.</summary>
    public string Address => Showing && _revealed ? _address.Text : "";

    /// <summary>Where the button that asks for the address is (virtual pixels); it shows while the address waits behind the check.</summary>
    public ScreenRect RevealRect => _reveal.Rect;

    /// <summary>The notice's card, in virtual screen pixels.</summary>
    public ScreenRect Rect => _card.Rect;

    public bool IsCapturing => Showing;
    public bool CloseButtonShown => Showing;
    public ScreenRect CloseButtonRect => _card.Rect with { Height = 60 };

    /// <summary>Once a frame, on the game thread, before the engine's tick: shows a new failure, counts down.</summary>
    public void Update(float dt)
    {
        while (_opener.TryTakeFailure(out var url)) Show(url);
        if (!Showing) return;
        // Whoever is busy with the check is not hurried.
        if (_layer.Hook is { Checking: true }) return;
        _left -= dt;
        if (_left <= 0f) Close();
    }

    /// <summary>Shows the notice for an address (a second failure replaces the first and starts the time again).</summary>
    public void Show(string url)
    {
        _cut = url.Length > MaxAddressLength ? url[..(MaxAddressLength - 1)] + "\u2026" : url;
        _title.Text = _layer.Text("link.title", "This page could not be opened here:");
        _hint.Text = _layer.Text("link.close", "Tap to close");
        _reveal.Text = _layer.Text("link.show", "Show the address");
        _left = Seconds;
        _pressed = false;
        _pressedOnReveal = false;
        SetRevealed(_layer.Hook is not { GuardsWayOut: true });
        if (Showing) return;
        Showing = true;
        foreach (var panel in Panels()) _layer.Add(panel);
        _layer.AddCaptureOnTop(this);
    }

    private void SetRevealed(bool revealed)
    {
        _revealed = revealed;
        _address.Text = revealed ? _cut : "";
        _reveal.Visible = !revealed;
        // A long address gets smaller letters to stay on the card (a bold letter is about half its height wide).
        _address.TextSize = Math.Clamp(940f / (0.55f * Math.Max(1, _address.Text.Length)), 18f, 30f);
    }

    public void Close()
    {
        if (!Showing) return;
        Showing = false;
        foreach (var panel in Panels()) _layer.Remove(panel);
        _layer.RemoveCapture(this);
    }

    // A press that began before the notice came (a drag under way) does not close it on its release. A tap on
    // the button for the address asks the check instead of closing.
    public void HandlePointer(System.Numerics.Vector2 screen, bool down, bool wasDown)
    {
        if (down && !wasDown)
        {
            _pressed = true;
            _pressedOnReveal = !_revealed && _reveal.Rect.Contains(screen);
        }
        else if (!down && wasDown && _pressed)
        {
            _pressed = false;
            if (_pressedOnReveal && _reveal.Rect.Contains(screen) && _layer.Hook is { GuardsWayOut: true } hook)
            {
                _pressedOnReveal = false;
                hook.BeforeLeaving(() =>
                {
                    if (!Showing) return;
                    SetRevealed(true);
                    _left = Seconds;
                });
                return;
            }
            Close();
        }
    }

    private OverlayPanel[] Panels() => new[] { _backdrop, _card, _title, _address, _reveal, _hint };
}
