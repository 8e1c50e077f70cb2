using static SugarLab.Desktop.Tests.WindowInputTests;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The first scene of the candy lipstick played in the real window with the keys alone (xdotool key through XTest):
/// Tab jumps the hand to the jug, Space held takes it and Tab carries it to the bowl; the same for the jelly box;
/// then the spoon held with Space and stirred with Left and Right, tap after tap, until the mixture is done; then
/// Tab and Space on the next button. Apart from that play, the switching: a nudge of the mouse sends the hand away
/// until the next key.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowHandCursorTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowInputFact]
    public void The_jug_the_jelly_and_the_stirring_with_key_presses_alone()
    {
        using var display = new VirtualDisplay(1280, 720);
        var shots = GameProcess.TempDir("hand-shots");
        var data = GameProcess.TempDir("hand-data");
        using var game = new RunningGame(display, "--scene", "SampleScene", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "300");
        var firstShot = Path.Combine(shots, "01-SampleScene.png");
        game.WaitForLine($"[Info] Screenshot saved: {firstShot}", Patience);
        display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$");
        // The window is 1184 x 666 on this screen; screenshots are of the 1280 x 720 picture itself.
        var view = new View(Scale: 1f, Top: 0);

        // 1. Tab: the hand comes, on the jug (the next move).
        display.Xdotool("key", "Tab");
        Pause(0.6);
        var handShot = Screenshot(display, game, shots);
        var (jx, jy) = view.Virtual(ToolRest);
        var handOnJug = PatchDifference(firstShot, handShot, (jx + 10, jy + 30));
        Assert.True(handOnJug > 15, $"the hand cursor should show on the jug after Tab (the patch changed by {handOnJug:0.0}).\n{game.Output()}");

        // 2. Space held takes the jug; Tab carries it to the bowl, where it pours; no release sends it back.
        display.Xdotool("keydown", "space");
        Pause(0.3);
        display.Xdotool("key", "Tab");
        Pause(1.5);
        display.Xdotool("keyup", "space");
        Pause(0.5);
        var pourShot = Screenshot(display, game, shots);
        var moved = PatchDifference(firstShot, pourShot, view.Virtual(ToolRest));
        Assert.True(moved > 40, $"the jug should have left its place beside the bowl to pour (the patch changed by {moved:0.0}).\n{game.Output()}");
        Assert.Equal(0, game.CountDiagnostic("up"));

        // 3. The jelly box, the same way, once it has slid in (the spoon's first stroke lines say it was poured).
        Retry(game, () =>
        {
            display.Xdotool("key", "Tab");
            Pause(0.4);
            display.Xdotool("keydown", "space");
            Pause(0.2);
            display.Xdotool("key", "Tab");
            Pause(1.5);
            display.Xdotool("keyup", "space");
            Pause(1.0);
            return game.Strokes() > 0;
        }, "the jelly box to be poured (the spoon's first stroke lines)");
        WaitUntilSteady(game);

        // 4. The spoon: Tab to it, Space held, and Left, Right, Left, Right... each tap one stroke.
        display.Xdotool("key", "Tab");
        Pause(0.4);
        display.Xdotool("keydown", "space");
        Pause(0.2);
        var before = game.Strokes();
        display.Xdotool("key", "--delay", "150", "Left", "Right", "Left", "Right");
        game.WaitFor(_ => game.Strokes() >= before + 4, TimeSpan.FromSeconds(5), $"four strokes from four taps (from {before})");
        for (var round = 0; round < 40 && game.CountDiagnostic("60") == 0; round++)
            display.Xdotool("key", "--delay", "120", "Left", "Right", "Left", "Right");
        var stirShot = Screenshot(display, game, shots);
        display.Xdotool("keyup", "space");
        game.WaitForLine("[Debug] 60", TimeSpan.FromSeconds(5));
        Assert.True(File.Exists(stirShot));

        // 5. The next button over the bowl: Tab jumps there (the next move) and Space presses it.
        Pause(1.0);
        Retry(game, () =>
        {
            display.Xdotool("key", "Tab");
            Pause(0.4);
            display.Xdotool("key", "space");
            Pause(1.5);
            return game.Lines.Any(l => l.StartsWith("[Info] Scene 'Scene_2' draws in", StringComparison.Ordinal));
        }, "the moulding scene after Tab and Space on the next button");
    }

    [WindowInputFact]
    public void The_hand_goes_when_the_mouse_moves_and_comes_back_with_the_next_key()
    {
        using var display = new VirtualDisplay(1280, 720);
        var shots = GameProcess.TempDir("switch-shots");
        var data = GameProcess.TempDir("switch-data");
        using var game = new RunningGame(display, "--scene", "SampleScene", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "120");
        var firstShot = Path.Combine(shots, "01-SampleScene.png");
        game.WaitForLine($"[Info] Screenshot saved: {firstShot}", Patience);
        display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$");
        var (jx, jy) = new View(Scale: 1f, Top: 0).Virtual(ToolRest);

        display.Xdotool("key", "Tab");
        Pause(0.6);
        var handOnJug = PatchDifference(firstShot, Screenshot(display, game, shots), (jx + 10, jy + 30));
        Assert.True(handOnJug > 15, $"the hand cursor should show on the jug after Tab (the patch changed by {handOnJug:0.0}).\n{game.Output()}");

        // The mouse moves: the hand goes (the jug looks as it did before the hand came); Tab brings it back.
        display.Xdotool("mousemove_relative", "--", "5", "5");
        Pause(0.4);
        var mouseShot = Screenshot(display, game, shots);
        var handGone = PatchDifference(firstShot, mouseShot, (jx + 10, jy + 30));
        Assert.True(handGone < 3, $"the hand should go when the mouse moves (the patch still differs by {handGone:0.0}).\n{game.Output()}");
        display.Xdotool("key", "Tab");
        Pause(0.6);
        var back = PatchDifference(firstShot, Screenshot(display, game, shots), (jx + 10, jy + 30));
        Assert.True(back > 15, $"the next key brings the hand back to the jug (the patch changed by {back:0.0}).\n{game.Output()}");
    }
}
