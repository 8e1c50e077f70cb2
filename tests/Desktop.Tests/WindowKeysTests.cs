using System.Globalization;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The keys a desktop player expects, and the window's manners, with real X input on a 1280 x 720 screen: the
/// first window fits, Escape goes back, F11 and Alt+Enter switch full screen, the game stands still while
/// another window has the focus, and Ctrl+Q quits cleanly after saving.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class WindowKeysTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    [WindowInputFact]
    public void Back_full_screen_and_quit_keys_in_a_first_window_that_fits_a_720_pixel_screen()
    {
        using var display = new VirtualDisplay(1280, 720);
        var data = GameProcess.TempDir("keys-data");
        using var game = new RunningGame(display, "--scene", "SampleScene", "--data-dir", data, "--exit-after", "300");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'SampleScene' draws in", StringComparison.Ordinal)), Patience, "the level scene");
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // Room is left for a title bar: the whole window, 16:9, on the screen with 48 pixels to spare below.
        var (x, y, w, h) = Geometry(display, window);
        Assert.Equal(w * 9, h * 16);
        Assert.True(x >= 0 && x + w <= 1280 && y >= 0 && y + h + 48 <= 720, $"the window at ({x}, {y}) {w} x {h} leaves no room for a title bar on 1280 x 720");

        display.Xdotool("key", "Escape");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Loading' draws in", StringComparison.Ordinal)), Patience, "back from the level to the loading scene");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Selection_Scene' draws in", StringComparison.Ordinal)), Patience, "the level selection after back");

        display.Xdotool("key", "F11");
        game.WaitForLine("[Info] Full screen on: 1280 x 720, the picture is 1280 x 720 at (0, 0).", Patience);
        // The X window itself covers the screen (here no window manager would do it for the game).
        WaitForGeometry(display, window, (0, 0, 1280, 720));
        display.Xdotool("key", "alt+Return");
        game.WaitForLine($"[Info] Full screen off: {w} x {h}, the picture is {w} x {h} at (0, 0).", Patience);
        WaitForGeometry(display, window, (x, y, w, h));

        display.Xdotool("key", "ctrl+q");
        game.WaitForLine("[Info] Sugar Lab exits (code 0).", Patience);
        var lines = game.Lines.ToList();
        Assert.True(lines.IndexOf("[Info] Quitting: Ctrl+Q.") is var quit && quit >= 0 && quit < lines.IndexOf("[Info] Preferences saved before closing."), game.Output());
        Assert.True(File.Exists(Path.Combine(data, "prefs.json")), "the preferences were not written on the way out");
    }

    [WindowInputFact]
    public void The_game_stands_still_while_another_window_has_the_focus()
    {
        using var display = new VirtualDisplay(1280, 720);
        var data = GameProcess.TempDir("focus-data");
        using var game = new RunningGame(display, "--scene", "Loading", "--data-dir", data, "--exit-after", "4");
        game.WaitFor(ls => ls.Any(l => l.StartsWith("[Info] Scene 'Loading' draws in", StringComparison.Ordinal)), Patience, "the loading scene");
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The focus goes elsewhere (the root window stands in for another program) for longer than the game
        // had left to run: had its clock gone on, it would have quit meanwhile.
        display.Xdotool("windowfocus", RootWindow(display));
        game.WaitForLine("[Info] Paused: the window lost the focus.", Patience);
        Thread.Sleep(TimeSpan.FromSeconds(6));
        Assert.DoesNotContain("[Info] Quitting after 4 s of game time, as asked.", game.Lines);

        display.Xdotool("windowfocus", window);
        game.WaitForLine("[Info] Quitting after 4 s of game time, as asked.", Patience);
        var lines = game.Lines.ToList();
        Assert.True(lines.IndexOf("[Info] Resumed: the window has the focus again.") is var resumed && resumed >= 0
                    && resumed < lines.IndexOf("[Info] Quitting after 4 s of game time, as asked."), game.Output());
    }

    private static string RootWindow(VirtualDisplay display) =>
        display.Xdotool("search", "--maxdepth", "0", "--name", "").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

    private static void WaitForGeometry(VirtualDisplay display, string window, (int X, int Y, int Width, int Height) expected)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(5);
        while (Geometry(display, window) != expected && DateTime.UtcNow < until) Thread.Sleep(100);
        Assert.Equal(expected, Geometry(display, window));
    }

    private static (int X, int Y, int Width, int Height) Geometry(VirtualDisplay display, string window)
    {
        var values = display.Xdotool("getwindowgeometry", "--shell", window).Split('\n', StringSplitOptions.RemoveEmptyEntries)
            .Select(l => l.Split('=')).Where(p => p.Length == 2).ToDictionary(p => p[0], p => int.Parse(p[1], CultureInfo.InvariantCulture));
        return (values["X"], values["Y"], values["WIDTH"], values["HEIGHT"]);
    }
}
