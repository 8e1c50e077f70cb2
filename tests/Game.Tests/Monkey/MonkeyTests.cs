using System.Diagnostics;
using SugarLab.Platform;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Monkey;

/// <summary>
/// An hour of a toddler's play, headless on engine time: the monkey player starts in every scene of the build list
/// (new scenes join by themselves) and plays wherever the game takes it. Any exception the engine caught, any
/// error-level line, a frame that takes far too long or a scene that stops answering fails the run, naming the
/// seed that replays it (<c>--monkey SEED --scene NAME</c> in the window). The monkey has the desktop's hands, so
/// its hour includes mashed keys, a gamepad, jumps and carries, and a pad pulled out mid-hold.
/// </summary>
public class MonkeyTests
{
    /// <summary>Game time over all starting scenes together.</summary>
    private const float TotalSeconds = 3600f;

    /// <summary>A scene that takes no press, shows no card and goes nowhere for this long has stopped answering.</summary>
    private const float SilenceLimit = 90f;

    /// <summary>Far beyond any real frame: only a hang or a runaway loop gets near it.</summary>
    private static readonly TimeSpan FrameCeiling = TimeSpan.FromSeconds(2);

    public static IEnumerable<object[]> StartingScenes()
    {
        using var h = GameHarness.Create();
        var scenes = h.Engine.Content.BuildList;
        for (var i = 0; i < scenes.Count; i++) yield return new object[] { scenes[i], 1000 + i, TotalSeconds / scenes.Count };
    }

    [Theory]
    [MemberData(nameof(StartingScenes))]
    public void A_toddler_plays_anywhere_for_its_share_of_an_hour_and_nothing_breaks(string scene, int seed, float seconds)
    {
        var run = Play(scene, seed, seconds);
        Assert.True(run.Failure == null, $"Monkey seed {seed} from scene '{scene}': {run.Failure}");
        Assert.True(run.Presses > 0, $"Monkey seed {seed} from scene '{scene}' never pressed anything touchable");
        Assert.True(run.HandGestures > 0, $"Monkey seed {seed} from scene '{scene}' never played the keys or the gamepad");
        Assert.True(run.GatePasses == 0, $"Monkey seed {seed} from scene '{scene}' got through the grown-ups' gate {run.GatePasses} time(s) in {run.GateOpens} opening(s)");
    }

    [Fact]
    public void A_toddler_in_the_sleepy_kitchen_stays_there_however_often_it_opens_the_gate()
    {
        var run = Play(GrownUpsCorner.ClosingScene, 4242, 1200f);
        Assert.True(run.Failure == null, run.Failure);
        Assert.True(run.GateOpens > 0, "the monkey never reached the grown-ups' button");
        Assert.Equal(0, run.GatePasses);
        Assert.Equal(new[] { GrownUpsCorner.ClosingScene }, run.Scenes.Distinct());
    }

    /// <summary>What one monkey run saw: the first failure, if any, and how much it touched.</summary>
    public sealed record Run(string? Failure, int Presses, IReadOnlyList<string> Scenes, int GateOpens = 0, int GatePasses = 0)
    {
        /// <summary>Gestures made with the keys or the gamepad.</summary>
        public int HandGestures { get; init; }
    }

    public static Run Play(string scene, int seed, float seconds)
    {
        using var h = GameHarness.Create(seed: seed);
        var monkey = new MonkeyPlayer(seed) { Hands = new SugarLab.Platform.Input.HandInput() };
        h.Load(scene);
        var presses = 0;
        var wasDown = false;
        var lastAnswer = h.Time;
        var lastScene = h.Scene;
        var watch = new Stopwatch();
        var end = h.Time + seconds;
        while (h.Time < end)
        {
            monkey.BeforeFrame(h.Engine);
            var pressing = h.Engine.Input.IsDown && !wasDown;
            wasDown = h.Engine.Input.IsDown;
            watch.Restart();
            h.Engine.Tick(Harness.FrameTime);
            watch.Stop();
            if (watch.Elapsed > FrameCeiling)
                return new Run($"a frame in '{h.Scene}' took {watch.Elapsed.TotalMilliseconds:0} ms at {h.Time:0.0} s", presses, h.ScenesLoaded);

            if (FirstError(h) is { } error)
                return new Run($"at {h.Time:0.0} s in '{h.Scene}' after {monkey.Gestures} gestures: {error}", presses, h.ScenesLoaded);

            if (pressing && h.Engine.Input.PressedObject != null) { presses++; lastAnswer = h.Time; }
            if (h.Scene != lastScene || h.Engine.Overlays.Captures.Count > 0) { lastScene = h.Scene; lastAnswer = h.Time; }
            if (h.Time - lastAnswer > SilenceLimit)
                return new Run($"'{h.Scene}' answered no input for {SilenceLimit} s (at {h.Time:0.0} s)", presses, h.ScenesLoaded);
        }
        return new Run(null, presses, h.ScenesLoaded, monkey.GateOpens, monkey.GatePasses) { HandGestures = monkey.HandGestures };
    }

    private static string? FirstError(Harness h)
    {
        foreach (var (level, text) in h.Log.Lines)
            if (level == LogLevel.Error) return text;
        return null;
    }
}
