using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>
/// What the simulated networks put on screen, as overlay panels in virtual-screen pixels (1280 x 720, origin
/// bottom left): one full-window card at a time for interstitials and rewarded videos, and banner strips.
/// The game keeps running behind a card, but the card takes the pointer while it shows.
/// </summary>
public sealed class AdScreen
{
    public const float Width = 1280f;
    public const float Height = 720f;

    /// <summary>Longest time a full-screen advertisement keeps the player from closing it.</summary>
    public const float MaxSecondsToClose = 5f;

    private readonly AdSimulation _sim;
    private readonly List<AdBannerStrip> _banners = new();

    internal AdScreen(AdSimulation sim) => _sim = sim;

    /// <summary>The full-screen card showing now, or null.</summary>
    public AdCard? Card { get; private set; }

    public IReadOnlyList<AdBannerStrip> Banners => _banners;

    /// <summary>Opens a card; returns null when another one is still showing.</summary>
    internal AdCard? OpenCard(string network, bool rewarded, bool testMode, Action? onReward, Action<bool> onClosed)
    {
        if (Card != null) return null;
        var s = _sim.Settings;
        var closeAfter = Math.Clamp(rewarded ? s.RewardedSeconds : s.CloseButtonSeconds, 0f, MaxSecondsToClose);
        Card = new AdCard(this, network, rewarded, testMode, closeAfter, onReward, onClosed);
        Card.Attach(_sim.Engine.Overlays);
        // The card counts down on engine time, so the clock must be running even if no event is pending.
        _sim.EnsureClock();
        return Card;
    }

    internal void CardClosed(AdCard card)
    {
        if (Card == card) Card = null;
    }

    internal AdBannerStrip AddBanner(string network, bool testMode)
    {
        var strip = new AdBannerStrip(this, _sim.Engine.Overlays, network, testMode);
        _banners.Add(strip);
        return strip;
    }

    internal void RemoveBanner(AdBannerStrip strip) => _banners.Remove(strip);

    internal void Tick(float dt) => Card?.Tick(dt);

    /// <summary>A rectangle given by its top-left corner in top-down pixels (as the SDKs place banners), in overlay space.</summary>
    public static ScreenRect FromTopLeft(float x, float yFromTop, float width, float height) =>
        new(x, Height - yFromTop - height, width, height);
}

/// <summary>
/// A full-window advertisement card naming its network. An interstitial's close button appears after a few
/// seconds; a rewarded video counts down, rewards, then shows its close button. A tap on the close button closes
/// it; <see cref="Close"/> does the same from code (the back key of a phone), also before the reward.
/// </summary>
public sealed class AdCard : IPointerCapture
{
    private readonly AdScreen _screen;
    private readonly Action? _onReward;
    private readonly Action<bool> _onClosed;
    private readonly float _closeAfter;
    private readonly OverlayPanel _backdrop;
    private readonly OverlayPanel _card;
    private readonly OverlayPanel _status;
    private readonly OverlayPanel _closeButton;
    private OverlayLayer? _layer;
    private float _elapsed;
    private bool _pressedOnClose;

    internal AdCard(AdScreen screen, string network, bool rewarded, bool testMode, float closeAfter, Action? onReward, Action<bool> onClosed)
    {
        _screen = screen;
        Network = network;
        IsRewarded = rewarded;
        _closeAfter = closeAfter;
        _onReward = onReward;
        _onClosed = onClosed;
        var kind = rewarded ? "rewarded video" : "interstitial";
        _backdrop = new OverlayPanel { Rect = new ScreenRect(0, 0, AdScreen.Width, AdScreen.Height), Fill = new ColorF(0.16f, 0.12f, 0.22f, 0.9f), CornerRadius = 0, Order = 1000 };
        _card = new OverlayPanel
        {
            Rect = new ScreenRect(24, 24, AdScreen.Width - 48, AdScreen.Height - 48),
            Fill = new ColorF(1f, 0.957f, 0.878f, 1f),
            Text = $"{network} {kind}{(testMode ? " (test ad)" : "")}",
            TextSize = 48,
            CornerRadius = 28,
            Order = 1001,
        };
        _status = new OverlayPanel
        {
            Rect = new ScreenRect(440, 90, 400, 64),
            Fill = new ColorF(0.725f, 0.549f, 1f, 1f),
            TextColor = new ColorF(1, 1, 1, 1),
            TextSize = 30,
            Order = 1002,
            Visible = rewarded,
        };
        _closeButton = new OverlayPanel
        {
            Rect = new ScreenRect(AdScreen.Width - 24 - 20 - 64, AdScreen.Height - 24 - 20 - 64, 64, 64),
            Fill = new ColorF(0.878f, 0.271f, 0.482f, 1f),
            TextColor = new ColorF(1, 1, 1, 1),
            Text = "X",
            TextSize = 34,
            CornerRadius = 30,
            Order = 1003,
            Visible = false,
        };
        UpdateStatus();
    }

