using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Desktop;
using SugarLab.Testing;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The desktop's sound bookkeeping without a sound device: loops play as one looped voice, and a stopped sound
/// fades out instead of being cut. The fade is checked on what would be heard: the rendered dryer loop, played
/// through the volumes the bookkeeping sets frame by frame (held flat through each frame, which is the worst a
/// device can do with them).
/// </summary>
public sealed class SoftStopTests : IDisposable
{
    private readonly Harness _h = Harness.Create();
    private readonly List<FakeVoice> _made = new();
    private readonly AudioVoices _voices;

    public SoftStopTests() => _voices = new AudioVoices(clip =>
    {
        var v = new FakeVoice(clip);
        _made.Add(v);
        return v;
    });

    public void Dispose()
    {
        _voices.Dispose();
        _h.Dispose();
    }

    private AudioSource Source(string name) => _h.Engine.CreateObject(name).AddComponent<AudioSource>();

    [Theory]
    [InlineData(60.0)]
    [InlineData(30.0)]
    [InlineData(144.0)]
    [InlineData(12.0)] // a badly stalling machine
    public void A_let_go_loop_fades_to_silence_without_a_click_at_any_frame_rate(double fps)
    {
        var clip = _h.Engine.Content.Sounds.Get("dryer_loop")!;
        var loop = clip.Samples.Select(x => x / (double)short.MaxValue).ToArray();
        const float volume = 0.9f;
        var dryer = Source("dryer_sound");

        _voices.Play(dryer, "dryer_loop", loop: true, volume);
        var voice = Assert.Single(_made);
        Assert.True(voice.Looped);

        // Held for 0.7 s, let go, then 1.2 s more; each frame's samples are heard at the volume set for it.
        double frame = 1 / fps;
        var heard = new List<double>();
        var volumes = new List<float>();
        int playhead = 0, stopAt = -1;
        double clock = 0, releasedAt = -1, silentAt = -1;
        while (clock < 1.9)
        {
            if (releasedAt < 0 && clock >= 0.7)
            {
                _voices.Stop(dryer);
                releasedAt = clock;
                stopAt = heard.Count;
            }
            _voices.Update((float)frame);
            if (releasedAt >= 0) volumes.Add(voice.IsPlaying ? voice.Volume : 0f);
            if (!voice.IsPlaying && silentAt < 0) silentAt = clock;
            double next = clock + frame;
            int samples = (int)(Math.Round(next * clip.SampleRate) - Math.Round(clock * clip.SampleRate));
            for (int i = 0; i < samples; i++, playhead++)
                heard.Add(voice.IsPlaying ? loop[playhead % loop.Length] * voice.Volume : 0);
            clock = next;
        }

        // Held, it sounded at its volume the whole time: the loop was never restarted or cut.
        Assert.Equal(1, voice.Plays);
        Assert.True(heard.Take(stopAt).Select(Math.Abs).Max() > 0.1, "the dryer was heard while held");

        // Let go: down from where it was, a little each frame, never up, to silence and a stop.
        Assert.InRange(volumes[0], volume * (1 - AudioVoices.MaxFadeStep) - 1e-4f, volume);
        for (int i = 1; i < volumes.Count; i++)
        {
            Assert.True(volumes[i] <= volumes[i - 1], $"the volume rose during the fade, frame {i}");
            Assert.True(volumes[i - 1] - volumes[i] <= volume * AudioVoices.MaxFadeStep + 1e-4f, $"the volume fell by a step at frame {i}");
        }
        double fadeTook = silentAt - releasedAt;
        double longest = Math.Max(AudioVoices.FadeSeconds, frame / AudioVoices.MaxFadeStep) + 2 * frame;
        Assert.InRange(fadeTook, AudioVoices.FadeSeconds - frame, longest);
        Assert.All(heard.Skip((int)((silentAt + frame) * clip.SampleRate)), x => Assert.Equal(0, x));

        // No click: while it fades, no sample steps further from the last than the loop itself ever does.
        double loopStep = volume * Enumerable.Range(0, loop.Length).Max(i => Math.Abs(loop[i] - loop[(i + loop.Length - 1) % loop.Length]));
        double fadeStep = Enumerable.Range(stopAt, heard.Count - stopAt).Max(i => Math.Abs(heard[i] - heard[i - 1]));
        Assert.True(fadeStep <= loopStep, $"the fade steps {fadeStep:0.0000}, more than the loop's own {loopStep:0.0000}");
    }

