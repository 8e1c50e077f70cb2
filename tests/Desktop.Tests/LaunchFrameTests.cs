using SugarLab.Platform;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The window opens before the game's set-up has made the engine: its first frame is a launch frame, and the
/// engine comes in after it, once the set-up is done; a set-up that ends without an engine, or throws, closes it.
/// </summary>
public sealed class LaunchFrameTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);

    [Fact]
    public void The_engine_is_taken_in_after_the_first_frame_once_the_set_up_is_done()
    {
        using var h = Harness.Create();
        var setUp = new TaskCompletionSource<Engine?>();
        var handOver = new EngineHandOver(setUp.Task, h.Log, afterFirstFrame: true);

        Assert.Null(handOver.Take(firstFrameShown: false));
        Assert.Null(handOver.Take(firstFrameShown: true));
        setUp.SetResult(h.Engine);
        Assert.Null(handOver.Take(firstFrameShown: false));
        Assert.Same(h.Engine, handOver.Take(firstFrameShown: true));
        Assert.False(handOver.Failed);

        // A window given a ready engine shows its first scene in its first frame.
        Assert.Same(h.Engine, new EngineHandOver(Task.FromResult<Engine?>(h.Engine), h.Log, afterFirstFrame: false).Take(firstFrameShown: false));
    }

    [Fact]
    public void A_set_up_that_ends_without_an_engine_or_throws_has_failed_and_only_the_fault_is_logged()
    {
        var log = new Log();
        var cases = new (Task<Engine?> SetUp, string? Logged)[]
        {
            (Task.FromResult<Engine?>(null), null),
            (Task.FromException<Engine?>(new IOException("the content folder went away")), "The game could not be set up: System.IO.IOException: the content folder went away"),
        };
        foreach (var (setUp, logged) in cases)
        {
            var errorsBefore = log.Lines.Count(l => l.Level == LogLevel.Error);
            var handOver = new EngineHandOver(setUp, log, afterFirstFrame: true);
            Assert.Null(handOver.Take(firstFrameShown: true));
            Assert.True(handOver.Failed);
            Assert.Null(handOver.Take(firstFrameShown: true));
            var errors = log.Lines.Where(l => l.Level == LogLevel.Error).Skip(errorsBefore).Select(l => l.Text).ToList();
            if (logged == null) Assert.Empty(errors);
            else Assert.StartsWith(logged, Assert.Single(errors));
        }
    }

    [WindowInputFact]
    public void The_game_shows_its_first_frame_before_its_first_scene_then_fades_the_splash_in_and_plays()
    {
        using var display = new VirtualDisplay(1280, 720);
        var data = GameProcess.TempDir("launch");
        using var game = new RunningGame(display, "--data-dir", data, "--exit-after", "1", "--verbose");
        game.WaitForLine("[Info] Sugar Lab exits (code 0).", Patience);

        var lines = game.Lines.ToList();
        var firstFrame = lines.FindIndex(l => l.StartsWith("[Info] First frame shown", StringComparison.Ordinal));
        var splash = lines.FindIndex(l => l.StartsWith("[Debug] Scene 'Splash': sprites swapped", StringComparison.Ordinal));
        Assert.True(firstFrame >= 0 && splash > firstFrame, game.Output());
        Assert.Single(lines, l => l.StartsWith("[Info] First frame shown", StringComparison.Ordinal));
        // The start-up's steps, for the bench: the splash is drawn after the launch frame.
        var steps = Assert.Single(lines, l => l.StartsWith("[Debug] Start-up, in ms after the process started:", StringComparison.Ordinal));
        Assert.True(steps.IndexOf("first frame", StringComparison.Ordinal) < steps.IndexOf("first scene drawn", StringComparison.Ordinal), steps);
        Assert.Contains("[Info] Quitting after 1 s of game time, as asked.", lines);
    }
}
