namespace SugarLab.Platform;

/// <summary>
/// Says on screen that the game has to stop, once <see cref="FaultWatch.Stuck"/> is set: a fault that comes back
/// on every frame leaves nothing to play, and a child looking at a frozen scene would not know why. The notice
/// shows for <see cref="Seconds"/> of frame time; the back end then ends the run, saving first. While it shows,
/// the back end no longer ticks the engine, so the fault cannot come back.
/// </summary>
public sealed class FaultNotice
{
    /// <summary>How long the notice shows before the run ends, in seconds of frame time.</summary>
    public const float Seconds = 4f;

    private readonly Engine _engine;
    private readonly OverlayPanel _backdrop;
    private readonly OverlayPanel _card;
    private readonly OverlayPanel _line;
    private readonly OverlayPanel _hint;
    private float _left;

    public FaultNotice(Engine engine)
    {
        _engine = engine;
        var clear = new ColorF(0, 0, 0, 0);
        _backdrop = new OverlayPanel { Rect = new ScreenRect(0, 0, Camera.VirtualWidth, Camera.VirtualHeight), Fill = new ColorF(0.16f, 0.12f, 0.22f, 0.7f), CornerRadius = 0, Order = 3000 };
        _card = new OverlayPanel { Rect = new ScreenRect(140, 235, 1000, 250), Fill = new ColorF(1f, 0.957f, 0.878f, 1f), CornerRadius = 28, Order = 3001 };
        _line = new OverlayPanel { Rect = new ScreenRect(140, 370, 1000, 70), Fill = clear, TextColor = new ColorF(0.33f, 0.13f, 0.2f, 1f), TextSize = 38, Order = 3002 };
        _hint = new OverlayPanel { Rect = new ScreenRect(140, 280, 1000, 60), Fill = clear, TextColor = new ColorF(0.45f, 0.36f, 0.42f, 1f), TextSize = 28, Order = 3002 };
    }

    /// <summary>True while the notice shows.</summary>
    public bool Showing { get; private set; }

    /// <summary>The notice's lines, as shown.</summary>
    public string Text => Showing ? $"{_line.Text} {_hint.Text}" : "";

    /// <summary>Once a frame: shows the notice when the game became stuck; true once its time is up and the run should end.</summary>
    public bool Update(float dt)
    {
        if (!Showing)
        {
            if (_engine.Faults.Stuck == null) return false;
            Show();
            return false;
        }
        _left -= Math.Max(0f, dt);
        return _left <= 0f;
    }

    private void Show()
    {
        Showing = true;
        _left = Seconds;
        _line.Text = _engine.Overlays.Text("fault.title", "Something went wrong, and the game has to stop.");
        _hint.Text = _engine.Overlays.Text("fault.saved", "What you made so far is kept.");
        _engine.Log.Info("The game says on screen that it stops.");
        foreach (var panel in new[] { _backdrop, _card, _line, _hint }) _engine.Overlays.Add(panel);
    }
}
