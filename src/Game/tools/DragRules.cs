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
    ControllerCall? Call);

/// <summary>
/// The fixed rules of <see cref="Drag"/>, keyed on the tool's exact, case-sensitive object name: the drag rule
/// table in evaluation order, and the press and release rules.
/// </summary>
public static class DragRules
{
    private static readonly ToolEffect[] None = Array.Empty<ToolEffect>();
    private static readonly ToolEffect[] Out = { ToolEffect.OutOfPlay };

    private static Area Box(float lowX, float highX, float lowY, float highY) => new(lowX, highX, lowY, highY);
    private static ToolEffect[] Fx(params ToolEffect[] effects) => effects;

    private static DragRule Drop(int n, string name, string scene, string controller, Area area, string op, bool sequence = false,
        ToolEffect[]? each = null, ToolEffect[]? inside = null) =>
        new(n, name, scene, controller, DragRuleKind.Drop, area, null, each ?? None, inside ?? Out, new ControllerCall(controller, op, sequence));

    private static DragRule OnTarget(int n, string name, string target, string op) =>
        new(n, name, "IceCream_2", "SceneEnd", DragRuleKind.DropOnTarget, default, target, None, Out, new ControllerCall("SceneEnd", op));

    private static DragRule Confine(int n, string name, string scene, string controller, Area limits, params ToolEffect[] each) =>
        new(n, name, scene, controller, DragRuleKind.Confine, limits, null, each, None, null);

