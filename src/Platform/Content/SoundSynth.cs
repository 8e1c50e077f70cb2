namespace SugarLab.Platform.Content;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> to 16-bit samples. Deterministic: no clock, no shared random
/// generator, the same recipe always gives the same samples.
/// </summary>
internal static class SoundSynth
{
    /// <summary>
    /// No clip goes louder than this. The game is for small children, often played with the volume
    /// turned right up; a mix that would go over is scaled down as a whole, or, levelled, has its short
    /// peaks turned down by the limiter (never clipped).
    /// </summary>
    public const float MaxPeak = 0.8f;

    /// <summary>How far ahead the limiter looks, and so how fast it turns a peak down (seconds).</summary>
    public const double LimiterAttack = 0.005;

    /// <summary>How fast the limiter lets go after a peak (seconds, to about a third of the way back).</summary>
    public const double LimiterRelease = 0.06;

    /// <summary>A loop starts at the quietest zero crossing within this much of its start (seconds).</summary>
    public const double LoopStartSearch = 0.01;

    /// <summary>
    /// Renders the recipe. Without levels the recipe's own volumes stand, scaled down whole if the mix
    /// would peak over <see cref="MaxPeak"/>. With levels the clip is brought to its kind's loudness, and a
    /// short peak that would then go over is turned down by a smooth limiter (a loop, which has no such
    /// peaks, is scaled whole instead, so its join stays seamless).
    /// </summary>
    public static SoundRender Render(SoundRecipe recipe, SoundLevels? levels = null)
    {
        var mix = new float[recipe.SampleCount];
        foreach (var voice in recipe.Voices)
        {
            if (voice.Held) AddHeldVoice(voice, recipe.SampleRate, mix);
            else AddVoice(voice, recipe.SampleRate, mix, recipe.FoldsTail);
        }

        float peak = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] *= (float)recipe.Volume;
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        if (recipe.FoldsTail) mix = StartAtQuietCrossing(mix, recipe.SampleRate);

