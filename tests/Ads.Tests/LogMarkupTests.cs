/*
 * Covers the two places where rich-text tags in log messages matter: the LogMarkup conversions,
 * called directly, and FileLogSink, which receives the same converter and must write its plain
 * form. The file test works in a temporary directory of its own and opens the same path twice,
 * because opening it is what moves the earlier log aside.
 */
using SugarLab.Platform.Services;
using VantorStudio;

namespace SugarLab.Ads.Tests;

/// <summary>The log as a parent reads it: no raw mark-up of the mediation's in the file or on the console, and the last run's log kept.</summary>
public class LogMarkupTests
{
    /// <summary>
    /// In the ANSI form a change of style is a reset followed by the styles still open. After
    /// &lt;/b&gt; in the first case that gives reset and green again, and after &lt;/color&gt; a
    /// reset alone. A tag left open is closed by a reset at the end of the text.
    /// </summary>
    [Theory]
    [InlineData("<color=green><b>SUCCESS:</b></color> Showing banner", "SUCCESS: Showing banner", "\u001b[0m\u001b[32m\u001b[0m\u001b[32m\u001b[1mSUCCESS:\u001b[0m\u001b[32m\u001b[0m Showing banner")]
    [InlineData("Exception during <color=blue>Admob</color>.", "Exception during Admob.", "Exception during \u001b[0m\u001b[34mAdmob\u001b[0m.")]
    [InlineData("3 < 4 and a <tag> that is not mark-up", "3 < 4 and a <tag> that is not mark-up", "3 < 4 and a <tag> that is not mark-up")]
    [InlineData("an unclosed <color=red>warning", "an unclosed warning", "an unclosed \u001b[0m\u001b[31mwarning\u001b[0m")]
    public void Mark_up_is_taken_out_for_a_file_and_turned_into_colour_for_a_terminal(string text, string plain, string ansi)
    {
        Assert.Equal(plain, LogMarkup.Instance.ToPlain(text));
        Assert.Equal(ansi, LogMarkup.Instance.ToAnsi(text));
    }

    [Fact]
    public void A_new_run_keeps_the_last_runs_log_as_dot_1_and_writes_plain_text()
    {
        var dir = Directory.CreateTempSubdirectory("sugarlab-log-").FullName;
        try
        {
            var path = Path.Combine(dir, "sugarlab.log");
            // The first sink is disposed before the second opens the path, so its text is on disk
            // and the file is free to be renamed.
            using (var first = new FileLogSink(path, LogMarkup.Instance)) first.Write(LogLevel.Info, "first run");
            using (var second = new FileLogSink(path, LogMarkup.Instance)) second.Write(LogLevel.Warning, "<color=yellow><b>WARNING:</b></color> second run");

            Assert.Contains("first run", File.ReadAllText(path + ".1"));
            var now = File.ReadAllText(path);
            Assert.DoesNotContain("first run", now);
            Assert.Contains("[Warning] WARNING: second run", now);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
