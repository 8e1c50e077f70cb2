using System.Numerics;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game;

/// <summary>
/// Scripted players for measuring the grown-ups' gate: each asks the gate to open as soon as it will, answers it in
/// its own way, and counts the openings and the passes. They act through the pointer only, one pointer state per
/// frame, as a finger on the screen would; their random numbers are their own and seeded.
/// </summary>
public abstract class GateTester : IFrameDriver
{
    private readonly ParentalGate _gate;
    private IEnumerator<(Vector2 At, bool Down)>? _answer;

    protected GateTester(ParentalGate gate, int seed)
    {
        _gate = gate;
        Random = new Random(seed);
    }

    protected Random Random { get; }

    public int Opens { get; private set; }
    public int Passes { get; private set; }

    /// <summary>Frames played, the game time the measure covers (the gate's own time included).</summary>
    public long Frames { get; private set; }

    public bool Finished => false;

    public void BeforeFrame(Engine engine)
    {
        Frames++;
        if (!_gate.IsOpen)
        {
            _answer = null;
            engine.Input.SetPointer(new Vector2(20, 20), false);
            // Back at the button the moment the gate lets it: the shortest way to a pass by chance.
            if (!_gate.IsShut)
            {
                _gate.Ask(() => Passes++);
                if (_gate.IsOpen) Opens++;
            }
            return;
        }
        _answer ??= Answer(_gate);
        if (_answer.MoveNext()) engine.Input.SetPointer(_answer.Current.At, _answer.Current.Down);
        else engine.Input.SetPointer(new Vector2(20, 20), false);
    }

    /// <summary>The pointer, frame by frame, from the gate's opening on.</summary>
    protected abstract IEnumerator<(Vector2 At, bool Down)> Answer(ParentalGate gate);

    public static Vector2 Centre(int circle)
    {
        var r = ParentalGate.CircleRect(circle);
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    /// <summary>A hold on a circle for a number of frames, then a frame let go.</summary>
    public static IEnumerable<(Vector2, bool)> Hold(int circle, int frames)
    {
        for (var i = 0; i < frames; i++) yield return (Centre(circle), true);
        yield return (Centre(circle), false);
    }
}

/// <summary>
/// A child who has found that holding works: it holds a circle picked at random for 0.9 to 1.5 s, lets go, and
/// holds another, again and again, whatever the card says.
/// </summary>
public sealed class HoldingChild : GateTester
{
    public HoldingChild(ParentalGate gate, int seed) : base(gate, seed) { }

    protected override IEnumerator<(Vector2 At, bool Down)> Answer(ParentalGate gate)
    {
        while (true)
        {
            var circle = Random.Next(ParentalGate.CircleCount);
            var frames = (int)Math.Round((0.9 + 0.6 * Random.NextDouble()) * 60);
            foreach (var f in Hold(circle, frames)) yield return f;
            yield return (Centre(circle), false);
        }
    }
}

/// <summary>
/// A child who can match digits but cannot read: it holds the circles whose digits it sees written anywhere else on
/// the card, in the order they are written (left to right, top line first), each for a grown-up's full hold. Where
/// the card shows no digit but the circles' own, it has nothing to match and waits.
/// </summary>
public sealed class DigitMatchingChild : GateTester
{
    private readonly Engine _engine;

    public DigitMatchingChild(Engine engine, ParentalGate gate, int seed) : base(gate, seed) => _engine = engine;

    /// <summary>Openings where it found something to match.</summary>
    public int Matched { get; private set; }

