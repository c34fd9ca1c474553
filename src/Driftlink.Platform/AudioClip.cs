using System.Buffers.Binary;
using System.Runtime.InteropServices;

namespace Driftlink.Platform;

/// <summary>
/// A mono clip made in code, kept once as 16-bit PCM inside a WAV file image. The image is pinned, so a sound
/// device can play or stream straight from it without a copy of its own.
/// </summary>
public sealed class AudioClip
{
    public const int DefaultSampleRate = 44100;
    public const int WavHeaderBytes = 44;

    readonly byte[] wav;

    /// <summary>Takes samples in [-1, 1]; louder ones are clipped and ones that are not a number are silent.</summary>
    public AudioClip(string name, float[] samples, int sampleRate = DefaultSampleRate)
    {
        this.name = name;
        this.sampleRate = sampleRate;
        int dataBytes = samples.Length * sizeof(short);
        wav = GC.AllocateUninitializedArray<byte>(WavHeaderBytes + dataBytes, pinned: true);
        WriteHeader(wav, sampleRate, dataBytes);
        var pcm = MemoryMarshal.Cast<byte, short>(wav.AsSpan(WavHeaderBytes));
        for (int i = 0; i < samples.Length; i++)
        {
            float s = float.IsNaN(samples[i]) ? 0f : samples[i];
            pcm[i] = (short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767);
        }
    }

    public readonly string name;
    public readonly int sampleRate;

    /// <summary>The 16-bit samples.</summary>
    public ReadOnlySpan<short> samples => MemoryMarshal.Cast<byte, short>(wav.AsSpan(WavHeaderBytes));

    public int sampleCount => (wav.Length - WavHeaderBytes) / sizeof(short);

    /// <summary>Sample <paramref name="index"/> in [-1, 1].</summary>
    public float Sample(int index) => samples[index] / 32767f;

    /// <summary>The whole clip as a 16-bit mono WAV file; its memory never moves while the clip lives.</summary>
    public ReadOnlySpan<byte> wavFile => wav;

    public float length => sampleCount / (float)sampleRate;

    static void WriteHeader(Span<byte> h, int rate, int dataBytes)
    {
        "RIFF"u8.CopyTo(h);
        BinaryPrimitives.WriteInt32LittleEndian(h[4..], 36 + dataBytes);
        "WAVE"u8.CopyTo(h[8..]);
        "fmt "u8.CopyTo(h[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(h[24..], rate);
        BinaryPrimitives.WriteInt32LittleEndian(h[28..], rate * sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], sizeof(short));
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], 16);
        "data"u8.CopyTo(h[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[40..], dataBytes);
    }
}
