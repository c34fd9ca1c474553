namespace Driftlink.Drawing;

/// <summary>Working buffers reused from picture to picture.</summary>
internal static class Scratch
{
    /// <summary>
    /// Makes the buffer hold at least <paramref name="length"/> items, at least doubling it when it grows, so
    /// pictures that grow a little at a time (a widening ring) do not make a new buffer each. True when it grew
    /// (the new buffer is zeroed).
    /// </summary>
    public static bool Ensure<T>(ref T[] buffer, int length)
    {
        if (buffer.Length >= length) return false;
        buffer = new T[Math.Max(length, buffer.Length * 2)];
        return true;
    }
}
