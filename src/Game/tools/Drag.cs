using SugarLab.Platform;

namespace SugarLab.Game;

/// <summary>
/// The general draggable tool. A controller adds it to the named tool when the tool's turn comes; the tool then
/// follows the pointer while held and obeys the rules its level declares for its scene and exact name
/// (<see cref="DragRules"/>): press
/// and release rules swap its picture, drawing order or sound; confinement rules keep a working tool inside a
/// rectangle; drop rules take the tool out of play when it reaches its target and call the controller's next step.
/// A press hides the cursor; a release puts the tool back where it was pressed.
/// </summary>
public sealed class Drag : DragTool
{
    protected override bool CursorShownWhileHeld => false;

    private string Scene => Engine.Scenes.ActiveSceneName;

    public override bool Swung
    {
        get
        {
            var rules = DragRules.Of(Scene, Name);
            for (var i = 0; i < rules.Count; i++)
                if (rules[i].Kind == DragRuleKind.Confine) return true;
            return false;
        }
    }

    protected override void Pressed()
    {
        if (DragRules.PressOf(Scene, Name) is { } effects) Run(effects);
    }

    protected override void DragRule()
    {
        var rules = DragRules.Of(Scene, Name);
        if (rules.Count == 0) return;
        // A staged tool's live rule is the one its controller's counter chooses now.
        var counter = rules[0].Stage is { } stage ? Counter(rules[0].Controller, stage.Counter) : null;
        if (DragRules.Live(rules, counter) is { } rule) Apply(rule);
    }

    protected override void Released()
    {
        Engine.Log.Debug("up");
        ShowCursorAndRaiseUp();
        ReturnToPressPosition();
        if (DragRules.ReleaseOf(Scene, Name) is { } effects) Run(effects);
    }

    /// <summary>
    /// What the rules for a tool of this name in the scene quote, for the content contract: the scene objects
    /// (with the components the rules use on them), the resource sprites and the controller types.
    /// </summary>
    public static ToolNeeds NeededNames(string scene, string objectName)
    {
        var needs = new ToolNeeds();
        if (DragRules.PressOf(scene, objectName) is { } press) needs.AddAll(press);
        if (DragRules.ReleaseOf(scene, objectName) is { } release) needs.AddAll(release);
        foreach (var rule in DragRules.Of(scene, objectName)) needs.AddRule(rule);
        return needs;
    }
}

/// <summary>The names a tool's rules quote, for the content contract test.</summary>
public sealed class ToolNeeds
{
    /// <summary>Scene objects by exact name, with the component types the rules use on each.</summary>
    public Dictionary<string, HashSet<Type>> Objects { get; } = new(StringComparer.Ordinal);

    /// <summary>Resource sprites (paths under content/sprites without ".svg").</summary>
    public HashSet<string> Sprites { get; } = new(StringComparer.Ordinal);

    /// <summary>Controller class names the rules call.</summary>
    public HashSet<string> Controllers { get; } = new(StringComparer.Ordinal);

    /// <summary>The controller operations and step sequences the rules call.</summary>
    public List<ControllerCall> Calls { get; } = new();

    /// <summary>Ids of the scene's set-up tweens that the rules play or pause.</summary>
    public HashSet<string> TweenIds { get; } = new(StringComparer.Ordinal);

    /// <summary>The int counters of the controllers that choose a staged tool's live rule.</summary>
    public HashSet<(string Controller, string Counter)> Counters { get; } = new();

    /// <summary>
    /// Everything one rule quotes: the tool itself (it carries a sprite the rules swap, hide and show), its
    /// steps, the object it drops on (<see cref="DragRules.DropTargetOf"/>), the controller call and, for a
    /// staged rule, the counter that chooses it.
    /// </summary>
    public void AddRule(DragRule rule)
    {
        AddObject(rule.Name, typeof(SpriteRenderer));
        AddAll(rule.EachStep);
        AddAll(rule.Inside);
        if (DragRules.DropTargetOf(rule) is { } target) AddObject(target, typeof(SpriteRenderer));
        if (rule.Stage is { } stage) Counters.Add((rule.Controller, stage.Counter));
        if (rule.Call is { } call)
        {
            Controllers.Add(call.Controller);
            Calls.Add(call);
        }
    }

    public void AddObject(string name, Type component)
    {
        if (!Objects.TryGetValue(name, out var set)) Objects[name] = set = new HashSet<Type>();
        set.Add(component);
    }

    internal void AddAll(ToolEffect[] effects)
    {
        foreach (var e in effects)
        {
            switch (e.Kind)
            {
                case ToolEffectKind.Show or ToolEffectKind.Hide or ToolEffectKind.SortingOrder:
                    AddObject(e.Name!, typeof(SpriteRenderer));
                    break;
                case ToolEffectKind.HoldSound or ToolEffectKind.StopSound:
                    AddObject(e.Name!, typeof(AudioSource));
                    break;
                case ToolEffectKind.SetOwnSprite:
                    Sprites.Add(e.Name!);
                    break;
                case ToolEffectKind.PlayTweens or ToolEffectKind.PauseTweens:
                    TweenIds.Add(e.Name!);
                    break;
            }
        }
    }
}
