using System.Text.RegularExpressions;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Content;

/// <summary>The game's own recipes in content/sounds: each one must load and sound the way the house style asks.</summary>
public sealed class GameSoundRecipeTests
{
    private static readonly string SoundsDir = Path.Combine(SugarLab.Testing.Harness.RepoContent, "sounds");

    public static TheoryData<string> Clips()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(SoundsDir, "*.yaml").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileNameWithoutExtension(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Clips))]
    public void Every_recipe_synthesises_cleanly_within_the_loudness_limit_with_soft_ends(string clip)
    {
        var log = new Log();
        var library = new SoundLibrary(SoundsDir, log);

        float length = library.GetLength(clip);
        var data = library.Get(clip);

        Assert.NotNull(data);
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        Assert.Equal(length, data.Length);
        Assert.InRange(data.Length, 0.03f, 16f);

        var s = data.Samples;
        int peak = s.Max(x => Math.Abs((int)x));
        Assert.InRange(peak, (int)(0.1 * short.MaxValue), (int)(SoundSynth.MaxPeak * short.MaxValue) + 1);

        // Soft at both ends, no click: the first and last millisecond stay under a quarter of the
        // clip's peak, which takes an attack and a release of 5 ms or more. A loop's end runs on into
        // its start, and a held sound must not fade there: instead its join is no bigger a step than
        // any other in it, and it starts on a quiet sample so that starting it does not click either.
        int edge = data.SampleRate / 1000;
        int quiet = peak / 4;
        if (data.Loops)
        {
            int biggestStep = Enumerable.Range(1, s.Length - 1).Max(i => Math.Abs(s[i] - s[i - 1]));
            Assert.True(Math.Abs(s[0] - s[^1]) <= biggestStep, $"{clip} jumps where it joins");
            Assert.True(Math.Abs((int)s[0]) < quiet / 4, $"{clip} starts on a loud sample");
        }
        else
        {
            Assert.True(s[..edge].All(x => Math.Abs((int)x) < quiet), $"{clip} starts with a click");
            Assert.True(s[^edge..].All(x => Math.Abs((int)x) < quiet), $"{clip} ends with a click");
        }

        // Nothing shrill: compare the energy of the sample-to-sample difference with the energy of
        // the signal. For a pure tone that ratio is 2 sin(pi f / rate), so staying under the value
        // for 4 kHz keeps the sound's weight well below the harsh top end.
        double energy = 0, diffEnergy = 0;
        for (int i = 1; i < s.Length; i++)
        {
            energy += (double)s[i] * s[i];
            double d = s[i] - s[i - 1];
            diffEnergy += d * d;
        }
        double brightness = Math.Sqrt(diffEnergy / energy);
        Assert.True(brightness < 2 * Math.Sin(Math.PI * 4000 / data.SampleRate), $"{clip} is too bright ({brightness:0.000})");
    }

    [Fact]
    public void The_clip_table_names_a_recipe_for_every_row_and_lists_every_recipe()
    {
        var rows = Regex.Matches(File.ReadAllText(Path.Combine(SoundsDir, "CLIPS.md")), @"^\| ""([^""]+)"" \| ([a-z0-9_]+) \|", RegexOptions.Multiline);
        var objects = rows.Select(m => m.Groups[1].Value).ToList();
        var clips = rows.Select(m => m.Groups[2].Value).ToHashSet();
        var recipes = Directory.GetFiles(SoundsDir, "*.yaml").Select(Path.GetFileNameWithoutExtension).ToHashSet();

        Assert.NotEmpty(objects);
        Assert.Equal(objects.Count, objects.Distinct(StringComparer.Ordinal).Count());
        Assert.Empty(clips.Except(recipes!));
        Assert.Empty(recipes.Except(clips)!);
        foreach (var name in new[] { "EnteryOfObject", "win_sound1", "win_sound2", "win_sound3", "win_sound4", "Eat_sound", "Background_Sound" })
            Assert.Contains(name, objects);
    }
}
