using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game.Tests.Tools;

/// <summary>
/// The one policy for a scene part that is missing at run time, whoever reaches for it (a controller, a drag tool
/// every frame, the bite-maker that lives on no object): logged once per component and name, never thrown.
/// </summary>
public class MissingPartTests
{
    private static int ErrorsNaming(ToolBench b, string name) => b.H.Errors.Count(e => e.Contains($"'{name}'", StringComparison.Ordinal));

    [Fact]
    public void A_controller_reaching_for_a_missing_part_again_and_again_logs_it_once_per_component_and_name()
    {
        using var b = new ToolBench();
        var first = b.Sprite("first", Vector3.Zero).GetComponent<SpriteRenderer>()!;
        var second = b.Sprite("second", Vector3.One).GetComponent<SpriteRenderer>()!;

        for (var i = 0; i < 3; i++)
        {
            first.Show("nowhere");
            first.Hide("nowhere");
            Assert.Null(first.MoveLocal("nowhere", 1f, 1f, 0.5f));
        }
        first.PlaySound("first");    // there, but with no audio source: a second kind of miss
        first.PlaySound("first");
        second.Show("nowhere");

        Assert.Equal(2, ErrorsNaming(b, "nowhere"));
        Assert.Equal(1, ErrorsNaming(b, "first"));
        b.AssertNothingFailed();
    }

    [Fact]
    public void A_drag_rule_whose_sound_is_missing_logs_once_however_many_frames_the_tool_is_worked()
    {
        using var b = new ToolBench(scene: "SampleScene");
        var spoon = b.Tool<Drag>("Spoon", new Vector3(0.5f, -1.1f, 0f));   // rule 17 plays "Mixture_1" every step
        b.H.Press(new Vector3(0.5f, -1.1f, 0f));
        b.H.DragTo(new Vector3(1.5f, -1.1f, 0f), 20);
        b.H.Release();

        Assert.Equal(1, ErrorsNaming(b, "Mixture_1"));
        Assert.True(spoon.IsAlive);
        b.AssertNothingFailed();
    }

    [Fact]
    public void Bites_in_a_scene_without_their_sound_mask_or_controller_log_each_once_and_the_taps_go_on()
    {
        using var b = new ToolBench();
        var bg = b.Sprite("bg", Vector3.Zero, "bg");
        bg.AddComponent<EatScript>();
        b.H.Step();

        for (var i = 0; i < 4; i++) b.H.Tap(new Vector3(0.2f * i, 0f, 0f));

        Assert.Equal(4, b.H.Log.Lines.Count(l => l.Text == "Rect Start"));
        foreach (var name in new[] { "Eat_sound", "DepthMask_E", "Depthmask_Container" }) Assert.Equal(1, ErrorsNaming(b, name));
        Assert.Equal(1, b.H.Errors.Count(e => e.Contains("eating controller", StringComparison.Ordinal)));
        b.AssertNothingFailed();
    }
}
