namespace SugarLab.Platform.Content;

/// <summary>
/// Renders a <see cref="SoundRecipe"/> to 16-bit samples. Deterministic: no clock, no shared random
/// generator, the same recipe always gives the same samples.
/// </summary>
internal static class SoundSynth
{
    /// <summary>
    /// No clip goes louder than this. The game is for small children, often played with the volume
    /// turned right up; a mix that would go over is scaled down as a whole (never clipped).
    /// </summary>
    public const float MaxPeak = 0.8f;

    /// <summary>Renders the recipe; <paramref name="rawPeak"/> is the mix's peak before the limit was applied.</summary>
    public static short[] Render(SoundRecipe recipe, out float rawPeak)
    {
        var mix = new float[recipe.SampleCount];
        foreach (var voice in recipe.Voices)
            AddVoice(voice, recipe.SampleRate, mix, recipe.FoldsTail);

        float peak = 0;
        for (int i = 0; i < mix.Length; i++)
        {
            mix[i] *= (float)recipe.Volume;
            peak = Math.Max(peak, Math.Abs(mix[i]));
        }
        rawPeak = peak;

        float gain = peak > MaxPeak ? MaxPeak / peak : 1f;
        var samples = new short[mix.Length];
        for (int i = 0; i < mix.Length; i++)
            samples[i] = (short)Math.Clamp(MathF.Round(mix[i] * gain * short.MaxValue), -short.MaxValue, short.MaxValue);
        return samples;
    }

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
        double pink0 = 0, pink1 = 0, pink2 = 0;
        // Two one-pole stages each way (12 dB per octave): gentle enough to keep noise soft and
        // round rather than hissy.
        double lowAlpha = v.LowPass > 0 ? 1 - Math.Exp(-2 * Math.PI * v.LowPass / sampleRate) : 1;
        double highAlpha = v.HighPass > 0 ? 1 - Math.Exp(-2 * Math.PI * v.HighPass / sampleRate) : 0;
        double low1 = 0, low2 = 0, highLow1 = 0, highLow2 = 0;

        for (int i = 0; i < count; i++)
        {
            double t = i * dt;
            double x;
            switch (v.Wave)
            {
                case SoundWave.White:
                    x = noise.NextSigned();
                    break;
                case SoundWave.Pink:
                {
                    // Paul Kellet's economy pink filter over white noise, scaled to about the same
                    // loudness as the white noise.
                    double w = noise.NextSigned();
                    pink0 = 0.99765 * pink0 + w * 0.0990460;
                    pink1 = 0.96300 * pink1 + w * 0.2965164;
                    pink2 = 0.57000 * pink2 + w * 1.0526913;
                    x = (pink0 + pink1 + pink2 + w * 0.1848) * 0.25;
                    break;
                }
                default:
                {
                    double f = frequency;
                    if (v.VibratoCents > 0)
                        f *= Math.Pow(2, v.VibratoCents / 1200 * Math.Sin(2 * Math.PI * v.VibratoRate * t));
                    double step = f * dt;
                    x = Tone(v.Wave, phase, step);
                    phase += step;
                    phase -= Math.Floor(phase);
                    if (t < v.Gate) frequency *= glidePerSample;
                    break;
                }
            }

            if (v.LowPass > 0)
            {
                low1 += lowAlpha * (x - low1);
                low2 += lowAlpha * (low1 - low2);
                x = low2;
            }
            if (v.HighPass > 0)
            {
                highLow1 += highAlpha * (x - highLow1);
                x -= highLow1;
                highLow2 += highAlpha * (x - highLow2);
                x -= highLow2;
            }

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
