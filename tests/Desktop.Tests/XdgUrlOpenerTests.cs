using System.Runtime.Versioning;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;

namespace SugarLab.Desktop.Tests;

/// <summary>xdg-open's answer: a missing program and a refusal (its exit code) come back as failures to show; a success does not.</summary>
[UnsupportedOSPlatform("windows")] // the stand-in xdg-open is a shell script made executable with Unix file modes
public class XdgUrlOpenerTests
{
    private const string Page = "https://example.org/more-games";

    private static string Script(string body)
    {
        var path = Path.Combine(GameProcess.TempDir("opener"), "xdg-open");
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        // A newly written text file has no execute bit, and without it the script could not be
        // started as a program.
        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }

    /// <summary>
    /// Tries at least once, then every 20 ms for up to ten seconds; a successful take uses the
    /// failure up.
    /// </summary>
    private static bool WaitForFailure(IUrlOpener opener, out string url)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!opener.TryTakeFailure(out url))
        {
            if (DateTime.UtcNow > until) return false;
            Thread.Sleep(20);
        }
        return true;
    }

    [Fact]
    public void An_opener_that_finds_no_browser_is_a_failure_with_its_exit_code_and_its_words()
    {
        var log = new Log();
        var opener = new XdgUrlOpener(log, Script("echo \"xdg-open: no method available for opening '$1'\" >&2\nexit 3"));
        Assert.True(opener.Open(Page)); // started: whether it opened is known only when it ends
        Assert.True(WaitForFailure(opener, out var url), "no failure came back");
        Assert.Equal(Page, url);
        var error = Assert.Single(log.Lines, l => l.Level == LogLevel.Error).Text;
        Assert.Equal($"Could not open '{Page}': xdg-open exited with code 3 (xdg-open: no method available for opening '{Page}')", error);
        Assert.False(opener.TryTakeFailure(out _));
        // The log never said it opened.
        Assert.DoesNotContain(log.Lines, l => l.Text.StartsWith("Opened URL", StringComparison.Ordinal));
    }

    [Fact]
    public void An_opener_that_opens_the_page_is_no_failure()
    {
        var log = new Log();
        var marker = Path.Combine(GameProcess.TempDir("opened"), "opened");
        var opener = new XdgUrlOpener(log, Script($"echo \"$1\" > '{marker}'"));
        Assert.True(opener.Open(Page));
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!File.Exists(marker) && DateTime.UtcNow < until) Thread.Sleep(20);
        Thread.Sleep(300);
        Assert.Equal(Page, File.ReadAllText(marker).Trim());
        Assert.False(opener.TryTakeFailure(out _));
        Assert.DoesNotContain(log.Lines, l => l.Level == LogLevel.Error);
        // Once the program has said it opened the page, and not before, the log says so.
        var said = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (!log.Lines.Any(l => l.Text == $"Opened URL: {Page}") && DateTime.UtcNow < said) Thread.Sleep(20);
        Assert.Single(log.Lines, l => l.Level == LogLevel.Info && l.Text == $"Opened URL: {Page}");
    }

    [Fact]
    public void A_missing_opener_program_is_a_failure_at_once()
    {
        var log = new Log();
        var opener = new XdgUrlOpener(log, Path.Combine(GameProcess.TempDir("none"), "xdg-open"));
        // Nothing could be started, so the failure is already there and needs no polling.
        Assert.False(opener.Open(Page));
        Assert.True(opener.TryTakeFailure(out var url));
        Assert.Equal(Page, url);
        Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Text.StartsWith($"Could not open '{Page}': ", StringComparison.Ordinal));
    }
}
