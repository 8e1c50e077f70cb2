using System.Diagnostics;
using SkiaSharp;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The Linux release's own font: on a machine with no font at all (the system's font folders empty, as in a fresh
/// Wine prefix or a Linux without DejaVu) the words a grown-up needs are still drawn: the privacy card's, the
/// gate's digits (in Ukrainian, for the Cyrillic), the ad card's close mark.
/// </summary>
[Collection(ReleaseCollection.Name)]
public sealed class ReleaseFontTests(Releases releases)
{
    // The scenario, run in a mount namespace of its own where empty folders lie over the system's font folders
    // (and, for the control run, over the game's own fonts/ too). A 1920 x 1080 screen gives a 1280 x 720 window,
    // so window pixels are the virtual screen's.
    private const string Scenario = """
        set -e
        game=$1 out=$2 mode=$3
        mkdir -p "$out/empty"
        for d in /usr/share/fonts /usr/local/share/fonts "$HOME/.fonts" "$HOME/.local/share/fonts"; do
          [ -d "$d" ] && mount --bind "$out/empty" "$d"
        done
        [ "$mode" = none ] && mount --bind "$out/empty" "$(dirname "$game")/lib/fonts"
        [ -z "$(find /usr/share/fonts /usr/local/share/fonts -type f 2>/dev/null | head -n 1)" ] || { echo "fonts still seen"; exit 97; }
        "$game" --data-dir "$out/data" --screenshot-dir "$out/splash" --exit-after 3 > "$out/splash.log" 2>&1
        [ "$mode" = none ] && exit 0
        "$game" --scene Main_Menu --ads test --language uk --data-dir "$out/data" --exit-after 60 > "$out/menu.log" 2>&1 &
        pid=$!
        for i in $(seq 1 150); do grep -q "Scene 'Main_Menu' draws in" "$out/menu.log" && break; sleep 0.2; done
        w=$(xdotool search --sync --onlyvisible --name '^Sugar Lab$' | head -n 1)
        click() { xdotool mousemove --window "$w" "$1" "$2"; sleep 0.1; xdotool mousedown 1; sleep 0.1; xdotool mouseup 1; }
        click 1086 590
        for i in $(seq 1 50); do grep -q "Grown-ups' gate: opened." "$out/menu.log" && break; sleep 0.2; done
        sleep 1.5
        import -window "$w" "$out/gate.png"
        xdotool key --window "$w" Escape
        sleep 1
        click 640 470
        for i in $(seq 1 100); do grep -q "Showing interstitial ad" "$out/menu.log" && break; sleep 0.2; done
        sleep 4
        import -window "$w" "$out/card.png"
        kill "$pid"
        wait "$pid" || true
        """;