    /// <summary>The drag rule table, in evaluation order.</summary>
    public static readonly IReadOnlyList<DragRule> Table = new[]
    {
        Drop(1, "Water_Jug", "SampleScene", "MakeUp", Box(-0.77f, 2.95f, -2.38f, -0.84f), "ParticlesMovement_Call"),
        Drop(2, "bowl", "IceCream3", "IceCream_3", Box(-2.53f, 2.57f, -3.76f, -0.56f), "Freezing_Process1", sequence: true),
        Drop(3, "mix-dried", "IceCream_2", "SceneEnd", Box(-0.45f, 0.19f, 0.11f, 0.77f), "CallForKnife",
            inside: Fx(ToolEffect.OutOfPlay, ToolEffect.Hide("up-arrow"))),
        Drop(4, "brush", "IceCream_Last", "IceCream_Last", Box(-0.76f, 0.79f, 0.52f, 0.85f), "CallForscoop3"),
        Confine(5, "spoon", "IceCream_Last", "IceCream_Last", Box(-0.23f, 1.36f, -0.35f, 0.16f), ToolEffect.HeldSound("scoop_rubbing")),
        Drop(6, "VanillaBowl", "IceCream3", "IceCream_3", Box(-1.46f, 0.73f, -1.48f, 0.03f), "Move_Vanilla", sequence: true),
        Drop(7, "CreamBowl", "IceCream3", "IceCream_3", Box(-1.46f, 0.73f, -1.48f, 0.03f), "Move_Cream", sequence: true),
        Drop(8, "SugarSmall_1", "CandyLBScene1", "LipBalm", Box(-2.02f, 0.52f, -1.27f, -0.31f), "ParticlesOfSugar"),
        Drop(9, "SugarC", "cotton_candy", "CottonCandy", Box(-1.07f, 1.26f, -0.93f, 0.37f), "ParticlesOfSugar1"),
        Drop(10, "jelly_box", "SampleScene", "MakeUp", Box(-1.91f, 2.08f, -1.23f, 0.03f), "jelly_box_Movement"),
        // The sponge keeps its collider: the controller taps it on afterwards.
        Drop(11, "sponge-stage-1", "cotton2", "cotton2", Box(-2.23f, 1.32f, -0.04f, 2.63f), "cotton_movement",
            each: Fx(ToolEffect.Log("k")), inside: Fx(ToolEffect.DragOnly)),
        Drop(12, "stickT", "cotton_candy", "CottonCandy", Box(0.3f, 2.68f, -2.53f, 1.25f), "cotton_movement2",
            each: Fx(ToolEffect.Hide("handforstick"), ToolEffect.PlayTweens("indicatorID"))),
        Drop(13, "pan1", "Scene_2nd", "Scene2nd", Box(-1.47f, 0.71f, -0.72f, 2.01f), "pan_Movement"),
        Drop(14, "emptt-case", "Scene_2nd", "Scene2nd", Box(-0.78f, 1.95f, -0.29f, 2.71f), "Shaking_Process",
            inside: Fx(ToolEffect.Hide("cap-arrow"), ToolEffect.OutOfPlay)),
        Drop(15, "closed", "Scene_2nd", "Scene2nd", Box(-1.76f, 1.78f, -3.01f, 2.97f), "Shaking_process2",
            inside: Fx(ToolEffect.Hide("up-down-arrow"), ToolEffect.OutOfPlay)),
        Drop(16, "milk-pour", "IceCream3", "IceCream_3", Box(-2.19f, 1.04f, -0.77f, 1.2f), "Move_Milk", sequence: true),
        Confine(17, "Spoon", "SampleScene", "MakeUp", Box(-1.02f, 1.99f, -1.34f, -0.94f), ToolEffect.HeldSound("Mixture_1")),
        Confine(18, "beater", "IceCream3", "IceCream_3", Box(-2.09f, -0.03f, -0.59f, -0.21f), ToolEffect.HeldSound("blender_sound")),
        Confine(19, "SpoonT", "CandyLBScene1", "LipBalm", Box(-1.09f, 0.42f, -1.524f, -1.154f), ToolEffect.HeldSound("Mixture_2")),
        Confine(20, "spoon-on-table", "IceCream", "IceCream", Box(-1.77f, 0.26f, -1.17f, -0.87f),
            ToolEffect.PauseTweens("spnindctr"), ToolEffect.Hide("handforspoon"), ToolEffect.HeldSound("Mixture_3")),
        Confine(21, "test-tube-front", "Scene_2", "Scene2", Box(-1.36f, 0.39f, -0.26f, 1.15f)),
        Drop(22, "bowl-pour", "Scene_2", "Scene2", Box(-0.96f, 1.17f, 1.68f, 2.72f), "CallForTD",
            inside: Fx(ToolEffect.Order("bowl-pour", 5), ToolEffect.Order("pour-mix", 6), ToolEffect.OutOfPlay)),
        Drop(23, "pan", "IceCream_2", "SceneEnd", Box(-1.93f, 0.64f, 0.68f, 2.55f), "callforpanrotation"),
        Drop(24, "lipstick", "Scene_2", "Scene2", Box(-3.12f, -1.17f, 1.66f, 2.62f), "CallForTD2"),
        Drop(25, "plateM", "IceCream", "IceCream", Box(-2.06f, 2.35f, -2.04f, -0.19f), "wait2", sequence: true),
        Drop(26, "plateB", "IceCream", "IceCream", Box(-2.06f, 2.35f, -2.04f, -0.19f), "wait3", sequence: true),
        Drop(27, "dropper-lid (1)", "CandyLBScene1", "LipBalm", Box(-0.91f, 1.7f, -2.11f, -1.16f), "LidWork"),
        OnTarget(28, "candycrush", "Candy1Panel", "Crush2nd"),
        OnTarget(29, "candy-2-a", "Candy2Panel", "Crush3rd"),
        OnTarget(30, "candy-3-a", "Candy3Panel", "Crush4th"),
        OnTarget(31, "candy-4-a", "Candy4Panel", "CrushLast"),
        OnTarget(32, "Candy1Panel", "candy-1-in-palette", "CallForPalette1"),
        OnTarget(33, "Candy2Panel", "candy-2-in-palette", "CallForPalette2"),
        OnTarget(34, "Candy3Panel", "candy-3-in-palette", "CallForPalette3"),
        OnTarget(35, "Candy4Panel", "candy-4-in-palette", "CallForPalette4"),
    };

