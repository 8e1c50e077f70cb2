/*
 * Checks the text, level and order of lines a Log keeps, and what it passes on to an added sink.
 * One test compares interpolated lines with what string.Create gives in the current culture; the
 * other overruns KeepLimit and reads the numbers back out of the surviving lines. ListSink records
 * what reaches it, through either overload, in one list.
 */
using System.Globalization;
using System.Numerics;
using SugarLab.Platform.Services;

namespace SugarLab.Platform.Tests.Services;

public sealed class LogTests
{
    private sealed class ListSink : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(LogLevel level, string text) => Lines.Add($"{level} {text}");
        public void Write(LogLevel level, ReadOnlySpan<char> text) => Lines.Add($"{level} {text}");
    }

    [Fact]
    public void A_line_built_in_place_reads_back_and_reaches_the_sinks_as_string_interpolation_would_write_it()
    {
        var log = new Log();
        var sink = new ListSink();
        log.AddSink(sink);
        var position = new Vector3(1.5f, -2f, 0.25f);
        int a = 12;
        double share = 0.3333;
        string? none = null;

        log.Info($"{a} {position}");
        // Covers a format, a null, a string literal and an alignment in one line: with a dot as
        // decimal separator it reads "done 0.33 of ! [   12]".
        log.Warning($"done {share:0.00} of {none}{"!"} [{a,5}]");
        log.Debug("plain");

        var expected = new[]
        {
            string.Create(CultureInfo.CurrentCulture, $"{a} {position}"),
            string.Create(CultureInfo.CurrentCulture, $"done {share:0.00} of {none}{"!"} [{a,5}]"),
            "plain",
        };
        Assert.Equal(expected, log.Lines.Select(l => l.Text));
        Assert.Equal(new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Debug }, log.Lines.Select(l => l.Level));
        Assert.Equal(expected.Zip(new[] { "Info", "Warning", "Debug" }, (t, l) => $"{l} {t}"), sink.Lines);
        Assert.True(log.Contains("-2"));
    }

    [Fact]
    public void Past_the_limit_the_oldest_lines_go_and_the_rest_keep_their_text()
    {
        var log = new Log { KeepLimit = 50 };
        for (var i = 0; i < 500; i++)
        {
            if (i % 3 == 0) log.Info("string line " + i);
            else log.Info($"built line {i}");
        }

        // The count may dip under the limit, so trimming several old lines at once is allowed.
        // With 50 kept the oldest is 450, with 45 it is 455.
        Assert.InRange(log.Lines.Count, 45, 50);
        var texts = log.Lines.Select(l => l.Text).ToList();
        Assert.Equal("built line 499", texts[^1]);
        for (var k = 1; k < texts.Count; k++)
        {
            // The last word is the loop number, which tells which of the two wordings the line
            // must have.
            var n = int.Parse(texts[k].Split(' ')[^1], CultureInfo.InvariantCulture);
            Assert.Equal(texts[k], (n % 3 == 0 ? "string line " : "built line ") + n);
            Assert.Equal(int.Parse(texts[k - 1].Split(' ')[^1], CultureInfo.InvariantCulture) + 1, n);
        }
        Assert.True(int.Parse(texts[0].Split(' ')[^1], CultureInfo.InvariantCulture) >= 450);
        Assert.False(log.Contains("line 449"));
    }
}