        double limitedDb = 0;
        if (levels is null || peak == 0)
        {
            float gain = peak > MaxPeak ? MaxPeak / peak : 1f;
            for (int i = 0; i < mix.Length; i++) mix[i] *= gain;
        }
        else
        {
            limitedDb = BringTo(mix, peak, levels.TargetOf(recipe.Kind), recipe.SampleRate, recipe.FoldsTail);
        }

        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(mix[i] * short.MaxValue), -short.MaxValue, short.MaxValue);
        double loudness = SoundLoudness.LoudestWindowDb(mix, recipe.SampleRate, recipe.FoldsTail);
        return new SoundRender(samples, peak, loudness, limitedDb);
    }

    /// <summary>
    /// Brings the mix to the target loudness in place. Returns how far the limiter had to turn the loudest
    /// peak down (dB, 0 when it had nothing to do).
    /// </summary>
    private static double BringTo(float[] mix, float peak, double targetDb, int sampleRate, bool loops)
    {
        double gain = SoundLoudness.FromDb(targetDb - SoundLoudness.LoudestWindowDb(mix, sampleRate, loops));
        if (loops || peak * gain <= MaxPeak)
        {
            double limited = Math.Min(gain, MaxPeak / peak);
            for (int i = 0; i < mix.Length; i++) mix[i] = (float)(mix[i] * limited);
            return SoundLoudness.ToDb(gain / limited);
        }

        // The limiter takes some loudness off with the peaks, so the gain is raised again until the measure
        // meets the target; a clip that is nearly all peak stops short of it, and the library says so.
        var original = (float[])mix.Clone();
        double reduction = 0;
        for (int pass = 0; pass < 8; pass++)
        {
            for (int i = 0; i < mix.Length; i++) mix[i] = (float)(original[i] * gain);
            reduction = Limit(mix, sampleRate);
            double missing = targetDb - SoundLoudness.LoudestWindowDb(mix, sampleRate, loops: false);
            if (Math.Abs(missing) < 0.05 || reduction > 12) break;
            gain *= SoundLoudness.FromDb(missing);
        }
        return reduction;
    }

    /// <summary>
    /// A look-ahead peak limiter: the gain starts down <see cref="LimiterAttack"/> before a peak, in a straight
    /// ramp, reaches exactly what keeps the peak at <see cref="MaxPeak"/>, and recovers smoothly over
    /// <see cref="LimiterRelease"/>. No sample is ever cut flat. Returns the largest reduction, in dB.
    /// </summary>
    internal static double Limit(float[] mix, int sampleRate)
    {
        int n = mix.Length;
        int ahead = Math.Max(1, (int)Math.Round(LimiterAttack * sampleRate));
        // need[i]: the gain sample i needs; then the least need over the look-ahead window ending at each sample,
        // averaged over the window before it. Every window that averages into a sample's gain contains that
        // sample, so no gain is above what its sample needs, and the average ramps rather than jumps.
        var need = new float[n];
        for (int i = 0; i < n; i++)
        {
            float a = Math.Abs(mix[i]);
            need[i] = a > MaxPeak ? MaxPeak / a : 1f;
        }
        // least[k + ahead] = min(need[k .. k + ahead]) for k from -ahead to n - 1 (need before the clip is 1).
        var least = new float[n + ahead];
        var queue = new int[n];
        int head = 0, tail = 0;
        for (int k = -ahead; k < n; k++)
        {
            int entering = k + ahead;
            if (entering < n)
            {
                while (tail > head && need[queue[tail - 1]] >= need[entering]) tail--;
                queue[tail++] = entering;
            }
            while (tail > head && queue[head] < k) head++;
            least[k + ahead] = tail > head ? need[queue[head]] : 1f;
        }
        double release = 1 - Math.Exp(-1.0 / (LimiterRelease * sampleRate));
        double sum = 0, gain = 1, lowest = 1;
        // The average of least over k = i - ahead .. i, which is least[i .. i + ahead] in stored order.
        for (int k = 0; k <= ahead; k++) sum += least[k];
        for (int i = 0; i < n; i++)
        {
            if (i > 0) sum += least[i + ahead] - least[i - 1];
            double average = sum / (ahead + 1);
            gain = Math.Min(average, gain + (1 - gain) * release);
            lowest = Math.Min(lowest, gain);
            // The clamp only trims rounding in the average; the gain already keeps the sample at the ceiling.
            mix[i] = Math.Clamp((float)(mix[i] * gain), -MaxPeak, MaxPeak);
        }
        return -SoundLoudness.ToDb(lowest);
    }

    /// <summary>
    /// A loop turned round to begin where its mix crosses zero most quietly near the start, so that starting it
    /// (or hearing its join) lands between two near-silent samples. The content and length are the same.
    /// </summary>
    private static float[] StartAtQuietCrossing(float[] mix, int sampleRate)
    {
        int n = mix.Length;
        if (n < 2) return mix;
        int search = Math.Min(n, Math.Max(1, (int)Math.Round(LoopStartSearch * sampleRate)));
        // The join after turning at k is mix[k - 1] -> mix[k]; it is as quiet as the louder of the two.
        float Score(int k) => Math.Max(Math.Abs(mix[(k - 1 + n) % n]), Math.Abs(mix[k]));
        float quietest = float.MaxValue;
        for (int k = 0; k < search; k++) quietest = Math.Min(quietest, Score(k));
        // The earliest near-quietest crossing, so the loop moves as little as it can.
        int turn = 0;
        for (int k = 0; k < search; k++)
            if (Score(k) <= 2 * quietest + 1e-6f) { turn = k; break; }
        if (turn == 0) return mix;
        var turned = new float[n];
        Array.Copy(mix, turn, turned, 0, n - turn);
        Array.Copy(mix, 0, turned, n - turn, turn);
        return turned;
    }

    /// <summary>
    /// A voice held through the whole loop: one unbroken sound whose end runs on into its start. A tone gets a
    /// whole number of cycles (and of vibrato wobbles) in the loop, nudging its pitch by a few cents at most;
    /// noise repeats with the loop; and the filters are run round the loop twice, keeping the second lap, so
    /// they too are where they started. No envelope: it sounds at its volume throughout.
    /// </summary>
    private static void AddHeldVoice(SoundVoice v, int sampleRate, float[] mix)
    {
        int n = mix.Length;
        double dt = 1.0 / sampleRate, loop = n * dt;
        double frequency = 0, vibratoRate = 0;
        if (!v.IsNoise)
        {
            double cycles = Math.Max(1, Math.Round(v.Frequency * loop));
            frequency = cycles / loop;
            if (v.VibratoCents > 0)
            {
                vibratoRate = Math.Max(1, Math.Round(v.VibratoRate * loop)) / loop;
                // The wobble does not quite average out in pitch; scale so the cycles still come out whole.
                double total = 0;
                for (int i = 0; i < n; i++) total += Wobble(frequency, v.VibratoCents, vibratoRate, i * dt) * dt;
                frequency *= cycles / total;
            }
        }

        var start = new SoundNoise(v.Seed);
        var filter = new VoiceFilter(v, sampleRate);
        for (int lap = 0; lap < 2; lap++)
        {
            var noise = start;
            double phase = 0;
            for (int i = 0; i < n; i++)
            {
                double x;
                if (v.IsNoise)
                {
                    x = filter.Colour(v.Wave, noise.NextSigned());
                }
                else
                {
                    double f = v.VibratoCents > 0 ? Wobble(frequency, v.VibratoCents, vibratoRate, i * dt) : frequency;
                    double step = f * dt;
                    x = Tone(v.Wave, phase, step);
                    phase += step;
                    phase -= Math.Floor(phase);
                }
                x = filter.Apply(x);
                if (lap == 1) mix[i] += (float)(x * v.Volume);
            }
        }
    }

    private static double Wobble(double frequency, double cents, double rate, double t) =>
        frequency * Math.Pow(2, cents / 1200 * Math.Sin(2 * Math.PI * rate * t));

    private static void AddVoice(SoundVoice v, int sampleRate, float[] mix, bool foldTail)
    {
        int first = (int)Math.Round(v.Start * sampleRate);
        int count = (int)Math.Ceiling((v.Gate + v.Release) * sampleRate);
        double dt = 1.0 / sampleRate;

        // Glide: an exponential sweep from Frequency to FrequencyTo over the held part, because the
        // ear hears pitch in ratios and a linear sweep sounds like it rushes at the top.
        double glidePerSample = v.FrequencyTo == v.Frequency || v.Gate <= 0
            ? 1
            : Math.Pow(v.FrequencyTo / v.Frequency, 1.0 / (v.Gate * sampleRate));
        double frequency = v.Frequency, phase = 0;
        double levelAtGate = Level(v, v.Gate);

        var noise = new SoundNoise(v.Seed);
        var filter = new VoiceFilter(v, sampleRate);

        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double x;
            if (v.IsNoise)
            {
                x = filter.Colour(v.Wave, noise.NextSigned());
            }
            else
            {
                double f = frequency;
                if (v.VibratoCents > 0)
                    f *= Math.Pow(2, v.VibratoCents / 1200 * Math.Sin(2 * Math.PI * v.VibratoRate * t));
                double step = f * dt;
                x = Tone(v.Wave, phase, step);
                phase += step;
                phase -= Math.Floor(phase);
                if (t < v.Gate) frequency *= glidePerSample;
            }
            x = filter.Apply(x);

            double level = t < v.Gate ? Level(v, t) : Released(levelAtGate, (t - v.Gate) / v.Release);
            int at = first + i;
            if (at >= mix.Length)
            {
                if (!foldTail) break;
                at %= mix.Length; // the tail rings on over the start of the loop
            }
            mix[at] += (float)(x * level * v.Volume);
        }
    }

    // Attack rises linearly; the decay falls exponentially towards the sustain level and never
    // jumps, so a plucked or bell-like note (sustain 0) dies away naturally.
    private static double Level(SoundVoice v, double t)
    {
        if (t < v.Attack) return t / v.Attack;
        if (v.Decay <= 0) return v.Sustain;
        return v.Sustain + (1 - v.Sustain) * Math.Exp(-5 * (t - v.Attack) / v.Decay);
    }

    // A quadratic fade reaches silence smoothly at the end of the release.
    private static double Released(double from, double progress)
    {
        if (progress >= 1 || double.IsNaN(progress)) return 0;
        double left = 1 - progress;
        return from * left * left;
    }

    // Square and saw are band-limited with PolyBLEP: a naive square aliases into exactly the harsh,
    // whistly top end that small ears should not get.
    private static double Tone(SoundWave wave, double phase, double step)
    {
        switch (wave)
        {
            case SoundWave.Sine:
                return Math.Sin(2 * Math.PI * phase);
            case SoundWave.Triangle:
                return phase < 0.25 ? 4 * phase : phase < 0.75 ? 2 - 4 * phase : 4 * phase - 4;
            case SoundWave.Saw:
            {
                double shifted = phase + 0.5;
                shifted -= Math.Floor(shifted); // starts at 0, not at a jump
                return 2 * shifted - 1 - PolyBlep(shifted, step);
            }
            default:
            {
                double square = phase < 0.5 ? 1 : -1;
                double half = phase + 0.5;
                half -= Math.Floor(half);
                return square + PolyBlep(phase, step) - PolyBlep(half, step);
            }
        }
    }

    private static double PolyBlep(double phase, double step)
    {
        if (step <= 0) return 0;
        if (phase < step)
        {
            double p = phase / step;
            return p + p - p * p - 1;
        }
        if (phase > 1 - step)
        {
            double p = (phase - 1) / step;
            return p * p + p + p + 1;
        }
        return 0;
    }
}

