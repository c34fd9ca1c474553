namespace Driftlink.Board.Api;

/// <summary>Reads request bodies up to a cap: a declared length over it is refused before a byte is read.</summary>
public static class Bodies
{
    /// <summary>The whole body; null when it is over <paramref name="cap"/> bytes.</summary>
    public static async Task<byte[]?> ReadAsync(HttpContext context, int cap)
    {
        if (context.Request.ContentLength > cap) return null;
        Problems.CapBody(context, cap);
        var buffer = new byte[Math.Min(cap + 1, (int?)context.Request.ContentLength + 1 ?? 64 * 1024)];
        int length = 0;
        var body = context.Request.Body;
        while (true)
        {
            if (length == buffer.Length)
            {
                if (length > cap) return null;
                Array.Resize(ref buffer, Math.Min(cap + 1, buffer.Length * 2));
            }
            int read = await body.ReadAsync(buffer.AsMemory(length), context.RequestAborted);
            if (read == 0) break;
            length += read;
            if (length > cap) return null;
        }
        return buffer.AsSpan(0, length).ToArray();
    }
}
