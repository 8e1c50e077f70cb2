using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using SugarLab.Game.Tests.Kit;
using SugarLab.Game.Tests.Lipstick;

namespace SugarLab.Game.Tests;

/// <summary>
/// Every scene in content/ against what the code quotes: the file loads and checks, and every object, component
/// and resource sprite that a controller declares it needs is there. A missing name fails here, not in play.
/// </summary>
public class ContentContractTests
{
    public static TheoryData<string> Scenes()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.EnumerateFiles(Path.Combine(Harness.RepoContent, "scenes"), "*.yaml").Order())
        {
            var name = Path.GetFileNameWithoutExtension(f);
            if (name != "build") data.Add(name);
        }
        return data;
    }

    private static ContentLibrary Library(Log log) => new(Harness.RepoContent, log, GameSetup.CreateRegistry());

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_file_checks_and_holds_every_name_its_components_need(string scene)
    {
        var content = Library(new Log());
        var def = content.LoadScene(scene);
        var problems = ContentContract.Check(def, content);
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Theory]
    [MemberData(nameof(Scenes))]
    public void Every_scene_sets_up_and_runs_its_first_second_without_errors(string scene)
    {
        using var h = GameHarness.Create();
        h.Load(scene);
        h.StepSeconds(1f);
        Assert.True(!h.Errors.Any(), string.Join("\n", h.Errors));
    }

    [Fact]
    public void The_build_list_starts_with_the_splash_and_the_splash_loading_scene_and_names_only_existing_scenes()
    {
        var log = new Log();
        var content = Library(log);
        var list = content.BuildList;
        Assert.True(list.Count >= 2);
        Assert.Equal("Splash", list[0]);
        Assert.Equal("SplashLoading", list[1]);
        foreach (var name in list) Assert.True(content.SceneExists(name), $"build list names '{name}' but there is no content/scenes/{name}.yaml");
        Assert.Equal(list.Count, list.Distinct().Count());
    }

    [Fact]
    public void Every_sprite_in_content_has_a_readable_size()
    {
        var content = Library(new Log());
        var bad = content.Sprites.All().Where(s => content.Sprites.GetSize(s) == System.Numerics.Vector2.Zero).ToList();
        Assert.True(bad.Count == 0, "sprites without a viewBox size: " + string.Join(", ", bad));
    }
}

/// <summary>
/// Every drag rule of the game against the scene it belongs to (<see cref="DragRule.Scene"/>), from the rule's
/// own data: the tool, the objects, sounds, resource sprites and tween ids its steps quote, the controller and the
/// operation it calls, and, for a drop, that its area lies on the sprite of what the tool is dropped on, as the
/// scene file lays it out. A rule whose scene is not in the build list yet is skipped, saying so, and is checked
/// as soon as the scene is listed.
/// </summary>
public class DragRuleContractTests
{
    /// <summary>Every rule any drag tool applies, by a readable key: the table's rows, then the staged tools' rules.</summary>
    private static readonly Dictionary<string, DragRule> All = Collect();

    private static Dictionary<string, DragRule> Collect()
    {
        var all = new Dictionary<string, DragRule>(StringComparer.Ordinal);
        void Add(string list, IEnumerable<DragRule> rules)
        {
            foreach (var r in rules) all.Add($"{list} {r.Number} '{r.Name}' in {r.Scene}", r);
        }
        Add("Drag", DragRules.Table);
        Add("ForScoop", ForScoop.Stages);
        Add("IceCreamDrag", IceCreamDrag.Stages);
        Add("KnifeDrag.Cuts", KnifeDrag.Cuts);
        Add("KnifeDrag.Candies", KnifeDrag.Candies);
        return all;
    }

    private static readonly IReadOnlyList<string> BuildList =
        new ContentLibrary(Harness.RepoContent, new Log(), GameSetup.CreateRegistry()).BuildList;

    /// <summary>The rules whose scene is in the build list (<paramref name="listed"/>) or not yet.</summary>
    private static TheoryData<string> Rules(bool listed)
    {
        var data = new TheoryData<string>();
        foreach (var (key, rule) in All)
            if (BuildList.Contains(rule.Scene) == listed) data.Add(key);
        return data;
    }

    public static TheoryData<string> ListedRules() => Rules(listed: true);
    public static TheoryData<string> WaitingRules() => Rules(listed: false);

    private const string NotBuiltYet = "its scene (named in the case) is not in content/scenes/build.yaml yet; the rule is checked as soon as it is";

