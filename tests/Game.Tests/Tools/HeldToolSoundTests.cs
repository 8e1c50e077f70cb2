using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// A held tool's sound is started once, looped, for as long as the tool is held, however much longer than the
/// clip that is, and the release stops it. Replaying it each time it ended was heard as a pulse.
/// </summary>
public class HeldToolSoundTests
{
    /// <summary>Every tool whose rule sounds while it is held, from the rule table itself, and the two dryers.</summary>
    public static TheoryData<string, string, string, string?> HeldTools()
    {
        var data = new TheoryData<string, string, string, string?>();
        foreach (var rule in DragRules.Table)
            foreach (var e in rule.EachStep)
                if (e.Kind == ToolEffectKind.HoldSound) data.Add(nameof(Drag), rule.Name, e.Name!, rule.Scene);
        data.Add(nameof(pan1), "dryer", "dryer_sound", null);
        data.Add(nameof(Dryer), "dryer", "Dryer_Sound", null);
        return data;
    }

    [Theory]
    [MemberData(nameof(HeldTools))]
    public void A_held_tool_s_sound_plays_once_looped_until_the_tool_is_let_go(string component, string tool, string sound, string? scene)
    {
        // The rule that sounds: a staged tool's is live at its own stage, which its controller's stand-in is set to.
        var rule = scene == null ? null : DragRules.Of(scene, tool).First(r => r.EachStep.Contains(ToolEffect.HeldSound(sound)));
        using var bench = rule != null ? ToolBench.For(rule) : new ToolBench();
        if (rule?.Stage is { } stage) bench.Controller(rule.Controller).Set(stage.Counter, stage.Value);
        var source = bench.Sound(sound); // the fixture clip lasts 0.5 s
        if (rule != null) bench.NeedsOf(tool);
        var start = rule != null ? Centre(rule.Area) : new Vector3(1f, 1.5f, 0f);
        if (component == nameof(Drag)) bench.Tool<Drag>(tool, start);
        else if (component == nameof(pan1)) bench.Tool<pan1>(tool, start);
        else bench.Tool<Dryer>(tool, start);

        bench.H.Press(start);
        // Four seconds, eight times the clip, moving a little and keeping still in turns.
        for (int second = 0; second < 4; second++)
        {
            bench.H.DragTo(start + new Vector3(0.05f, 0.02f, 0f), 30);
            Assert.True(source.IsPlaying, $"{sound} is heard {second + 0.5} s into the hold");
            bench.H.DragTo(start, 30);
            Assert.True(source.IsPlaying, $"{sound} is heard {second + 1} s into the hold");
        }
        Assert.Equal(1, bench.H.PlayCount(sound));
        Assert.True(source.Loop);

        bench.H.Release();
        Assert.False(source.IsPlaying, $"letting go of {tool} stops {sound}");
        Assert.Equal(1, bench.H.PlayCount(sound));
        bench.AssertNothingFailed();
    }

    private static Vector3 Centre(Area a) => new((a.LowX + a.HighX) / 2, (a.LowY + a.HighY) / 2, 0f);
}
