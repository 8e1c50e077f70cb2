/*
 * Checks SoundLoudness against tones whose level can be worked out by hand, then uses that measure
 * to judge clips rendered by SoundLibrary. The recipe tests write YAML into the shared Folder, ask
 * a library for the clip and examine its 16-bit samples. A library given Levels brings clips to a
 * target loudness and limits their peaks; one built without them supplies the plain render for
 * comparison. The last test plays a looping clip's samples round their join and checks level and
 * pitch there.
 */
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

/// <summary>The loudness measure, the levelling of clips to it, the limiter, and layers held through a loop.</summary>
public sealed class SoundLevellingTests : ContentTestBase
{
    private const int Rate = 44100;

    /// <summary>
    /// At the default 441 Hz one cycle is exactly 100 samples, so any window of many cycles has an
    /// RMS very close to amplitude / sqrt(2).
    /// </summary>
    private static float[] Sine(double amplitude, double seconds, double hz = 441) =>
        Enumerable.Range(0, (int)Math.Round(seconds * Rate)).Select(i => (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / Rate))).ToArray();

    private static float[] Then(float[] a, float[] b) => a.Concat(b).ToArray();

    private static readonly double HalfSineDb = 20 * Math.Log10(0.5 / Math.Sqrt(2)); // -9.03

    /// <summary>
    /// The expected values come from the energy share of the 400 ms window. A tenth of a second of
    /// tone fills 0.1 / 0.4 = a quarter of it, and 10 * log10(0.25) = -6.02 dB. In the last row the
    /// two loud 0.2 s ends fill a whole window only when it runs across the join; measured straight
    /// through, the result would be about 3 dB lower.
    /// </summary>
    public static TheoryData<string, float[], bool, double> Measured => new()
    {
        { "a steady tone: its RMS", Sine(0.5, 1.0), false, HalfSineDb },
        { "a tenth of a second of it, then quiet: the window holds a quarter of the energy", Then(Sine(0.5, 0.1), new float[Rate]), false, HalfSineDb - 6.02 },
        { "a clip shorter than the window counts the silence after it", Sine(0.5, 0.1), false, HalfSineDb - 6.02 },
        { "the same tenth looped is heard on and on", Sine(0.5, 0.1), true, HalfSineDb },
        { "the loudest 400 ms, not the average: a burst after a quiet second", Then(Sine(0.05, 1.0), Sine(0.5, 0.4)), false, HalfSineDb },
        { "a loop is measured round its join", Then(Sine(0.5, 0.2), Then(Sine(0.05, 0.6), Sine(0.5, 0.2))), true, HalfSineDb },
    };

    [Theory]
    [MemberData(nameof(Measured))]
    public void The_measure_is_the_RMS_of_the_loudest_400_ms(string what, float[] samples, bool loops, double expectedDb)
    {
        Assert.True(Math.Abs(SoundLoudness.LoudestWindowDb(samples, Rate, loops) - expectedDb) < 0.05, what);
        // The 16-bit overload must agree with the float one on the same signal. Rounding to whole
        // steps moves these levels by far less than the 0.05 dB allowed.
        var shorts = samples.Select(x => (short)Math.Round(x * short.MaxValue)).ToArray();
        Assert.True(Math.Abs(SoundLoudness.LoudestWindowDb(shorts, Rate, loops) - expectedDb) < 0.05, what + " (16-bit)");
    }

    [Fact]
    public void Silence_measures_as_silence()
    {
        // Zero energy has no finite decibel value, so the exact SilenceDb constant is expected.
        // The empty span is passed as a loop because there is then nothing to go round.
        Assert.Equal(SoundLoudness.SilenceDb, SoundLoudness.LoudestWindowDb(new float[Rate], Rate, loops: false));
        Assert.Equal(SoundLoudness.SilenceDb, SoundLoudness.LoudestWindowDb(ReadOnlySpan<float>.Empty, Rate, loops: true));
    }

    /// <summary>
    /// The two targets lie 7 dB apart, so a clip levelled to the wrong one would miss the 0.2 dB
    /// tolerance used below.
    /// </summary>
    private static readonly SoundLevels Levels = new(-18, -25);

    /// <summary>
    /// Volumes run from 0.02 to 0.6 to show that the recipe's own level does not decide the result.
    /// Three rows leave the kind out: the two short clips count as effects, and long-tune, 8 beats
    /// of 0.8 s = 6.4 s, as music. The last two rows state a kind that must win: a 7 s effect and a
    /// 1.6 s piece of music.
    /// </summary>
    public static TheoryData<string, string, SoundKind> Levelled => new()
    {
        { "whisper", """
            layers:
              - { wave: sine, duration: 0.3, freq: 660, volume: 0.03, release: 0.1 }
              - { wave: pink, duration: 0.1, lowpass: 2000, volume: 0.02 }
            """, SoundKind.Effect },
        { "shout", """
            layers:
              - { wave: triangle, duration: 0.8, freq: 330, volume: 0.5, release: 0.1 }
              - { wave: sine, duration: 0.8, freq: 495, volume: 0.3, release: 0.1 }
            """, SoundKind.Effect },
        { "long-tune", """
            layers:
              - { wave: triangle, notes: "C5 E5 G5 E5 C5 E5 G5*2", beat: 0.8, volume: 0.2 }
            """, SoundKind.Music },
        { "long-effect", """
            kind: effect
            layers:
              - { wave: pink, duration: 7, lowpass: 1200, volume: 0.2 }
            """, SoundKind.Effect },
        { "short-music", """
            kind: music
            loop_length: 1.6
            layers:
              - { wave: sine, notes: "G4 C5", beat: 0.8, volume: 0.6, release: 0.05 }
            """, SoundKind.Music },
    };

    [Theory]
    [MemberData(nameof(Levelled))]
    public void Levelling_brings_a_clip_to_its_kind_s_loudness_whatever_its_volumes(string name, string yaml, SoundKind kind)
    {
        Folder.Write(name + ".yaml", yaml);
        var clip = new SoundLibrary(Folder.Path, Log, Levels).Get(name)!;

        Assert.Equal(kind, clip.Kind);
        // Passing clip.Loops matters: a loop is measured round its join, a one-shot with the
        // silence after it.
        double db = SoundLoudness.LoudestWindowDb(clip.Samples, clip.SampleRate, clip.Loops);
        Assert.InRange(db, Levels.TargetOf(kind) - 0.2, Levels.TargetOf(kind) + 0.2);
        // The lower bound of 1 rules out an all-zero clip, and the extra 1 at the top leaves room
        // for rounding to 16 bits.
        Assert.InRange(clip.Samples.Max(x => Math.Abs((int)x)), 1, (int)(SoundSynth.MaxPeak * short.MaxValue) + 1);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_clip_with_a_sharp_peak_is_limited_smoothly_under_the_ceiling_and_still_reaches_its_loudness()
    {
        // A hard tick on a soft tone: levelled as a whole, the tick would go far over the ceiling.
        Folder.Write("tick.yaml", """
            layers:
              - { wave: white, duration: 0.003, lowpass: 4000, volume: 1.0, attack: 0.001, release: 0.003 }
              - { wave: sine, duration: 0.25, freq: 520, volume: 0.12, attack: 0.005, release: 0.05 }
            """);
        // The unlevelled render gets a log of its own, so whatever it reports cannot disturb the
        // check on Log at the end.
        var raw = new SoundLibrary(Folder.Path, new Log()).Get("tick")!;
        var clip = new SoundLibrary(Folder.Path, Log, Levels).Get("tick")!;

        int ceiling = (int)Math.Round(SoundSynth.MaxPeak * short.MaxValue);
        // The peak must come close to the ceiling as well as stay under it, which shows that the
        // headroom is used.
        Assert.InRange(clip.Samples.Max(x => Math.Abs((int)x)), ceiling - 200, ceiling + 1);
        Assert.InRange(SoundLoudness.LoudestWindowDb(clip.Samples, Rate, false), Levels.EffectDb - 0.2, Levels.EffectDb + 0.2);
        // At least 0.5 dB of reduction proves that the limiter acted in this test; without it the
        // gain check below would have nothing to examine.
        Assert.InRange(clip.PeakReductionDb, 0.5, SoundLibrary.MaxLimitDb);

        // Limited, not clipped: the gain against the plain render changes gradually, the wave keeps its shape.
        // Wherever both are clearly above the noise floor, the ratio moves by less than a fiftieth per sample.
        double? last = null;
        // A twentieth of the raw peak. Below that, rounding to whole steps makes up too much of
        // the ratio between the two renders for it to mean anything.
        int clear = raw.Samples.Max(x => Math.Abs((int)x)) / 20;
        for (int i = 0; i < raw.Samples.Length; i++)
        {
            // Forgetting the last gain here means that only neighbouring samples are compared.
            // Across a gap the gain may have moved a long way quite gradually.
            if (Math.Abs((int)raw.Samples[i]) < clear) { last = null; continue; }
            double gain = clip.Samples[i] / (double)raw.Samples[i];
            Assert.True(gain > 0, $"sample {i} changed sign");
            // The limit is relative: from a gain of 2.00 the next sample may reach anything
            // between 1.96 and 2.04. Hard clipping would bend the ratio abruptly at the ceiling.
            if (last is { } before) Assert.True(Math.Abs(gain - before) < 0.02 * before, $"the gain jumps at sample {i}: {before:0.000} -> {gain:0.000}");
            last = gain;
        }
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_clip_that_is_nearly_all_peak_is_named_in_the_log()
    {
        // With its release the noise lasts 3 ms, under a hundredth of the 400 ms window, so its
        // measured loudness is some 21 dB below its own RMS. Reaching the target would take more
        // peak reduction than is allowed.
        Folder.Write("blip.yaml", """
            layers:
              - { wave: white, duration: 0.002, volume: 1.0, attack: 0.001, release: 0.001 }
            """);
        var clip = new SoundLibrary(Folder.Path, Log, Levels).Get("blip");

        Assert.NotNull(clip); // still played, as well as it can be
        var warning = Assert.Single(ContentTestFolder.Warnings(Log));
        Assert.Contains("'blip'", warning);
        Assert.Contains("more body", warning);
    }

    /// <summary>Layers held through a loop, at awkward lengths: a pitch that does not fit, a wobble, filters and noise.</summary>
    public static TheoryData<string, string, double> Held => new()
    {
        { "odd-sine", "loop_length: 0.5\nlayers:\n  - { wave: sine, duration: 0.5, freq: 441.37, volume: 0.5 }\n", 441.37 },
        { "wobbly-buzz", "loop_length: 0.92\nlayers:\n  - { wave: triangle, duration: 0.92, freq: 151.3, volume: 0.4, lowpass: 900, vibrato: { rate: 7.3, depth: 30 } }\n", 151.3 },
        { "filtered-square", "loop_length: 0.37\nlayers:\n  - { wave: square, duration: 0.37, freq: 219.1, volume: 0.2, lowpass: 1800, highpass: 150 }\n", 219.1 },
        { "rustle", "loop_length: 0.3\nlayers:\n  - { wave: pink, duration: 0.3, lowpass: 1400, highpass: 300, volume: 0.5 }\n", 0 },
    };

    [Theory]
    [MemberData(nameof(Held))]
    public void A_layer_held_through_a_loop_joins_itself_without_a_seam(string name, string yaml, double hz)
    {
        Folder.Write(name + ".yaml", yaml);
        var clip = new SoundLibrary(Folder.Path, Log).Get(name)!;
        var s = clip.Samples.Select(x => x / (double)short.MaxValue).ToArray();
        int n = s.Length;
        Assert.True(clip.Loops);

        // Played round and round, the join is like any other pair of samples: no step, no kink.
        double step = Enumerable.Range(1, n - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
        // The second difference is zero on a straight line and grows with curvature, so its
        // largest value inside the clip is the sharpest bend the wave makes by itself.
        double bend = Enumerable.Range(1, n - 2).Max(i => Math.Abs(s[i + 1] - 2 * s[i] + s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[n - 1]) <= step, $"{name} steps at the join");
        // Two second differences reach over the join, one centred on the first sample and one on
        // the last; both have to pass.
        Assert.True(Math.Max(Math.Abs(s[1] - 2 * s[0] + s[n - 1]), Math.Abs(s[0] - 2 * s[n - 1] + s[n - 2])) <= bend, $"{name} kinks at the join");
        // It starts on a quiet sample, so starting it does not click.
        double peak = s.Max(Math.Abs);
        Assert.True(Math.Abs(s[0]) < 0.05 * peak, $"{name} starts at {s[0] / peak:0.00} of its peak");

        // The noise row carries 0 for its pitch: it has no cycles to count, and 5 ms of noise has
        // no steady level to compare.
        if (hz > 0)
        {
            // No fade at the loop points: the first and last 5 ms are as loud as the rest.
            double Rms(IEnumerable<double> x) => Math.Sqrt(x.Average(v => v * v));
            double whole = Rms(s);
            // 44100 / 200 = 220 samples. At 151.3 Hz that is only three quarters of a cycle, so
            // the RMS depends on the phase, hence the 1.5 dB allowed either way.
            int edge = Rate / 200;
            Assert.InRange(20 * Math.Log10(Rms(s[..edge]) / whole), -1.5, 1.5);
            Assert.InRange(20 * Math.Log10(Rms(s[^edge..]) / whole), -1.5, 1.5);

            // The pitch is nudged to fit a whole number of cycles into the loop: by half a cycle per loop at most.
            int crossings = Enumerable.Range(1, n - 1).Count(i => s[i - 1] < 0 && s[i] >= 0) + (s[n - 1] < 0 && s[0] >= 0 ? 1 : 0);
            double loop = n / (double)Rate;
            // For odd-sine, 441.37 Hz over 0.5 s is 220.685 cycles. The nearest whole number is
            // 221, which gives 442 Hz, inside the 1 Hz that half a cycle per loop allows. The
            // count above includes a rising crossing at the join itself, or it could come out one
            // short.
            Assert.InRange(crossings / loop, hz - 0.5 / loop - 1e-6, hz + 0.5 / loop + 1e-6);
        }
    }
}
