using System.Globalization;

namespace SugarLab.Desktop.Tests;

/// <summary>
/// The dryer held in the window with real X input, and what the sound device was given, recorded: OpenAL Soft
/// (the sound library MonoGame ships) is told to write its output to a wave file instead of a sound card. A held
/// dryer must hum on without a pulse or a gap for as long as it is held, and fade out, not stop dead, when let go.
/// </summary>
public class WindowHeldSoundTests
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);
    private const double HoldSeconds = 5;

    [WindowInputFact]
    public void A_held_dryer_hums_without_a_pulse_and_fades_out_when_let_go()
    {
        var dir = GameProcess.TempDir("held-sound");
        var wav = Path.Combine(dir, "out.wav");
        var conf = Path.Combine(dir, "alsoft.conf");
        File.WriteAllText(conf, $"[general]\ndrivers = wave\nfrequency = 44100\nchannels = mono\nsample-type = int16\n[wave]\nfile = {wav}\n");
        using var display = new VirtualDisplay(1920, 1080);
        var shots = Path.Combine(dir, "shots");
        using var game = new RunningGame(display, new Dictionary<string, string> { ["ALSOFT_CONF"] = conf },
            "--scene", "Scene_2", "--verbose", "--screenshot-dir", shots, "--data-dir", Path.Combine(dir, "data"), "--exit-after", "300");

        game.WaitForLine($"[Info] Screenshot saved: {Path.Combine(shots, "01-Scene_2.png")}", Patience);
        Assert.DoesNotContain(game.Lines, l => l.Contains("No audio device", StringComparison.Ordinal));
        var window = display.Xdotool("search", "--sync", "--onlyvisible", "--name", "^Sugar Lab$").Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];

        // The bowl is poured into the tube; the dryer comes in about six seconds later.
        var (bx, by) = Window(-1.72f, 3.38f);
        Move(display, window, bx, by);
        display.Xdotool("mousedown", "1");
        Pause(0.2);
        for (var i = 1; i <= 10; i++)
        {
            Move(display, window, bx + i * 11, by + i * 7);
            Pause(0.04);
        }
        display.Xdotool("mouseup", "1");
        game.WaitForLine("[Debug] hhh", TimeSpan.FromSeconds(5));
        Pause(8);

        // Held: still at first, then up and down, then still again; let go; a second and a half of quiet after.
        var (dx, dy) = Window(-1.5f, 2.22f);
        Move(display, window, dx, dy);
        display.Xdotool("mousedown", "1");
        Pause(0.1);
        display.Xdotool("mousemove_relative", "--", "0", "3");
        Pause(1.5);
        for (var i = 0; i < 4; i++)
        {
            Move(display, window, dx, dy + 60);
            Pause(0.35);
            Move(display, window, dx, dy + 10);
            Pause(0.35);
        }
        Pause(HoldSeconds - 1.6 - 8 * 0.35);
        display.Xdotool("mouseup", "1");
        Pause(1.5);
        game.Dispose(); // the wave file is complete up to the last mix

        var (samples, rate) = ReadWave(wav);
        Assert.True(samples.Length > 10 * rate, $"only {samples.Length / (double)rate:0.0} s recorded.\n{game.Output()}");

        // 20 ms levels; the dryer is the last sound heard, from the press to the end of its fade.
        int w = rate / 50;
        var level = new double[samples.Length / w];
        for (int k = 0; k < level.Length; k++)
        {
            double sum = 0;
            for (int i = k * w; i < (k + 1) * w; i++) sum += samples[i] * samples[i];
            level[k] = 10 * Math.Log10(sum / w + 1e-12);
        }
        int end = Array.FindLastIndex(level, l => l > -60);
        Assert.True(end > 0, "nothing was heard");
        int start = end;
        while (start > 0 && level[start - 1] > -60) start--;
        double heard = (end - start + 1) / 50.0;
        string Levels(int from, int to) => string.Join(" ", level[from..to].Select(l => l.ToString("0", CultureInfo.InvariantCulture)));
        Assert.True(heard > HoldSeconds - 0.3 && heard < HoldSeconds + 0.8,
            $"the last unbroken sound lasted {heard:0.00} s for a {HoldSeconds} s hold (a gap breaks it):\n{Levels(Math.Max(0, end - 400), end + 1)}");

        // Held: every 20 ms within 4 dB of the hum's middle level, from just after the press to the release.
        int steadyFrom = start + 3, steadyTo = end - 25;
        var steady = level[steadyFrom..steadyTo].Order().ToArray();
        double middle = steady[steady.Length / 2];
        Assert.True(steady[0] > middle - 4 && steady[^1] < middle + 4,
            $"the held dryer's level wavers from {steady[0]:0.0} to {steady[^1]:0.0} dBFS around {middle:0.0}:\n{Levels(start, end + 1)}");

        // Let go: from the hum to silence in more than a tenth of a second (a fade, not a cut) and less than half.
        int lastSteady = Array.FindLastIndex(level, end, end - start + 1, l => l > middle - 4);
        double fade = (end - lastSteady) / 50.0;
        Assert.True(fade is >= 0.1 and <= 0.5, $"from the hum to silence in {fade:0.00} s:\n{Levels(lastSteady - 5, end + 1)}");
        // No click in the fade: no step between samples bigger than the hum's own.
        double Step(int from, int to) => Enumerable.Range(from + 1, to - from - 1).Max(i => Math.Abs(samples[i] - samples[i - 1]));
        Assert.True(Step(lastSteady * w, (end + 2) * w) <= Step(steadyFrom * w, steadyTo * w),
            $"the fade steps {Step(lastSteady * w, (end + 2) * w):0.0000}, the hum {Step(steadyFrom * w, steadyTo * w):0.0000}");
    }

    // The window is 1280 x 720 at 72 pixels per world unit, the world's origin in its middle.
    private static (int X, int Y) Window(float x, float y) => ((int)MathF.Round((x + 1280f / 2 / 72) * 72), (int)MathF.Round((5f - y) * 72));

    private static void Move(VirtualDisplay display, string window, int x, int y) =>
        display.Xdotool("mousemove", "--window", window, x.ToString(CultureInfo.InvariantCulture), y.ToString(CultureInfo.InvariantCulture));

    private static void Pause(double seconds) => Thread.Sleep(TimeSpan.FromSeconds(seconds));

    /// <summary>The samples of a mono wave file (16-bit or 32-bit float) in [-1, 1], to its end whatever its header says.</summary>
    private static (double[] Samples, int Rate) ReadWave(string path)
    {
        var bytes = File.ReadAllBytes(path);
        int pos = 12, rate = 0, bits = 0, channels = 1;
        bool isFloat = false;
        while (pos + 8 <= bytes.Length)
        {
            string id = System.Text.Encoding.ASCII.GetString(bytes, pos, 4);
            int size = BitConverter.ToInt32(bytes, pos + 4);
            if (id == "fmt ")
            {
                int tag = BitConverter.ToUInt16(bytes, pos + 8);
                channels = BitConverter.ToUInt16(bytes, pos + 10);
                rate = BitConverter.ToInt32(bytes, pos + 12);
                bits = BitConverter.ToUInt16(bytes, pos + 22);
                if (tag == 0xFFFE) tag = BitConverter.ToUInt16(bytes, pos + 32);
                isFloat = tag == 3;
            }
            else if (id == "data")
            {
                int first = pos + 8, frame = channels * bits / 8;
                int n = (bytes.Length - first) / frame;
                var samples = new double[n];
                for (int i = 0; i < n; i++)
                {
                    int at = first + i * frame;
                    samples[i] = isFloat ? BitConverter.ToSingle(bytes, at) : BitConverter.ToInt16(bytes, at) / 32768.0;
                }
                return (samples, rate);
            }
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException($"{path} has no sound data");
    }
}
