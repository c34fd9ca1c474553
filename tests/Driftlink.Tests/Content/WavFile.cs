/*
 * Turns a clip's float samples into a WAV byte array and back. Both directions rely on one fixed
 * layout, a 44-byte header followed by two little-endian bytes per sample, so an offset changed in
 * one method must change in the other.
 */
using System.Buffers.Binary;
using Driftlink.Platform;

namespace Driftlink.Tests.Content;

/// <summary>Minimal 16-bit mono PCM WAV writer and reader, for exporting clips to listen to and measure.</summary>
internal static class WavFile
{
    public static byte[] Encode(AudioClip clip)
    {
        int n = clip.samples.Length;
        var bytes = new byte[44 + n * 2];
        var b = bytes.AsSpan();
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 44 - 8 = 36, plus the samples.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], 36 + n * 2);
        "WAVE"u8.CopyTo(b[8..]);
        "fmt "u8.CopyTo(b[12..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], 1);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], clip.sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], clip.sampleRate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], n * 2);
        for (int i = 0; i < n; i++)
        {
            // Clamping comes first because a louder sample would not fit in a short. Full scale is
            // 32767 both ways, so -1 becomes -32767, and 0.5 gives 16383.5, which rounds to the
            // even 16384.
            short v = (short)Math.Round(Math.Clamp(clip.samples[i], -1f, 1f) * 32767f);
            BinaryPrimitives.WriteInt16LittleEndian(b[(44 + i * 2)..], v);
        }
        return bytes;
    }

    /// <summary>Reads back what <see cref="Encode"/> writes: (sample rate, channels, bits, samples in [-1, 1]).</summary>
    public static (int rate, int channels, int bits, float[] samples) Decode(byte[] bytes)
    {
        var b = bytes.AsSpan();
        int rate = BinaryPrimitives.ReadInt32LittleEndian(b[24..]);
        int channels = BinaryPrimitives.ReadInt16LittleEndian(b[22..]);
        int bits = BinaryPrimitives.ReadInt16LittleEndian(b[34..]);
        // The data size is in bytes, so halving it gives the sample count.
        int n = BinaryPrimitives.ReadInt32LittleEndian(b[40..]) / 2;
        var samples = new float[n];
        for (int i = 0; i < n; i++)
            samples[i] = BinaryPrimitives.ReadInt16LittleEndian(b[(44 + i * 2)..]) / 32767f;
        return (rate, channels, bits, samples);
    }
}
