using System.Globalization;
using System.Text.RegularExpressions;
using YamlDotNet.Core;
using YamlDotNet.Serialization;
using YamlDotNet.Serialization.NamingConventions;

namespace SugarLab.Platform.Content;

/// <summary>The shape of a voice's sound: four tones and two colours of noise.</summary>
internal enum SoundWave { Sine, Triangle, Square, Saw, White, Pink }

/// <summary>What a clip is for, which sets how loud the game makes it: music sits under the effects.</summary>
public enum SoundKind { Effect, Music }

/// <summary>
/// One note ready to render: every time is absolute seconds from the clip start, every repeat,
/// melody and jitter already worked out, so that the clip's length is known without synthesising.
/// <see cref="Held"/> marks a voice of a loop that sounds from the loop's start through its whole length: it is
/// rendered as one unbroken sound that joins itself, with no envelope.
/// </summary>
internal sealed record SoundVoice(
    SoundWave Wave,
    double Start,
    double Gate,
    double Attack,
    double Decay,
    double Sustain,
    double Release,
    double Frequency,
    double FrequencyTo,
    double Volume,
    double VibratoRate,
    double VibratoCents,
    double LowPass,
    double HighPass,
    ulong Seed,
    bool Held = false)
{
    public double End => Start + Gate + Release;
    public bool IsNoise => Wave is SoundWave.White or SoundWave.Pink;
}

/// <summary>A parsed, checked recipe: its voices, master volume and exact sample count.</summary>
internal sealed class SoundRecipe
{
    public const int DefaultSampleRate = 44100;
    /// <summary>
    /// Limits the whole clip in Build and single times in CheckTime. At 44100 samples per second it
    /// allows 2,646,000 samples, which fits an int easily.
    /// </summary>
    public const double MaxClipSeconds = 60;

    /// <summary>A recipe that does not say its kind is music when it lasts this long or longer, an effect otherwise.</summary>
    public const double MusicSeconds = 6;

    public required int SampleRate { get; init; }
    public required double Volume { get; init; }
    public required int SampleCount { get; init; }

    /// <summary>True when the recipe fixed its own length and folds tails onto the start, for a seamless loop.</summary>
    public required bool FoldsTail { get; init; }

    /// <summary>Effect or music: the recipe's "kind", or by its length when it does not say.</summary>
    public required SoundKind Kind { get; init; }

    public required IReadOnlyList<SoundVoice> Voices { get; init; }

    /// <summary>
    /// Follows the rounded-up sample count, so it can exceed the written time by a fraction of a
    /// sample: 0.0333 s at 44100 is 1468.53 samples, kept as 1469, or about 0.03331 s.
    /// </summary>
    public float Length => LengthOf(SampleCount, SampleRate);

    /// <summary>The one place a clip's length is worked out, so the figure before and after synthesis agree.</summary>
    public static float LengthOf(int sampleCount, int sampleRate) => (float)((double)sampleCount / sampleRate);

    /// <summary>
    /// The naming convention ties file keys to property names (SampleRate reads sample_rate,
    /// Lowpass reads lowpass), so renaming a property of an entry class changes the recipe format.
    /// </summary>
    private static readonly IDeserializer Yaml = new DeserializerBuilder()
        .WithNamingConvention(UnderscoredNamingConvention.Instance)
        .Build();

    /// <summary>Parses and checks recipe text; throws <see cref="SoundRecipeException"/> saying what is wrong.</summary>
    public static SoundRecipe Parse(string yamlText)
    {
        RecipeFile? file;
        try
        {
            // Runs before deserialising and inside the try, so a YamlException from either call
            // becomes the same message with a line number.
            YamlGuard.CheckDepth(yamlText);
            file = Yaml.Deserialize<RecipeFile?>(yamlText);
        }
        catch (YamlException e)
        {
            // YamlDotNet wraps the useful message (an unknown key, a non-number) one level down.
            var inner = e.InnerException is null ? "" : $" ({e.InnerException.Message})";
            throw new SoundRecipeException($"bad YAML at line {e.Start.Line}: {e.Message}{inner}");
        }
        // Text with no YAML content, such as an empty file or one holding only comments,
        // deserialises to null instead of throwing.
        if (file is null) throw new SoundRecipeException("the recipe is empty");
        return Build(file);
    }

