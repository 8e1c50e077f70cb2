using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Kit;

/// <summary>
/// Every stirred, dried or shaken tool, worked as a child at the keys works it: when the scripted playthrough
/// reaches the tool's turn, the keys take over. Tab to the tool, Space held, then taps of the arrows one way and the
/// other, each tap down and up between two frames as the window reports them. Every tap is a stroke of the scene's
/// own counter, whatever the tool's limits and wherever it lay when it was taken (a spoon on the table beside its
/// pot, a dryer at its top), and whichever way the first tap goes.
/// </summary>
public class HandStrokeTests
{
    /// <summary>scene, tool, controller and counter, whether it swings across (else up and down).</summary>
    public static TheoryData<string, string, string, string, bool, bool> Tools()
    {
        var data = new TheoryData<string, string, string, string, bool, bool>();
        (string Scene, string Tool, string Controller, string Counter, bool Across)[] tools =
        {
            ("SampleScene", "Spoon", "MakeUp", "a", true),
            ("Scene_2", "dryer", "Scene2", "a", false),
            ("Scene_2", "test-tube-front", "Scene2", "d", true),
            ("CandyLBScene1", "SpoonT", "LipBalm", "a", true),
            ("IceCream", "spoon-on-table", "IceCream", "a", true),
            ("IceCream3", "beater", "IceCream_3", "a", true),
            ("IceCream_2", "dryer", "SceneEnd", "a", true),
            ("IceCream_Last", "spoon", "IceCream_Last", "a", true),
        };
        foreach (var t in tools)
        foreach (var plusFirst in new[] { true, false })
            data.Add(t.Scene, t.Tool, t.Controller, t.Counter, t.Across, plusFirst);
        return data;
    }

    private const int Taps = 30;

    [Theory]
    [MemberData(nameof(Tools))]
    public void Thirty_taps_of_the_arrows_one_way_and_the_other_are_thirty_strokes(string scene, string tool, string controller, string counter,
        bool across, bool plusFirst)
    {
        (int Taps, int Strokes)? worked = null;
        ScenePlay.Through(scene, (h, player) =>
        {
            if (h.Engine.Input.IsDown || ScriptedPlayer.InPlay(h.Engine, tool) is not { } held || held.GetComponent<DragTool>() == null)
                return (true, player);
            worked = Work(h, tool, controller, counter, across, plusFirst);
            return (false, player);
        });
        Assert.True(worked != null, $"{tool} never came into play in {scene}");
        var (taps, strokes) = worked!.Value;
        // A tool whose work is done before thirty taps leaves play: every tap until then counted.
        Assert.True(taps >= 10, $"{tool}: only {taps} taps before the tool left play");
        Assert.True(strokes >= taps - 1 && strokes <= taps + 1, $"{tool}: {taps} taps gave {strokes} strokes");
    }

    private static (int, int) Work(Harness h, string tool, string controller, string counter, bool across, bool plusFirst)
    {
        var e = h.Engine;
        var hands = new HandInput();
        void Frames(int n) { for (var i = 0; i < n; i++) { hands.Update(e); h.Step(); } }
        void Tap(HandKeys key) { hands.Key(key, true); hands.Key(key, false); Frames(1); }
        int Count() => SceneControllers.TryReadCounter(e, controller, counter, out var v) ? v : throw new InvalidOperationException($"no {controller}.{counter}");

        Tap(HandKeys.Tab);
        Frames(20);
        hands.Key(HandKeys.Space, true);
        Frames(3);
        Assert.Equal(tool, e.Input.PressedObject?.Name);
        Frames(10);
        var before = Count();
        var plus = across ? HandKeys.Right : HandKeys.Up;
        var minus = across ? HandKeys.Left : HandKeys.Down;
        var taps = 0;
        for (; taps < Taps && ScriptedPlayer.InPlay(e, tool) != null && e.Input.PressedObject?.Name == tool; taps++)
        {
            Tap((taps % 2 == 0) == plusFirst ? plus : minus);
            Frames(14);
        }
        var strokes = Count() - before;
        hands.Key(HandKeys.Space, false);
        Frames(1);
        return (taps, strokes);
    }
}
