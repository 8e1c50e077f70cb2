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
}

/// <summary>Panels and pointer captures above the scene; the back end draws the panels after the scene.</summary>
public sealed class OverlayLayer
{
    private readonly List<OverlayPanel> _panels = new();
    private readonly List<IPointerCapture> _captures = new();

    public ListView<OverlayPanel> Panels => new(_panels);
    public ListView<IPointerCapture> Captures => new(_captures);

    public void Add(OverlayPanel panel)
    {
        if (!_panels.Contains(panel)) _panels.Add(panel);
        _panels.Sort(static (a, b) => a.Order.CompareTo(b.Order));
    }

    public void Remove(OverlayPanel panel) => _panels.Remove(panel);
    public void AddCapture(IPointerCapture capture) { if (!_captures.Contains(capture)) _captures.Add(capture); }
    public void RemoveCapture(IPointerCapture capture) => _captures.Remove(capture);
}
