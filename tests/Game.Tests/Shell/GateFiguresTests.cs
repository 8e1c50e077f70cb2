using SugarLab.Platform;
using SugarLab.Testing;

namespace SugarLab.Game.Tests.Shell;

/// <summary>
/// The figures that keep a child out, stated here as numbers rather than read from the gate: the hold of 0.8 s, the
/// give-up after 30 s, the lock of 2, 5, 15, 30 and then 60 s after wrong answers in a row (forgotten after a pass or
/// ten minutes), the padlock that shows it; and the question, written as words in the family's language so that a
/// child who only knows digits has nothing to match.
/// </summary>
public class GateFiguresTests
{
    private static (Harness H, ParentalGate Gate) Menu(string language = "en")
    {
        var h = GameHarness.Create();
        h.Load("Main_Menu");
        h.StepSeconds(0.5f);
        GrownUpsCorner.Of(h.Engine)!.UseLanguage(language);
        return (h, GateHand.Gate(h));
    }

    private static int Frames(double seconds) => (int)Math.Round(seconds * 60);

    [Theory]
    [InlineData(0.75, false)]
    [InlineData(0.85, true)]
    public void A_circle_counts_after_a_hold_of_0_8_s_and_not_before(double seconds, bool counts)
    {
        var (h, gate) = Menu();
        using var _ = h;
        gate.Ask(() => { });
        GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.CircleOf(gate, gate.Order[0]))), Frames(seconds));
        Assert.True(gate.IsOpen);
        Assert.Equal(counts ? 1 : 0, gate.Step);
    }

    [Fact]
    public void Left_alone_the_gate_gives_up_after_30_s()
    {
        var (h, gate) = Menu();
        using var _ = h;
        gate.Ask(() => { });
        h.Step(Frames(29.8));
        Assert.True(gate.IsOpen);
        h.Step(Frames(0.4));
        Assert.False(gate.IsOpen);
    }

    private static void AnswerWrong(Harness h, ParentalGate gate)
    {
        gate.Ask(() => { });
        Assert.True(gate.IsOpen, "the gate opens once its lock is over");
        GateHand.Hold(h, GateHand.Centre(ParentalGate.CircleRect(GateHand.WrongCircle(gate))), GateHand.FullHold);
        Assert.False(gate.IsOpen);
    }

    /// <summary>Answers wrong, then checks the gate refuses to open just before <paramref name="seconds"/> and opens just after.</summary>
    private static void ShutFor(Harness h, ParentalGate gate, double seconds)
    {
        AnswerWrong(h, gate);
        Assert.InRange(gate.ShutSecondsLeft, seconds - 0.1, seconds);
        h.StepSeconds((float)gate.ShutSecondsLeft - 0.05f);
        gate.Ask(() => { });
        Assert.False(gate.IsOpen, $"open before the {seconds} s lock was over");
        h.StepSeconds(0.1f);
    }

    [Fact]
    public void Each_wrong_answer_in_a_row_locks_longer_up_to_a_minute_and_a_pass_starts_again()
    {
        var (h, gate) = Menu();
        using var _ = h;
        foreach (var seconds in new[] { 2.0, 5, 15, 30, 60, 60, 60 }) ShutFor(h, gate, seconds);
        gate.Ask(() => { });
        GateHand.Pass(h);
        ShutFor(h, gate, 2);
        ShutFor(h, gate, 5);
    }

    [Fact]
    public void Ten_minutes_without_a_wrong_answer_forget_the_ones_before()
    {
        var (h, gate) = Menu();
        using var _ = h;
        ShutFor(h, gate, 2);
        ShutFor(h, gate, 5);
        // Under ten minutes since the last one: the lock goes on growing.
        h.StepSeconds(580f);
        ShutFor(h, gate, 15);
        h.StepSeconds(600f);
        ShutFor(h, gate, 2);
    }

    [Fact]
    public void The_lock_shows_as_a_padlock_whose_beads_go_out_with_no_words()
    {
        var (h, gate) = Menu();
        using var _ = h;
        ShutFor(h, gate, 2);
        AnswerWrong(h, gate);
        h.Step();
        Assert.True(gate.LockShown);
        var shown = h.Engine.Overlays.Panels.ToList();
        Assert.Contains(shown, p => p.Sprite == ParentalGate.LockSprite);
        Assert.All(shown, p => Assert.Equal("", p.Text));
        Assert.Equal(12, gate.BeadsLit);
        // Half the 5 s lock later, half the ring is out.
        h.StepSeconds(2.5f);
        Assert.InRange(gate.BeadsLit, 5, 7);
        // The lock ends: the padlock goes, and the gate opens.
        h.StepSeconds(2.6f);
        Assert.False(gate.LockShown);
        Assert.Empty(h.Engine.Overlays.Panels);

        // A long lock shows for a few seconds, and again at every try while it lasts.
        AnswerWrong(h, gate);
        h.StepSeconds(5f);
        Assert.False(gate.LockShown);
        gate.Ask(() => { });
        Assert.False(gate.IsOpen);
        Assert.True(gate.LockShown);
        h.Step();
        Assert.InRange(gate.BeadsLit, 7, 9);
    }

    public static TheoryData<string, string[]> NumberWords => new()
    {
        { "en", new[] { "zero", "one", "two", "three", "four", "five", "six", "seven", "eight", "nine" } },
        { "de", new[] { "null", "eins", "zwei", "drei", "vier", "fünf", "sechs", "sieben", "acht", "neun" } },
        { "ru", new[] { "ноль", "один", "два", "три", "четыре", "пять", "шесть", "семь", "восемь", "девять" } },
    };

    [Theory]
    [MemberData(nameof(NumberWords))]
    public void The_numbers_to_hold_are_written_as_words_in_the_family_s_language_and_only_the_circles_show_digits(string language, string[] words)
    {
        var (h, gate) = Menu(language);
        using var _ = h;
        for (var opening = 0; opening < 10; opening++)
        {
            gate.Ask(() => { });
            Assert.Equal(gate.Order.Select(d => words[d]), gate.Words);
            var circles = gate.CirclePanels;
            Assert.Equal(gate.Digits.Select(d => d.ToString()), circles.Select(c => c.Text));
            foreach (var p in h.Engine.Overlays.Panels)
                if (!circles.Contains(p)) Assert.DoesNotContain(p.Text, char.IsDigit);
            gate.Close();
        }
    }

    [Fact]
    public void Every_language_has_ten_different_number_words_and_a_hold_instruction_of_its_own()
    {
        using var h = GameHarness.Create();
        var english = GrownUpTexts.Load(h.Engine.Content, h.Log, "en");
        foreach (var language in GrownUpTexts.Available(h.Engine.Content))
        {
            var raw = GrownUpTexts.Read(h.Engine.Content, h.Log, language)!;
            var words = Enumerable.Range(0, 10).Select(n => raw.GetValueOrDefault(ParentalGate.WordKey(n))).ToList();
            Assert.All(words, w => Assert.False(string.IsNullOrWhiteSpace(w), $"{language} lacks a number word"));
            Assert.Equal(10, words.Distinct().Count());
            Assert.All(words, w => Assert.DoesNotContain(w!, char.IsDigit));
            if (language != "en") Assert.NotEqual(english["gate.instruction"], raw["gate.instruction"]);
        }
    }

    /// <summary>The corner's hook, but with the numbers' words written as digits: what the words take away.</summary>
    private sealed class DigitsForWords(IOverlayHook corner) : IOverlayHook
    {
        public bool GuardsWayOut => corner.GuardsWayOut;
        public bool Checking => corner.Checking;
        public void BeforeLeaving(Action passed) => corner.BeforeLeaving(passed);
        public string? Text(string key) => key.StartsWith("number.", StringComparison.Ordinal) ? key["number.".Length..] : corner.Text(key);
    }

    [Fact]
    public void A_child_who_matches_digits_but_cannot_read_never_passes_and_would_pass_every_time_were_they_digits()
    {
        foreach (var digits in new[] { false, true })
        {
            var (h, gate) = Menu();
            using var _ = h;
            if (digits) h.Engine.Overlays.Hook = new DigitsForWords(h.Engine.Overlays.Hook!);
            var child = new DigitMatchingChild(h.Engine, gate, 5);
            // A few openings: ten minutes of game time, most of it the gate giving up on a child who waits.
            for (var f = 0; f < 60 * 600 && child.Opens < 12; f++)
            {
                child.BeforeFrame(h.Engine);
                h.Step();
            }
            Assert.True(child.Opens >= 10, $"{child.Opens} openings");
            if (digits) Assert.InRange(child.Passes, child.Opens - 1, child.Opens);
            else Assert.Equal((0, 0), (child.Passes, child.Matched));
        }
    }

    [Fact]
    public void A_child_holding_circles_again_and_again_soon_gets_one_try_a_minute()
    {
        var (h, gate) = Menu();
        using var _ = h;
        var child = new HoldingChild(gate, 7);
        // A quarter of an hour of game time, the gate's own included: 2 + 5 + 15 + 30 s of locks, then 60 s each.
        for (var f = 0; f < 60 * 900; f++)
        {
            child.BeforeFrame(h.Engine);
            h.Step();
        }
        Assert.InRange(child.Opens, 12, 20);
        Assert.True(gate.WrongInARow >= 10, $"{gate.WrongInARow} wrong answers in a row");
    }
}