    [Fact]
    public void Every_fixed_area_drop_of_the_table_names_what_it_is_dropped_on()
    {
        var missing = DragRules.Table.Concat(KnifeDrag.Candies).Where(r => r.Kind == DragRuleKind.Drop && DragRules.DropTargetOf(r) == null)
            .Select(r => $"{r.Number} '{r.Name}' in {r.Scene}");
        Assert.Empty(missing);
        // A drop target given to a rule that drops on nothing it names (a confinement, a target-bounds row) is read by
        // nobody: a mistake in the declaration.
        Assert.DoesNotContain(All.Values, r => r.DropsOn != null && r.Kind != DragRuleKind.Drop);
    }

    [Fact]
    public void A_tool_with_several_rules_in_a_scene_has_them_as_stages_of_one_counter_each_with_its_own_value()
    {
        foreach (var group in DragRules.Table.GroupBy(r => (r.Scene, r.Name)))
        {
            var rules = DragRules.Of(group.Key.Scene, group.Key.Name);
            Assert.Equal(group.ToArray(), rules);
            if (rules.Count == 1) continue;
            Assert.All(rules, r => Assert.NotNull(r.Stage));
            Assert.Single(rules.Select(r => r.Stage!.Value.Counter).Distinct());
            Assert.Equal(rules.Count, rules.Select(r => r.Stage!.Value.Value).Distinct().Count());
            // Each stage is the live one at its own value, and no other is.
            foreach (var r in rules) Assert.Same(r, DragRules.Live(rules, r.Stage!.Value.Value));
        }
    }

    [Theory]
    [MemberData(nameof(ListedRules))]
    [MemberData(nameof(WaitingRules), Skip = NotBuiltYet)]
    public void A_drag_rule_finds_all_it_quotes_in_its_scene_and_drops_onto_its_target(string key)
    {
        var rule = All[key];
        using var h = GameHarness.Create();
        var content = h.Engine.Content;

        // The scene as its file lays it out: loaded and awake, not a frame run, so nothing has moved yet.
        h.Load(rule.Scene);
        var problems = new List<string>();
        // A row of the table brings its tool's press and release rules; a specialised tool's rule stands alone.
        var needs = DragRules.Of(rule.Scene, rule.Name).Contains(rule) ? Drag.NeededNames(rule.Scene, rule.Name) : new ToolNeeds();
        needs.AddRule(rule);

        foreach (var (name, parts) in needs.Objects)
        {
            var obj = h.Engine.Find(name);
            if (obj == null) { problems.Add($"no object '{name}'"); continue; }
            foreach (var part in parts)
                if (obj.GetComponent(part) == null) problems.Add($"'{name}' has no {part.Name}");
        }
        var prepared = SceneSpriteSet.Of(content, rule.Scene);
        foreach (var sprite in needs.Sprites)
            if (!content.Sprites.Exists(sprite)) problems.Add($"no resource sprite '{sprite}' (content/sprites/{sprite}.svg)");
            else if (!prepared.Contains(sprite))
                problems.Add($"the tool's picture '{sprite}' is not in the scene's atlas: the scene's controller should declare it with [NeedsSprite]");
        foreach (var id in needs.TweenIds)
            if (h.Engine.Tweens.Count(id) == 0) problems.Add($"no set-up tween with the id '{id}'");
        foreach (var call in needs.Calls)
        {
            var controller = SceneControllers.Find(h.Engine, call.Controller);
            if (controller == null) { problems.Add($"no {call.Controller} controller"); continue; }
            var table = MessageTable.For(controller.GetType());
            if (!table.Has(call.Operation)) problems.Add($"{call.Controller} has no operation '{call.Operation}'");
            else if (call.StartsSequence && !table.IsSequence(call.Operation)) problems.Add($"{call.Controller}.{call.Operation} is not a step sequence");
        }
        foreach (var (controllerName, counter) in needs.Counters)
            if (SceneControllers.Find(h.Engine, controllerName) is { } controller && IntMember.For(controller.GetType(), counter) == null)
                problems.Add($"{controllerName} has no int counter '{counter}' to choose the live stage");

        if (rule.Kind != DragRuleKind.DropOnTarget && !(rule.Area.LowX < rule.Area.HighX && rule.Area.LowY < rule.Area.HighY))
            problems.Add($"its area x {rule.Area.LowX}..{rule.Area.HighX}, y {rule.Area.LowY}..{rule.Area.HighY} is empty: no position lies inside it");
        if (rule.Kind == DragRuleKind.Drop && DragRules.DropTargetOf(rule) is { } target
            && h.Engine.Find(target)?.GetComponent<SpriteRenderer>() is { } onto)
        {
            var b = onto.Bounds;
            var a = rule.Area;
            var overlaps = onto.Sprite != null && a.LowX < b.Max.X && a.HighX > b.Min.X && a.LowY < b.Max.Y && a.HighY > b.Min.Y;
            if (!overlaps)
                problems.Add($"its drop area x {a.LowX}..{a.HighX}, y {a.LowY}..{a.HighY} lies off '{target}' " +
                             $"where the scene file places it (x {b.Min.X:0.##}..{b.Max.X:0.##}, y {b.Min.Y:0.##}..{b.Max.Y:0.##}): " +
                             "the tool put down on it does nothing; move the art so that the two meet");
        }

        Assert.True(problems.Count == 0, $"{key}:\n  " + string.Join("\n  ", problems));
    }
}