    private static SoundRecipe Build(RecipeFile file)
    {
        int sampleRate = file.SampleRate ?? DefaultSampleRate;
        if (sampleRate is not (44100 or 22050))
            throw new SoundRecipeException($"sample_rate {sampleRate} is not 44100 or 22050");
        double volume = CheckUnit(file.Volume ?? 1, "volume");
        if (file.Layers is null || file.Layers.Count == 0)
            throw new SoundRecipeException("the recipe has no layers");

        var once = new List<SoundVoice>();
        for (int i = 0; i < file.Layers.Count; i++)
        {
            var layer = file.Layers[i] ?? throw new SoundRecipeException($"layer {i + 1} is empty");
            try
            {
                AddLayer(layer, i, once);
            }
            catch (SoundRecipeException e)
            {
                throw new SoundRecipeException($"layer {i + 1}: {e.Message}");
            }
        }

        // The whole layer list again for a top-level repeat; each pass gets fresh noise seeds so a
        // repeated burst does not sound machine-copied.
        var voices = new List<SoundVoice>(once.Count);
        var repeat = file.Repeat ?? new RepeatEntry();
        var random = new SoundNoise(0x5EED);
        foreach (var (offset, pitch, gain) in Repetitions(repeat, ref random, "repeat"))
        {
            foreach (var v in once)
            {
                voices.Add(v with
                {
                    Start = Math.Max(0, v.Start + offset),
                    Frequency = v.Frequency * pitch,
                    FrequencyTo = v.FrequencyTo * pitch,
                    Volume = v.Volume * gain,
                    Seed = SoundNoise.Mix(v.Seed, (ulong)voices.Count),
                });
            }
        }

        double end = voices.Count == 0 ? 0 : voices.Max(v => v.End);
        bool folds = file.LoopLength is not null;
        double length = file.LoopLength ?? end;
        if (folds && !(length > 0)) throw new SoundRecipeException($"loop_length {length} must be positive");
        if (length > MaxClipSeconds) throw new SoundRecipeException($"the clip would be {length:0.###} s, longer than {MaxClipSeconds} s");
        if (length <= 0) throw new SoundRecipeException("the clip has no length (every layer is a rest)");
        if (folds && end > 2 * length)
            throw new SoundRecipeException($"layers run to {end:0.###} s, more than twice loop_length {length:0.###} s");

        if (folds)
        {
            // A voice that starts with the loop and is held at least as long is heard without a break: it joins
            // itself at the loop point. It cannot glide, since its pitch at the end must be its pitch at the start.
            for (int i = 0; i < voices.Count; i++)
            {
                var v = voices[i];
                if (v.Start > 1e-9 || v.Gate < length - 1e-9) continue;
                if (v.FrequencyTo != v.Frequency)
                    throw new SoundRecipeException("a layer held through the whole loop cannot glide (its end joins its start)");
                voices[i] = v with { Held = true };
            }
        }

        var kind = file.Kind switch
        {
            null => length >= MusicSeconds ? SoundKind.Music : SoundKind.Effect,
            "effect" => SoundKind.Effect,
            "music" => SoundKind.Music,
            _ => throw new SoundRecipeException($"kind '{file.Kind}' is not effect or music"),
        };

        return new SoundRecipe
        {
            SampleRate = sampleRate,
            Volume = volume,
            SampleCount = (int)Math.Ceiling(length * sampleRate - 1e-9),
            FoldsTail = folds,
            Kind = kind,
            Voices = voices,
        };
    }

