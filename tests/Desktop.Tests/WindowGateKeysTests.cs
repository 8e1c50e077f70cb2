using System.Globalization;
using static SugarLab.Desktop.Tests.WindowInputTests;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The grown-ups' corner with the keys alone, in the real window (xdotool key through XTest): Tab to the padlock and
/// Space open the gate; Tab between its circles and Space held on each in the written order pass it; Tab through the
/// settings to easy carry and Space switch it on; Escape closes. Then easy carry in a level with the mouse: a click on
/// the jug, the mouse moved with no button to the bowl, and the jug pours.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowGateKeysTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowInputFact]
    public void A_grown_up_passes_the_gate_and_switches_easy_carry_on_with_the_keys_alone()
    {
        using var display = new VirtualDisplay(1280, 720);
        var data = GameProcess.TempDir("gate-keys-data");
        using var game = new RunningGame(display, "--scene", "Main_Menu", "--verbose", "--data-dir", data, "--language", "de", "--exit-after", "300");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Main_Menu' draws in", StringComparison.Ordinal)), Patience, "the main menu");
        display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$");

        // The hand comes in on the play button (the next move); the next jump is the padlock, at the top.
        display.Xdotool("key", "--delay", "400", "Tab", "Tab", "space");
        game.WaitForLine("[Info] Grown-ups' gate: opened.", Patience);
        var asked = game.Lines.Last(l => l.StartsWith("[Debug] Grown-ups' gate: circles ", StringComparison.Ordinal));
        var parts = asked["[Debug] Grown-ups' gate: circles ".Length..].TrimEnd('.').Split("; hold ");
        var digits = parts[0].Split(' ').Select(d => int.Parse(d, CultureInfo.InvariantCulture)).ToArray();
        var order = parts[1].Split(' ').Select(d => int.Parse(d, CultureInfo.InvariantCulture)).ToArray();

        // The hand went onto the first circle as the gate opened; each circle is some Tabs on from the last.
        Pause(0.5);
        var at = 0;
        foreach (var digit in order)
        {
            var want = Array.IndexOf(digits, digit);
            var tabs = (want - at + digits.Length) % digits.Length;
            if (tabs > 0) display.Xdotool(new[] { "key", "--delay", "300" }.Concat(Enumerable.Repeat("Tab", tabs)).ToArray());
            Pause(0.4);
            display.Xdotool("keydown", "space");
            Pause(1.3);
            display.Xdotool("keyup", "space");
            Pause(0.3);
            at = want;
        }
        game.WaitForLine("[Info] Grown-ups' gate: passed.", Patience);
        game.WaitForLine("[Info] Grown-up settings: opened.", Patience);

        // The hand is on the first control (music); easy carry is the thirteenth.
        Pause(0.5);
        display.Xdotool(new[] { "key", "--delay", "250" }.Concat(Enumerable.Repeat("Tab", 12)).ToArray());
        Pause(0.4);
        display.Xdotool("key", "space");
        game.WaitForLine("[Info] Grown-up settings: easy carry on.", Patience);
        display.Xdotool("key", "Escape");
        game.WaitForLine("[Info] Grown-up settings: closed.", Patience);
        Pause(1.0);
        // Nothing pressed under the gate or the card is played again, and nothing leads out.
        Assert.Equal(1, game.CountInfo("Grown-ups' gate: opened."));
        Assert.DoesNotContain(game.Lines, l => l.Contains("Opened URL", StringComparison.Ordinal));
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllText(Path.Combine(data, "prefs.json")));
        Assert.Equal(1, prefs.RootElement.GetProperty("EASY_CARRY").GetInt32());
    }

    [WindowInputFact]
    public void With_easy_carry_a_click_picks_the_jug_up_and_the_mouse_moved_with_no_button_pours_it()
    {
        using var display = new VirtualDisplay(1280, 720);
        var data = GameProcess.TempDir("easy-carry-data");
        var shots = GameProcess.TempDir("easy-carry-shots");
        File.WriteAllText(Path.Combine(data, "prefs.json"), "{ \"accept\": 1, \"EASY_CARRY\": 1 }");
        using var game = new RunningGame(display, "--scene", "SampleScene", "--verbose", "--screenshot-dir", shots, "--data-dir", data, "--exit-after", "300");
        var firstShot = Path.Combine(shots, "01-SampleScene.png");
        game.WaitForLine($"[Info] Screenshot saved: {firstShot}", Patience);
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        // The window is 1184 x 666 on this screen.
        var view = new View(Scale: 1184f / 1280f, Top: 0);
        var (jx, jy) = view.Window(ToolRest);
        var (bx, by) = view.Window((1.0f, -1.6f));

        display.Xdotool("mousemove", "--window", window, N(jx), N(jy));
        Pause(0.3);
        display.Xdotool("click", "1");
        game.WaitForLine("[Debug] Easy carry: 'Water_Jug' picked up.", Patience);
        // With no button held, across to the bowl in small steps.
        for (var i = 1; i <= 20; i++)
        {
            display.Xdotool("mousemove", "--window", window, N(jx + (bx - jx) * i / 20), N(jy + (by - jy) * i / 20));
            Pause(0.05);
        }
        Pause(1.5);
        var pourShot = Screenshot(display, game, shots);
        var moved = PatchDifference(firstShot, pourShot, new View(1f, 0).Virtual(ToolRest));
        Assert.True(moved > 40, $"the jug should have left its place to pour (the patch changed by {moved:0.0}).\n{game.Output()}");
        Assert.Equal(0, game.CountDiagnostic("up"));
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
