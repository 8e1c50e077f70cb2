/*
 * Checks the grown-up texts at three levels: the language files themselves, the choice of a
 * language, and the words that reach the screen. GrownUpTexts.Read gives one file's own entries,
 * while Load fills gaps from English, so the completeness check uses Read and the fallback test
 * uses Load. The screen tests set the language on the corner first, then open the privacy card,
 * gate, settings and link notice in turn and compare what they show.
 */
using System.Globalization;
using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The grown-up texts: every language has every key, the family's language is chosen as the system says (the
/// flag over it), a missing language or key reads in English, and the game's cards show the chosen language.
/// </summary>
public class GrownUpTextsTests
{
    /// <summary>
    /// Written out by hand: a new language file gets the key check only once its code is added
    /// here.
    /// </summary>
    public static readonly string[] Languages = { "en", "de", "fr", "es", "it", "pt", "nl", "pl", "tr", "ru", "uk" };

    public static IEnumerable<object[]> EachLanguage() => Languages.Select(l => new object[] { l });

    private static ContentLibrary RepoContent(Log log) => new(Harness.RepoContent, log, GameSetup.CreateRegistry());

    [Theory]
    [MemberData(nameof(EachLanguage))]
    public void Each_language_has_every_key_no_other_and_no_empty_text(string code)
    {
        var log = new Log();
        var content = RepoContent(log);
        // Read leaves gaps as they are; with Load the English fallback would hide a missing key.
        var english = GrownUpTexts.Read(content, log, "en")!;
        var texts = GrownUpTexts.Read(content, log, code);
        Assert.NotNull(texts);
        // Both directions are needed: the first finds keys the language lacks, the second keys
        // that English does not have.
        Assert.Empty(english.Keys.Except(texts!.Keys));
        Assert.Empty(texts.Keys.Except(english.Keys));
        Assert.All(texts, kv => Assert.False(string.IsNullOrWhiteSpace(kv.Value), $"{code}: '{kv.Key}' is empty"));
        Assert.DoesNotContain(log.Lines, l => l.Level >= LogLevel.Warning);
        if (code != "en")
        {
            // Written for the language, not left in English: most texts differ from the English ones.
            var same = english.Count(kv => texts[kv.Key] == kv.Value);
            // A few equal texts are let through, since some short words are spelt alike in two
            // languages.
            Assert.True(same <= 3, $"{code}: {same} texts are the English ones");
        }
    }

    [Fact]
    public void Every_word_the_grown_up_cards_show_comes_from_the_language_file()
    {
        // A key misspelt in the code would show the English written there: in German every word must be the file's.
        using var h = GameHarness.Create();
        var corner = GrownUpsCorner.Of(h.Engine)!;
        corner.UseLanguage("de");
        // Whole values are compared, so a text put together from several entries would not be
        // found in this set.
        var german = GrownUpTexts.Read(h.Engine.Content, h.Log, "de")!.Values.ToHashSet();
        var shown = new List<string>();
        h.Load("Splash");
        h.Step();
        shown.Add(h.Get<TextLabel>("PolicyHello").Text);
        shown.Add(h.Get<TextLabel>("PolicyText").Text);
        shown.Add(h.Get<TextLabel>("PolicyText2").Text);
        corner.Gate.Ask(() => { });
        // Texts of one character are left out because the gate's circles show bare digits.
        shown.AddRange(h.Engine.Overlays.Panels.Where(p => p.Text.Length > 1).Select(p => p.Text));
        corner.Gate.Close();
        corner.Settings.Show();
        shown.AddRange(corner.Settings.Texts().Select(t => t.Text));
        corner.Settings.Close();
        new LinkNotice(h.Engine.Overlays, h.Opener).Show("https://example.org/");
        shown.AddRange(h.Engine.Overlays.Panels.Where(p => p.Text.Length > 0).Select(p => p.Text));
        // Drops what is not language: texts without letters, such as a percentage, and the shown
        // address.
        var words = shown.Where(t => t.Any(char.IsLetter) && !t.StartsWith("https://", StringComparison.Ordinal)).Distinct().ToList();
        // Without a floor, a run that collected nothing would pass the next check.
        Assert.True(words.Count >= 15, $"only {words.Count} texts seen");
        Assert.DoesNotContain(words, w => !german.Contains(w));
    }