    /// <summary>
    /// Appends to the caller's list, one voice per note per repetition. The index serves only to
    /// derive a default seed.
    /// </summary>
    private static void AddLayer(LayerEntry layer, int index, List<SoundVoice> voices)
    {
        var wave = ParseWave(layer.Wave);
        bool noise = wave is SoundWave.White or SoundWave.Pink;
        double start = CheckTime(layer.Start ?? 0, "start");
        double attack = CheckTime(layer.Attack ?? 0.005, "attack");
        double decay = CheckTime(layer.Decay ?? 0, "decay");
        double sustain = CheckUnit(layer.Sustain ?? 1, "sustain");
        double release = CheckTime(layer.Release ?? 0.02, "release");
        double volume = CheckUnit(layer.Volume ?? 1, "volume");
        // Zero stands for a filter that was not asked for. It cannot be mistaken for a written
        // value, since CheckFrequency refuses anything below 20.
        double lowPass = layer.Lowpass is { } lp ? CheckFrequency(lp, "lowpass") : 0;
        double highPass = layer.Highpass is { } hp ? CheckFrequency(hp, "highpass") : 0;
        double vibratoRate = 0, vibratoCents = 0;
        if (layer.Vibrato is { } vib)
        {
            vibratoRate = vib.Rate ?? throw new SoundRecipeException("vibrato needs a rate (Hz)");
            vibratoCents = vib.Depth ?? throw new SoundRecipeException("vibrato needs a depth (cents)");
            if (!(vibratoRate > 0 && vibratoRate <= 30)) throw new SoundRecipeException($"vibrato rate {vibratoRate} is not in (0, 30] Hz");
            if (!(vibratoCents >= 0 && vibratoCents <= 1200)) throw new SoundRecipeException($"vibrato depth {vibratoCents} is not in [0, 1200] cents");
        }
        // Without a written seed the layer's position decides it, so two otherwise equal noise
        // layers differ, and reordering layers changes their noise. A negative seed wraps to a
        // large unsigned value.
        ulong seed = layer.Seed is { } s ? (ulong)s : SoundNoise.Mix(0xC0FFEE, (ulong)index);

        // A layer is either one note (duration + freq) or a melody (notes + beat); each becomes
        // one or more "notes" here: (time offset, held time, frequencies).
        var notes = new List<(double Offset, double Gate, double Freq, double FreqTo)>();
        if (layer.Notes is not null)
        {
            if (noise) throw new SoundRecipeException("noise layers cannot have notes");
            if (layer.Freq is not null || layer.To is not null || layer.Duration is not null)
                throw new SoundRecipeException("a layer with notes takes beat and gate, not freq, to or duration");
            double beat = layer.Beat ?? throw new SoundRecipeException("notes need a beat (seconds per step)");
            if (!(beat > 0)) throw new SoundRecipeException($"beat {beat} must be positive");
            // The share of a step's time for which the note is held, before its release. With beat
            // 0.5 and gate 0.9, "E5*2" fills a 1.0 s slot and is held for 0.9 s.
            double gate = layer.Gate ?? 0.9;
            if (!(gate > 0 && gate <= 1)) throw new SoundRecipeException($"gate {gate} is not in (0, 1]");
            // The notes of a chord become separate entries with the same offset, each at the
            // layer's full volume. Their start and end frequencies are equal, so melody notes do
            // not glide.
            foreach (var step in ParseMelody(layer.Notes, beat))
                foreach (var f in step.Freqs)
                    notes.Add((step.Offset, step.Steps * beat * gate, f, f));
        }
        else
        {
            if (layer.Beat is not null || layer.Gate is not null) throw new SoundRecipeException("beat and gate belong to layers with notes");
            double duration = layer.Duration ?? throw new SoundRecipeException("a layer needs a duration (or notes)");
            if (!(duration > 0)) throw new SoundRecipeException($"duration {duration} must be positive");
            double freq = 0, to = 0;
            if (noise)
            {
                if (layer.Freq is not null || layer.To is not null) throw new SoundRecipeException("noise has no freq; shape it with lowpass and highpass");
            }
            else
            {
                freq = ParsePitch(layer.Freq ?? throw new SoundRecipeException("a tone needs a freq"));
                // Without a target the end frequency equals the start, which keeps the pitch
                // level.
                to = layer.To is null ? freq : ParsePitch(layer.To);
            }
            notes.Add((0, duration, freq, to));
        }

        // Repeat jitter has its own stream, derived from the layer's seed, so a new seed moves the
        // repeats as well as changing the noise.
        var random = new SoundNoise(SoundNoise.Mix(seed, 0x7E7E));
        int n = 0;
        foreach (var (offset, pitch, gain) in Repetitions(layer.Repeat ?? new RepeatEntry(), ref random, "repeat"))
        {
            foreach (var note in notes)
            {
                // The counter runs on across repetitions, so a two-note chord repeated three times
                // uses 0 to 5 for its seeds. The volume here includes the repeat's fade but not
                // the recipe's master volume, which is kept separately.
                voices.Add(new SoundVoice(wave, Math.Max(0, start + offset + note.Offset), note.Gate, attack, decay, sustain, release,
                    note.Freq * pitch, note.FreqTo * pitch, volume * gain, vibratoRate, vibratoCents, lowPass, highPass,
                    SoundNoise.Mix(seed, (ulong)n++)));
            }
        }
    }