/// <summary>A voice's noise colour and its filters, with their running state.</summary>
internal struct VoiceFilter
{
    private readonly double _lowAlpha, _highAlpha;
    private readonly bool _low, _high;
    private double _pink0, _pink1, _pink2, _low1, _low2, _highLow1, _highLow2;

    public VoiceFilter(SoundVoice v, int sampleRate)
    {
        // Two one-pole stages each way (12 dB per octave): gentle enough to keep noise soft and
        // round rather than hissy.
        _low = v.LowPass > 0;
        _high = v.HighPass > 0;
        _lowAlpha = _low ? 1 - Math.Exp(-2 * Math.PI * v.LowPass / sampleRate) : 1;
        _highAlpha = _high ? 1 - Math.Exp(-2 * Math.PI * v.HighPass / sampleRate) : 0;
    }

    /// <summary>White noise as it is, or made pink.</summary>
    public double Colour(SoundWave wave, double white)
    {
        if (wave != SoundWave.Pink) return white;
        // Paul Kellet's economy pink filter over white noise, scaled to about the same
        // loudness as the white noise.
        _pink0 = 0.99765 * _pink0 + white * 0.0990460;
        _pink1 = 0.96300 * _pink1 + white * 0.2965164;
        _pink2 = 0.57000 * _pink2 + white * 1.0526913;
        return (_pink0 + _pink1 + _pink2 + white * 0.1848) * 0.25;
    }

    /// <summary>The low-pass and the high-pass, where the voice has them.</summary>
    public double Apply(double x)
    {
        if (_low)
        {
            _low1 += _lowAlpha * (x - _low1);
            _low2 += _lowAlpha * (_low1 - _low2);
            x = _low2;
        }
        if (_high)
        {
            _highLow1 += _highAlpha * (x - _highLow1);
            x -= _highLow1;
            _highLow2 += _highAlpha * (x - _highLow2);
            x -= _highLow2;
        }
        return x;
    }
}

/// <summary>
/// A rendered clip: its samples, the mix's peak before any scaling (as the recipe's volumes made it), its
/// loudness as rendered (dBFS, on the <see cref="SoundLoudness"/> measure) and how far the limiter turned its
/// loudest peak down (dB).
/// </summary>
internal readonly record struct SoundRender(short[] Samples, float RawPeak, double LoudnessDb, double LimitedDb);
