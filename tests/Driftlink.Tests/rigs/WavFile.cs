using System.Buffers.Binary;

namespace Driftlink.Tests.Rigs;

/// <summary>Minimal 16-bit mono PCM WAV reader, to check that a clip's WAV image reads back as the clip.</summary>
internal static class WavFile
{
    /// <summary>Reads a clip's WAV image: (sample rate, channels, bits, samples in [-1, 1]).</summary>
    public static (int rate, int channels, int bits, float[] samples) Decode(byte[] bytes)
    {
        var b = bytes.AsSpan();
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b[22..]);
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b[34..]);
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[40..]) / 2;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + i * 2)..]) / 32767f;
        return (rate, channels, bits, samples);
    }
}
