/*
 * Holds one sound's samples with the channel count and rate that turn their number into seconds.
 */
namespace Brimvale.Engine;

/// <summary>Decoded sound: interleaved float samples in −1..1.</summary>
public sealed class AudioClip
{
    public string name;
    public float[] samples;
    public int channels;
    public int frequency;

    public AudioClip(string name, float[] samples, int channels, int frequency)
    {
        this.name = name;
        this.samples = samples ?? Array.Empty<float>();
        // Raising both to at least 1 keeps a zero argument out of length's divisor.
        this.channels = Math.Max(1, channels);
        this.frequency = Math.Max(1, frequency);
    }

    /// <summary>Duration in seconds.</summary>
    public float length => samples.Length / (float)(channels * frequency);
}