    protected override IEnumerator<(Vector2 At, bool Down)> Answer(ParentalGate gate)
    {
        var circles = gate.CirclePanels;
        var written = new List<int>();
        var panels = _engine.Overlays.Panels.ToList().Where(p => p.Visible && !circles.Contains(p))
            .OrderByDescending(p => p.Rect.Y).ThenBy(p => p.Rect.X);
        foreach (var p in panels)
        foreach (var ch in p.Text)
        {
            if (!char.IsAsciiDigit(ch)) continue;
            for (var i = 0; i < circles.Count; i++)
                if (circles[i].Text == ch.ToString() && !written.Contains(i)) written.Add(i);
        }
        if (written.Count > 0) Matched++;
        foreach (var circle in written)
        foreach (var f in Hold(circle, (int)MathF.Ceiling(ParentalGate.HoldSeconds * 60) + 6))
            yield return f;
        while (true) yield return (new Vector2(640, 600), false);
    }
}

/// <summary>
/// A grown-up at the gate when it opens in front of the built-in player (the privacy acceptance on a first start):
/// reads the words and holds their circles in order, a second each, through the pointer.
/// </summary>
public sealed class GrownUpAtTheGate
{
    private Engine? _engine;
    private ParentalGate? _gate;
    private IEnumerator<(Vector2 At, bool Down)>? _answer;
    private (Vector2 At, bool Down)? _step;

    /// <summary>
    /// Plays this frame and returns true while the gate is open; false (and hands back) otherwise. Given the back
    /// end's hands it plays through them (the arrows or the pad's cross to each circle, then Space or A held),
    /// else through the pointer.
    /// </summary>
    public bool Answers(Engine engine, IVirtualHands? hands = null, bool pad = false)
    {
        if (_engine != engine)
        {
            // Looked up once per game: the built-in player calls this every frame.
            _engine = engine;
            _gate = GrownUpsCorner.Of(engine)?.Gate;
        }
        if (_gate is not { IsOpen: true })
        {
            if (_answer != null && hands == null) engine.Input.SetPointer(new Vector2(20, 20), false);
            _answer = null;
            _step = null;
            return false;
        }
        _answer ??= Answer(_gate);
        if (_step == null)
        {
            if (!_answer.MoveNext()) return true;
            _step = _answer.Current;
        }
        var (at, down) = _step.Value;
        if (hands == null)
        {
            engine.Input.SetPointer(at, down);
            _step = null;
            return true;
        }
        // Steer the hand to the point, and press only once it is there.
        var target = engine.Camera.ScreenToWorldPoint(new Vector3(at, 0f));
        var pixelsPerUnit = Camera.VirtualHeight / (2f * engine.Camera.OrthographicSize);
        var d = new Vector2(target.X - hands.Hand.At.X, target.Y - hands.Hand.At.Y) * pixelsPerUnit;
        var keys = HandKeys.None;
        var buttons = PadButtons.None;
        if (d.X > 30) (keys, buttons) = (keys | HandKeys.Right, buttons | PadButtons.DPadRight);
        if (d.X < -30) (keys, buttons) = (keys | HandKeys.Left, buttons | PadButtons.DPadLeft);
        if (d.Y > 30) (keys, buttons) = (keys | HandKeys.Up, buttons | PadButtons.DPadUp);
        if (d.Y < -30) (keys, buttons) = (keys | HandKeys.Down, buttons | PadButtons.DPadDown);
        if (keys == HandKeys.None)
        {
            _step = null;
            if (down) (keys, buttons) = (HandKeys.Space, PadButtons.A);
        }
        hands.Play(engine, pad ? HandKeys.None : keys, new PadState(pad, Vector2.Zero, pad ? buttons : PadButtons.None));
        return true;
    }

    private static IEnumerator<(Vector2 At, bool Down)> Answer(ParentalGate gate)
    {
        // A moment to read the card first.
        for (var i = 0; i < 30; i++) yield return (new Vector2(640, 600), false);
        foreach (var number in gate.Order.ToArray())
        {
            var circle = Enumerable.Range(0, ParentalGate.CircleCount).First(c => gate.Digits[c] == number);
            foreach (var f in GateTester.Hold(circle, 60)) yield return f;
        }
        while (true) yield return (new Vector2(640, 600), false);
    }
}
