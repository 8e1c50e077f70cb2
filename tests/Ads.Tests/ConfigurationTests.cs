/*
 * Checks that damaged mediation YAML ends in a configuration error and not in a crash. The first
 * test puts four hand-made breakages through a whole game start, writing the bad text over the
 * harness's config before the scene loads. The second skips the game and feeds random edits of the
 * repository's own ads.yaml straight to the parser. Both rely on the parser turning its failures
 * into one exception type, which the start-up then reports as a single log line.
 */
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Testing;
using VantorStudio;
using static SugarLab.Ads.Tests.AdsGame;

namespace SugarLab.Ads.Tests;

/// <summary>A broken content/config/ads.yaml: always the one clear configuration message, and the game plays on without ads.</summary>
public class ConfigurationTests
{
    private static string RepoAdsYaml => File.ReadAllText(Path.Combine(Harness.RepoContent, "config", "ads.yaml"));

    /// <summary>
    /// The two long runs of brackets test nesting depth: 50,000 open levels must end in an ordinary
    /// error and not exhaust the stack of a recursive reader.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "unclosed brackets", "scenes: " + new string('[', 50_000) },
        { "unclosed braces", "adIds: " + new string('{', 20_000) },
        { "an alias to nothing", "appName: *nowhere\n" },
        { "not YAML", "scenes: [Admob, {\n" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_configuration_is_named_in_one_error_and_the_game_plays_on_without_ads(string what, string yaml)
    {
        // With start: false nothing has read the config yet, so the overwrite on the next line is
        // what the scene load sees.
        using var game = Start(new[] { new Plan("Admob", "Facebook") }, start: false);
        File.WriteAllText(game.ConfigPath, yaml);

        game.H.Load("Start").Step();
        game.H.StepSeconds(2f);
        game.Ads.ShowInterstitial(0);
        game.H.Step();

        var error = Assert.Single(game.H.Errors, e => e.StartsWith("Configuration 'ads'", StringComparison.Ordinal));
        Assert.DoesNotContain(game.H.Errors, e => e.Contains("Awake failed", StringComparison.Ordinal));
        Assert.Empty(game.Ads.adNetworks);
        Assert.Null(game.CardNetwork);
        // The length cap keeps the message from quoting the document, which in the bracket case is
        // over 50,000 characters long.
        Assert.True(error.Length < 600, $"{what}: {error}");
    }

    [Fact]
    public void Every_mutation_of_the_shipped_configuration_reads_or_fails_with_the_configuration_message()
    {
        var text = RepoAdsYaml;
        // The fixed seed repeats the same mutations on each run while ads.yaml is unchanged, so a
        // failure can be reproduced.
        var random = new Random(16);
        const string Alphabet = "{}[]:,-&*!|>'\"#%@`?~ \n\t0123456789abcxyz.";
        var failures = 0;
        for (var i = 0; i < 5_000; i++)
        {
            var chars = text.ToList();
            for (var edit = random.Next(1, 6); edit > 0; edit--)
            {
                // The position may equal the length, which is valid for an insertion at the end;
                // removal and replacement are guarded against it and that edit then does nothing.
                var at = random.Next(chars.Count + 1);
                switch (random.Next(4))
                {
                    case 0 when at < chars.Count: chars.RemoveAt(at); break;
                    case 1: chars.Insert(at, Alphabet[random.Next(Alphabet.Length)]); break;
                    case 2 when at < chars.Count: chars[at] = Alphabet[random.Next(Alphabet.Length)]; break;
                    case 3:
                        var from = random.Next(chars.Count);
                        // Copies a run of 1 to 39 characters to another place, cut at the end of
                        // the text: with 100 characters and a start at 95, at most 5 are copied.
                        chars.InsertRange(at, chars.GetRange(from, Math.Min(random.Next(1, 40), chars.Count - from)));
                        break;
                }
            }
            try
            {
                ConfigReader.Parse<AdsConfig>(new string(chars.ToArray()), "ads.yaml");
            }
            catch (ContentException)
            {
                failures++;
            }
        }
        // Most mutations break the file; none may escape as anything but the configuration's own error.
        Assert.InRange(failures, 1_000, 5_000);
    }
}
