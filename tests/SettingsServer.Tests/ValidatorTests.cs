namespace SugarLab.SettingsServer.Tests;

public sealed class ValidatorTests
{
    [Theory]
    // Raw text with half a surrogate pair, as a fuzzer or a broken editor makes it, and the same as a JSON escape.
    [InlineData("raw high", false)]
    [InlineData("raw low", false)]
    [InlineData("escaped high", true)]
    public void Half_a_surrogate_pair_is_reported_as_a_problem_never_thrown(string form, bool escaped)
    {
        var json = form switch
        {
            "raw high" => "{\"ids\": {\"Admob\": {\"app_id\": \"ca\uD800\"}}}",
            "raw low" => "{\"ids\": {\"Admob\": {\"app_id\": \"ca\uDC00\"}}}",
            _ => "{\"ids\": {\"Admob\": {\"app_id\": \"ca\\uD800\"}}}",
        };

        var problems = SettingsValidator.Validate(json);

        var problem = Assert.Single(problems);
        Assert.Contains("surrogate", problem);
        Assert.Contains(escaped ? "the game would not read it: the text is not readable" : "half a surrogate pair", problem);
    }
}
