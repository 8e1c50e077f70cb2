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

    /// <summary>Wraps synthesised samples.</summary>
    public SoundClipData(string name, int sampleRate, short[] samples)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(samples);
        if (sampleRate <= 0) throw new ArgumentOutOfRangeException(nameof(sampleRate), "sample rate must be positive");
        Name = name;
        SampleRate = sampleRate;
        Samples = samples;
        Length = SoundRecipe.LengthOf(samples.Length, sampleRate);
    }
}
