namespace SugarLab.Platform.Content;

/// <summary>
/// A synthesised sound, ready for the back end: mono 16-bit samples at <see cref="SampleRate"/>.
/// Shared between every sound object that plays it, so nobody may write to <see cref="Samples"/>.
/// </summary>
public sealed class SoundClipData
{
    /// <summary>The clip name, the recipe's file name without ".yaml".</summary>
    public string Name { get; }

    /// <summary>Samples per second: 44100 or 22050.</summary>
    public int SampleRate { get; }

    /// <summary>Mono signed 16-bit samples.</summary>
    public short[] Samples { get; }

    /// <summary>Seconds: the number of samples over the sample rate, the same figure the sound library's GetLength gives without synthesising.</summary>
    public float Length { get; }

    /// <summary>Effect or music, as its recipe says (or its length, when the recipe does not).</summary>
    public SoundKind Kind { get; }

    /// <summary>True for a clip made to loop (its recipe sets loop_length): its end runs on into its start.</summary>
    public bool Loops { get; }

    /// <summary>How far the game's levelling turned the clip's loudest peak down to keep it under the limit (dB; 0 for none).</summary>
    public double PeakReductionDb { get; }

    /// <summary>Wraps synthesised samples.</summary>
    public SoundClipData(string name, int sampleRate, short[] samples, SoundKind kind = SoundKind.Effect, bool loops = false, double peakReductionDb = 0)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Kind = kind;
        Loops = loops;
        PeakReductionDb = peakReductionDb;
        Length = SoundRecipe.LengthOf(samples.Length, sampleRate);
    }
}
