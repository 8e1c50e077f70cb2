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
