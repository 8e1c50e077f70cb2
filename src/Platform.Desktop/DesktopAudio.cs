using Microsoft.Xna.Framework.Audio;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Desktop;

/// <summary>
/// Plays the synthesised clips through MonoGame's SoundEffect: one SoundEffect per clip, one playing instance
/// per audio source (so a source restarting its clip, or stopping it, touches only its own sound). A loop plays
/// as one looped instance, so it sustains with no seam; a stopped sound fades out over a fifth of a second
/// instead of being cut, which needs <see cref="Update"/> once a frame.
/// </summary>
public sealed class DesktopAudio : IAudioOutput, IDisposable
{
    private readonly SoundLibrary _sounds;
    private readonly Log _log;
    private readonly Dictionary<string, SoundEffect?> _effects = new(StringComparer.Ordinal);
    private readonly AudioVoices _voices;

    private DesktopAudio(SoundLibrary sounds, Log log)
    {
        _sounds = sounds;
        _log = log;
        _voices = new AudioVoices(clip => EffectOf(clip) is { } effect ? new InstanceVoice(effect.CreateInstance()) : null);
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

    public void Play(AudioSource source, string clip, bool loop, float volume) => _voices.Play(source, clip, loop, volume);

    public void Stop(AudioSource source) => _voices.Stop(source);

    /// <summary>Moves the soft stops on; called once a frame with the frame's seconds.</summary>
    public void Update(float seconds) => _voices.Update(seconds);

    /// <summary>
    /// Holds every sound where it is (the window lost the focus and the game stands still); <see cref="Resume"/>
    /// goes on from there, so a sound and the game stay together.
    /// </summary>
    public void Suspend() => _voices.Suspend();

    public void Resume() => _voices.Resume();

    /// <summary>Lets go of the instances of sources that no longer exist (called when a scene has loaded).</summary>
    public void ReleaseDeadSources() => _voices.ReleaseDeadSources();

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
        _voices.Dispose();
        foreach (var (_, e) in _effects) e?.Dispose();
        _effects.Clear();
    }

    /// <summary>A SoundEffectInstance as a voice.</summary>
    private sealed class InstanceVoice(SoundEffectInstance instance) : IVoice
    {
        public float Volume
        {
            get => instance.Volume;
            set => instance.Volume = value;
        }

        public bool IsPlaying => !instance.IsDisposed && instance.State == SoundState.Playing;
        public bool IsPaused => !instance.IsDisposed && instance.State == SoundState.Paused;

        public void Play(bool loop)
        {
            instance.Stop();
            instance.IsLooped = loop;
            instance.Play();
        }

        public void Stop() => instance.Stop();
        public void Pause() => instance.Pause();
        public void Resume() => instance.Resume();
        public void Dispose() => instance.Dispose();
    }
}