    // Each repetition's time offset, pitch factor and volume factor. Jitter comes from a seeded
    // generator, so "random" bubbles and sparkles land in the same places every run.
    private static List<(double Offset, double Pitch, double Gain)> Repetitions(RepeatEntry entry, ref SoundNoise random, string what)
    {
        int count = entry.Count ?? 1;
        if (count is < 1 or > 512) throw new SoundRecipeException($"{what} count {count} is not in 1..512");
        // The spacing is required only when there is more than one repetition; a single one falls
        // back to 0.
        double every = count > 1 ? entry.Every ?? throw new SoundRecipeException($"{what} needs every (seconds)") : entry.Every ?? 0;
        // Called only for its exception; the value it returns is the one already held.
        CheckTime(every, $"{what} every");
        double jitter = CheckTime(entry.Jitter ?? 0, $"{what} jitter");
        double pitchStep = entry.PitchStep ?? 0, pitchJitter = entry.PitchJitter ?? 0;
        // The limit applies to one step, not to the total: a step of 2 over five repetitions ends
        // 8 semitones up.
        if (Math.Abs(pitchStep) > 24 || pitchJitter is < 0 or > 24) throw new SoundRecipeException($"{what} pitch changes are in semitones, at most 24");
        double fade = entry.Fade ?? 1;
        if (!(fade > 0 && fade <= 1)) throw new SoundRecipeException($"{what} fade {fade} is not in (0, 1]");

        var result = new List<(double, double, double)>(count);
        for (int k = 0; k < count; k++)
        {
            // Count 3, every 0.5, pitch_step 12 and fade 0.5 without jitter give offsets 0, 0.5
            // and 1, pitch factors 1, 2 and 4, and gains 1, 0.5 and 0.25. The first repetition is
            // jittered too, so its offset can be negative and callers clamp the start. A draw is
            // made only for jitter above 0, time before pitch, so switching on pitch jitter also
            // changes the later time offsets.
            double offset = k * every + (jitter > 0 ? random.NextSigned() * jitter : 0);
            double semitones = k * pitchStep + (pitchJitter > 0 ? random.NextSigned() * pitchJitter : 0);
            result.Add((offset, Math.Pow(2, semitones / 12), Math.Pow(fade, k)));
        }
        return result;
    }

    private static SoundWave ParseWave(string? text) => text switch
    {
        "sine" => SoundWave.Sine,
        "triangle" => SoundWave.Triangle,
        "square" => SoundWave.Square,
        "saw" => SoundWave.Saw,
        "white" => SoundWave.White,
        "pink" => SoundWave.Pink,
        null => throw new SoundRecipeException("a layer needs a wave (sine, triangle, square, saw, white or pink)"),
        _ => throw new SoundRecipeException($"wave '{text}' is not sine, triangle, square, saw, white or pink"),
    };

    /// <summary>
    /// Accepts a capital letter, at most one accidental and a single-digit octave that may be
    /// negative.
    /// </summary>
    private static readonly Regex NoteName = new(@"^([A-G])([#b]?)(-?\d)$", RegexOptions.CultureInvariant);
    private static readonly int[] Semitone = [9, 11, 0, 2, 4, 5, 7]; // A B C D E F G from C

