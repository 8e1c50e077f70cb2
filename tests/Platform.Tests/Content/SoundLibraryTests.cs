/*
 * Checks how SoundLibrary turns YAML recipes into 16-bit clips: their length, repeatability,
 * level, pitch and loop folding, and how it refuses bad recipes and names. Each test writes
 * recipes into the shared Folder, builds a library on it and reads back samples, SynthesisCount or
 * the lines in Log. Pitch is judged by counting sign changes with ZeroCrossings.
 */
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

public sealed class SoundLibraryTests : ContentTestBase
{
    /// <summary>
    /// Every call makes a new library with its own cache and synthesis count, while Folder and Log
    /// are shared. Recipes written by earlier calls therefore stay available, and log lines add up
    /// within a test.
    /// </summary>
    private SoundLibrary Library(string name, string yaml)
    {
        Folder.Write(name + ".yaml", yaml);
        return new SoundLibrary(Folder.Path, Log);
    }

    /// <summary>
    /// In melody the last note starts after three beats, 3 * 0.25 = 0.75 s, and sounds for 0.8 of
    /// its two beats, 0.4 s, plus 0.1 s of release. Repeats add count - 1 intervals: 3 * 0.2 = 0.6
    /// s for the layer, 2 * 0.5 = 1.0 s for the clip. In loop the release runs past 2.0 s without
    /// making the clip longer.
    /// </summary>
    public static TheoryData<string, string, double> Lengths => new()
    {
        // start + duration + release of the layer that ends last
        { "one-tone", """
            layers:
              - { wave: sine, start: 0.1, duration: 0.5, freq: 440, volume: 0.3, release: 0.2 }
            """, 0.8 },
        { "melody", """
            layers:
              - { wave: triangle, notes: "C5 E5 - G5*2", beat: 0.25, gate: 0.8, volume: 0.3, release: 0.1 }
            """, 0.75 + 0.4 + 0.1 },
        { "repeated-layer", """
            layers:
              - { wave: white, duration: 0.05, lowpass: 2000, volume: 0.2, release: 0.05, repeat: { count: 4, every: 0.2 } }
              - { wave: sine, duration: 0.1, freq: A4, volume: 0.2 }
            """, 0.6 + 0.1 },
        { "repeated-clip", """
            sample_rate: 22050
            repeat: { count: 3, every: 0.5 }
            layers:
              - { wave: sine, duration: 0.3, freq: 300, to: 600, volume: 0.3, release: 0.1 }
            """, 1.0 + 0.4 },
        { "loop", """
            loop_length: 2.0
            layers:
              - { wave: pink, duration: 2.0, lowpass: 1500, volume: 0.3, attack: 0.1, release: 0.1 }
            """, 2.0 },
    };

