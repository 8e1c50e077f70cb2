using Microsoft.Xna.Framework.Audio;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Plays the synthesised clips through MonoGame's SoundEffect: one SoundEffect per clip, one playing instance
/// per audio source (so a source restarting its clip, or stopping it, touches only its own sound).
/// </summary>
public sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly SoundLibrary _sounds;
    private readonly Log _log;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly Dictionary<AudioSource, (string Clip, SoundEffectInstance Instance)> _playing = new();
    private readonly List<AudioSource> _gone = new();
    private readonly List<SoundEffectInstance> _suspended = new();

    private DesktopAudio(SoundLibrary sounds, Log log)
    {
        _sounds = sounds;
        _log = log;
    }

    /// <summary>
    /// The audio output, or null when this machine has no usable sound device: then one line says so and the
    /// game runs silent (sound objects still report playing on engine time).
    /// </summary>
    public static DesktopAudio? TryCreate(SoundLibrary sounds, Log log)
    {
        try
        {
            // The first SoundEffect opens the device; this is where a machine without one fails (and where the
            // native sound libraries would print their own complaints).
            using var quiet = QuietStderr.Begin();
            using var probe = new SoundEffect(new byte[441 * 2], 44100, AudioChannels.Mono);
            using var instance = probe.CreateInstance();
            return new DesktopAudio(sounds, log);
        }
        catch (Exception e)
        {
            log.Warning("No audio device: the game runs silent.");
            log.Debug($"Audio start-up failed: {e.GetType().Name}: {e.Message}");
            return null;
        }
    }

    public void Play(AudioSource source, string clip, bool loop, float volume)
    {
        var effect = EffectOf(clip);
        if (effect == null) return;
        if (_playing.TryGetValue(source, out var current))
        {
            if (current.Clip == clip)
            {
                current.Instance.Stop();
                Start(current.Instance, loop, volume);
                return;
            }
            current.Instance.Stop();
            current.Instance.Dispose();
        }
        var instance = effect.CreateInstance();
        _playing[source] = (clip, instance);
        Start(instance, loop, volume);
    }

    private static void Start(SoundEffectInstance instance, bool loop, float volume)
    {
        instance.IsLooped = loop;
        instance.Volume = Math.Clamp(volume, 0f, 1f);
        instance.Play();
    }

    public void Stop(AudioSource source)
    {
        if (!_playing.Remove(source, out var current)) return;
        current.Instance.Stop();
        current.Instance.Dispose();
    }

    /// <summary>
    /// Holds every sound where it is (the window lost the focus and the game stands still); <see cref="Resume"/>
    /// goes on from there, so a sound and the game stay together.
    /// </summary>
    public void Suspend()
    {
        foreach (var (_, p) in _playing)
        {
            if (p.Instance.State != SoundState.Playing) continue;
            p.Instance.Pause();
            _suspended.Add(p.Instance);
        }
    }

    public void Resume()
    {
        foreach (var instance in _suspended)
            if (!instance.IsDisposed && instance.State == SoundState.Paused) instance.Resume();
        _suspended.Clear();
    }

    /// <summary>Lets go of the instances of sources that no longer exist (called when a scene has loaded).</summary>
    public void ReleaseDeadSources()
    {
        _gone.Clear();
        foreach (var (source, _) in _playing)
            if (!source.IsAlive) _gone.Add(source);
        foreach (var source in _gone) Stop(source);
        _gone.Clear();
    }

    private SoundEffect? EffectOf(string clip)
    {
        if (_effects.TryGetValue(clip, out var known)) return known;
        SoundEffect? effect = null;
        var data = _sounds.Get(clip); // a missing or broken recipe was logged by the library
        if (data != null && data.Samples.Length > 0)
        {
            var bytes = new byte[data.Samples.Length * 2];
            Buffer.BlockCopy(data.Samples, 0, bytes, 0, bytes.Length); // 16-bit little-endian PCM, as SoundEffect wants
            try
            {
                effect = new SoundEffect(bytes, data.SampleRate, AudioChannels.Mono);
            }
            catch (Exception e)
            {
                _log.Error($"Sound '{clip}' could not be prepared for playing: {e.Message}");
            }
        }
        _effects[clip] = effect;
        return effect;
    }

    public void Dispose()
    {
        _suspended.Clear();
        foreach (var (_, p) in _playing) p.Instance.Dispose();
        _playing.Clear();
        foreach (var (_, e) in _effects) e?.Dispose();
        _effects.Clear();
    }
}