    public string Network { get; }
    public bool IsRewarded { get; }
    public bool Rewarded { get; private set; }
    public bool IsOpen => _layer != null;
    public bool CloseButtonShown => _closeButton.Visible;

    /// <summary>Where the close button is (overlay pixels); it takes taps only once shown.</summary>
    public ScreenRect CloseButtonRect => _closeButton.Rect;

    /// <summary>The card's main panel, naming the network.</summary>
    public OverlayPanel Panel => _card;

    public bool IsCapturing => IsOpen;

    internal void Attach(OverlayLayer layer)
    {
        _layer = layer;
        layer.Add(_backdrop);
        layer.Add(_card);
        layer.Add(_status);
        layer.Add(_closeButton);
        layer.AddCapture(this);
    }

    internal void Tick(float dt)
    {
        if (!IsOpen) return;
        _elapsed += dt;
        if (IsRewarded && !Rewarded && _elapsed + 1e-4f >= _closeAfter)
        {
            Rewarded = true;
            _onReward?.Invoke();
        }
        if (!_closeButton.Visible && _elapsed + 1e-4f >= _closeAfter) _closeButton.Visible = true;
        UpdateStatus();
    }

    private void UpdateStatus()
    {
        if (!IsRewarded) return;
        var left = (int)MathF.Ceiling(Math.Max(0f, _closeAfter - _elapsed));
        _status.Text = Rewarded ? "Reward earned!" : $"Reward in {left}";
    }

    public void HandlePointer(Vector2 screen, bool down, bool wasDown)
    {
        if (down && !wasDown) _pressedOnClose = _closeButton.Visible && _closeButton.Rect.Contains(screen);
        else if (!down && wasDown)
        {
            var hit = _pressedOnClose && _closeButton.Visible && _closeButton.Rect.Contains(screen);
            _pressedOnClose = false;
            if (hit) Close();
        }
    }

    /// <summary>Closes the card now (an early close of a rewarded video earns nothing).</summary>
    public void Close()
    {
        if (_layer == null) return;
        var layer = _layer;
        _layer = null;
        layer.Remove(_backdrop);
        layer.Remove(_card);
        layer.Remove(_status);
        layer.Remove(_closeButton);
        layer.RemoveCapture(this);
        _screen.CardClosed(this);
        _onClosed(Rewarded);
    }
}

/// <summary>A banner strip: a panel naming its network, at a size and position, shown or hidden.</summary>
public sealed class AdBannerStrip
{
    private readonly AdScreen _screen;
    private readonly OverlayLayer _layer;
    private readonly OverlayPanel _panel;

    internal AdBannerStrip(AdScreen screen, OverlayLayer layer, string network, bool testMode)
    {
        _screen = screen;
        _layer = layer;
        Network = network;
        _panel = new OverlayPanel
        {
            Fill = new ColorF(0.498f, 0.784f, 1f, 0.97f),
            TextColor = new ColorF(0.12f, 0.22f, 0.36f, 1f),
            Text = $"{network} banner{(testMode ? " (test ad)" : "")}",
            TextSize = 22,
            CornerRadius = 8,
            Order = 900,
            Visible = false,
        };
    }

    public string Network { get; }
    public OverlayPanel Panel => _panel;
    public bool Shown => _panel.Visible && !Removed;
    public bool Removed { get; private set; }

    internal void Place(ScreenRect rect) => _panel.Rect = rect;

    internal void Show()
    {
        if (Removed) return;
        _panel.Visible = true;
        _layer.Add(_panel);
    }

    internal void Hide() => _panel.Visible = false;

    internal void Remove()
    {
        if (Removed) return;
        Removed = true;
        _panel.Visible = false;
        _layer.Remove(_panel);
        _screen.RemoveBanner(this);
    }
}