    [Theory]
    [MemberData(nameof(Lengths))]
    public void The_length_known_from_the_recipe_is_the_length_synthesised(string name, string yaml, double expected)
    {
        var library = Library(name, yaml);

        // The length has to be asked for before Get, or the zero synthesis count would not show
        // that it comes from the recipe alone.
        float before = library.GetLength(name);
        Assert.Equal(0, library.SynthesisCount);
        var clip = library.Get(name);

        Assert.NotNull(clip);
        Assert.Equal(1, library.SynthesisCount);
        Assert.Equal(expected, before, 3);
        // This comparison is exact, unlike the one above: the length promised beforehand must be
        // the very float the clip reports.
        Assert.Equal(before, clip.Length);
        Assert.Equal(clip.Samples.Length, (int)Math.Round(clip.Length * clip.SampleRate));
        // A second request returns the same instance, and the count that stays at 1 shows that
        // nothing was rendered again.
        Assert.Same(clip, library.Get(name));
        Assert.Equal(1, library.SynthesisCount);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>
    /// Noise, start jitter and pitch jitter all draw on random numbers, so one recipe covers each.
    /// The reseeding below replaces the text "lowpass: 1800,"; if that text changes here, Replace
    /// finds nothing and no seed is set.
    /// </summary>
    private const string Bubbles = """
        layers:
          - { wave: pink, duration: 0.4, lowpass: 1800, volume: 0.3 }
          - { wave: sine, duration: 0.05, freq: 500, to: 900, volume: 0.2, release: 0.05,
              repeat: { count: 6, every: 0.06, jitter: 0.02, pitch_jitter: 3 } }
        """;

    [Fact]
    public void Synthesis_is_deterministic_and_the_seed_changes_the_noise()
    {
        var a = Library("bubbles", Bubbles).Get("bubbles")!;
        // A second library has an empty cache, so the equality compares two separate renders and
        // not one array with itself.
        var b = new SoundLibrary(Folder.Path, new Log()).Get("bubbles")!;
        var reseeded = Library("reseeded", Bubbles.Replace("lowpass: 1800,", "lowpass: 1800, seed: 99,")).Get("reseeded")!;

        Assert.Equal(a.Samples, b.Samples);
        Assert.NotEqual(a.Samples, reseeded.Samples);
        // Two silent clips would be equal as well, so the sound must be shown to be there.
        Assert.Contains(a.Samples, s => s != 0);
    }

    [Fact]
    public void A_mix_that_would_go_over_the_limit_is_scaled_down_whole_and_logged()
    {
        // Two identical squares in phase add up to about twice full scale, so the whole mix has to
        // come down to roughly 0.4 of its level.
        var clip = Library("too-loud", """
            layers:
              - { wave: square, duration: 0.3, freq: 220, volume: 1.0 }
              - { wave: square, duration: 0.3, freq: 220, volume: 1.0 }
            """).Get("too-loud")!;

        int peak = clip.Samples.Max(s => Math.Abs((int)s));
        // Both bounds matter: the peak lands just under 0.8 of full scale, so the mix is reduced
        // no further than needed.
        Assert.InRange(peak, (int)(0.79 * short.MaxValue), (int)(0.8 * short.MaxValue) + 1);
        var warning = Assert.Single(ContentTestFolder.Warnings(Log));
        Assert.Contains("too-loud", warning);
        Assert.Empty(ContentTestFolder.Errors(Log));
    }

    [Fact]
    public void A_quiet_sine_keeps_its_volume_pitch_and_soft_ends()
    {
        var clip = Library("a4", """
            layers:
              - { wave: sine, duration: 1.0, freq: A4, volume: 0.5, attack: 0.02, release: 0.1 }
            """).Get("a4")!;
        var s = clip.Samples;

        // A mix within the limit is left alone, neither reduced nor raised: volume 0.5 gives a
        // peak of half of full scale.
        Assert.InRange(s.Max(x => Math.Abs((int)x)), (int)(0.49 * short.MaxValue), (int)(0.51 * short.MaxValue));
        // 440 Hz crosses zero 880 times a second.
        Assert.InRange(ZeroCrossings(s, 0.1, 0.9, clip.SampleRate) / 0.8, 875, 885);
        // The attack rises from silence and the release ends in it: no click at either end.
        Assert.InRange(Math.Abs((int)s[10]), 0, 400);
        // The largest of ten samples is taken because a single one could be near zero merely by
        // falling on a crossing.
        Assert.InRange(s[^10..].Max(x => Math.Abs((int)x)), 0, 30);
        Assert.DoesNotContain(Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    [Fact]
    public void A_chirp_rises_and_a_melody_plays_its_note_names()
    {
        var library = Library("chirp", """
            layers:
              - { wave: triangle, duration: 1.0, freq: 200, to: 800, volume: 0.4 }
            """);
        // The recipe is written after the library was built, so the library has to find files when
        // asked and not from a list made at construction.
        Folder.Write("tune.yaml", """
            layers:
              - { wave: sine, notes: "A4 - A5", beat: 0.5, gate: 1.0, volume: 0.4, release: 0.01 }
            """);
        var chirp = library.Get("chirp")!;
        var tune = library.Get("tune")!;

        // Crossings per second divided by two give Hz. Over 0.1 s one crossing is worth 5 Hz, and
        // the pitch is moving as well, hence the wide ranges.
        double early = ZeroCrossings(chirp.Samples, 0.0, 0.1, chirp.SampleRate) / 0.1 / 2;
        double late = ZeroCrossings(chirp.Samples, 0.9, 1.0, chirp.SampleRate) / 0.1 / 2;
        Assert.InRange(early, 190, 240);
        Assert.InRange(late, 700, 810);

        // The windows start and stop 0.05 s inside each 0.5 s beat, which keeps the 0.01 s
        // releases and the note changes out of the count.
        Assert.InRange(ZeroCrossings(tune.Samples, 0.05, 0.45, tune.SampleRate) / 0.4 / 2, 435, 445);
        Assert.Equal(0, ZeroCrossings(tune.Samples, 0.55, 0.95, tune.SampleRate));
        Assert.InRange(ZeroCrossings(tune.Samples, 1.05, 1.45, tune.SampleRate) / 0.4 / 2, 875, 885);
    }

    [Fact]
    public void A_loop_folds_what_rings_past_its_end_onto_its_start()
    {
        // The note starts 0.1 s before the loop's end and sounds 0.2 s: its second half must be heard
        // at the start of the clip, which otherwise is silent.
        var clip = Library("wrap", """
            loop_length: 1.0
            layers:
              - { wave: sine, start: 0.9, duration: 0.2, freq: 440, volume: 0.4, release: 0.0 }
            """).Get("wrap")!;

        // The note ends at 1.1 s, yet the clip keeps the length of its loop.
        Assert.Equal(44100, clip.Samples.Length);
        Assert.Contains(clip.Samples[..(int)(0.09 * 44100)], s => Math.Abs((int)s) > 5000);
        // The 0.01 s margins keep clear of the folded tail, which ends at 0.1 s, and of the note's
        // start at 0.9 s. Between them the samples must be exactly zero.
        Assert.All(clip.Samples[(int)(0.11 * 44100)..(int)(0.89 * 44100)], s => Assert.Equal(0, s));
    }

    /// <summary>
    /// Each row holds a name, the recipe and a fragment the error must contain. A null recipe means
    /// that no file is written, while an empty string writes an empty file, and the two give
    /// different errors. In too-long the third repeat starts at 60 s and ends at 90 s.
    /// </summary>
    public static TheoryData<string, string?, string> Bad => new()
    {
        { "missing", null, "not found" },
        { "not-yaml", "layers: [ { wave: sine", "bad YAML" },
        { "typo", "layers:\n  - { wave: sine, duration: 0.2, freq: 440, relase: 0.1 }\n", "relase" },
        { "no-layers", "volume: 0.5\n", "no layers" },
        { "bad-wave", "layers:\n  - { wave: kazoo, duration: 0.2, freq: 440 }\n", "kazoo" },
        { "too-loud-layer", "layers:\n  - { wave: sine, duration: 0.2, freq: 440, volume: 2 }\n", "volume 2" },
        { "bad-note", "layers:\n  - { wave: sine, notes: \"C5 H5\", beat: 0.2 }\n", "H5" },
        { "no-duration", "layers:\n  - { wave: sine, freq: 440 }\n", "duration" },
        { "noise-pitch", "layers:\n  - { wave: white, duration: 0.2, freq: 440 }\n", "noise" },
        { "odd-rate", "sample_rate: 8000\nlayers:\n  - { wave: sine, duration: 0.2, freq: 440 }\n", "sample_rate" },
        { "too-long", "layers:\n  - { wave: sine, duration: 30, freq: 440, repeat: { count: 3, every: 30 } }\n", "longer than" },
        { "empty", "", "empty" },
        { "bad-kind", "kind: jingle\nlayers:\n  - { wave: sine, duration: 0.2, freq: 440 }\n", "jingle" },
        { "held-glide", "loop_length: 1.0\nlayers:\n  - { wave: sine, duration: 1.0, freq: 440, to: 880 }\n", "cannot glide" },
    };

    [Theory]
    [MemberData(nameof(Bad))]
    public void A_missing_or_bad_recipe_is_silent_with_one_error_naming_it(string name, string? yaml, string reason)
    {
        if (yaml is not null) Folder.Write(name + ".yaml", yaml);
        var library = new SoundLibrary(Folder.Path, Log);

        // Exists answers for the file alone, so it is true even for a recipe that cannot be used.
        Assert.Equal(yaml is not null, library.Exists(name));
        Assert.Null(library.Get(name));
        Assert.Equal(0f, library.GetLength(name));
        Assert.Null(library.Get(name));

        // Single runs over the whole log: three requests for a failed clip leave one line, with no
        // warnings beside it.
        var error = Assert.Single(Log.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains($"'{name}'", error.Text);
        Assert.Contains(reason, error.Text);
    }

    [Theory]
    [InlineData("../secrets")]
    [InlineData("sub/clip")]
    [InlineData("")]
    public void A_name_that_is_not_a_plain_clip_name_is_refused(string name)
    {
        // The file lies one folder above the library's own, so "../secrets" points at a recipe
        // that exists. The refusal must come from the name, not from a missing file.
        Folder.Write("secrets.yaml", "layers:\n  - { wave: sine, duration: 0.2, freq: 440 }\n");
        var library = new SoundLibrary(Path.Combine(Folder.Path, "sounds"), Log);

        Assert.False(library.Exists(name));
        Assert.Null(library.Get(name));
        // Exists and Get are both called with the name, yet one error is expected in all.
        Assert.Contains("not a plain clip name", Assert.Single(ContentTestFolder.Errors(Log)));
    }

    /// <summary>
    /// Counts sign changes in both directions between two times in seconds, so a tone gives two per
    /// cycle. Zero counts as not negative: -3, 0, 5, -1 has two changes, and pure silence has none.
    /// </summary>
    private static int ZeroCrossings(short[] samples, double from, double to, int sampleRate)
    {
        int count = 0;
        int end = Math.Min(samples.Length, (int)(to * sampleRate));
        // Starting one sample late keeps i - 1 inside the array when the window begins at 0.
        for (int i = (int)(from * sampleRate) + 1; i < end; i++)
            if (samples[i - 1] < 0 != samples[i] < 0) count++;
        return count;
    }
}
