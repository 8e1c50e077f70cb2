using SugarLab.Game;
using SugarLab.Platform;
using SugarLab.Platform.Desktop;
using SugarLab.Platform.Services;
using SugarLab.Testing;
using StbTrueTypeSharp;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The grown-up texts of every language, measured with the window's own text path (FontStashSharp over the font
/// found on this machine, DejaVu Sans Bold on Linux): each line fits its box at the smallest window, at the usual
/// one and at a large one, and the font has a glyph for every letter of every language.
/// </summary>
public class GrownUpTextFitTests
{
    public static readonly string[] Languages = { "en", "de", "fr", "es", "it", "pt", "nl", "pl", "tr", "ru", "uk" };

    /// <summary>Window pixels per virtual pixel: the smallest window (320 wide), the usual 1280, a 2560 screen.</summary>
    private static readonly float[] ViewScales = { WindowFit.MinWidth / Camera.VirtualWidth, 1f, 2f };

    /// <summary>Room kept free inside a box that has a rounded fill (buttons): the text must not touch its edges.</summary>
    private const float ButtonPadding = 16f;

    public static IEnumerable<object[]> EachLanguage() => Languages.Select(l => new object[] { l });

    private static Harness Game(string language)
    {
        var h = Harness.Create(factory: GameSetup.CreateEngine, assemblies: GameSetup.Assemblies);
        GrownUpsCorner.Of(h.Engine)!.UseLanguage(language);
        return h;
    }

    /// <summary>Every grown-up line with its box width in virtual pixels and its height.</summary>
    private static List<(string Where, string Text, float Width, float Size)> Lines(Harness h)
    {
        var lines = new List<(string, string, float, float)>();
        var corner = GrownUpsCorner.Of(h.Engine)!;

        corner.Gate.Ask(() => { });
        foreach (var p in h.Engine.Overlays.Panels)
            if (p.Text.Length > 1) lines.Add(("gate", p.Text, p.Rect.Width, p.TextSize));
        corner.Gate.Close();
        // Every number's word, not only the few an opening happened to deal, on its chip.
        for (var n = 0; n <= 9; n++)
            lines.Add(("gate number", corner.Texts[ParentalGate.WordKey(n)], ParentalGate.ChipRect(0).Width - ButtonPadding, ParentalGate.WordSize));

        corner.Settings.Show();
        foreach (var (text, box, size) in corner.Settings.Texts())
            lines.Add(("settings", text, box.Width - (box.Width < 300 ? ButtonPadding : 0), size));
        corner.Settings.Close();

        var notice = new LinkNotice(h.Engine.Overlays, h.Opener);
        notice.Show("https://example.org/");
        foreach (var p in h.Engine.Overlays.Panels)
            if (p.Text.Length > 0) lines.Add(("link notice", p.Text, p.Rect.Width - (p.Fill.A > 0 ? ButtonPadding : 0) - 40, p.TextSize));
        notice.Close();

        // The privacy card's lines are world-space labels: their box is the card's cream inside.
        h.Load("Splash");
        h.Step();
        var pixelsPerUnit = Camera.VirtualHeight / (2f * h.Engine.Camera.OrthographicSize);
        var card = h.Engine.Content.Sprites.GetSize("shell/policy-card").X * (800f / 920f) * pixelsPerUnit;
        foreach (var name in new[] { "PolicyHello", "PolicyText", "PolicyText2" })
        {
            var label = h.Engine.Find(name)!.GetComponent<TextLabel>()!;
            lines.Add(("privacy card", label.Text, card, label.Size * pixelsPerUnit * label.Transform.LossyScale.Y));
        }
        return lines;
    }

    [Theory]
    [MemberData(nameof(EachLanguage))]
    public void Every_grown_up_line_fits_its_box_from_the_smallest_window_up(string language)
    {
        using var text = TextDrawer.Create(new Log());
        Assert.True(text.Available, "no font on this machine: the window would draw no text");
        using var h = Game(language);
        var lines = Lines(h);
        Assert.True(lines.Count >= 20, $"only {lines.Count} lines");
        var over = new List<string>();
        foreach (var (where, line, width, size) in lines)
        foreach (var scale in ViewScales)
        {
            var measured = text.Measure(line, size, scale).X;
            if (measured > width) over.Add($"{where}: \"{line}\" is {measured:0} px in a {width:0} px box at {scale}x");
        }
        Assert.True(over.Count == 0, string.Join("\n", over));
    }

    [Fact]
    public void The_font_has_every_letter_of_every_language()
    {
        var path = SystemFont.Find();
        Assert.NotNull(path);
        var font = StbTrueType.CreateFont(File.ReadAllBytes(path!), 0);
        Assert.NotNull(font);
        var missing = new SortedSet<string>();
        foreach (var language in Languages)
        {
            using var h = Game(language);
            foreach (var (_, line, _, _) in Lines(h))
            foreach (var rune in line.EnumerateRunes())
                if (!System.Text.Rune.IsWhiteSpace(rune) && StbTrueType.stbtt_FindGlyphIndex(font, rune.Value) == 0)
                    missing.Add($"{language}: U+{rune.Value:X4} '{rune}' in \"{line}\"");
        }
        Assert.True(missing.Count == 0, $"{Path.GetFileName(path)} lacks:\n{string.Join("\n", missing)}");
    }
}
