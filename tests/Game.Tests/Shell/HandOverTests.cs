using System.Numerics;
using SugarLab.AdNetworks;
using SugarLab.Platform;
using SugarLab.Platform.Input;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The hand cursor when an advertisement card over the scene closes: it goes to the scene's next move, so the next
/// press of Space is the one the child means, not a press on whatever lay under the card's close button.
/// </summary>
public class HandOverTests
{
    [Fact]
    public void After_the_hand_closes_a_card_it_rests_on_the_next_move_and_space_plays_it()
    {
        using var folder = new DataFolder();
        using var h = folder.Start();
        var hands = new HandInput();
        void Frames(int n) { for (var i = 0; i < n; i++) { hands.Update(h.Engine); h.Step(); } }
        void Tap(HandKeys key) { hands.Key(key, true); hands.Key(key, false); Frames(1); }

        h.AcceptToMenu();
        h.StepSeconds(1f);
        var card = h.PlayToLoadingCard();
        h.EnterScene("Selection_Scene", 1f);
        h.StepUntil(() => card.CloseButtonShown, AdScreen.MaxSecondsToClose, "the close button appears");

        // Tab goes to the close button, Space closes the card.
        Tap(HandKeys.Tab);
        Frames(20);
        Tap(HandKeys.Space);
        Frames(30);
        Assert.False(card.IsOpen);
        var under = h.Engine.Rendering.HitTest(h.Engine.Camera.ScreenToWorldPoint(new Vector3(hands.At, 0)));
        Assert.Equal("SwitchToLevel_1", under?.GetComponent<SpriteButton>()?.Message ?? under?.GetComponent<UiButton>()?.Message);

        Tap(HandKeys.Space);
        Frames(30);
        Assert.False(GateHand.Gate(h).IsOpen, "the next Space opened the grown-ups' gate");
        Assert.Equal("SwitchToLevel1", GameManager.Instance.SceneChangeto);
    }
}
