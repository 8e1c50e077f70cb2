using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The grown-ups' gate in front of every way out of the game (links, the privacy acceptance, the grown-up settings).
/// Six round buttons carry six different digits; four of those numbers are written above them as words in the
/// family's language ("seven", "two", ...), in an order. A grown-up reads them and holds the circles in that order,
/// each until its ring is full (<see cref="HoldSeconds"/>). A child who knows digits but cannot read has nothing to
/// match them with, and a child tapping at random does not get through: taps are too short to count, a full hold on
/// the wrong circle closes the gate, and so does a tap beside the card, the close button or back (Escape). Each
/// opening draws new numbers, so trying again and again gains nothing; and each wrong answer in a row keeps the gate
/// shut longer (<see cref="LockSteps"/>), shown as a small padlock whose ring of beads empties. While it is open the
/// scene under it stands still (it holds the scene on the overlay layer).
/// </summary>
public sealed class ParentalGate : IPointerCapture, ISceneHold
{
    /// <summary>How long a circle must be held for it to count.</summary>
    public const float HoldSeconds = 0.8f;

    // Four of six: a child holding circles at random, opening the gate again as soon as it lets it, gets through
    // about once in 1300 openings (six choices four times), where three of five let one through in about 125.
    public const int CircleCount = 6;
    public const int OrderLength = 4;

    /// <summary>Left open with nobody passing, the gate closes by itself after this long.</summary>
    public const float GiveUpSeconds = 30f;

    /// <summary>
    /// How long the gate stays shut after the first, second, ... wrong answer in a row (engine time, seconds); from
    /// the fifth on it stays at the last. A pass, or <see cref="LockForgetSeconds"/> without a wrong answer, starts
    /// it again from the first.
    /// </summary>
    public static readonly IReadOnlyList<float> LockSteps = new[] { 2f, 5f, 15f, 30f, 60f };

    /// <summary>A wrong answer this long ago no longer makes the next lock longer.</summary>
    public const float LockForgetSeconds = 600f;

    /// <summary>How long the padlock shows after a wrong answer or a try while shut (it also goes when the lock ends).</summary>
    public const float LockShownSeconds = 4f;

    /// <summary>The beads round the padlock; one goes out for each twelfth of the lock that has passed.</summary>
    public const int LockBeads = 12;

