using System.Globalization;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The grown-ups' gate in the real window with real X input: a link button and the padlock open it, a child's
/// quick taps on its circles get nowhere, Escape and a tap beside the card close it, and no address is ever
/// handed to the system. On a first start the privacy card's accept button opens it too: a wrong hold stores
/// nothing, and a grown-up holding the written numbers' circles with the mouse accepts the policy. (Which circles to
/// hold the test reads from the gate's Debug line, as a grown-up reads the words.)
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

    // The privacy card's accept button, at world (2, -1.8) on the splash.
    private static readonly (int X, int Y) Accept = (784, 490);

    private static (int X, int Y) Circle(int i) => (340 + i * 120, 460);

    [WindowInputFact]
    public void On_a_first_start_only_a_grown_up_holding_the_right_circles_accepts_the_privacy_policy()
    {
        using var display = new VirtualDisplay(1920, 1080);
        var data = GameProcess.TempDir("gate-accept-data");
        using var game = new RunningGame(display, "--verbose", "--data-dir", data, "--language", "ru", "--exit-after", "300");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Splash' draws in", StringComparison.Ordinal)), Patience, "the splash");
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        string? Accepted()
        {
            var prefs = Path.Combine(data, "prefs.json");
            if (!File.Exists(prefs)) return null;
            using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(prefs));
            return json.RootElement.TryGetProperty("accept", out var a) ? a.ToString() : null;
        }

        // A child on accept, then a full hold on a circle the words do not ask for: shut, and nothing accepted.
        Click(display, window, Accept, 0.1);
        game.WaitFor(ls => ls.Count(l => l == "[Info] Grown-ups' gate: opened.") == 1, Patience, "the gate opened by accept");
        var (digits, order) = Asked(game);
        Click(display, window, Circle(Array.FindIndex(digits, d => d != order[0])), 1.2);
        game.WaitForLine("[Info] Grown-ups' gate: wrong answer, closed.", Patience);
        Thread.Sleep(2500);
        Assert.NotEqual("1", Accepted());

        // A grown-up: accept again once the lock is over, then each written number's circle held until it counts.
        Click(display, window, Accept, 0.1);
        game.WaitFor(ls => ls.Count(l => l == "[Info] Grown-ups' gate: opened.") == 2, Patience, "the gate opened again");
        (digits, order) = Asked(game);
        foreach (var digit in order) Click(display, window, Circle(Array.IndexOf(digits, digit)), 1.0);
        game.WaitForLine("[Info] Grown-ups' gate: passed.", Patience);
        game.WaitFor(ls => ls.Any(l => l.Contains("SplashLoading", StringComparison.Ordinal)), Patience, "the splash going on");
        Assert.Equal("1", Accepted());
        Assert.DoesNotContain(game.Lines, l => l.Contains("Opened URL", StringComparison.Ordinal));
    }

    /// <summary>The circles' digits, left to right, and the digits to hold, from the last opening's Debug line.</summary>
    private static (int[] Digits, int[] Order) Asked(RunningGame game)
    {
        var asked = game.Lines.Last(l => l.StartsWith("[Debug] Grown-ups' gate: circles ", StringComparison.Ordinal));
        var parts = asked["[Debug] Grown-ups' gate: circles ".Length..].TrimEnd('.').Split("; hold ");
        int[] Numbers(string text) => text.Split(' ').Select(d => int.Parse(d, CultureInfo.InvariantCulture)).ToArray();
        return (Numbers(parts[0]), Numbers(parts[1]));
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
