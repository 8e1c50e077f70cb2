namespace SugarLab.Game;

/// <summary>How a drag rule tests the tool's position.</summary>
public enum DragRuleKind
{
    /// <summary>Strictly inside a fixed world rectangle: the inside steps run, then the call.</summary>
    Drop,
    /// <summary>Strictly inside the world bounds of another object's sprite, read afresh every step.</summary>
    DropOnTarget,
    /// <summary>Kept inside a world rectangle (inclusive limits) by four clamps; no drop.</summary>
    Confine,
}

/// <summary>
/// When a rule of a tool with several rules is the live one: while the rule's controller's int
/// <paramref name="Counter"/> holds <paramref name="Value"/>. The controller moves the counter on between turns.
/// </summary>
public readonly record struct RuleStage(string Counter, int Value);

/// <summary>
/// One row of the drag rule table: the tool's exact object name, the scene and controller it belongs to, how
/// its position is tested, the steps run on every drag step, the steps run once inside, and the controller call.
/// </summary>
public sealed record DragRule(
    int Number,
    string Name,
    string Scene,
    string Controller,
    DragRuleKind Kind,
    Area Area,
    string? Target,
    ToolEffect[] EachStep,
    ToolEffect[] Inside,
    ControllerCall? Call)
{
    /// <summary>
    /// For a fixed-area drop: the scene object whose sprite its area must overlap, where the scene file lays it
    /// out (the bowl, the tube, the machine, the case). The content contract holds every area to its target, so a
    /// mistyped coordinate, or art drawn away from its area, fails before anyone plays.
    /// </summary>
    public string? DropsOn { get; init; }

    /// <summary>Null for a tool's only rule; for one of several rules of a tool, the stage at which it is live.</summary>
    public RuleStage? Stage { get; init; }

    /// <summary>True when this rule is live at the controller's counter value (an unstaged rule always is).</summary>
    public bool LiveAt(int? counter) => Stage is not { } s || counter == s.Value;
}

/// <summary>
/// What one level declares for <see cref="Drag"/>, in its own folder: for each of its scenes, the drag rules of
/// its tools (found by scene and exact name, so two levels may both have a "spoon"), and the press and release
/// rules. A tool may have several rules in one scene, each live at one stage of its controller's counter: a drop
/// onto the plate, then a confinement while it is scrubbed there. The game finds every level's rules in its own
/// code, as the scripted player finds their moves.
/// </summary>
public abstract class LevelRules
{
    private readonly List<DragRule> _rows = new();
    private readonly Dictionary<(string Scene, string Name), ToolEffect[]> _press = new();
    private readonly Dictionary<(string Scene, string Name), ToolEffect[]> _release = new();
    private bool _declared;

    /// <summary>Declares the level's scenes with <see cref="Scene"/>.</summary>
    protected abstract void Declare();

    /// <summary>The level's drag rule rows, as declared.</summary>
    public IReadOnlyList<DragRule> Rows => Declared()._rows;

    /// <summary>Press rules by scene and tool name: run after the press position is recorded.</summary>
    public IReadOnlyDictionary<(string Scene, string Name), ToolEffect[]> Press => Declared()._press;

    /// <summary>Release rules by scene and tool name: run after the tool is back at its press position.</summary>
    public IReadOnlyDictionary<(string Scene, string Name), ToolEffect[]> Release => Declared()._release;

    private LevelRules Declared()
    {
        if (!_declared)
        {
            _declared = true;
            Declare();
        }
        return this;
    }

    /// <summary>The rules of one scene, whose calls go to its one <paramref name="controller"/>.</summary>
    protected SceneRules Scene(string scene, string controller) => new(this, scene, controller);

    protected static Area Box(float lowX, float highX, float lowY, float highY) => new(lowX, highX, lowY, highY);
    protected static ToolEffect[] Fx(params ToolEffect[] effects) => effects;

    /// <summary>The rules of one scene of a level, declared row by row.</summary>
    protected sealed class SceneRules
    {
        private static readonly ToolEffect[] None = Array.Empty<ToolEffect>();
        private static readonly ToolEffect[] Out = { ToolEffect.OutOfPlay };
        private readonly LevelRules _level;
        private readonly string _scene;
        private readonly string _controller;

