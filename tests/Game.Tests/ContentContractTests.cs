using SugarLab.Platform;
using SugarLab.Platform.Content;
using SugarLab.Platform.Services;
using SugarLab.Testing;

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
        var missing = DragRules.Table.Where(r => r.Kind == DragRuleKind.Drop && DragRules.DropTargetOf(r) == null).Select(r => $"{r.Number} '{r.Name}'");
        Assert.Empty(missing);
        Assert.DoesNotContain(DragRules.DropsOn.Keys, name => DragRules.For(name) == null && !KnifeDrag.Candies.Any(c => c.Name == name));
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
        // A row of the table brings its tool's press and release rules; a staged tool's rule stands alone.
        var needs = DragRules.For(rule.Name) == rule ? Drag.NeededNames(rule.Name) : new ToolNeeds();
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
