using SugarLab.Platform;

namespace SugarLab.AdNetworks;

/// <summary>
/// The simulated ad networks of one engine. The real SDKs do not exist on a desktop, so each network here keeps
/// its SDK's shape (initialise, load, show, events) while its timing, fill and failures come from configuration.
/// Nothing runs on another thread: every SDK event is scheduled on engine time and delivered from a component's
/// update, on the game thread, one frame or more after the call that caused it. The game's set-up makes one for
/// its engine and hands it to the mediation; what the networks put on screen goes through the engine's overlay
/// layer, so nothing else needs to know they exist.
/// </summary>
public sealed class AdSimulation
{
    /// <summary>The name of the kept object whose component drives the simulated networks' clocks.</summary>
    public const string ClockObjectName = "AdSimulation";

    private readonly List<ScheduledEvent> _timers = new();
    private readonly List<ScheduledEvent> _due = new();
    private AdSimulationClock? _clock;
    private AdmobSdk? _admob;
    private UnityAdsSdk? _unity;
    private AppLovinSdk? _appLovin;
    private AudienceNetworkSdk? _audience;

    public AdSimulation(Engine engine)
    {
        Engine = engine ?? throw new ArgumentNullException(nameof(engine));
        Screen = new AdScreen(this);
    }

    public Engine Engine { get; }
    public AdSimulationSettings Settings { get; private set; } = new();

    /// <summary>The overlay cards and banner strips the simulated networks show.</summary>
    public AdScreen Screen { get; }

    public AdmobSdk Admob => _admob ??= new AdmobSdk(this);
    public UnityAdsSdk UnityAds => _unity ??= new UnityAdsSdk(this);
    public AppLovinSdk AppLovin => _appLovin ??= new AppLovinSdk(this);
    public AudienceNetworkSdk AudienceNetwork => _audience ??= new AudienceNetworkSdk(this);

    /// <summary>Events waiting to be delivered.</summary>
    public int PendingEvents => _timers.Count;

    public void Configure(AdSimulationSettings? settings) => Settings = settings ?? new AdSimulationSettings();

    internal SimulatedNetworkSettings Network(string name) => Settings.For(name);

    /// <summary>Throws when the configuration says this network's SDK breaks in this operation.</summary>
    internal void MaybeThrow(string network, string operation)
    {
        foreach (var op in Network(network).ThrowOn)
            if (string.Equals(op, operation, StringComparison.OrdinalIgnoreCase))
                throw new SimulatedSdkException($"{network} SDK failed in {operation} (simulated)");
    }

    /// <summary>Whether a load fills, drawn from the engine's random numbers.</summary>
    internal bool Fills(string network)
    {
        var fill = Network(network).Fill;
        if (fill >= 1f) return true;
        if (fill <= 0f) return false;
        return Engine.Random.Range(0f, 1f) < fill;
    }

    internal float LoadSeconds(string network)
    {
        var n = Network(network);
        var min = Math.Max(0f, n.MinLoadSeconds);
        var max = Math.Max(min, n.MaxLoadSeconds);
        return max > min ? Engine.Random.Range(min, max) : min;
    }

    /// <summary>Delivers an event after this much engine time, never in the frame that scheduled it.</summary>
    internal ScheduledEvent After(float seconds, string what, Action action)
    {
        EnsureClock();
        var scheduled = new ScheduledEvent(Engine.Time.TimeAsDouble + Math.Max(0f, seconds), Engine.Time.FrameCount, what, action);
        _timers.Add(scheduled);
        return scheduled;
    }

    /// <summary>Takes back an event not yet delivered (an advertisement destroyed while it loads); a delivered one is left alone.</summary>
    internal void Cancel(ScheduledEvent? scheduled)
    {
        if (scheduled == null) return;
        scheduled.Cancelled = true;
        _timers.Remove(scheduled);
    }

    /// <summary>Makes the kept object whose component delivers the events and advances the cards, if it is not there.</summary>
    internal void EnsureClock()
    {
        if (_clock is { IsAlive: true }) return;
        var obj = Engine.CreateObject(ClockObjectName);
        Engine.DontDestroyOnLoad(obj);
        _clock = obj.AddComponent<AdSimulationClock>();
        _clock.Simulation = this;
    }

    /// <summary>Delivers every event that is due; an SDK listener that throws is logged and the rest go on.</summary>
    internal void Tick()
    {
        var now = Engine.Time.TimeAsDouble;
        var frame = Engine.Time.FrameCount;
        _due.Clear();
        for (var i = 0; i < _timers.Count; i++)
        {
            var t = _timers[i];
            if (t.Frame < frame && t.At <= now + 1e-7) _due.Add(t);
        }
        if (_due.Count > 0)
        {
            _timers.RemoveAll(t => _due.Contains(t));
            _due.Sort(static (a, b) => a.At.CompareTo(b.At));
            foreach (var t in _due)
            {
                // An earlier event of this frame may have taken this one back (its advertisement was destroyed).
                if (t.Cancelled) continue;
                try { t.Action(); }
                catch (Exception e) { Engine.Log.Error($"Ad SDK event '{t.What}' failed in its listener: {e}"); }
            }
            _due.Clear();
        }
        Screen.Tick(Engine.Time.DeltaTime);
    }
}

/// <summary>An SDK event waiting for its time; its SDK keeps it to take it back.</summary>
internal sealed class ScheduledEvent
{
    internal ScheduledEvent(double at, long frame, string what, Action action)
    {
        At = at;
        Frame = frame;
        What = what;
        Action = action;
    }

    internal double At { get; }
    internal long Frame { get; }
    internal string What { get; }
    internal Action Action { get; }
    internal bool Cancelled { get; set; }
}

/// <summary>Drives the simulated networks: delivers their due events and advances their cards every frame.</summary>
public sealed class AdSimulationClock : Component
{
    internal AdSimulation? Simulation { get; set; }

    protected override void Update() => Simulation?.Tick();
}
