/*
 * Turns numbers and text into a compact byte stream and back. ByteWriter appends to one growing
 * array, and ByteReader walks a span with a cursor. The stream carries no type tags, so values
 * must be read in the order and with the kinds they were written. Each read ends in Byte or Take,
 * which check for the end of the data, so truncated input surfaces as a BadRecordingException.
 */
using System.Buffers.Binary;
using System.Text;

namespace Driftlink.Replays;

/// <summary>A growable byte buffer written with variable-length numbers; grows by doubling, so a run allocates rarely.</summary>
internal sealed class ByteWriter
{
    byte[] buffer;
    int length;

    public ByteWriter(int capacity) => buffer = new byte[capacity];

    public int Length => length;

    /// <summary>
    /// A view of the live array, not a copy: a later write may move the data to a new array, and
    /// after Clear the next writes overwrite it.
    /// </summary>
    public ReadOnlySpan<byte> Written => buffer.AsSpan(0, length);

    public void Clear() => length = 0;

    /// <summary>
    /// Takes the larger of double the size and the exact need, so a block bigger than the whole
    /// buffer still fits.
    /// </summary>
    void Room(int bytes)
    {
        if (length + bytes <= buffer.Length) return;
        Array.Resize(ref buffer, Math.Max(buffer.Length * 2, length + bytes));
    }

    public void Byte(byte value)
    {
        Room(1);
        buffer[length++] = value;
    }

    /// <summary>
    /// Seven bits to a byte, lowest first, with the top bit set on all but the last byte: 300
    /// becomes AC 02. A 64-bit value takes at most ten bytes.
    /// </summary>
    public void Varint(ulong value)
    {
        Room(10);
        while (value >= 0x80)
        {
            buffer[length++] = (byte)(value | 0x80);
            value >>= 7;
        }
        buffer[length++] = (byte)value;
    }

    /// <summary>
    /// Zigzag moves the sign to the lowest bit, so small negatives stay short: 0, -1, 1, -2 become
    /// 0, 1, 2, 3.
    /// </summary>
    public void Signed(long value) => Varint((ulong)((value << 1) ^ (value >> 63)));

    public void Float(float value)
    {
        Room(4);
        BinaryPrimitives.WriteSingleLittleEndian(buffer.AsSpan(length), value);
        length += 4;
    }

    public void UInt64(ulong value)
    {
        Room(8);
        BinaryPrimitives.WriteUInt64LittleEndian(buffer.AsSpan(length), value);
        length += 8;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Room(bytes.Length);
        bytes.CopyTo(buffer.AsSpan(length));
        length += bytes.Length;
    }

    public void Text(string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Varint((ulong)bytes.Length);
        Bytes(bytes);
    }
}

/// <summary>Thrown inside the reader only, for input that ends early or holds a value out of bounds; never leaves it.</summary>
internal sealed class BadRecordingException(string reason, bool tooLong = false) : Exception(reason)
{
    /// <summary>The recording claims a longer run than the game allows.</summary>
    public bool TooLong { get; } = tooLong;
}

/// <summary>Reads what <see cref="ByteWriter"/> wrote, checking every length and bound against the bytes there are.</summary>
internal ref struct ByteReader(ReadOnlySpan<byte> data, int start = 0)
{
    readonly ReadOnlySpan<byte> data = data;
    int at = start;

    public readonly int Remaining => data.Length - at;
    public readonly int Position => at;

    public byte Byte()
    {
        if (at >= data.Length) throw new BadRecordingException("it ends early");
        return data[at++];
    }

    public ulong Varint()
    {
        ulong value = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            byte b = Byte();
            // Nine bytes have filled bits 0 to 62, so the tenth may only add bit 63; a larger
            // value would overflow or carry on.
            if (shift == 63 && b > 1) throw new BadRecordingException("a number is too long");
            value |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80) return value;
        }
        throw new BadRecordingException("a number is too long");
    }

    public long Signed()
    {
        ulong v = Varint();
        // Undoes the zigzag: 3 gives 1 ^ -1, which is -2.
        return (long)(v >> 1) ^ -(long)(v & 1);
    }

    /// <summary>A whole number no greater than <paramref name="max"/>.</summary>
    public int Count(int max, string what)
    {
        ulong v = Varint();
        // Compared before the cast, so a huge value can't wrap into a valid-looking int.
        if (v > (ulong)max) throw new BadRecordingException(what + " is out of range (" + v + ")");
        return (int)v;
    }

    public int Int(string what)
    {
        long v = Signed();
        if (v < int.MinValue || v > int.MaxValue) throw new BadRecordingException(what + " is out of range");
        return (int)v;
    }

    public float Float() => BinaryPrimitives.ReadSingleLittleEndian(Take(4));

    public ulong UInt64() => BinaryPrimitives.ReadUInt64LittleEndian(Take(8));

    /// <summary>
    /// Returns a view into the input without copying, and moves the cursor past it.
    /// </summary>
    public ReadOnlySpan<byte> Take(int count)
    {
        if (count < 0 || count > Remaining) throw new BadRecordingException("it ends early");
        var span = data.Slice(at, count);
        at += count;
        return span;
    }

    public string Text(int maxBytes, string what)
    {
        int count = Count(maxBytes, what + "'s length");
        try
        {
            // The strict decoder throws on malformed UTF-8 where the default one would substitute
            // replacement characters.
            return new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(Take(count));
        }
        catch (DecoderFallbackException)
        {
            throw new BadRecordingException(what + " is not text");
        }
    }
}
