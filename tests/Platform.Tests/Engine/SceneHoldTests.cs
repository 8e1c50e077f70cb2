/*
 * Runs the engine frame by frame against two fakes and reads what they recorded. Hold plays an
 * overlay that stops the scene and takes the pointer; it is registered once for each role.
 * Speakers stands behind Engine.Audio and lists what is sent to the output, so a test can tell a
 * source that is playing from one that is heard. The redirect test needs neither and compares a
 * requested load with an immediate one. The hold test also relies on the static Journal, cleared
 * after the hold is registered.
 */
using System.Numerics;
using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>
/// An overlay that holds the scene (the grown-ups' gate): the engine's time stands still, no update, sequence or
/// tween moves, the pointer goes to the overlay alone, and the overlay gets the frames' time; a load asked for
/// meanwhile is redirected as the game says. And the sound switches: what is silenced reaches no speaker.
/// </summary>
[Collection("journal")]
public class SceneHoldTests
{
    /// <summary>
    /// One flag answers for both roles, so lowering HoldsScene gives back the time and the pointer
    /// together.
    /// </summary>
    private sealed class Hold : ISceneHold, IPointerCapture
    {
        public bool HoldsScene { get; set; } = true;
        public float Ticked;
        public int Presses;
        public void Tick(float dt) => Ticked += dt;
        public bool IsCapturing => HoldsScene;
        /// <summary>
        /// Counts only the change from up to down, so a press that lasts several frames is one
        /// press.
        /// </summary>
        public void HandlePointer(Vector2 screen, bool down, bool wasDown) { if (down && !wasDown) Presses++; }
    }

    [Fact]
    public void While_held_nothing_of_the_scene_moves_and_the_hold_gets_the_time_and_the_pointer()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        h.Step();
        var low = h.Obj("low");
        var recorder = low.GetComponent<Recorder>()!;
        h.Engine.Tweens.Move(low.Transform, new Vector3(5, 0, 0), 1f);
        recorder.InvokeRepeating(nameof(Recorder.Ping), 0.1f, 0.1f);
        // Stops 0.2 seconds into a tween of one second, so it is still under way when the hold
        // begins and would visibly move on if time ran.
        h.StepSeconds(0.2f);
        var (time, x) = (h.Time, low.Transform.Position.X);

        var hold = new Hold();
        h.Engine.Overlays.AddHold(hold);
        h.Engine.Overlays.AddCapture(hold);
        Journal.Entries.Clear();
        h.Tap(new Vector3(0, 0, 0));
        h.Step(60);
        Assert.Equal(time, h.Time);
        Assert.Equal(x, low.Transform.Position.X);
        Assert.Empty(Journal.Entries);
        Assert.Equal(1, hold.Presses);
        // Tap takes two frames, one down and one up, and 60 more follow: 62 frames, about 1.033
        // seconds. Comparing to three decimals absorbs the rounding of the summed floats.
        Assert.Equal(62 * Harness.FrameTime, hold.Ticked, 3);

        hold.HoldsScene = false;
        // A tenth of a second is enough to show that the same tween goes on from where it stood.
        h.Step(6);
        Assert.True(h.Time > time);
        Assert.True(low.Transform.Position.X > x);
        Assert.Contains("low.update", Journal.Entries);
    }

    [Fact]
    public void A_redirect_chooses_the_scene_a_load_asks_for_but_not_a_load_made_at_once()
    {
        var (content, h) = EngineFixture.Create();
        using var _ = content; using var __ = h;
        content.Scene("Other", "objects:\n  - name: other\n");
        h.Engine.Scenes.Redirect = name => name == "Start" ? "Other" : name;
        h.Engine.Scenes.LoadScene("Start");
        h.Step();
        Assert.Equal("Other", h.Scene);
        // No Step follows: the immediate load is finished when it returns, and it passes by the
        // redirect that still maps "Start" to "Other".
        Assert.True(h.Engine.Scenes.LoadImmediately("Start"));
        Assert.Equal("Start", h.Scene);
    }

    private sealed class Speakers : IAudioOutput
    {
        public readonly List<(string Clip, float Volume)> Plays = new();
        public readonly List<string> Stops = new();
        public void Play(AudioSource source, string clip, bool loop, float volume) => Plays.Add((clip, volume));
        public void Stop(AudioSource source) => Stops.Add(source.Name);
    }

    [Fact]
    public void Silenced_sounds_reach_no_speaker_but_still_play_on_engine_time_and_the_volume_scales_the_rest()
    {
        // Both sources use the clip "beep", so Plays cannot tell them apart by clip; the checks go
        // by volume and count, and Stops by the source's name.
        var (content, h) = EngineFixture.Create("""
            objects:
              - name: tune
                audio: { clip: beep, loop: true, volume: 0.5, isMusic: true }
              - name: click
                audio: beep
            """);
        using var _ = content; using var __ = h;
        var speakers = new Speakers();
        var audio = h.Engine.Audio;
        audio.Output = speakers;
        var tune = h.Get<AudioSource>("tune");
        var click = h.Get<AudioSource>("click");
        Assert.True(tune.IsMusic);

        tune.Play();
        audio.MasterVolume = 0.5f;
        // The looping tune is sent again at the new volume.
        Assert.Equal(new[] { ("beep", 0.5f), ("beep", 0.25f) }, speakers.Plays);

        audio.SoundsOn = false;
        // The click counts as playing but adds no third entry to Plays.
        click.Play();
        Assert.True(click.IsPlaying);
        Assert.Equal(2, speakers.Plays.Count);

        audio.MusicOn = false;
        // The tune is the single entry, so switching the sounds off before did not stop the music.
        Assert.Equal(new[] { "tune" }, speakers.Stops);
        Assert.True(tune.IsPlaying);
        // The tune kept playing unheard, so switching music on sends it again at 0.5 * 0.5 = 0.25,
        // without another call to Play.
        audio.MusicOn = true;
        Assert.Equal(("beep", 0.25f), speakers.Plays[^1]);
        Assert.Equal(3, speakers.Plays.Count);

        // NaN needs a case of its own, since Math.Clamp returns it unchanged; here it becomes full
        // volume, and 7 is cut to the same 1.
        audio.MasterVolume = float.NaN;
        Assert.Equal(1f, audio.MasterVolume);
        audio.MasterVolume = 7f;
        Assert.Equal(1f, audio.MasterVolume);
    }
}
