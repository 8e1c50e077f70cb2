using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

/// <summary>
/// Every recipe in content/sounds, rendered as the game renders it: even loudness, music under the effects, no
/// clipping, and held tools' loops that sustain and join without a seam. A recipe added to the folder is checked
/// with the rest.
/// </summary>
public sealed class GameSoundLevelTests
{
    private static readonly Lazy<(SoundLibrary Library, Log Log)> Game = new(() =>
    {
        var log = new Log();
        return (new ContentLibrary(SugarLab.Testing.Harness.RepoContent, log, new ComponentRegistry()).Sounds, log);
    });

    private static string SoundsDir => Path.Combine(SugarLab.Testing.Harness.RepoContent, "sounds");

    private static IEnumerable<string> ClipNames() =>
        Directory.GetFiles(SoundsDir, "*.yaml").Select(f => Path.GetFileNameWithoutExtension(f)!).Order(StringComparer.Ordinal);

    public static TheoryData<string> Clips() => new(ClipNames());

    private static SoundClipData Render(string clip)
    {
        var data = Game.Value.Library.Get(clip);
        Assert.NotNull(data);
        return data;
    }

    /// <summary>
    /// The RMS of the loudest 400 ms, worked out the plain way (every window summed afresh, 2 ms apart), so that a
    /// fault in the game's own running measure does not hide here.
    /// </summary>
    private static double LoudestWindowDb(SoundClipData clip)
    {
        var s = clip.Samples;
        int window = (int)(0.4 * clip.SampleRate), stride = clip.SampleRate / 500;
        int starts = clip.Loops ? s.Length : Math.Max(1, s.Length - window + 1);
        double best = 0;
        for (int start = 0; start < starts; start += stride)
        {
            double sum = 0;
            for (int i = start; i < start + window; i++)
            {
                int at = clip.Loops ? i % s.Length : i;
                if (at >= s.Length) break;
                double x = s[at] / (double)short.MaxValue;
                sum += x * x;
            }
            best = Math.Max(best, sum);
        }
        return 10 * Math.Log10(best / window);
    }

    [Fact]
    public void Every_effect_is_within_3_dB_of_the_target_and_the_music_6_to_8_dB_under_the_effects()
    {
        var levels = Game.Value.Library.Levels;
        Assert.NotNull(levels); // the game levels its sounds
        var measured = ClipNames().Select(name => (Name: name, Clip: Render(name))).Select(c => (c.Name, c.Clip.Kind, Db: LoudestWindowDb(c.Clip))).ToList();
        string table = string.Join("\n", measured.Select(m => $"{m.Name,-16} {m.Kind,-6} {m.Db,6:0.0} dBFS"));

        var effects = measured.Where(m => m.Kind == SoundKind.Effect).ToList();
        var music = measured.Where(m => m.Kind == SoundKind.Music).ToList();
        Assert.NotEmpty(effects);
        Assert.NotEmpty(music);
        // Loud enough to hear over a room and well clear of the peak limit, whatever the target is set to.
        Assert.InRange(levels.EffectDb, -26, -14);
        foreach (var e in effects)
            Assert.True(Math.Abs(e.Db - levels.EffectDb) <= 3, $"{e.Name} is {e.Db:0.0} dBFS, not within 3 dB of {levels.EffectDb:0.0}:\n{table}");
        double effectLevel = effects.Average(e => e.Db);
        foreach (var m in music)
            Assert.True(effectLevel - m.Db is >= 6 and <= 8, $"{m.Name} is {effectLevel - m.Db:0.0} dB under the effects' {effectLevel:0.0} dBFS:\n{table}");
        Assert.DoesNotContain(Game.Value.Log.Lines, l => l.Level >= LogLevel.Warning);
    }

    /// <summary>The kinds follow the recipes: the menu tune is music, the held tools' loops are effects.</summary>
    [Theory]
    [InlineData("menu_music", SoundKind.Music, true)]
    [InlineData("dryer_loop", SoundKind.Effect, true)]
    [InlineData("knife_slice", SoundKind.Effect, false)]
    public void A_clip_s_kind_and_looping_come_from_its_recipe(string clip, SoundKind kind, bool loops)
    {
        var data = Render(clip);
        Assert.Equal(kind, data.Kind);
        Assert.Equal(loops, data.Loops);
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_clip_stays_under_the_peak_limit_with_no_flat_top_and_is_not_silent(string clip)
    {
        var s = Render(clip).Samples;
        int ceiling = (int)Math.Round(SoundSynth.MaxPeak * short.MaxValue);
        int peak = s.Max(x => Math.Abs((int)x));
        Assert.InRange(peak, ceiling / 10, ceiling + 1);

        // A clipped wave sits flat on the ceiling for a run of samples; the limiter only ever touches it.
        int run = 0, longest = 0;
        foreach (var x in s)
        {
            run = Math.Abs((int)x) >= ceiling - 1 ? run + 1 : 0;
            longest = Math.Max(longest, run);
        }
        Assert.True(longest < 6, $"{clip} sits on the ceiling for {longest} samples running: it is clipped");
    }

    /// <summary>
    /// The held tools' sounds, with how much their level may swing over the loop (dB between the loudest and the
    /// quietest 20 ms): the dryer hums steadily (20 ms of noise wavers a dB or two by itself); the beater, the
    /// stirring and the smoothing swish over a rustle that never stops. A fade at the join or a gap between
    /// swishes swings tens of dB.
    /// </summary>
    public static TheoryData<string, double> HeldLoops => new()
    {
        { "dryer_loop", 4 },
        { "beater_loop", 12 },
        { "stir_loop", 20 },
        { "smooth_loop", 20 },
    };

    [Theory]
    [MemberData(nameof(HeldLoops))]
    public void A_held_tool_s_loop_joins_without_a_step_and_never_drops_out(string clip, double swingDb)
    {
        var data = Render(clip);
        var s = data.Samples.Select(x => x / (double)short.MaxValue).ToArray();
        int n = s.Length;
        Assert.True(data.Loops, $"{clip} must loop (loop_length) to be held");

        // The join: no rougher than the loop is elsewhere. The second difference picks out a step or a kink;
        // the join's (at the last sample and the first) must not stand above the roughest 0.1% of the rest.
        double Rough(int i) => Math.Abs(s[(i + 1) % n] - 2 * s[i] + s[(i - 1 + n) % n]);
        var inside = Enumerable.Range(2, n - 4).Select(Rough).Order().ToArray();
        double roughest = inside[(int)(inside.Length * 0.999)];
        double join = Math.Max(Rough(n - 1), Rough(0));
        Assert.True(join <= roughest, $"{clip}: the join's roughness {join:0.00000} is over the loop's {roughest:0.00000}");
        double biggestStep = Enumerable.Range(1, n - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
        Assert.True(Math.Abs(s[0] - s[n - 1]) <= biggestStep, $"{clip}: the join is the biggest step in the loop");

        // No gap and no pulse: every 20 ms of the loop (round the join too) stays within its swing of the loudest.
        int w = data.SampleRate / 50;
        var levels = new List<double>();
        for (int start = 0; start < n; start += w / 4)
        {
            double sum = 0;
            for (int i = 0; i < w; i++) sum += s[(start + i) % n] * s[(start + i) % n];
            levels.Add(10 * Math.Log10(sum / w + 1e-20));
        }
        double loudest = levels.Max(), quietest = levels.Min();
        Assert.True(loudest - quietest <= swingDb, $"{clip} swings {loudest - quietest:0.0} dB within the loop (at most {swingDb})");
    }
}
