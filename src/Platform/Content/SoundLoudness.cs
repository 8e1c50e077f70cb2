namespace SugarLab.Platform.Content;

/// <summary>
/// How loud a clip sounds, on one measure for every sound in the game: the RMS of its loudest 400 ms, in dB
/// relative to full scale. 400 ms is about as long as the ear sums a sound's energy into one loudness, so a short
/// click and a long chime measured this way sound about as loud as their figures say; a clip shorter than the
/// window counts the silence after it, as the ear does.
/// </summary>
public static class SoundLoudness
{
    /// <summary>The window, in seconds.</summary>
    public const double WindowSeconds = 0.4;

    /// <summary>What silence measures: the figure for an empty or all-zero clip.</summary>
    public const double SilenceDb = -200;

    /// <summary>
    /// The RMS of the loudest 400 ms window of 16-bit samples, in dBFS (a full-scale sine is -3). A looping clip
    /// is measured round its join too, as it is heard.
    /// </summary>
    public static double LoudestWindowDb(ReadOnlySpan<short> samples, int sampleRate, bool loops)
    {
        var scaled = new float[samples.Length];
        for (int i = 0; i < samples.Length; i++) scaled[i] = samples[i] / (float)short.MaxValue;
        return LoudestWindowDb(scaled, sampleRate, loops);
    }

    /// <summary>The same measure on samples in [-1, 1].</summary>
    public static double LoudestWindowDb(ReadOnlySpan<float> samples, int sampleRate, bool loops)
    {
        if (samples.Length == 0) return SilenceDb;
        int window = Math.Max(1, (int)Math.Round(WindowSeconds * sampleRate));
        // Running sum of squares over the window, slid one sample at a time. A loop shorter than the window is
        // heard over and over, so its window wraps as many times as it needs.
        double sum = 0;
        int first = loops ? window : Math.Min(window, samples.Length);
        for (int i = 0; i < first; i++)
        {
            double x = samples[i % samples.Length];
            sum += x * x;
        }
        double best = sum;
        int last = loops ? samples.Length : samples.Length - window;
        for (int start = 1; start <= last; start++)
        {
            double leaving = samples[(start - 1) % samples.Length];
            double entering = samples[(start - 1 + window) % samples.Length];
            sum += entering * entering - leaving * leaving;
            if (sum > best) best = sum;
        }
        return ToDb(Math.Sqrt(Math.Max(0, best) / window));
    }

    /// <summary>An amplitude ratio in dB; <see cref="SilenceDb"/> for zero.</summary>
    public static double ToDb(double amplitude) => amplitude > 0 ? Math.Max(SilenceDb, 20 * Math.Log10(amplitude)) : SilenceDb;

    /// <summary>A dB figure as an amplitude ratio.</summary>
    public static double FromDb(double db) => Math.Pow(10, db / 20);
}

/// <summary>
/// The loudness every clip is brought to, by kind, on the <see cref="SoundLoudness"/> measure (dBFS): the game
/// levels its sounds so that a knife and a jingle are heard about as loud, and the music stays under them to be
/// talked over. The recipes' volumes then set only the balance of their layers.
/// </summary>
public sealed record SoundLevels(double EffectDb, double MusicDb)
{
    /// <summary>The game's levels: effects at -20 dBFS, music 7 dB under them.</summary>
    public static SoundLevels Game { get; } = new(-20, -27);

    /// <summary>The loudness a clip of this kind is brought to.</summary>
    public double TargetOf(SoundKind kind) => kind == SoundKind.Music ? MusicDb : EffectDb;
}
