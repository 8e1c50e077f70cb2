using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Lipstick;

/// <summary>
/// The buttons "back" and "reset" wait, hidden and switched off, over the fruit panel and the treat's table until
/// their turn: taps there must reach what the child sees.
/// </summary>
public class LastSceneTapTests
{
    [Theory]
    [InlineData("Fruit_strawberry", "Fruits/strawberry")]
    [InlineData("Fruit_cherry", "Fruits/cherry")]
    [InlineData("Fruit_kiwi", "Fruits/kiwi")]
    [InlineData("Fruit_orange", "Fruits/orange")]
    [InlineData("Fruit_blueberry", "Fruits/blueberry")] // the re-eat button waits right over it
    public void Every_fruit_is_chosen_by_a_tap_on_its_middle(string button, string fruit)
    {
        using var h = GameHarness.Create();
        h.Load("LastScene");
        h.Step();
        h.Tap(h.Obj(button).Transform.Position with { Z = 0 });
        Assert.Equal(fruit, h.Get<SpriteRenderer>("fruit-1").Sprite);
        Assert.True(h.Shows("back"));
    }

    [Fact]
    public void Once_eating_has_begun_a_tap_where_the_hidden_buttons_wait_is_a_bite()
    {
        using var h = GameHarness.Create();
        h.Load("LastScene");
        h.Step();
        h.Tap("Fruit_kiwi");
        h.Tap("back");
        h.StepSeconds(3.2f);
        var last = h.Engine.FindComponent<LastScene>()!;
        Assert.False(h.Shows("back") || h.Shows("reset"));

        h.Tap(h.Obj("reset").Transform.Position with { Z = 0 });
        h.Tap(h.Obj("back").Transform.Position with { Z = 0 });
        Assert.Equal(2, last.count);
        Assert.Equal(2, h.Obj("Depthmask_Container").Transform.ChildCount);
        h.StepSeconds(0.5f);
        Assert.Equal("LastScene", h.Scene);
    }
}
