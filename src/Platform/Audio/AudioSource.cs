namespace SugarLab.Platform;

/// <summary>Where sounds really play: the desktop back end, or nothing when there is no audio device.</summary>
public interface IAudioOutput
{
    void Play(AudioSource source, string clip, bool loop, float volume);
    void Stop(AudioSource source);
}

/// <summary>A sound that was started: kept so tests (and the log) can tell what a player heard.</summary>
public readonly record struct PlayedSound(double Time, string ObjectName, string Clip);

/// <summary>The engine's sound switchboard: routes play and stop to the output and remembers what played.</summary>
public sealed class AudioSystem
{
    private readonly Engine _engine;
    private const int HistoryLimit = 5000;
    private readonly List<PlayedSound> _played = new();

    internal AudioSystem(Engine engine) => _engine = engine;

    /// <summary>Null plays silently (headless runs, no audio device); everything else behaves the same.</summary>
    public IAudioOutput? Output { get; set; }

    /// <summary>Sounds started, oldest first (the last few thousand).</summary>
    public IReadOnlyList<PlayedSound> Played => _played;

    public void ClearHistory() => _played.Clear();

    private float _master = 1f;
    private bool _musicOn = true;
    private bool _soundsOn = true;

    /// <summary>The volume set for the whole game, 0 to 1, over every sound's own volume.</summary>
    public float MasterVolume
    {
        get => _master;
        set
        {
            var v = float.IsNaN(value) ? 1f : Math.Clamp(value, 0f, 1f);
            if (v == _master) return;
            _master = v;
            Reapply(static _ => true);
        }
    }

    /// <summary>Whether music sources (<see cref="AudioSource.IsMusic"/>) are heard.</summary>
    public bool MusicOn
    {
        get => _musicOn;
        set
        {
            if (value == _musicOn) return;
            _musicOn = value;
            Reapply(static s => s.IsMusic);
        }
    }

    /// <summary>Whether every other sound is heard.</summary>
    public bool SoundsOn
    {
        get => _soundsOn;
        set
        {
            if (value == _soundsOn) return;
            _soundsOn = value;
            Reapply(static s => !s.IsMusic);
        }
    }

    /// <summary>Whether a source is heard now; a silenced one still plays on engine time (is-playing is unchanged).</summary>
    public bool Audible(AudioSource source) => source.IsMusic ? _musicOn : _soundsOn;

    // A switch or the volume changed for the sources it governs: what is silenced now stops on the output, and what
    // loops (the music, a held tool's hum) starts again at the new volume, or comes back when switched on again.
    // One-shot sounds end as they are; the other switch's sources are left alone.
    private void Reapply(Func<AudioSource, bool> governed)
    {
        if (Output == null) return;
        foreach (var o in _engine.Objects)
        {
            if (!o.IsAlive) continue;
            foreach (var c in o.Components)
            {
                if (c is not AudioSource { IsAlive: true } source || !source.IsPlaying || source.Clip == null || !governed(source)) continue;
                if (!Audible(source)) OnStop(source);
                else if (source.Loop) Send(source, source.Clip);
            }
        }
    }

    private void Send(AudioSource source, string clip)
    {
        if (!Audible(source)) return;
        try { Output?.Play(source, clip, source.Loop, source.Volume * _master); }
        catch (Exception e) { _engine.Log.Error($"Sound '{clip}' on '{source.Name}' could not play: {e.Message}"); }
    }

    internal void OnPlay(AudioSource source, string clip)
    {
        if (_played.Count >= HistoryLimit) _played.RemoveRange(0, HistoryLimit / 10);
        // Straight to full size once the history is really used: a sound replayed every few frames (a pour, a
        // dryer) would otherwise regrow the list again and again while a child plays.
        else if (_played.Count == _played.Capacity && _played.Count >= 256) _played.Capacity = HistoryLimit;
        _played.Add(new PlayedSound(_engine.Time.TimeAsDouble, source.Name, clip));
        Send(source, clip);
    }

    internal void OnStop(AudioSource source)
    {
        try { Output?.Stop(source); }
        catch (Exception e) { _engine.Log.Error($"Sound on '{source.Name}' could not stop: {e.Message}"); }
    }
}

/// <summary>
/// A sound object's audio source. <see cref="IsPlaying"/> stays true for the clip's length (or until stopped,
/// for a looping clip) on engine time, so "play unless already playing" works with or without a sound card.
/// </summary>
public sealed class AudioSource : Component
{
    private double _startedAt;
    private bool _playing;

    /// <summary>The clip's name (a recipe in content/sounds without ".yaml").</summary>
    public string? Clip { get; set; }
    public bool Loop { get; set; }
    public float Volume { get; set; } = 1f;
    public bool PlayOnAwake { get; set; }
    /// <summary>Music rather than a sound: the music switch governs it, not the sounds switch.</summary>
    public bool IsMusic { get; set; }

    public float ClipLength => Clip == null ? 0f : Engine.Content.Sounds.GetLength(Clip);

    public bool IsPlaying
    {
        get
        {
            if (!_playing) return false;
            if (Loop) return true;
            if (Engine.Time.TimeAsDouble - _startedAt < ClipLength) return true;
            _playing = false;
            return false;
        }
    }

    protected internal override void Awake()
    {
        // The clip's recipe is read now, with the scene, rather than by the first "play unless playing" in the
        // middle of a drag.
        if (Clip != null) Engine.Content.Sounds.GetLength(Clip);
        if (PlayOnAwake) Play();
    }

    /// <summary>Plays the clip from its start (restarting it if it was playing).</summary>
    public void Play()
    {
        if (Clip == null)
        {
            Engine.Log.Error($"Sound object '{Name}' has no clip.");
            return;
        }
        _playing = true;
        _startedAt = Engine.Time.TimeAsDouble;
        Engine.Audio.OnPlay(this, Clip);
    }

    public void Stop()
    {
        if (!_playing) return;
        _playing = false;
        Engine.Audio.OnStop(this);
    }

    protected internal override void OnDestroy()
    {
        if (_playing) Engine.Audio.OnStop(this);
        _playing = false;
    }

    protected override void OnEnabledChanged()
    {
        if (!Enabled) Stop();
    }
}
