
namespace SugarLab.Desktop.Tests;

/// <summary>The real executable in a real (virtual) window: it starts, draws a scene, saves its picture and quits cleanly.</summary>
[Collection(WindowCollection.Name)]
public sealed class WindowSmokeTests
{
    [XvfbFact]
    public void The_loading_scene_runs_in_a_window_and_its_screenshot_shows_a_picture()
    {
        var shots = GameProcess.TempDir("shots");
        var data = GameProcess.TempDir("data");

        var run = GameProcess.Run(new[] { "--scene", "Loading", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "3" }, underXvfb: true);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        Assert.DoesNotContain("Unhandled exception", run.All);
        var png = Path.Combine(shots, "01-Loading.png");
        Assert.True(File.Exists(png), $"no screenshot {png}; the folder holds [{string.Join(", ", Directory.GetFiles(shots))}]\n{run.All}");

        GameProcess.AssertDrawn(png);

        // The log file in the data folder took the same lines as the console.
        var log = File.ReadAllText(Path.Combine(data, "sugarlab.log"));
        Assert.Contains("Screenshot saved", log);
    }

    [XvfbFact]
    public void Every_scene_after_the_first_finds_its_atlas_ready_and_guesses_the_loading_scene_overrules_are_let_go()
    {
        var data = GameProcess.TempDir("data");

        // Splash, menu, loading, selection, loading again, the first level, loading and into the second level.
        var run = GameProcess.Run(new[] { "--autoplay", "--verbose", "--data-dir", data, "--exit-after", "100" }, underXvfb: true, limit: TimeSpan.FromSeconds(180));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}");
        var lines = run.All.Split('\n');
        var swaps = lines.Where(l => l.Contains("sprites swapped in")).ToList();
        Assert.True(swaps.Count >= 11, $"only {swaps.Count} scene changes\n{run.All}");
        Assert.All(swaps.Skip(1), l => Assert.Contains("prepared ahead", l));
        // A scene guesses that the next in the build list follows it: for the loading scene that is the selection
        // scene, for the first level's last scene the mediation demo. The loading scene then announces the level,
        // and neither guess may stay on the GPU beside it.
        string HeldOnceAnnounced(string scene) => lines.First(l => l.Contains($"Scene '{scene}' is announced. Atlases:"));
        Assert.DoesNotContain("Selection_Scene", HeldOnceAnnounced("SampleScene"));
        Assert.DoesNotContain("Selection_Scene", HeldOnceAnnounced("cotton_candy"));
        Assert.DoesNotContain("MediationDemo", HeldOnceAnnounced("cotton_candy"));
    }
}
