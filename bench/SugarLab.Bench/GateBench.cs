using System.Diagnostics;
using SugarLab.Game;
using SugarLab.Platform.Services;
using SugarLab.Testing;

namespace SugarLab.Bench;

/// <summary>
/// The grown-ups' gate against scripted children, headless on game time (--gate [HOURS], 30 by default): a child
/// who holds random circles for 0.9 to 1.5 s again and again, and one who matches digits but cannot read. Each
/// opens the gate again the moment it lets it (--seed N for another child). Then the toddler of the monkey tests for
/// as many monkey-hours. Reports the openings and the passes of each.
/// </summary>
public static class GateBench
{
    private sealed class DiscardSink : ILogSink
    {
        public void Write(LogLevel level, string text) { }
    }

    public static int Run(string[] args)
    {
        var at = Array.IndexOf(args, "--gate");
        var hours = at + 1 < args.Length && double.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var h) ? h : 30;
        var frames = (long)(hours * 3600 * 60);
        var seedAt = Array.IndexOf(args, "--seed");
        var seed = seedAt >= 0 && seedAt + 1 < args.Length ? int.Parse(args[seedAt + 1], System.Globalization.CultureInfo.InvariantCulture) : 23;
        foreach (var kind in new[] { "holding", "digit-matching" })
        {
            using var harness = Harness.Create(Harness.RepoContent, 11, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
            harness.Engine.Log.KeepLimit = 1000;
            harness.Load("Main_Menu");
            harness.StepSeconds(1f);
            var gate = GrownUpsCorner.Of(harness.Engine)!.Gate;
            GateTester child = kind == "holding" ? new HoldingChild(gate, seed) : new DigitMatchingChild(harness.Engine, gate, seed);
            var sw = Stopwatch.StartNew();
            // How far each opening got: the circles held right before it closed.
            var reached = new int[ParentalGate.OrderLength + 1];
            var passesBefore = 0;
            var best = -1;
            for (long f = 0; f < frames; f++)
            {
                child.BeforeFrame(harness.Engine);
                harness.Engine.Tick(Harness.FrameTime);
                if (gate.IsOpen) best = Math.Max(best, gate.Step);
                else if (best >= 0)
                {
                    reached[gate.Passes > passesBefore ? ParentalGate.OrderLength : best]++;
                    passesBefore = gate.Passes;
                    best = -1;
                }
            }
            var perTen = child.Passes / hours * 10;
            Console.WriteLine($"{kind} child, {hours:0.#} h of game time: {child.Opens} openings, {child.Passes} passes ({perTen:0.00} per 10 h), " +
                              $"wrong answers {gate.WrongAnswers}; openings by circles held right: {string.Join(" / ", reached)}; {sw.Elapsed.TotalSeconds:0} s to run");
        }
        GrownUp();
        Monkey(hours);
        return 0;
    }

    // The built-in player's grown-up: half a second to read, then a second's hold on each circle, in every language.
    private static void GrownUp()
    {
        using var harness = Harness.Create(Harness.RepoContent, 13, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        harness.Load("Main_Menu");
        harness.StepSeconds(1f);
        var corner = GrownUpsCorner.Of(harness.Engine)!;
        var times = new List<string>();
        foreach (var language in GrownUpTexts.Available(harness.Engine.Content))
        {
            corner.UseLanguage(language);
            var grownUp = new GrownUpAtTheGate();
            var passes = corner.Gate.Passes;
            corner.Gate.Ask(() => { });
            var frames = 0;
            while (corner.Gate.Passes == passes && frames < 60 * 60)
            {
                grownUp.Answers(harness.Engine);
                harness.Engine.Tick(Harness.FrameTime);
                frames++;
            }
            times.Add(corner.Gate.Passes > passes ? $"{language} {frames / 60f:0.0} s" : $"{language} did not pass");
        }
        Console.WriteLine($"scripted grown-up, from opening to passed: {string.Join(", ", times)}");
    }

    // The toddler of the monkey tests, for as many hours, shared over every scene of the build list as its start.
    private static void Monkey(double hours)
    {
        int opens = 0, passes = 0;
        var sw = Stopwatch.StartNew();
        List<string> scenes;
        using (var probe = Harness.Create(Harness.RepoContent, 1, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies))
            scenes = probe.Engine.Content.BuildList.ToList();
        var framesEach = (long)(hours * 3600 * 60 / scenes.Count);
        for (var i = 0; i < scenes.Count; i++)
        {
            using var harness = Harness.Create(Harness.RepoContent, 5000 + i, factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
            harness.Engine.Log.KeepLimit = 1000;
            var monkey = new MonkeyPlayer(5000 + i) { Hands = new SugarLab.Platform.Input.HandInput() };
            harness.Load(scenes[i]);
            for (long f = 0; f < framesEach; f++)
            {
                monkey.BeforeFrame(harness.Engine);
                harness.Engine.Tick(Harness.FrameTime);
            }
            monkey.BeforeFrame(harness.Engine);
            opens += monkey.GateOpens;
            passes += monkey.GatePasses;
        }
        Console.WriteLine($"monkey, {hours:0.#} monkey-hours over {scenes.Count} starting scenes: {opens} openings, {passes} passes, {sw.Elapsed.TotalSeconds:0} s to run");
    }
}