    private (string Out, RunResult Run) Play(string mode)
    {
        var place = GameProcess.TempDir("release-nofont");
        var untar = GameProcess.Run(new ProcessStartInfo("tar", $"-xzf \"{releases.LinuxTarball}\" -C \"{place}\""), TimeSpan.FromMinutes(2));
        Assert.True(untar.ExitCode == 0, untar.All);
        var launcher = Path.Combine(place, $"sugarlab-{releases.Version}", "sugarlab");
        var script = Path.Combine(place, "scenario.sh");
        File.WriteAllText(script, Scenario);
        var home = Directory.CreateDirectory(Path.Combine(place, "home")).FullName;
        var run = GameProcess.Run(Releases.Bare("/usr/bin/xvfb-run", home, "-a", "-s", "-screen 0 1920x1080x24",
            "/usr/bin/unshare", "-m", "/bin/sh", script, launcher, place, mode), TimeSpan.FromMinutes(3));
        var logs = string.Join("\n", new[] { "splash.log", "menu.log" }.Select(f => Path.Combine(place, f)).Where(File.Exists).Select(File.ReadAllText));
        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.All}\n{logs}");
        return (place, run with { StdOut = run.StdOut + "\n" + logs });
    }

    /// <summary>How many pixels of a region (inclusive corners) pass the test.</summary>
    private static int Count(SKBitmap shot, (int X0, int Y0, int X1, int Y1) region, Func<SKColor, bool> test)
    {
        var n = 0;
        for (var y = region.Y0; y <= region.Y1; y++)
        for (var x = region.X0; x <= region.X1; x++)
            if (test(shot.GetPixel(x, y))) n++;
        return n;
    }

    private static float Luma(SKColor c) => 0.299f * c.Red + 0.587f * c.Green + 0.114f * c.Blue;

    private static readonly (int, int, int, int) PrivacyWords = (440, 312, 840, 425);
    private static bool Ink(SKColor c) => Luma(c) < 120;

    [NoSystemFontFact]
    public void With_no_system_font_the_privacy_card_the_gates_digits_and_the_ad_cards_close_mark_are_drawn()
    {
        var (out_, run) = Play("own");

        Assert.DoesNotContain("No font found", run.StdOut);
        using (var splash = SKBitmap.Decode(Path.Combine(out_, "splash", "01-Splash.png")))
            Assert.True(Count(splash, PrivacyWords, Ink) > 2000, "the privacy card's words are drawn");

        using var gate = SKBitmap.Decode(Path.Combine(out_, "gate.png"));
        Assert.Equal((1280, 720), (gate.Width, gate.Height));
        // Each circle holds a digit in dark ink; without a font the circles are plain. The gate's circles are laid out
        // in virtual pixels from the bottom left; the screenshot's rows run down from the top.
        for (var i = 0; i < SugarLab.Game.ParentalGate.CircleCount; i++)
        {
            var r = SugarLab.Game.ParentalGate.CircleRect(i);
            var (cx, cy) = ((int)(r.X + r.Width / 2), (int)(720 - (r.Y + r.Height / 2)));
            Assert.True(Count(gate, (cx - 22, cy - 26, cx + 22, cy + 26), c => Luma(c) < 100) > 150, $"circle {i + 1} of the gate shows its digit");
        }
        // The Ukrainian line above the sums, in Cyrillic.
        Assert.True(Count(gate, (330, 125, 950, 160), Ink) > 1000, "the gate's line of Cyrillic words is drawn");

        using var card = SKBitmap.Decode(Path.Combine(out_, "card.png"));
        // The close button's white mark on its pink disc, in the card's top right corner.
        Assert.True(Count(card, (1160, 30, 1250, 120), c => c.Red > 235 && c.Green > 235 && c.Blue > 235) > 60, "the ad card's close mark is drawn");
    }

    [NoSystemFontFact]
    public void With_no_font_at_all_the_card_stays_blank_and_the_warning_names_the_folders_searched()
    {
        var (out_, run) = Play("none");

        Assert.Contains("No font found, neither the game's own (fonts/DejaVuSans-Bold.ttf beside '", run.StdOut);
        Assert.Contains("nor one in /usr/share/fonts, /usr/local/share/fonts: text is not drawn.", run.StdOut);
        using var splash = SKBitmap.Decode(Path.Combine(out_, "splash", "01-Splash.png"));
        Assert.True(Count(splash, PrivacyWords, Ink) < 50, "without any font the card's words are missing, so the other test's count means drawn text");
    }

    [Fact]
    public void The_release_carries_its_font_with_its_licence_and_the_font_has_every_letter_of_every_language()
    {
        var place = GameProcess.TempDir("release-font");
        var untar = GameProcess.Run(new ProcessStartInfo("tar", $"-xzf \"{releases.LinuxTarball}\" -C \"{place}\""), TimeSpan.FromMinutes(2));
        Assert.True(untar.ExitCode == 0, untar.All);
        var fonts = Path.Combine(place, $"sugarlab-{releases.Version}", "lib", "fonts");
        Assert.Contains("Bitstream Vera", File.ReadAllText(Path.Combine(fonts, "LICENSE-DejaVu.txt")));
        using var face = SKTypeface.FromFile(Path.Combine(fonts, "DejaVuSans-Bold.ttf"));
        Assert.NotNull(face);
        using var font = new SKFont(face);
        var languages = Directory.GetFiles(Path.Combine(releases.Root, "content", "lang"), "*.yaml");
        Assert.Equal(11, languages.Length);
        foreach (var file in languages)
        {
            var letters = File.ReadAllText(file).Where(c => !char.IsControl(c) && !char.IsSurrogate(c)).Distinct().ToArray();
            var missing = letters.Where(c => !font.ContainsGlyphs(c.ToString())).ToArray();
            Assert.True(missing.Length == 0, $"{Path.GetFileName(file)}: the font has no {string.Join(' ', missing)}");
        }
        Assert.True(font.ContainsGlyphs("X0123456789"), "the close mark and the digits");
    }
}

/// <summary>
/// A fact that hides the system's fonts from the game in a mount namespace of its own: it needs root (CI runs as
/// root), unshare, a virtual display, xdotool and ImageMagick's import; skipped, saying why, without them.
/// </summary>
public sealed class NoSystemFontFactAttribute : FactAttribute
{
    public NoSystemFontFactAttribute()
    {
        var missing = new[] { "xvfb-run", "unshare", "xdotool", "import" }.Where(p => !GameProcess.OnPath(p)).ToArray();
        if (Environment.UserName != "root") Skip = "hiding the system's fonts (unshare -m, mount --bind) needs root";
        else if (missing.Length > 0) Skip = $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xauth xdotool imagemagick util-linux)";
    }
}