/// <summary>
/// Every drop of every scene tried the way a child first tries it: when the tool's turn comes in the scripted
/// playthrough, the tool is picked up and let go with what the child sees of it (its picture with everything it
/// carries) centred on the picture of what it is dropped on
/// (where that stands at that moment). The drop must take the tool. A drop area that only overlaps its target's
/// edge, or lies beside it, passes the area check above and fails here: the tool put down on the middle of its
/// target goes back to the table.
/// </summary>
public class AimedDropContractTests
{
    /// <summary>One drop: its rule, the tool component that applies it, when it is the live one, and what it drops on.</summary>
    private sealed record Drop(string Key, DragRule Rule, Type Tool, Func<Engine, bool> Live, string Target);

    private static int? Counter<T>(Engine e, Func<T, int> read) where T : Component => e.FindComponent<T>() is { } c ? read(c) : null;

    private static readonly IReadOnlyList<Drop> Drops = Collect();

    private static List<Drop> Collect()
    {
        var drops = new List<Drop>();
        // A staged rule is live while its controller's counter holds its stage.
        foreach (var r in DragRules.Table)
            if (r.Kind != DragRuleKind.Confine)
                drops.Add(new($"Drag {r.Number} '{r.Name}' in {r.Scene}", r, typeof(Drag), e => DragRules.LiveNow(e, r.Name) == r, DragRules.DropTargetOf(r)!));
        // The scoop goes into the tub, then into the brush mould.
        string[] scoopInto = { "bowl", "brush-mold" };
        foreach (var r in ForScoop.Stages)
            drops.Add(new($"ForScoop {r.Number} '{r.Name}' in {r.Scene}", r, typeof(ForScoop),
                e => Counter<IceCream_Last>(e, c => c.b) == r.Number, scoopInto[r.Number]));
        foreach (var r in IceCreamDrag.Stages)
            drops.Add(new($"IceCreamDrag {r.Number} '{r.Name}' in {r.Scene}", r, typeof(IceCreamDrag),
                e => Counter<SceneEnd>(e, c => c.c) == r.Number, r.Target!));
        // A cut is made where its line then shows on the slab.
        foreach (var r in KnifeDrag.Cuts)
            drops.Add(new($"KnifeDrag.Cuts {r.Number} '{r.Name}' in {r.Scene}", r, typeof(KnifeDrag),
                e => Counter<SceneEnd>(e, c => c.b) == r.Number, $"space-{r.Number}"));
        foreach (var r in KnifeDrag.Candies)
            drops.Add(new($"KnifeDrag.Candies {r.Number} '{r.Name}' in {r.Scene}", r, typeof(KnifeDrag), _ => true, "seal-pack-lower"));
        return drops;
    }

    private static readonly IReadOnlyList<string> BuildList =
        new ContentLibrary(Harness.RepoContent, new Log(), GameSetup.CreateRegistry()).BuildList;

    /// <summary>
    /// Every drop of a scene in the build list. The tube the bowl pours into and the lipstick's case are filled
    /// through the top, and a test of the lipstick scene also holds those drops to their mouths: "Scene_2" sizes and
    /// places both so that the middle and the mouth lie in the drop area alike.
    /// </summary>
    public static TheoryData<string> AimedAtTheMiddle()
    {
        var data = new TheoryData<string>();
        foreach (var d in Drops)
            if (BuildList.Contains(d.Rule.Scene)) data.Add(d.Key);
        return data;
    }

    /// <summary>What each drop of a scene did when aimed, by key: null when it took the tool, else what happened.</summary>
    private static readonly Dictionary<string, Dictionary<string, string?>> Tried = new(StringComparer.Ordinal);