    /// <summary>The numbers as words where a language file lacks them.</summary>
    public static readonly IReadOnlyList<string> EnglishWords = new[] { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" };

    /// <summary>The key of a number's word in the language files ("number.7").</summary>
    public static string WordKey(int n) => "number." + n.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public const string CircleSprite = "shell/gate-circle";
    public const string CircleDoneSprite = "shell/gate-circle-done";
    public const string ChipSprite = "shell/gate-chip";
    public const string ArrowSprite = "shell/gate-arrow";
    public const string CloseSprite = "shell/btn-close";
    public const string LockSprite = "shell/gate-lock";

    private const int BaseOrder = 3000;
    private const float CircleSide = 104f;
    private const float CircleGap = 120f;
    private const float ChipWidth = 152f;
    private const float ChipGap = 26f;

    /// <summary>The size of the words on their chips, in virtual pixels.</summary>
    public const float WordSize = 30f;

    private readonly Engine _engine;
    private readonly OverlayPanel _backdrop;
    private readonly OverlayPanel _instruction;
    private readonly OverlayPanel _close;
    private readonly OverlayPanel[] _chips = new OverlayPanel[OrderLength];
    private readonly OverlayPanel[] _arrows = new OverlayPanel[OrderLength - 1];
    private readonly OverlayPanel[] _circles = new OverlayPanel[CircleCount];
    private readonly OverlayPanel[] _rings = new OverlayPanel[CircleCount];
    private readonly List<OverlayPanel> _all = new();
    private readonly int[] _digits = new int[CircleCount];
    private readonly int[] _order = new int[OrderLength];
    private readonly bool[] _done = new bool[CircleCount];
    private readonly OverlayPanel _lock;
    private readonly OverlayPanel[] _beads = new OverlayPanel[LockBeads];
    private readonly List<OverlayPanel> _lockPanels = new();
    private Action? _onPassed;
    private int _holding = -1;
    private float _held;
    private bool _pressedClose;
    private float _open;
    private double _shutUntil = double.NegativeInfinity;
    private double _shutFor;
    private double _lastWrong = double.NegativeInfinity;
    private double _lockShownUntil = double.NegativeInfinity;
    private bool _lockUp;

    public ParentalGate(Engine engine)
    {
        _engine = engine;
        var clear = new ColorF(0, 0, 0, 0);
        var ink = new ColorF(0.54f, 0.35f, 0.27f, 1f);
        _backdrop = Panel(new ScreenRect(0, 0, Camera.VirtualWidth, Camera.VirtualHeight), new ColorF(0.16f, 0.12f, 0.22f, 0.6f), 0);
        foreach (var p in OverlayCard.Make(CardRect, new ColorF(0.435f, 0.329f, 0.6f, 1f), new ColorF(0.788f, 0.659f, 1f, 1f), new ColorF(0.58f, 0.44f, 0.8f, 1f), BaseOrder + 1))
            _all.Add(p);
        _instruction = Panel(new ScreenRect(290, 548, 640, 56), clear, 2);
        _instruction.TextColor = ink;
        _instruction.TextSize = 26;
        _close = Panel(new ScreenRect(CardRect.X + CardRect.Width - 92, CardRect.Y + CardRect.Height - 92, 60, 60), clear, 3, CloseSprite);
        for (var i = 0; i < OrderLength; i++)
        {
            _chips[i] = Panel(ChipRect(i), clear, 2, ChipSprite);
            _chips[i].TextColor = new ColorF(1, 1, 1, 1);
            _chips[i].TextSize = WordSize;
        }
        for (var i = 0; i < OrderLength - 1; i++)
        {
            var c = ChipRect(i);
            _arrows[i] = Panel(new ScreenRect(c.X + c.Width + 1, c.Y + c.Height / 2 - 13, ChipGap - 2, 26), clear, 2, ArrowSprite);
        }
        for (var i = 0; i < CircleCount; i++)
        {
            _rings[i] = Panel(CircleRect(i), new ColorF(0.498f, 0.878f, 0.769f, 1f), 2);
            _rings[i].CornerRadius = CircleSide;
            _circles[i] = Panel(CircleRect(i), clear, 3, CircleSprite);
            _circles[i].TextColor = new ColorF(0.29f, 0.2f, 0.45f, 1f);
            _circles[i].TextSize = 58;
        }

        // The padlock, on its own: no card and no words, only the lock on a soft round backing (so that it reads on
        // any scene) and a ring of beads going out one by one.
        var middle = new Vector2(LockRect.X + LockRect.Width / 2, LockRect.Y + LockRect.Height / 2);
        var backing = LockPanel(new ScreenRect(middle.X - 112, middle.Y - 112, 224, 224), new ColorF(0.435f, 0.329f, 0.6f, 0.55f), 0);
        backing.CornerRadius = 112;
        var inside = LockPanel(new ScreenRect(middle.X - 104, middle.Y - 104, 208, 208), new ColorF(1f, 0.969f, 0.918f, 0.92f), 0);
        inside.CornerRadius = 104;
        _lock = LockPanel(LockRect, clear, 1, LockSprite);
        for (var i = 0; i < LockBeads; i++)
        {
            var a = MathF.PI / 2 - i * 2 * MathF.PI / LockBeads;
            var centre = new Vector2(LockRect.X + LockRect.Width / 2 + 84 * MathF.Cos(a), LockRect.Y + LockRect.Height / 2 + 84 * MathF.Sin(a));
            _beads[i] = LockPanel(new ScreenRect(centre.X - 10, centre.Y - 10, 20, 20), new ColorF(0.878f, 0.271f, 0.482f, 1f), 2);
            _beads[i].CornerRadius = 10;
        }
    }

    /// <summary>The card, in virtual pixels (origin bottom left).</summary>
    public static ScreenRect CardRect => new(250, 90, 780, 540);

    /// <summary>Circle i, left to right.</summary>
    public static ScreenRect CircleRect(int i) => new(640 + (i - (CircleCount - 1) / 2f) * CircleGap - CircleSide / 2, 208, CircleSide, CircleSide);

    /// <summary>The chip of the i-th word to hold, left to right.</summary>
    public static ScreenRect ChipRect(int i) =>
        new(640 - (OrderLength * ChipWidth + (OrderLength - 1) * ChipGap) / 2 + i * (ChipWidth + ChipGap), 420, ChipWidth, 84);

    /// <summary>The padlock that shows while the gate is shut after wrong answers (the ring of beads goes round it).</summary>
    public static ScreenRect LockRect => new(640 - 48, 360 - 56, 96, 112);

    public bool IsOpen { get; private set; }

    /// <summary>Times a grown-up got through (a monkey must never).</summary>
    public int Passes { get; private set; }

    /// <summary>Times the gate opened.</summary>
    public int Opens { get; private set; }

    /// <summary>Times a full hold on the wrong circle closed it.</summary>
    public int WrongAnswers { get; private set; }

    /// <summary>The digits on the circles, left to right (while open).</summary>
    public IReadOnlyList<int> Digits => _digits;

    /// <summary>The digits to hold, in order (while open).</summary>
    public IReadOnlyList<int> Order => _order;

    /// <summary>How many of the ordered circles have been held so far.</summary>
    public int Step { get; private set; }

    /// <summary>How full the ring of the circle being held is, 0 to 1 (0 when none is held).</summary>
    public float HoldProgress => _holding < 0 ? 0f : Math.Clamp(_held / HoldSeconds, 0f, 1f);

    /// <summary>The instruction text as shown.</summary>
    public string Instruction => _instruction.Text;

    /// <summary>The words to hold as shown, in order (while open).</summary>
    public IEnumerable<string> Words => _chips.Select(c => c.Text);

    /// <summary>Wrong answers in a row, the count the next lock's length comes from.</summary>
    public int WrongInARow { get; private set; }

    /// <summary>Whether the gate would refuse to open now, and for how many more seconds (engine time).</summary>
    public bool IsShut => _engine.Time.TimeAsDouble < _shutUntil;

    public double ShutSecondsLeft => Math.Max(0, _shutUntil - _engine.Time.TimeAsDouble);

    /// <summary>Whether the padlock is on screen, and how many of its beads are still lit.</summary>
    public bool LockShown => _lockUp;

    public int BeadsLit => _beads.Count(b => b.Visible);

    /// <summary>Every panel of the gate and of its padlock (what the layer draws of it).</summary>
    public IReadOnlyList<OverlayPanel> AllPanels => _all.Concat(_lockPanels).ToList();

    /// <summary>The circle panels, left to right (their text is the digit).</summary>
    public IReadOnlyList<OverlayPanel> CirclePanels => _circles;

    // ---- the check ---------------------------------------------------------------------------------

    public void Ask(Action onPassed)
    {
        if (IsOpen) return;
        if (IsShut)
        {
            _engine.Log.Info("Grown-ups' gate: still shut after a wrong answer.");
            ShowLock();
            return;
        }
        HideLock();
        _onPassed = onPassed;
        Deal();
        // For a developer driving the gate with the keys alone (--verbose only): where the hand has to go.
        _engine.Log.Debug($"Grown-ups' gate: circles {string.Join(" ", _digits)}; hold {string.Join(" ", _order)}.");
        _instruction.Text = _engine.Overlays.Text("gate.instruction", "Grown-ups: hold the circles in this order");
        IsOpen = true;
        Opens++;
        _open = 0f;
        _holding = -1;
        _held = 0f;
        _pressedClose = false;
        foreach (var p in _all) _engine.Overlays.Add(p);
        _engine.Overlays.AddCaptureOnTop(this);
        _engine.Overlays.AddHold(this);
        _engine.Log.Info("Grown-ups' gate: opened.");
    }

    /// <summary>Closes without passing (the close button, back, a tap beside the card, time).</summary>
    public void Close() => Shut("closed");

    private void Shut(string why)
    {
        if (!IsOpen) return;
        IsOpen = false;
        _onPassed = null;
        _holding = -1;
        foreach (var p in _all) _engine.Overlays.Remove(p);
        _engine.Overlays.RemoveCapture(this);
        _engine.Overlays.RemoveHold(this);
        _engine.Log.Info($"Grown-ups' gate: {why}.");
    }

    // New numbers at every opening: a child cannot learn the answer by trying again.
    private void Deal()
    {
        var pool = new List<int> { 0, 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        for (var i = 0; i < CircleCount; i++)
        {
            var k = _engine.Random.Range(0, pool.Count);
            _digits[i] = pool[k];
            pool.RemoveAt(k);
            _done[i] = false;
        }
        var places = Enumerable.Range(0, CircleCount).ToList();
        for (var i = 0; i < OrderLength; i++)
        {
            var k = _engine.Random.Range(0, places.Count);
            _order[i] = _digits[places[k]];
            places.RemoveAt(k);
        }
        Step = 0;
        // Words, not digits: matching a digit to a digit is a preschooler's game, reading a word is not.
        for (var i = 0; i < OrderLength; i++) _chips[i].Text = _engine.Overlays.Text(WordKey(_order[i]), EnglishWords[_order[i]]);
        for (var i = 0; i < CircleCount; i++)
        {
            _circles[i].Text = _digits[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
            _circles[i].Sprite = CircleSprite;
            _rings[i].Rect = CircleRect(i);
            _rings[i].Visible = false;
        }
    }

    // ---- the pointer ------------------------------------------------------------------------------

    public bool IsCapturing => IsOpen;
    public bool CloseButtonShown => IsOpen;
    public ScreenRect CloseButtonRect => _close.Rect;

    public void HandlePointer(Vector2 screen, bool down, bool wasDown)
    {
        if (!IsOpen) return;
        if (down && !wasDown)
        {
            _open = 0f;
            _pressedClose = _close.Rect.Contains(screen);
            if (_pressedClose) return;
            if (!CardRect.Contains(screen))
            {
                // Beside the card: back to the game.
                Shut("closed by a tap beside it");
                return;
            }
            _holding = CircleAt(screen);
            _held = 0f;
        }
        else if (down && wasDown)
        {
            // A finger that slides off its circle lets go of it.
            if (_holding >= 0 && !CircleRect(_holding).Contains(screen)) LetGo();
        }
        else if (!down && wasDown)
        {
            if (_pressedClose && _close.Rect.Contains(screen))
            {
                _pressedClose = false;
                Close();
                return;
            }
            _pressedClose = false;
            // Let go before the ring was full: nothing counted, right or wrong.
            LetGo();
        }
    }

    private void LetGo()
    {
        if (_holding >= 0) _rings[_holding].Visible = false;
        _holding = -1;
        _held = 0f;
    }

    private static int CircleAt(Vector2 screen)
    {
        for (var i = 0; i < CircleCount; i++)
        {
            var r = CircleRect(i);
            var centre = new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
            if (Vector2.Distance(centre, screen) <= r.Width / 2) return i;
        }
        return -1;
    }

    // ---- the frame ----------------------------------------------------------------------------------

    public bool HoldsScene => IsOpen;

    public void Tick(float dt)
    {
        if (!IsOpen) return;
        _open += dt;
        if (_open >= GiveUpSeconds)
        {
            Shut("closed: nobody answered");
            return;
        }
        if (_holding < 0) return;
        _held += dt;
        // The ring grows round the circle as it is held.
        var grow = 14f * HoldProgress;
        var r = CircleRect(_holding);
        _rings[_holding].Rect = new ScreenRect(r.X - grow, r.Y - grow, r.Width + 2 * grow, r.Height + 2 * grow);
        _rings[_holding].Visible = true;
        if (_held + 1e-4f >= HoldSeconds) Counted(_holding);
    }

    private void Counted(int circle)
    {
        var right = !_done[circle] && _digits[circle] == _order[Step];
        _rings[circle].Visible = false;
        _holding = -1;
        _held = 0f;
        if (!right)
        {
            WrongAnswers++;
            Lock();
            Shut("wrong answer, closed");
            ShowLock();
            return;
        }
        _done[circle] = true;
        _circles[circle].Sprite = CircleDoneSprite;
        Step++;
        if (Step < OrderLength) return;
        var passed = _onPassed;
        Passes++;
        WrongInARow = 0;
        Shut("passed");
        try
        {
            passed?.Invoke();
        }
        catch (Exception e)
        {
            _engine.Log.Error($"After the grown-ups' gate: {e}");
        }
    }

    // ---- the growing lock ---------------------------------------------------------------------------------

    private void Lock()
    {
        var now = _engine.Time.TimeAsDouble;
        // A wrong answer long after the last one is a new start, not a child still at it.
        if (now - _lastWrong >= LockForgetSeconds) WrongInARow = 0;
        _lastWrong = now;
        WrongInARow++;
        _shutFor = LockSteps[Math.Min(WrongInARow, LockSteps.Count) - 1];
        _shutUntil = now + _shutFor;
    }

    private void ShowLock()
    {
        _lockShownUntil = _engine.Time.TimeAsDouble + LockShownSeconds;
        if (!_lockUp)
        {
            _lockUp = true;
            foreach (var p in _lockPanels) _engine.Overlays.Add(p);
        }
        UpdateLock();
    }

    private void HideLock()
    {
        if (!_lockUp) return;
        _lockUp = false;
        foreach (var p in _lockPanels) _engine.Overlays.Remove(p);
    }

    /// <summary>
    /// Runs the padlock on engine time: its beads go out as the lock runs down, and it goes once the lock is over or
    /// a few seconds after it was last shown. The corner calls it every frame; it does nothing while no lock shows.
    /// </summary>
    public void UpdateLock()
    {
        if (!_lockUp) return;
        var now = _engine.Time.TimeAsDouble;
        if (now >= _shutUntil || now >= _lockShownUntil)
        {
            HideLock();
            return;
        }
        var lit = (int)Math.Ceiling(LockBeads * (_shutUntil - now) / _shutFor);
        for (var i = 0; i < LockBeads; i++) _beads[i].Visible = i < lit;
    }

    private OverlayPanel LockPanel(ScreenRect rect, ColorF fill, int order, string? sprite = null)
    {
        var p = new OverlayPanel { Rect = rect, Fill = fill, CornerRadius = 0, Order = BaseOrder + 10 + order, Sprite = sprite };
        _lockPanels.Add(p);
        return p;
    }

    private OverlayPanel Panel(ScreenRect rect, ColorF fill, int order, string? sprite = null)
    {
        var p = new OverlayPanel { Rect = rect, Fill = fill, CornerRadius = 0, Order = BaseOrder + order, Sprite = sprite };
        _all.Add(p);
        return p;
    }
}