    /// <summary>
    /// On Linux LC_ALL beats LC_MESSAGES, which beats LANG. An empty variable is passed over, but
    /// "C" is an answer and gives English even with a German LANG. The culture is not consulted
    /// there, so ru-RU with nothing set gives "en"; off Linux it decides and the variables are
    /// ignored. Region, encoding and modifier are cut off: "sr_RS@latin" becomes "sr", though the
    /// list above has no such language, so choosing does not depend on a file being there.
    /// </summary>
    [Theory]
    // flag, LC_ALL, LC_MESSAGES, LANG, on Linux, UI culture -> language
    [InlineData(null, null, null, "de_DE.UTF-8", true, "en-US", "de")]
    [InlineData(null, "fr_FR.UTF-8", null, "de_DE.UTF-8", true, "en-US", "fr")]
    [InlineData(null, null, "pt_BR.UTF-8", "de_DE.UTF-8", true, "en-US", "pt")]
    [InlineData(null, "", "", "uk_UA.UTF-8", true, "en-US", "uk")]
    [InlineData(null, "C", null, "de_DE.UTF-8", true, "en-US", "en")]
    [InlineData(null, null, null, "C.UTF-8", true, "ru-RU", "en")]
    [InlineData(null, null, null, null, true, "ru-RU", "en")]
    [InlineData(null, null, null, "sr_RS@latin", true, "en-US", "sr")]
    [InlineData(null, "de_DE", null, null, false, "tr-TR", "tr")]
    [InlineData(null, null, null, null, false, "nl-BE", "nl")]
    [InlineData("pl", "de_DE.UTF-8", null, null, true, "en-US", "pl")]
    [InlineData("PT-br", null, null, null, false, "it-IT", "pt")]
    public void The_language_follows_the_flag_then_the_system(string? flag, string? lcAll, string? lcMessages, string? lang, bool linux, string culture, string expected)
    {
        // The lookup is passed in, so the variables of the machine running the tests play no part.
        var env = new Dictionary<string, string?> { ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, GrownUpTexts.Choose(flag, n => env.GetValueOrDefault(n), linux, new CultureInfo(culture)));
    }

    [Fact]
    public void A_language_without_a_file_reads_in_english_and_a_missing_key_reads_in_english()
    {
        using var fixture = new FixtureContent();
        var lang = Path.Combine(fixture.Root, "lang");
        Directory.CreateDirectory(lang);
        // Three cases: English is complete, German lacks "b", and the French list is never closed,
        // so that file cannot be parsed.
        File.WriteAllText(Path.Combine(lang, "en.yaml"), "a: \"Apple\"\nb: \"Bread\"\n");
        File.WriteAllText(Path.Combine(lang, "de.yaml"), "a: \"Apfel\"\n");
        File.WriteAllText(Path.Combine(lang, "fr.yaml"), "a: [\"broken\n");
        var log = new Log();
        var content = new ContentLibrary(fixture.Root, log, GameSetup.CreateRegistry());

        // Load shortens the locale itself: "de_AT.UTF-8" finds de.yaml, and "b" is filled in from
        // English.
        var de = GrownUpTexts.Load(content, log, "de_AT.UTF-8");
        Assert.Equal("de", de.Language);
        Assert.Equal(("Apfel", "Bread"), (de["a"], de["b"]));

        var sv = GrownUpTexts.Load(content, log, "sv");
        // Language names the texts in use, not the language asked for.
        Assert.Equal("en", sv.Language);
        Assert.Equal("Apple", sv["a"]);

        // A broken file does not throw: each key reads in English, and the log gets an error
        // naming the file.
        var fr = GrownUpTexts.Load(content, log, "fr");
        Assert.Equal(("Apple", "Bread"), (fr["a"], fr["b"]));
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.Contains("fr.yaml"));
    }

    [Fact]
    public void The_chosen_language_shows_on_the_privacy_card_the_gate_the_settings_and_the_link_notice()
    {
        using var h = GameHarness.Create();
        var corner = GrownUpsCorner.Of(h.Engine)!;
        corner.UseLanguage("de");
        h.Load("Splash");
        h.Step();
        Assert.Equal("Hallo, liebe Eltern!", h.Get<TextLabel>("PolicyHello").Text);
        Assert.Equal(corner.Texts["privacy.text"], h.Get<TextLabel>("PolicyText").Text);

        corner.Gate.Ask(() => { });
        Assert.Equal(corner.Texts["gate.instruction"], corner.Gate.Instruction);
        // Passing also closes the gate, which clears the way for the settings card.
        GateHand.Pass(h);

        // Changes the language in a running game; the cards opened from here on must follow it.
        corner.UseLanguage("uk");
        corner.Settings.Show();
        Assert.Equal("Для дорослих", corner.Settings.Title);
        Assert.Equal(corner.Texts["settings.music"], corner.Settings.Labels[0]);
        corner.Settings.Close();

        // The notice is given no language, only the overlays and the opener, yet it must show the
        // corner's current one, Ukrainian.
        var notice = new LinkNotice(h.Engine.Overlays, h.Opener);
        notice.Show("https://example.org/");
        Assert.Contains(h.Engine.Overlays.Panels, p => p.Text == corner.Texts["link.title"]);
        Assert.Contains(h.Engine.Overlays.Panels, p => p.Text == corner.Texts["link.show"]);
    }
}
