using System.Numerics;
using SugarLab.Game.Tests.Kit;
using SugarLab.Platform;
using SugarLab.Platform.Input;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// The decorating and eating scene played at the keys, key event by key event: Tab goes where the helping hand
/// points once a fruit is on, and at the treat every press of Space takes a bite of its own, ten of them finishing it.
/// </summary>
public class LastSceneHandTests
{
    private static void Frames(Harness h, HandInput hands, int n) { for (var i = 0; i < n; i++) { hands.Update(h.Engine); h.Step(); } }

    private static void Tap(Harness h, HandInput hands, HandKeys key) { hands.Key(key, true); hands.Key(key, false); Frames(h, hands, 1); }

    private static Vector3 World(Harness h, Vector2 screen) => h.Engine.Camera.ScreenToWorldPoint(new Vector3(screen, 0)) with { Z = 0 };

    [Fact]
    public void After_a_fruit_is_chosen_tab_goes_to_the_button_the_helping_hand_points_at()
    {
        string? pointed = null, reached = null;
        ScenePlay.Through("LastScene", (h, player) =>
        {
            var e = h.Engine;
            if (e.Input.IsDown || ScriptedPlayer.FirstUiButton(e, "Fruit_Btn") is not { } fruit) return (true, player);
            var hands = new HandInput();
            // The hand comes in on the first fruit, and Space puts it on.
            for (var i = 0; i < 10 && h.Engine.Rendering.HitTest(World(h, hands.At)) != fruit; i++) { Tap(h, hands, HandKeys.Tab); Frames(h, hands, 15); }
            Assert.Equal(fruit, e.Rendering.HitTest(World(h, hands.At)));
            Tap(h, hands, HandKeys.Space);
            Frames(h, hands, 30);
            pointed = ScriptedPlayer.Suggest(e) is { } move ? e.Rendering.HitTest(move.From)?.Name : null;
            Tap(h, hands, HandKeys.Tab);
            Frames(h, hands, 20);
            reached = e.Rendering.HitTest(World(h, hands.At))?.Name;
            return (false, player);
        });
        Assert.Equal("back", pointed);
        Assert.Equal(pointed, reached);
    }

    [Fact]
    public void At_the_treat_each_press_of_space_takes_a_bite_of_its_own_and_ten_finish_it()
    {
        List<Vector3>? marks = null;
        var finished = false;
        var markSize = 0f;
        ScenePlay.Through("LastScene", (h, player) =>
        {
            var e = h.Engine;
            if (e.Input.IsDown || e.Find("bg")?.GetComponent<BoxCollider>() is not { IsActiveAndEnabled: true }
                || e.FindComponent<EatingController>() is not { main_helper: false, count: 0 } eating || ScriptedPlayer.Shows(e, "tap-to-eat"))
                return (true, player);
            var hands = new HandInput();
            var container = e.Find("Depthmask_Container")!.Transform;
            markSize = e.Find("DepthMask_E")!.GetComponent<SpriteMask>()!.Bounds.Size.X;
            Tap(h, hands, HandKeys.Tab);
            Frames(h, hands, 20);

            marks = new List<Vector3>();
            for (var bite = 0; bite < EatingController.BitesToFinish; bite++)
            {
                Tap(h, hands, HandKeys.Space);
                Frames(h, hands, 20);
                var now = new List<Vector3>();
                for (var i = 0; i < container.ChildCount; i++)
                    if (container.GetChild(i).GameObject.Name != "DepthMask_E") now.Add(container.GetChild(i).Position with { Z = 0 });
                Assert.Equal(bite + 1, now.Count);
                marks.Add(now[^1]);
            }
            finished = eating.main_helper;
            return (false, player);
        });
        Assert.NotNull(marks);
        Assert.True(finished, "ten presses did not finish the treat");
        // Every bite lands on the treat apart from the others: one mark on another would take nothing that shows.
        for (var i = 0; i < marks!.Count; i++)
        for (var j = 0; j < i; j++)
            Assert.True(Vector3.Distance(marks[i], marks[j]) > markSize * 0.3f, $"bites {j + 1} and {i + 1} at {marks[j]} and {marks[i]} (a mark is {markSize:0.##} wide)");
    }
}
