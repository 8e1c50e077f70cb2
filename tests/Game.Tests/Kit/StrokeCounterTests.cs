using System.Numerics;
using SugarLab.Game.Tests.Tools;

namespace SugarLab.Game.Tests.Kit;

/// <summary>The counting scenes' stroke counter and milestone table, frame by frame.</summary>
public class StrokeCounterTests
{
    private const float Threshold = 0.5f;

    /// <summary>
    /// The tool's position on each frame ("x,y" separated by spaces), counted from lastPos (0, 0, 0) with one call per
    /// frame, and the count after each frame.
    /// </summary>
    [Theory]
    // The first frame compares with (0, 0, 0): a tool held far from the origin counts at once.
    [InlineData(StrokeAxis.X, "3,1", "1")]
    [InlineData(StrokeAxis.X, "-0.6,0", "1")]
    // Exactly the threshold is not a stroke, either way; just past it is.
    [InlineData(StrokeAxis.X, "0.5,0 -0.5,0 0.5001,0", "0 0 1")]
    [InlineData(StrokeAxis.Y, "0,0.5 0,-0.5 0,-0.5001", "0 0 1")]
    // A long jump is one stroke, and the next is measured from where it landed.
    [InlineData(StrokeAxis.X, "2,0 2.4,0 1.4,0 1.4,0", "1 1 2 2")]
    // Only the counted axis matters.
    [InlineData(StrokeAxis.Y, "3,0 -3,0.2 0,0.8 3,0.8", "0 0 1 1")]
    [InlineData(StrokeAxis.X, "0,3 0.2,-3 0.8,0 0.8,3", "0 0 1 1")]
    // Back and forth across the threshold: a stroke each way.
    [InlineData(StrokeAxis.X, "0.6,0 0,0 0.6,0 0,0", "1 2 3 4")]
    public void Strokes_count_at_most_one_per_frame_past_the_threshold_along_one_axis(StrokeAxis axis, string path, string counts)
    {
        using var bench = new ToolBench();
        var tool = bench.Sprite("tool", Vector3.Zero).Transform;
        var lastPos = Vector3.Zero;
        var a = 0;
        var seen = new List<int>();
        foreach (var p in path.Split(' '))
        {
            var xy = p.Split(',').Select(v => float.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            tool.Position = new Vector3(xy[0], xy[1], 0.25f);
            var before = a;
            var counted = Strokes.Count(tool, axis, ref lastPos, Threshold, ref a);
            Assert.Equal(a != before, counted);
            if (counted) Assert.Equal(tool.Position, lastPos);
            seen.Add(a);
        }
        Assert.Equal(counts, string.Join(" ", seen));
    }

    [Fact]
    public void The_last_counted_position_is_the_whole_position_so_a_second_counter_sharing_it_starts_from_there()
    {
        // Level 1 dries along Y and then shakes along X from the same lastPos.
        using var bench = new ToolBench();
        var dryer = bench.Sprite("dryer", new Vector3(-1.6f, 2f, 0f)).Transform;
        var tube = bench.Sprite("tube", new Vector3(-1.3f, 0.3f, 0f)).Transform;
        var lastPos = Vector3.Zero;
        int a = 0, d = 0;
        Assert.True(Strokes.Count(dryer, StrokeAxis.Y, ref lastPos, Threshold, ref a));
        Assert.False(Strokes.Count(tube, StrokeAxis.X, ref lastPos, Threshold, ref d));
        tube.Position = new Vector3(-1.0f, 0.3f, 0f);
        Assert.True(Strokes.Count(tube, StrokeAxis.X, ref lastPos, Threshold, ref d));
        Assert.Equal((1, 1), (a, d));
    }

    /// <summary>The counter's value on each frame and what the table did on each (rows 2 and 4 every frame, 3 once).</summary>
    [Theory]
    [InlineData("0 1 2 2 2 3", "- - two two two three")]
    [InlineData("2 3 3 2 3 4 4", "two three - two - four four")]
    [InlineData("4 5 4", "four - four")]
    public void Milestone_rows_act_on_every_frame_the_counter_rests_on_them_and_once_rows_only_the_first_time(string values, string acted)
    {
        var log = new List<string>();
        var frame = new List<string>();
        var table = new Milestones
        {
            { 2, () => frame.Add("two") },
            { 4, () => frame.Add("four") },
        };
        table.AddOnce(3, () => frame.Add("three"));

        foreach (var v in values.Split(' '))
        {
            frame.Clear();
            table.Act(int.Parse(v));
            log.Add(frame.Count == 0 ? "-" : string.Join("+", frame));
        }
        Assert.Equal(acted, string.Join(" ", log));
        Assert.Equal(4, table.Last);
    }

    [Fact]
    public void Rows_on_one_count_act_in_table_order_and_a_reset_lets_once_rows_act_again()
    {
        var order = new List<string>();
        var table = new Milestones { { 5, () => order.Add("first") }, { 5, () => order.Add("second") } };
        table.AddOnce(5, () => order.Add("once"));
        table.Act(5);
        table.Act(5);
        table.Reset();
        table.Act(5);
        Assert.Equal(new[] { "first", "second", "once", "first", "second", "first", "second", "once" }, order);
    }
}
