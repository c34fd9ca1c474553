using System.Text;

namespace Driftlink.Services.GameServices;

/// <summary>
/// Canonical decomposition (NFD) and composition (NFC) of Unicode text, by the tables of
/// <see cref="CanonicalData"/> and the Hangul syllable arithmetic: under the invariant globalisation the game
/// runs with, .NET's own <see cref="string.Normalize()"/> leaves text as it is.
/// </summary>
static class CanonicalText
{
    const int SBase = 0xAC00, LBase = 0x1100, VBase = 0x1161, TBase = 0x11A7;
    const int LCount = 19, VCount = 21, TCount = 28, NCount = VCount * TCount, SCount = LCount * NCount;

    // Where each decomposition starts in the data, and each pair's composite; made on first use.
    static readonly Dictionary<int, int> decompositionAt = DecompositionIndex();
    static readonly Dictionary<long, int> composites = CompositeIndex();

    /// <summary>The text in canonical decomposition, its marks in canonical order.</summary>
    public static string Decompose(string text) => Write(Decomposed(text));

    /// <summary>The text in canonical composition.</summary>
    public static string Compose(string text)
    {
        var points = Decomposed(text);
        int starter = -1, lastClass = -1, kept = 0;
        for (int i = 0; i < points.Count; i++)
        {
            int point = points[i], cc = ClassOf(point);
            // Blocked when a mark of the same or a higher class, or a starter, stands between it and the starter.
            if (starter >= 0 && (lastClass == -1 || (lastClass != 0 && lastClass < cc)) && TryCompose(points[starter], point, out int composite))
            {
                points[starter] = composite;
                continue;
            }
            if (cc == 0)
            {
                starter = kept;
                lastClass = -1;
            }
            else
            {
                lastClass = cc;
            }
            points[kept++] = point;
        }
        points.RemoveRange(kept, points.Count - kept);
        return Write(points);
    }

    static List<int> Decomposed(string text)
    {
        var points = new List<int>(text.Length + 8);
        foreach (var rune in text.EnumerateRunes()) AppendDecomposition(rune.Value, points);
        // Canonical order: each run of marks sorted by class, marks of one class kept in their order.
        for (int i = 1; i < points.Count; i++)
        {
            int cc = ClassOf(points[i]);
            if (cc == 0) continue;
            for (int j = i; j > 0 && ClassOf(points[j - 1]) > cc; j--) (points[j - 1], points[j]) = (points[j], points[j - 1]);
        }
        return points;
    }

    static void AppendDecomposition(int point, List<int> into)
    {
        int s = point - SBase;
        if (s is >= 0 and < SCount)
        {
            into.Add(LBase + s / NCount);
            into.Add(VBase + s % NCount / TCount);
            if (s % TCount != 0) into.Add(TBase + s % TCount);
            return;
        }
        if (!decompositionAt.TryGetValue(point, out int at))
        {
            into.Add(point);
            return;
        }
        var data = CanonicalData.Decompositions;
        int length = data[at + 1];
        for (int k = 0; k < length; k++) into.Add(data[at + 2 + k]);
    }

    static bool TryCompose(int first, int second, out int composite)
    {
        int l = first - LBase, v = second - VBase;
        if (l is >= 0 and < LCount && v is >= 0 and < VCount)
        {
            composite = SBase + (l * VCount + v) * TCount;
            return true;
        }
        int s = first - SBase, t = second - TBase;
        if (s is >= 0 and < SCount && s % TCount == 0 && t is > 0 and < TCount)
        {
            composite = first + t;
            return true;
        }
        return composites.TryGetValue(PairKey(first, second), out composite);
    }

    /// <summary>The canonical combining class; 0 for a starter.</summary>
    static int ClassOf(int point)
    {
        var runs = CanonicalData.CombiningClasses;
        int low = 0, high = runs.Length / 3 - 1;
        while (low <= high)
        {
            int mid = (low + high) >> 1;
            if (point < runs[mid * 3]) high = mid - 1;
            else if (point > runs[mid * 3 + 1]) low = mid + 1;
            else return runs[mid * 3 + 2];
        }
        return 0;
    }

    static long PairKey(int first, int second) => ((long)first << 21) | (uint)second;

    static string Write(List<int> points)
    {
        var text = new StringBuilder(points.Count + 4);
        Span<char> units = stackalloc char[2];
        foreach (int point in points) text.Append(units[..new Rune(point).EncodeToUtf16(units)]);
        return text.ToString();
    }

    static Dictionary<int, int> DecompositionIndex()
    {
        var data = CanonicalData.Decompositions;
        var index = new Dictionary<int, int>(2100);
        for (int at = 0; at < data.Length; at += 2 + data[at + 1]) index[data[at]] = at;
        return index;
    }

    static Dictionary<long, int> CompositeIndex()
    {
        var data = CanonicalData.Composites;
        var index = new Dictionary<long, int>(data.Length / 3);
        for (int at = 0; at < data.Length; at += 3) index[PairKey(data[at], data[at + 1])] = data[at + 2];
        return index;
    }
}