    /// <summary>A pitch as Hz ("440") or as a note name ("A4", "F#5", "Bb3"; A4 = 440 Hz).</summary>
    internal static double ParsePitch(string text)
    {
        text = text.Trim();
        double hz;
        // Numbers are tried first. "E5" still reaches the note branch, because an exponent needs
        // digits before it. The body is empty because the call has already set the result.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out hz)) { }
        else if (NoteName.Match(text) is { Success: true } m)
        {
            // Bb3 gives 11 - 1 = 10, then 12 * 4 + 10 = 58, eleven semitones below A4 (69), or
            // about 233.08 Hz. Cb4 gives -1 and so lands on 59, the same pitch as B3.
            int semitone = Semitone[m.Groups[1].Value[0] - 'A'] + m.Groups[2].Value switch { "#" => 1, "b" => -1, _ => 0 };
            int midi = 12 * (int.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture) + 1) + semitone;
            hz = 440 * Math.Pow(2, (midi - 69) / 12.0);
        }
        else throw new SoundRecipeException($"'{text}' is neither a frequency in Hz nor a note name like C5 or F#4");
        // Note names face the same limits as plain numbers: C0, at about 16.35 Hz, is refused.
        return CheckFrequency(hz, "pitch");
    }

    /// <summary>
    /// A melody: whitespace-separated steps. A step is a note ("E5"), a chord ("C4+E4+G4") or a rest
    /// ("-"), optionally followed by "*N" (N beats long) or "/N" (1/N of a beat).
    /// </summary>
    private static List<(double Offset, double Steps, double[] Freqs)> ParseMelody(string notes, double beat)
    {
        var result = new List<(double, double, double[])>();
        // Position in beats, not seconds; it is multiplied by the beat when a note is stored.
        double at = 0;
        foreach (var token in notes.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
        {
            string body = token;
            double steps = 1;
            // Only the first mark splits the token, and the length covers a whole chord. "C5/2"
            // lasts 0.5 beats, while "C5*2/3" is refused because "2/3" is not a number.
            int mark = token.IndexOfAny(['*', '/']);
            if (mark >= 0)
            {
                body = token[..mark];
                if (!double.TryParse(token[(mark + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double n) || !(n > 0))
                    throw new SoundRecipeException($"note '{token}' has a bad length after '{token[mark]}'");
                steps = token[mark] == '*' ? n : 1 / n;
            }
            // A rest stores nothing but still moves the position on. With beat 0.5, "C5 - E5" puts
            // the notes at 0 and 1.0 s, and a rest at the end does not lengthen the clip.
            if (body != "-")
                result.Add((at * beat, steps, body.Split('+').Select(ParsePitch).ToArray()));
            at += steps;
        }
        if (result.Count == 0) throw new SoundRecipeException("notes holds no note");
        return result;
    }

    /// <summary>
    /// These checks hand the value back so they can wrap an expression. They test for being inside
    /// the range, which makes NaN fail.
    /// </summary>
    private static double CheckTime(double value, string what) =>
        value >= 0 && value <= MaxClipSeconds ? value : throw new SoundRecipeException($"{what} {value} is not a time in seconds between 0 and {MaxClipSeconds}");

    private static double CheckUnit(double value, string what) =>
        value >= 0 && value <= 1 ? value : throw new SoundRecipeException($"{what} {value} is not between 0 and 1");

    private static double CheckFrequency(double value, string what) =>
        value >= 20 && value <= 20000 ? value : throw new SoundRecipeException($"{what} {value} Hz is not between 20 and 20000");

    // ---- The file as written. Unknown keys are errors (YamlDotNet's default), so a typo such as
    // "relase" is reported instead of silently ignored.

    private sealed class RecipeFile
    {
        public int? SampleRate { get; set; }
        public string? Kind { get; set; }
        public double? Volume { get; set; }
        public double? LoopLength { get; set; }
        public RepeatEntry? Repeat { get; set; }
        public List<LayerEntry?>? Layers { get; set; }
    }

    private sealed class LayerEntry
    {
        public string? Wave { get; set; }
        public double? Start { get; set; }
        public double? Duration { get; set; }
        /// <summary>
        /// Text rather than a number, because ParsePitch takes either Hz or a note name.
        /// </summary>
        public string? Freq { get; set; }
        public string? To { get; set; }
        public string? Notes { get; set; }
        public double? Beat { get; set; }
        public double? Gate { get; set; }
        public double? Volume { get; set; }
        public double? Attack { get; set; }
        public double? Decay { get; set; }
        public double? Sustain { get; set; }
        public double? Release { get; set; }
        public VibratoEntry? Vibrato { get; set; }
        public double? Lowpass { get; set; }
        public double? Highpass { get; set; }
        public long? Seed { get; set; }
        public RepeatEntry? Repeat { get; set; }
    }

    private sealed class VibratoEntry
    {
        public double? Rate { get; set; }
        public double? Depth { get; set; }
    }

    /// <summary>
    /// Serves both the top level and single layers. With nothing set it yields one repetition at
    /// offset 0 with pitch and gain 1, which is why a fresh instance can replace a missing entry.
    /// </summary>
    private sealed class RepeatEntry
    {
        public int? Count { get; set; }
        public double? Every { get; set; }
        public double? Jitter { get; set; }
        public double? PitchStep { get; set; }
        public double? PitchJitter { get; set; }
        public double? Fade { get; set; }
    }
}

/// <summary>What is wrong with a recipe, in words for the log.</summary>
internal sealed class SoundRecipeException(string message) : Exception(message);

/// <summary>
/// The synth's only source of randomness: SplitMix64, seeded from the recipe, so every clip comes
/// out bit-for-bit the same on every run and every machine.
/// </summary>
internal struct SoundNoise(ulong seed)
{
    /// <summary>
    /// Changes with every draw. As this is a struct, a copy would continue separately from the same
    /// point, so the generator is passed by ref where the caller's own must advance.
    /// </summary>
    private ulong _state = seed;

    /// <summary>
    /// Advances the state, then scrambles a copy of it. The sums and products rely on unsigned
    /// wrap-around, so they must not run in a checked context.
    /// </summary>
    public ulong NextBits()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [-1, 1).</summary>
    public double NextSigned() => (NextBits() >> 11) * (2.0 / (1UL << 53)) - 1.0;

    /// <summary>
    /// Derives a repeatable seed from a base and a counter, using a throwaway generator so that no
    /// stream is advanced. The arguments are not interchangeable: only the second is multiplied,
    /// which spreads neighbouring counters apart.
    /// </summary>
    public static ulong Mix(ulong a, ulong b)
    {
        var n = new SoundNoise(a ^ (b * 0xD1B54A32D192ED03UL));
        return n.NextBits();
    }
}