        internal SceneRules(LevelRules level, string scene, string controller)
        {
            _level = level;
            _scene = scene;
            _controller = controller;
        }

        /// <summary>
        /// A drop into a fixed area that lies on <paramref name="dropsOn"/>: the each-step steps, then inside the
        /// inside steps (by default: take the tool out of play) and the call of <paramref name="op"/>, or the start
        /// of that step sequence.
        /// </summary>
        public SceneRules Drop(int n, string name, Area area, string dropsOn, string op, bool sequence = false,
            ToolEffect[]? each = null, ToolEffect[]? inside = null, RuleStage? stage = null) =>
            Add(new DragRule(n, name, _scene, _controller, DragRuleKind.Drop, area, null, each ?? None, inside ?? Out,
                new ControllerCall(_controller, op, sequence)) { DropsOn = dropsOn, Stage = stage });

        /// <summary>A drop inside the bounds of <paramref name="target"/>'s sprite: take out of play, call <paramref name="op"/>.</summary>
        public SceneRules OnTarget(int n, string name, string target, string op, RuleStage? stage = null) =>
            Add(new DragRule(n, name, _scene, _controller, DragRuleKind.DropOnTarget, default, target, None, Out,
                new ControllerCall(_controller, op)) { Stage = stage });

        /// <summary>A confinement to <paramref name="limits"/>, after the each-step steps; no drop, no call.</summary>
        public SceneRules Confine(int n, string name, Area limits, ToolEffect[]? each = null, RuleStage? stage = null) =>
            Add(new DragRule(n, name, _scene, _controller, DragRuleKind.Confine, limits, null, each ?? None, None, null) { Stage = stage });

        /// <summary>What a press of the named tool does in this scene.</summary>
        public SceneRules Press(string name, params ToolEffect[] effects)
        {
            _level._press.Add((_scene, name), effects);
            return this;
        }

        /// <summary>What a release of the named tool does in this scene.</summary>
        public SceneRules Release(string name, params ToolEffect[] effects)
        {
            _level._release.Add((_scene, name), effects);
            return this;
        }

        private SceneRules Add(DragRule rule)
        {
            _level._rows.Add(rule);
            return this;
        }
    }
}

/// <summary>
/// The rules of a set of levels, indexed by scene and exact, case-sensitive tool name. Building one checks the
/// declarations: a tool's several rules in a scene must be stages of one counter, and no two levels may declare
/// the same scene's press or release rule.
/// </summary>
public sealed class RuleBook
{
    private static readonly IReadOnlyList<DragRule> NoRules = Array.Empty<DragRule>();
    private readonly Dictionary<(string Scene, string Name), DragRule[]> _byTool = new();
    private readonly Dictionary<(string Scene, string Name), ToolEffect[]> _press = new();
    private readonly Dictionary<(string Scene, string Name), ToolEffect[]> _release = new();

    public RuleBook(IEnumerable<LevelRules> levels)
    {
        Levels = levels.ToArray();
        Table = Levels.SelectMany(l => l.Rows).OrderBy(r => r.Number).ThenBy(r => r.Scene, StringComparer.Ordinal).ToArray();
        foreach (var group in Table.GroupBy(r => (r.Scene, r.Name)))
        {
            var rules = group.ToArray();
            // A tool's rules in a scene are one unstaged rule, or stages of one counter with distinct values; anything
            // else is a declaration mistake, thrown as the book is made (for the game's own levels, at type load) so
            // that no test run misses it.
            if (rules.Length > 1 && (rules.Any(r => r.Stage == null) || rules.Select(r => r.Stage!.Value.Counter).Distinct().Count() > 1
                                     || rules.Select(r => r.Stage!.Value.Value).Distinct().Count() < rules.Length))
                throw new InvalidOperationException($"'{group.Key.Name}' in {group.Key.Scene} has {rules.Length} rules that are not stages of one counter.");
            _byTool.Add(group.Key, rules);
        }
        // Add throws when two levels declare the same scene's tool.
        foreach (var level in Levels)
        {
            foreach (var (key, effects) in level.Press) _press.Add(key, effects);
            foreach (var (key, effects) in level.Release) _release.Add(key, effects);
        }
    }

    public IReadOnlyList<LevelRules> Levels { get; }

