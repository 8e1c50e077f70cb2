using System.Text.RegularExpressions;

namespace SugarLab.Desktop.Tests;

/// <summary>--autoplay with --screenshot-dir pictures every scene the player passes through, the ones it leaves quickly too.</summary>
[Collection(WindowCollection.Name)]
public sealed class AutoplayScreenshotTests
{
    [XvfbFact]
    public void Every_scene_the_player_passes_through_gets_its_picture_before_the_player_moves_on()
    {
        var shots = GameProcess.TempDir("shots");
        var data = GameProcess.TempDir("data");

        var run = GameProcess.Run(new[] { "--autoplay", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "30" }, underXvfb: true,
            limit: TimeSpan.FromSeconds(120));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        // The window's diagnostic line as each scene comes in: the scenes shown, in order.
        var shown = Regex.Matches(run.StdOut, @"^\[Debug\] Scene '([^']+)': sprites swapped in", RegexOptions.Multiline).Select(m => m.Groups[1].Value).ToList();
        var pictured = Directory.GetFiles(shots, "*.png").Select(Path.GetFileNameWithoutExtension).Order(StringComparer.Ordinal)
            .Select(n => n![3..]).ToList();
        Assert.True(shown.Count >= 4 && shown.Contains("Main_Menu"), $"the player did not get past the menu: [{string.Join(", ", shown)}]\n{run.All}");
        // The run may end less than a second into its last scene, before that one's picture.
        var expected = pictured.Count == shown.Count ? shown : shown.Take(shown.Count - 1).ToList();
        Assert.Equal(expected, pictured);
    }
}
