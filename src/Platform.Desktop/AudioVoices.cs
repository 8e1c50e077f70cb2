namespace SugarLab.Platform.Desktop;

/// <summary>One playing copy of a clip, as the sound device gives it (a SoundEffectInstance in the game).</summary>
internal interface IVoice : IDisposable
{
    /// <summary>0..1; the device smooths each change over a few milliseconds.</summary>
    float Volume { get; set; }

    /// <summary>True from <see cref="Play"/> until the clip ends (never, for a loop) or <see cref="Stop"/>.</summary>
    bool IsPlaying { get; }

    bool IsPaused { get; }

    /// <summary>Plays from the clip's start; a loop runs on into its start until stopped.</summary>
    void Play(bool loop);

    /// <summary>Silences it at once.</summary>
    void Stop();

    void Pause();
    void Resume();
}

/// <summary>
/// The desktop's sound bookkeeping, apart from the device: one voice per audio source, and soft stops. A sound
/// that is stopped, or replaced by its source's next sound, is not cut (cutting a wave mid-swing clicks): its
/// volume ramps to silence over <see cref="FadeSeconds"/>, a little each frame, and only then does it stop.
/// Voices whose sound has ended wait, per clip, to be played again, so a sound replayed often makes no garbage.
/// </summary>
internal sealed class AudioVoices : IDisposable
{
    /// <summary>How long a stopped sound takes to fade to silence, in seconds.</summary>
    public const float FadeSeconds = 0.2f;

    /// <summary>
    /// The most a fade lowers the volume in one frame, as a share of where it started: a slow frame lengthens
    /// the fade rather than taking a big step (a step in volume is a small step in the wave, a tick).
    /// </summary>
    public const float MaxFadeStep = 0.1f;

    private readonly Func<string, IVoice?> _create;
    private readonly Dictionary<AudioSource, (string Clip, IVoice Voice)> _playing = new();
    private readonly List<Fade> _fading = new();
    private readonly Dictionary<string, Stack<IVoice>> _idle = new(StringComparer.Ordinal);
    private readonly List<AudioSource> _gone = new();
    private readonly List<IVoice> _suspended = new();

    private struct Fade
    {
        public string Clip;
        public IVoice Voice;
        public float From;
        public float Left; // 1 at the stop, 0 silent
    }

    /// <param name="create">A new voice for a clip, or null when the clip cannot be played (it is then silent).</param>
    public AudioVoices(Func<string, IVoice?> create) => _create = create;

    /// <summary>Sounds fading out now.</summary>
    public int FadingCount => _fading.Count;

    public void Play(AudioSource source, string clip, bool loop, float volume)
    {
        IVoice? voice = null;
        if (_playing.Remove(source, out var current))
        {
            // The same clip, already over: play it again on the same voice. Still sounding: it fades out under
            // the new start.
            if (current.Clip == clip && !current.Voice.IsPlaying && !current.Voice.IsPaused) voice = current.Voice;
            else LetGo(current.Clip, current.Voice);
        }
        voice ??= Take(clip);
        if (voice == null) return;
        _playing[source] = (clip, voice);
        voice.Volume = Math.Clamp(volume, 0f, 1f);
        voice.Play(loop);
    }

    public void Stop(AudioSource source)
    {
        if (_playing.Remove(source, out var current)) LetGo(current.Clip, current.Voice);
    }

    /// <summary>Moves the fades on by one frame of <paramref name="seconds"/>.</summary>
    public void Update(float seconds)
    {
        float step = Math.Min(Math.Max(0f, seconds) / FadeSeconds, MaxFadeStep);
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var fade = _fading[i];
            fade.Left = Math.Max(0f, fade.Left - step);
            if (fade.Left <= 0f || (!fade.Voice.IsPlaying && !fade.Voice.IsPaused))
            {
                fade.Voice.Stop();
                _fading.RemoveAt(i);
                Keep(fade.Clip, fade.Voice);
                continue;
            }
            fade.Voice.Volume = fade.From * fade.Left;
            _fading[i] = fade;
        }
    }

    /// <summary>Holds every sound where it is, fading ones too; <see cref="Resume"/> goes on from there.</summary>
    public void Suspend()
    {
        foreach (var (_, p) in _playing) Hold(p.Voice);
        foreach (var f in _fading) Hold(f.Voice);
    }

    public void Resume()
    {
        foreach (var voice in _suspended)
            if (voice.IsPaused) voice.Resume();
        _suspended.Clear();
    }

    /// <summary>Lets go (softly) of the sounds of sources that no longer exist (called when a scene has loaded).</summary>
    public void ReleaseDeadSources()
    {
        _gone.Clear();
        foreach (var (source, _) in _playing)
            if (!source.IsAlive) _gone.Add(source);
        foreach (var source in _gone) Stop(source);
        _gone.Clear();
    }

    private void Hold(IVoice voice)
    {
        if (!voice.IsPlaying) return;
        voice.Pause();
        _suspended.Add(voice);
    }

    private void LetGo(string clip, IVoice voice)
    {
        if (voice.IsPlaying || voice.IsPaused)
            _fading.Add(new Fade { Clip = clip, Voice = voice, From = voice.Volume, Left = 1f });
        else
            Keep(clip, voice);
    }

    private IVoice? Take(string clip) =>
        _idle.TryGetValue(clip, out var idle) && idle.TryPop(out var voice) ? voice : _create(clip);

    private void Keep(string clip, IVoice voice)
    {
        if (!_idle.TryGetValue(clip, out var idle)) _idle[clip] = idle = new Stack<IVoice>();
        idle.Push(voice);
    }

    public void Dispose()
    {
        _suspended.Clear();
        foreach (var (_, p) in _playing) p.Voice.Dispose();
        _playing.Clear();
        foreach (var f in _fading) f.Voice.Dispose();
        _fading.Clear();
        foreach (var (_, idle) in _idle)
            while (idle.TryPop(out var voice)) voice.Dispose();
        _idle.Clear();
    }
}