    /// <summary>Every level's rows, by row number (a level numbers its own rows).</summary>
    public IReadOnlyList<DragRule> Table { get; }

    public IReadOnlyList<DragRule> Of(string scene, string name) => _byTool.TryGetValue((scene, name), out var r) ? r : NoRules;

    public ToolEffect[]? PressOf(string scene, string name) => _press.TryGetValue((scene, name), out var e) ? e : null;

    public ToolEffect[]? ReleaseOf(string scene, string name) => _release.TryGetValue((scene, name), out var e) ? e : null;
}

/// <summary>
/// The rules of <see cref="Drag"/>, gathered from every level's <see cref="LevelRules"/> and found by scene and
/// exact, case-sensitive object name.
/// </summary>
public static class DragRules
{
    private static RuleBook _book = new(FindLevels());

    private static LevelRules[] FindLevels()
    {
        var levels = new List<LevelRules>();
        foreach (var type in typeof(DragRules).Assembly.GetTypes())
            if (!type.IsAbstract && typeof(LevelRules).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) != null)
                levels.Add((LevelRules)Activator.CreateInstance(type)!);
        return levels.OrderBy(l => l.GetType().Name, StringComparer.Ordinal).ToArray();
    }

    /// <summary>Every level's declaration, found once in the game's own code: a new level brings its rules in its folder.</summary>
    public static IReadOnlyList<LevelRules> Levels => _book.Levels;

    /// <summary>Every level's rows, by row number (a level numbers its own rows).</summary>
    public static IReadOnlyList<DragRule> Table => _book.Table;

    /// <summary>
    /// Plays with <paramref name="book"/> in place of the game's levels until the result is disposed: for a test of
    /// a rule shape that no level of the game has yet.
    /// </summary>
    internal static IDisposable Use(RuleBook book)
    {
        var before = _book;
        _book = book;
        return new Restore(() => _book = before);
    }

    private sealed class Restore(Action undo) : IDisposable
    {
        public void Dispose() => undo();
    }

    /// <summary>Every rule of the named tool in the scene: none, its one rule, or its stages.</summary>
    public static IReadOnlyList<DragRule> Of(string scene, string name) => _book.Of(scene, name);

    /// <summary>The rule among a tool's rules that is live at its controller's counter value (null for none).</summary>
    public static DragRule? Live(IReadOnlyList<DragRule> rules, int? counter)
    {
        for (var i = 0; i < rules.Count; i++)
            if (rules[i].LiveAt(counter)) return rules[i];
        return null;
    }

    /// <summary>
    /// The rule of the named tool that applies now in the engine's scene, reading a staged tool's counter on the
    /// scene's controller; null when none does.
    /// </summary>
    public static DragRule? LiveNow(Platform.Engine engine, string name)
    {
        var rules = Of(engine.Scenes.ActiveSceneName, name);
        if (rules.Count == 0) return null;
        int? counter = null;
        if (rules[0].Stage is { } stage && SceneControllers.TryReadCounter(engine, rules[0].Controller, stage.Counter, out var value)) counter = value;
        return Live(rules, counter);
    }

    /// <summary>
    /// The first rule of that name in any scene, for a caller that does not know the scene; one that does asks
    /// <see cref="LiveNow"/> or <see cref="Of"/>, since two levels may name different tools alike.
    /// </summary>
    public static DragRule? For(string objectName)
    {
        foreach (var r in Table)
            if (string.Equals(r.Name, objectName, StringComparison.Ordinal)) return r;
        return null;
    }

    /// <summary>The press rule of the named tool in the scene, or null.</summary>
    public static ToolEffect[]? PressOf(string scene, string name) => _book.PressOf(scene, name);

    /// <summary>The release rule of the named tool in the scene, or null.</summary>
    public static ToolEffect[]? ReleaseOf(string scene, string name) => _book.ReleaseOf(scene, name);

    /// <summary>The object a rule's tool is dropped on: its <see cref="DragRule.DropsOn"/> or its target; null for a confinement.</summary>
    public static string? DropTargetOf(DragRule rule) => rule.Kind switch
    {
        DragRuleKind.DropOnTarget => rule.Target,
        DragRuleKind.Drop => rule.DropsOn,
        _ => null,
    };
}