    /// <summary>
    /// What each fixed-area drop row is a drop on: the scene object whose sprite its area must overlap, where the
    /// scene file lays it out (the bowl, the tube, the machine, the case). The content contract holds every area
    /// to its target, so a mistyped coordinate, or art drawn away from its area, fails before anyone plays. A
    /// target-bounds row drops on its own <see cref="DragRule.Target"/>; a confinement drops on nothing.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, string> DropsOn = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["Water_Jug"] = "bowl",
        ["bowl"] = "freezer",
        // The slab is lifted where the up arrow points; the arrow goes with the lift.
        ["mix-dried"] = "up-arrow",
        ["brush"] = "cone-front",
        ["VanillaBowl"] = "bowl",
        ["CreamBowl"] = "bowl",
        ["SugarSmall_1"] = "sugar-stage-1",
        ["SugarC"] = "sugar--in-machine",
        ["jelly_box"] = "bowl",
        // The sponge's place, where its next stage shows.
        ["sponge-stage-1"] = "sponge-stage-2",
        ["stickT"] = "sugar--in-machine",
        ["pan1"] = "open-cap",
        ["emptt-case"] = "open-cap",
        ["closed"] = "open-cap",
        ["milk-pour"] = "bowl",
        ["bowl-pour"] = "test-tube-front",
        ["pan"] = "palette-mold",
        ["lipstick"] = "lipstick-case",
        ["plateM"] = "mix-stage-1",
        ["plateB"] = "mix-stage-1",
        ["dropper-lid (1)"] = "pigment-stage-1",
        // The knife's candies (KnifeDrag) go into the sealing pack, which waits off the screen until the last cut
        // and then comes onto the board: the board is where the file lays out the pack's place.
        ["candy-1"] = "board",
        ["candy-2"] = "board",
        ["candy-3"] = "board",
        ["candy-4"] = "board",
    };

    /// <summary>The object a rule's tool is dropped on: its <see cref="DropsOn"/> entry or its target; null for a confinement.</summary>
    public static string? DropTargetOf(DragRule rule) => rule.Kind switch
    {
        DragRuleKind.DropOnTarget => rule.Target,
        DragRuleKind.Drop => DropsOn.TryGetValue(rule.Name, out var t) ? t : null,
        _ => null,
    };

    /// <summary>Press rules: run after the press position is recorded.</summary>
    public static readonly IReadOnlyDictionary<string, ToolEffect[]> Press = new Dictionary<string, ToolEffect[]>(StringComparer.Ordinal)
    {
        ["Spoon"] = Fx(ToolEffect.Sprite("spoon-in-bowl")),
        ["SpoonT"] = Fx(ToolEffect.Sprite("spoon-in-pan")),
        ["stickT"] = Fx(ToolEffect.Sprite("stick-held")),
        ["spoon-on-table"] = Fx(ToolEffect.Sprite("spoon-in-pan")),
        ["beater"] = Fx(ToolEffect.Sprite("beater-in-bowl")),
        ["bowl-pour"] = Fx(ToolEffect.Order("bowl-pour", 10), ToolEffect.Order("pour-mix", 11)),
        ["mix-dried"] = Fx(ToolEffect.Show("Last_Pallete"), ToolEffect.HideSelf),
    };

    /// <summary>Release rules: run after the tool is back at its press position. "stickT" keeps its held picture.</summary>
    public static readonly IReadOnlyDictionary<string, ToolEffect[]> Release = new Dictionary<string, ToolEffect[]>(StringComparer.Ordinal)
    {
        ["Spoon"] = Fx(ToolEffect.Stop("Mixture_1"), ToolEffect.Sprite("spoon-on-table")),
        ["SpoonT"] = Fx(ToolEffect.Stop("Mixture_2"), ToolEffect.Sprite("spoon-on-table1")),
        ["spoon-on-table"] = Fx(ToolEffect.Stop("Mixture_3"), ToolEffect.Sprite("spoon-on-table")),
        ["beater"] = Fx(ToolEffect.Stop("blender_sound"), ToolEffect.Sprite("beater")),
        // The smoothing spoon's rubbing loops while it is held, so letting go stops it like the other spoons.
        ["spoon"] = Fx(ToolEffect.Stop("scoop_rubbing")),
        ["bowl-pour"] = Fx(ToolEffect.Order("bowl-pour", 5), ToolEffect.Order("pour-mix", 6)),
        ["mix-dried"] = Fx(ToolEffect.Hide("Last_Pallete"), ToolEffect.ShowSelf),
    };

    private static readonly Dictionary<string, DragRule> ByName = BuildIndex();

    private static Dictionary<string, DragRule> BuildIndex()
    {
        var index = new Dictionary<string, DragRule>(StringComparer.Ordinal);
        // Names are unique in the table; Add throws at type load if a new row ever repeats one.
        foreach (var rule in Table) index.Add(rule.Name, rule);
        return index;
    }

    /// <summary>The drag rule for an exact object name, or null.</summary>
    public static DragRule? For(string objectName) => ByName.TryGetValue(objectName, out var r) ? r : null;
}