    [Fact]
    public void Taking_the_tool_again_mid_fade_starts_the_loop_afresh_while_the_old_one_fades_and_its_voice_is_reused_later()
    {
        var dryer = Source("dryer_sound");
        _voices.Play(dryer, "dryer_loop", loop: true, 1f);
        _voices.Update(1 / 60f);
        _voices.Stop(dryer);
        _voices.Update(1 / 60f);
        var first = _made[0];
        Assert.True(first.IsPlaying);
        Assert.True(first.Volume < 1f);

        _voices.Play(dryer, "dryer_loop", loop: true, 1f);
        Assert.Equal(2, _made.Count);
        var second = _made[1];
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
        Assert.Equal(1, _voices.FadingCount);

        for (int i = 0; i < 30; i++) _voices.Update(1 / 60f);
        Assert.False(first.IsPlaying);
        Assert.True(second.IsPlaying);
        Assert.Equal(1f, second.Volume);
        Assert.Equal(0, _voices.FadingCount);

        // Let go and taken again once the fade is over: the first voice plays again, no new one is made.
        _voices.Stop(dryer);
        _voices.Play(dryer, "dryer_loop", loop: true, 1f);
        Assert.Equal(2, _made.Count);
        Assert.True(first.IsPlaying);
        Assert.Equal(2, first.Plays);
        Assert.DoesNotContain(_made, v => v.Disposed);
    }

    [Fact]
    public void A_source_s_next_sound_fades_the_one_still_sounding_but_replays_an_ended_clip_on_the_same_voice()
    {
        var button = Source("Play_Sound");
        _voices.Play(button, "button_click", loop: false, 1f);
        var click = _made[0];
        click.End(); // the click has played out
        _voices.Play(button, "button_click", loop: false, 1f);
        Assert.Single(_made);
        Assert.Equal(2, click.Plays);
        Assert.Equal(0, _voices.FadingCount);

        // Pressed again while it still sounds: the old one is not cut, it fades under the new one.
        _voices.Play(button, "button_click", loop: false, 1f);
        Assert.Equal(2, _made.Count);
        Assert.True(click.IsPlaying);
        Assert.Equal(1, _voices.FadingCount);

        // Another clip on the same source: the same.
        _voices.Play(button, "level_select", loop: false, 0.5f);
        Assert.Equal(3, _made.Count);
        Assert.Equal("level_select", _made[2].Clip);
        Assert.Equal(0.5f, _made[2].Volume);
        Assert.Equal(2, _voices.FadingCount);
        Assert.Equal(0, click.Stops + _made[1].Stops);
    }

    [Fact]
    public void Pausing_holds_fading_sounds_too_and_a_dead_source_s_loop_fades_out()
    {
        var stir = Source("Mixture_1");
        var dryer = Source("dryer_sound");
        _voices.Play(stir, "stir_loop", loop: true, 1f);
        _voices.Play(dryer, "dryer_loop", loop: true, 1f);
        _voices.Stop(stir);
        _voices.Update(1 / 60f);

        _voices.Suspend();
        Assert.All(_made, v => Assert.True(v.IsPaused));
        _voices.Resume();
        Assert.All(_made, v => Assert.True(v.IsPlaying));

        _h.Engine.Destroy(dryer.GameObject);
        _h.Step();
        _voices.ReleaseDeadSources();
        Assert.True(_made[1].IsPlaying, "a scene change lets its loops fade, not cut");
        Assert.Equal(2, _voices.FadingCount);
        for (int i = 0; i < 30; i++) _voices.Update(1 / 60f);
        Assert.All(_made, v => Assert.False(v.IsPlaying));
    }

    /// <summary>A voice that only keeps state: what a sound device would be told.</summary>
    private sealed class FakeVoice(string clip) : IVoice
    {
        public string Clip { get; } = clip;
        public float Volume { get; set; } = 1f;
        public bool IsPlaying { get; private set; }
        public bool IsPaused { get; private set; }
        public bool Looped { get; private set; }
        public int Plays { get; private set; }
        public int Stops { get; private set; }
        public bool Disposed { get; private set; }

        public void Play(bool loop)
        {
            Looped = loop;
            Plays++;
            IsPlaying = true;
            IsPaused = false;
        }

        /// <summary>The clip plays to its end by itself.</summary>
        public void End() => IsPlaying = false;

        public void Stop()
        {
            if (IsPlaying || IsPaused) Stops++;
            IsPlaying = IsPaused = false;
        }

        public void Pause()
        {
            if (!IsPlaying) return;
            IsPlaying = false;
            IsPaused = true;
        }

        public void Resume()
        {
            if (!IsPaused) return;
            IsPaused = false;
            IsPlaying = true;
        }

        public void Dispose() => Disposed = true;
    }
}
