using System.Collections;
using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>The axis along which a tool's strokes are counted.</summary>
public enum StrokeAxis
{
    /// <summary>Sideways: stirring, shaking a tube from side to side.</summary>
    X,
    /// <summary>Up and down: a dryer, a beater, a shake up and down.</summary>
    Y,
}

/// <summary>
/// The stroke counter every stirring, drying, whipping and smoothing scene runs as a frame check. The controller
/// keeps its own fields (the last counted position <c>lastPos</c>, the <c>threshold</c>, the count <c>a</c>);
/// the counter only compares and advances them.
/// <list type="bullet">
/// <item>A stroke counts when the tool lies more than the threshold away from the last counted position along
/// the axis, either way. That position then becomes the tool's, so at most one stroke counts per frame.</item>
/// <item><c>lastPos</c> starts at (0, 0, 0): on the first frame a tool held further than the threshold from
/// zero counts one stroke at once, as it always has.</item>
/// </list>
/// </summary>
public static class Strokes
{
    /// <summary>Counts one stroke of <paramref name="tool"/> if it has moved far enough; true when it did.</summary>
    public static bool Count(Transform tool, StrokeAxis axis, ref Vector3 lastPos, float threshold, ref int count)
    {
        var now = tool.Position;
        var moved = axis == StrokeAxis.X ? now.X - lastPos.X : now.Y - lastPos.Y;
        if (moved <= threshold && moved >= -threshold) return false;
        lastPos = now;
        count++;
        return true;
    }
}

/// <summary>
/// A counting scene's milestones, as a table of (count, actions):
/// <code>
/// _stirring = new Milestones
/// {
///     { 5, () => this.FadeSprite("stage-1", 0.2f, 0.5f) },
///     { 60, EndOfStirring },
/// };
/// ...
/// _stirring.Act(a);   // in Update, after the counter
/// </code>
/// A row acts on every frame on which the counter rests on its value (restarting a tween towards the same value
/// ends in the same picture); the scene's last row clears the enabling flag, so it acts once. A row added with
/// <see cref="AddOnce"/> acts only on the first frame the counter reaches it, for the few rows whose actions
/// would pile up if repeated (a step sequence started, a sound played).
/// </summary>
public sealed class Milestones : IEnumerable<int>
{
    private readonly List<Row> _rows = new();

    private sealed class Row
    {
        public required int At;
        public required Action Act;
        public required bool Once;
        public bool Done;
    }

    /// <summary>A row that acts on every frame the counter holds <paramref name="at"/>.</summary>
    public void Add(int at, Action act) => _rows.Add(new Row { At = at, Act = act, Once = false });

    /// <summary>A row that acts once, on the first frame the counter holds <paramref name="at"/>.</summary>
    public void AddOnce(int at, Action act) => _rows.Add(new Row { At = at, Act = act, Once = true });

    /// <summary>The largest count in the table: where the counting ends.</summary>
    public int Last
    {
        get
        {
            var last = 0;
            foreach (var r in _rows) last = Math.Max(last, r.At);
            return last;
        }
    }

    /// <summary>Runs the rows for the counter's value on this frame.</summary>
    public void Act(int count)
    {
        // A for loop: an action may not add rows, but this keeps the frame check free of enumerator garbage.
        for (var i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (row.At != count) continue;
            if (row.Once)
            {
                if (row.Done) continue;
                row.Done = true;
            }
            row.Act();
        }
    }

    /// <summary>Forgets which once-only rows have acted (a scene that counts the same table again).</summary>
    public void Reset()
    {
        foreach (var r in _rows) r.Done = false;
    }

    public IEnumerator<int> GetEnumerator()
    {
        foreach (var r in _rows) yield return r.At;
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
