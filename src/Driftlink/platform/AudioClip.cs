namespace Driftlink.Platform;

/// <summary>A mono PCM clip made in code; samples are in [-1, 1].</summary>
public sealed class AudioClip
{
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        this.name = name;
        this.samples = samples;
        this.sampleRate = sampleRate;
    }

    public const int DefaultSampleRate = 44100;

    public readonly string name;
    public readonly float[] samples;
    public readonly int sampleRate;

    public float length => samples.Length / (float)sampleRate;
}
