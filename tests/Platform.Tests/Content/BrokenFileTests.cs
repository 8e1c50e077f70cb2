/*
 * Feeds damaged or unusable YAML to the content readers and checks how they refuse it. Text that
 * cannot be read must make ConfigReader throw a ContentException naming the file and the reason. A
 * preset that parses but holds an unusable value must instead come back from ParticleLibrary as
 * null, with the error in the log.
 */
using SugarLab.Platform.Content;

namespace SugarLab.Platform.Tests.Content;

/// <summary>Files broken in ways that used to take the game down: refused with a named error instead.</summary>
public class BrokenFileTests : ContentTestBase
{
    /// <summary>
    /// The second row's brackets balance, so depth alone is its fault: 5,000 levels against a limit
    /// of 64. The ladder reaches 300 levels by indentation, without any brackets.
    /// </summary>
    public static IEnumerable<object[]> Unreadable() => new[]
    {
        new object[] { "flow brackets never closed", "scenes: " + new string('[', 50_000), "nested deeper than 64" },
        new object[] { "flow brackets closed", "scenes: " + new string('{', 5_000) + new string('}', 5_000), "nested deeper than 64" },
        new object[] { "a ladder of indented lists", string.Concat(Enumerable.Range(0, 300).Select(i => new string(' ', 2 * i) + $"k{i}:\n")), "nested deeper than 64" },
        new object[] { "text the scanner trips over", "rate: 3\ncolors: [ { r: 1 }, 1:x\n", "not valid YAML" },
        // A NUL in a comment that ends the flat scan quietly, and then trips up the tree builder.
        new object[] { "a NUL byte in a comment", "# the list\0: of things\nscenes:\n  - Splash\n", "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(Unreadable))]
    public void A_yaml_file_that_cannot_be_read_safely_is_a_named_content_error(string what, string text, string expected)
    {
        var e = Assert.Throws<ContentException>(() => ConfigReader.Parse<ParticlePreset>(text, "fuzzed.yaml"));
        Assert.Contains("fuzzed.yaml", e.Message);
        Assert.True(e.Message.Contains(expected, StringComparison.Ordinal), $"{what}: {e.Message}");
    }

    /// <summary>
    /// The burst row breaks a rule between two values, 500 against a maximum of 50. NaN needs its
    /// own row because ordered comparisons with it are false, so a plain "less than" check would
    /// let it through.
    /// </summary>
    [Theory]
    [InlineData("maxParticles: 2000000000", "maxParticles")]
    [InlineData("burst: 500\nmaxParticles: 50", "burst")]
    [InlineData("rate: .nan", "rate")]
    [InlineData("duration: 0", "duration")]
    [InlineData("speed: [1, .inf]", "speed")]
    public void A_particle_preset_with_an_unusable_value_is_refused_with_one_error_and_no_preset(string yaml, string named)
    {
        Folder.Write("fz.yaml", yaml);
        var library = new ParticleLibrary(Folder.Path, Log);

        Assert.Null(library.Get("fz"));
        // xUnit makes a new test object per row, so this log holds only this row's messages, and a
        // second error for the same fault would fail here.
        var error = Assert.Single(ContentTestFolder.Errors(Log));
        Assert.Contains(named, error);
    }
}