    [Theory]
    [MemberData(nameof(AimedAtTheMiddle))]
    public void A_tool_let_go_with_its_picture_centred_on_its_target_is_taken(string key)
    {
        var drop = Drops.Single(d => d.Key == key);
        if (!Tried.TryGetValue(drop.Rule.Scene, out var results)) Tried[drop.Rule.Scene] = results = TryEveryDrop(drop.Rule.Scene);
        Assert.True(results.TryGetValue(key, out var failure), $"{key}: its tool never came into play in the scripted playthrough of {drop.Rule.Scene}");
        Assert.True(failure == null, $"{key}: {failure}");
    }

    /// <summary>
    /// Plays the scene with the scripted player; whenever the tool of a drop not yet tried comes into play with
    /// its drop live, the test takes the pointer and tries it aimed, then hands the scene back to a fresh player.
    /// </summary>
    private static Dictionary<string, string?> TryEveryDrop(string scene)
    {
        var results = new Dictionary<string, string?>(StringComparer.Ordinal);
        var pending = Drops.Where(d => d.Rule.Scene == scene).ToList();
        ScenePlay.Through(scene, (h, player) =>
        {
            var ready = h.Engine.Input.IsDown ? null : pending.FirstOrDefault(d => IsReady(h.Engine, d));
            if (ready == null) return (pending.Count > 0, player);
            pending.Remove(ready);
            results[ready.Key] = Aim(h, ready);
            return (pending.Count > 0, new ScriptedPlayer());
        });
        return results;
    }

    private static bool IsReady(Engine e, Drop d) =>
        ScriptedPlayer.InPlay(e, d.Rule.Name) is { } tool && tool.GetComponent(d.Tool) is Component { IsBeingRemoved: false } && d.Live(e);

    /// <summary>
    /// What the child sees of a tool and drags with it: its own picture and every picture it carries (the plate's
    /// marshmallows, the spoon's candy), as shown now. A child aims with all of it.
    /// </summary>
    private static Bounds Seen(GameObject tool)
    {
        Bounds? seen = null;
        void Add(Transform t)
        {
            if (!t.GameObject.ActiveInHierarchy) return;
            if (t.GameObject.GetComponent<SpriteRenderer>() is { IsVisible: true, Sprite: not null } r)
            {
                var b = r.Bounds;
                seen = seen is { } s ? new Bounds((System.Numerics.Vector3.Min(s.Min, b.Min) + System.Numerics.Vector3.Max(s.Max, b.Max)) / 2, System.Numerics.Vector3.Max(s.Max, b.Max) - System.Numerics.Vector3.Min(s.Min, b.Min)) : b;
            }
            for (var i = 0; i < t.ChildCount; i++) Add(t.GetChild(i));
        }
        Add(tool.Transform);
        return seen ?? tool.GetComponent<SpriteRenderer>()!.Bounds;
    }

    /// <summary>Presses the tool where a child takes it, moves it in one step so that the centre of all it shows lies on the target's, holds it there.</summary>
    private static string? Aim(Harness h, Drop d)
    {
        var e = h.Engine;
        var target = e.Find(d.Target)?.GetComponent<SpriteRenderer>();
        if (target?.Sprite == null) return $"there is no picture '{d.Target}' to aim at";
        // The target may still be coming in: a child aims where it comes to rest.
        for (var i = 0; i < 180 && e.Tweens.IsTweening(target.Transform); i++) h.Step();

        var tool = e.Find(d.Rule.Name)!;
        // The very component that holds the rule: a controller may hand the tool its next one in the call the drop makes.
        var held = (Component)tool.GetComponent(d.Tool)!;
        var aim = target.Bounds.Center with { Z = 0 };
        var grab = ScriptedPlayer.Centre(tool);
        // What the child sees once the tool is in hand (a press may change its picture).
        h.Press(grab);
        var picture = Seen(tool);
        var to = grab + (aim - (picture.Center with { Z = 0 }));
        h.JumpTo(to);
        var taken = !held.IsAlive || held.IsBeingRemoved;
        var at = tool.Transform.Position;
        for (var i = 0; i < 6; i++) h.JumpTo(to);
        h.Release();
        if (taken) return null;
        var b = target.Bounds;
        var where = d.Rule.Kind == DragRuleKind.DropOnTarget
            ? $"inside the bounds of '{d.Rule.Target}'"
            : $"in x {d.Rule.Area.LowX}..{d.Rule.Area.HighX}, y {d.Rule.Area.LowY}..{d.Rule.Area.HighY}";
        return $"let go with its picture on the middle of '{d.Target}' ({aim.X:0.##}, {aim.Y:0.##}; the picture spans x {b.Min.X:0.##}..{b.Max.X:0.##}, " +
               $"y {b.Min.Y:0.##}..{b.Max.Y:0.##}), the tool stands at ({at.X:0.##}, {at.Y:0.##}), not {where}: it is not taken";
    }
}
