using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The grown-ups' gate in front of every way out of the game (links, the grown-up settings). Five round buttons
/// carry five different digits; three of those digits are written above them, in an order. A grown-up holds the
/// circles in that order, each until its ring is full (<see cref="HoldSeconds"/>): a few seconds, and no English to
/// read. A child tapping at random does not get through: taps are too short to count, a full hold on the wrong circle
/// closes the gate, and so does a tap beside the card, the close button or back (Escape). Each opening draws new
/// digits, so trying again and again gains nothing; after a wrong answer the gate stays shut for a moment. While it
/// is open the scene under it stands still (it holds the scene on the overlay layer).
/// </summary>
public sealed class ParentalGate : IPointerCapture, ISceneHold
{
    /// <summary>How long a circle must be held for it to count.</summary>
    public const float HoldSeconds = 0.8f;

    public const int CircleCount = 5;
    public const int OrderLength = 3;

    /// <summary>Left open with nobody passing, the gate closes by itself after this long.</summary>
    public const float GiveUpSeconds = 30f;

    /// <summary>After a wrong answer the gate does not open again for this long (engine time).</summary>
    public const float ShutSeconds = 2f;

    public const string CircleSprite = "shell/gate-circle";
    public const string CircleDoneSprite = "shell/gate-circle-done";
    public const string ChipSprite = "shell/gate-chip";
    public const string ArrowSprite = "shell/gate-arrow";
    public const string CloseSprite = "shell/btn-close";

    private const int BaseOrder = 3000;
    private const float CircleSide = 120f;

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
    private Action? _onPassed;
    private int _holding = -1;
    private float _held;
    private bool _pressedClose;
    private float _open;
    private double _shutUntil = double.NegativeInfinity;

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
            _chips[i] = Panel(new ScreenRect(640 - 170 * (1 - i) - 50, 420, 100, 100), clear, 2, ChipSprite);
            _chips[i].TextColor = new ColorF(1, 1, 1, 1);
            _chips[i].TextSize = 60;
        }
        for (var i = 0; i < OrderLength - 1; i++) _arrows[i] = Panel(new ScreenRect(640 - 85 + 170 * i - 22, 448, 44, 44), clear, 2, ArrowSprite);
        for (var i = 0; i < CircleCount; i++)
        {
            _rings[i] = Panel(CircleRect(i), new ColorF(0.498f, 0.878f, 0.769f, 1f), 2);
            _rings[i].CornerRadius = CircleSide;
            _circles[i] = Panel(CircleRect(i), clear, 3, CircleSprite);
            _circles[i].TextColor = new ColorF(0.29f, 0.2f, 0.45f, 1f);
            _circles[i].TextSize = 64;
        }
    }

    /// <summary>The card, in virtual pixels (origin bottom left).</summary>
    public static ScreenRect CardRect => new(250, 90, 780, 540);

    /// <summary>Circle i, left to right.</summary>
    public static ScreenRect CircleRect(int i) => new(640 + (i - 2) * 150 - CircleSide / 2, 200, CircleSide, CircleSide);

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

    // ---- the check ---------------------------------------------------------------------------------

    public void Ask(Action onPassed)
    {
        if (IsOpen) return;
        if (_engine.Time.TimeAsDouble < _shutUntil)
        {
            _engine.Log.Info("Grown-ups' gate: still shut after a wrong answer.");
            return;
        }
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

    // New digits at every opening: a child cannot learn the answer by trying again.
    private void Deal()
    {
        var pool = new List<int> { 1, 2, 3, 4, 5, 6, 7, 8, 9 };
        for (var i = 0; i < CircleCount; i++)
        {
            var k = _engine.Random.Range(0, pool.Count);
            _digits[i] = pool[k];
            pool.RemoveAt(k);
            _done[i] = false;
        }
        var places = new List<int> { 0, 1, 2, 3, 4 };
        for (var i = 0; i < OrderLength; i++)
        {
            var k = _engine.Random.Range(0, places.Count);
            _order[i] = _digits[places[k]];
            places.RemoveAt(k);
        }
        Step = 0;
        for (var i = 0; i < OrderLength; i++) _chips[i].Text = _order[i].ToString(System.Globalization.CultureInfo.InvariantCulture);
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
        var grow = 22f * HoldProgress;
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
            _shutUntil = _engine.Time.TimeAsDouble + ShutSeconds;
            Shut("wrong answer, closed");
            return;
        }
        _done[circle] = true;
        _circles[circle].Sprite = CircleDoneSprite;
        Step++;
        if (Step < OrderLength) return;
        var passed = _onPassed;
        Passes++;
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

    private OverlayPanel Panel(ScreenRect rect, ColorF fill, int order, string? sprite = null)
    {
        var p = new OverlayPanel { Rect = rect, Fill = fill, CornerRadius = 0, Order = BaseOrder + order, Sprite = sprite };
        _all.Add(p);
        return p;
    }
}
