using System.Numerics;
using SugarLab.Platform;

namespace SugarLab.Platform.Tests.Engine;

/// <summary>Which of two overlapping colliders takes a press, when the one on top is a hidden or switched-off button.</summary>
[Collection("journal")]
public class HitTestTests
{
    private const string Scene = """
        objects:
          - name: low
            position: [0, 0]
            sprite: { sprite: box, sortingOrder: 1 }
            collider: true
            components:
              - type: Recorder
                tag: low
          - name: top
            position: [0.5, 0]
            collider: true
        """;

    [Theory]
    // what the object on top carries                                                   who takes the press
    [InlineData("sprite: { sprite: box, sortingOrder: 5, enabled: false }\n    button: { message: Go, enabled: false }", "low")]
    [InlineData("sprite: { sprite: box, sortingOrder: 5, enabled: false }\n    uiButton: { message: Go, interactable: false }", "low")]
    [InlineData("sprite: { sprite: box, sortingOrder: 5 }\n    button: { message: Go, enabled: false }", "top")]           // in sight: it stays in the way
    [InlineData("sprite: { sprite: box, sortingOrder: 5, enabled: false }\n    button: { message: Go }", "top")]           // an invisible hot spot that works
    [InlineData("sprite: { sprite: box, sortingOrder: 5, enabled: false }", "top")]                                        // a hidden collider with no button
    [InlineData("sprite: { sprite: box, sortingOrder: 5, enabled: false }\n    button: { message: Go, enabled: false }\n    components:\n      - type: Recorder\n        tag: top", "top")] // a tool's own collider
    public void A_button_that_is_hidden_and_off_lets_the_press_through_and_nothing_else_does(string top, string taker)
    {
        var (content, h) = EngineFixture.Create(Scene + "\n    " + top + "\n");
        using var _ = content; using var __ = h;
        h.Step();
        h.Press(new Vector3(0.25f, 0, 0));
        Assert.Equal(taker, h.Engine.Input.PressedObject?.Name);
        h.Release();
        Assert.Equal(taker == "low", Journal.Entries.Contains("low.down"));
    }
}
