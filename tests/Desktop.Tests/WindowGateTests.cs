using System.Globalization;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The grown-ups' gate in the real window with real X input: a link button and the padlock open it, a child's
/// quick taps on its circles get nowhere, Escape and a tap beside the card close it, and no address is ever
/// handed to the system. (Passing it needs the digits on the screen; the headless tests pass it.)
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowGateTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    // Virtual-screen points (1280 x 720, y from the top) of the main menu's rate-us button and padlock, and of the
    // gate's six circles.
    private static readonly (int X, int Y) RateUs = (1086, 590);
    private static readonly (int X, int Y) Padlock = (75, 72);

    [WindowInputFact]
    public void Quick_taps_escape_and_a_tap_beside_the_card_never_let_a_link_out()
    {
        using var display = new VirtualDisplay(1920, 1080);
        var data = GameProcess.TempDir("gate-data");
        using var game = new RunningGame(display, "--scene", "Main_Menu", "--data-dir", data, "--language", "pl", "--exit-after", "300");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Main_Menu' draws in", StringComparison.Ordinal)), Patience, "the main menu");
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        Click(display, window, RateUs, 0.1);
        game.WaitFor(ls => ls.Count(l => l == "[Info] Grown-ups' gate: opened.") == 1, Patience, "the gate opened by the rate-us button");
        // A toddler's taps, many and quick, on every circle.
        for (var round = 0; round < 4; round++)
        for (var i = 0; i < 6; i++)
            Click(display, window, (340 + i * 120, 460), 0.05);
        Thread.Sleep(500);
        Assert.DoesNotContain("[Info] Grown-ups' gate: passed.", game.Lines);
        display.Xdotool("key", "--window", window, "Escape");
        game.WaitForLine("[Info] Grown-ups' gate: closed.", Patience);

        Click(display, window, Padlock, 0.1);
        game.WaitFor(ls => ls.Count(l => l == "[Info] Grown-ups' gate: opened.") == 2, Patience, "the gate opened by the padlock");
        Click(display, window, (30, 690), 0.1);
        game.WaitForLine("[Info] Grown-ups' gate: closed by a tap beside it.", Patience);

        Thread.Sleep(500);
        var lines = game.Lines;
        Assert.Equal("[Info] Grown-up texts: pl.", lines.LastOrDefault(l => l.StartsWith("[Info] Grown-up texts: ", StringComparison.Ordinal)));
        Assert.DoesNotContain(lines, l => l.Contains("Opened URL", StringComparison.Ordinal) || l.Contains("Could not open", StringComparison.Ordinal));
        Assert.DoesNotContain("[Info] Grown-up settings: opened.", lines);
    }

    private static void Click(VirtualDisplay display, string window, (int X, int Y) at, double hold)
    {
        display.Xdotool("mousemove", "--window", window, N(at.X), N(at.Y));
        Thread.Sleep(120);
        display.Xdotool("mousedown", "1");
        Thread.Sleep(TimeSpan.FromSeconds(hold));
        display.Xdotool("mouseup", "1");
        Thread.Sleep(150);
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);
}
