using System.Globalization;
using System.Text;

namespace Driftlink.Core;

/// <summary>Brings stored values into range, noting each one changed as "name stored -> used".</summary>
internal sealed class SaveRangeCheck
{
    StringBuilder? found;

    /// <summary>What was changed, or null when every value was in range.</summary>
    public string? Found => found?.ToString();

    public int NotNegative(string name, int value) => Within(name, value, 0, int.MaxValue);

    public int Within(string name, int value, int min, int max)
    {
        int used = Math.Clamp(value, min, max);
        if (used != value) Note(name, value.ToString(CultureInfo.InvariantCulture), used);
        return used;
    }

    /// <summary>An index into <paramref name="count"/> items; one naming none of them becomes the first.</summary>
    public int Index(string name, int value, int count)
    {
        if (value >= 0 && value < count) return value;
        Note(name, value.ToString(CultureInfo.InvariantCulture), 0);
        return 0;
    }

    /// <summary>Notes a stored list of the wrong length (its content is never used).</summary>
    public void Count(string name, int stored, int expected)
    {
        if (stored != expected) Note(name, stored.ToString(CultureInfo.InvariantCulture) + " entries", expected);
    }

    void Note(string name, string stored, int used)
    {
        found = found == null ? new StringBuilder() : found.Append(", ");
        found.Append(name).Append(' ').Append(stored).Append(" -> ").Append(used.ToString(CultureInfo.InvariantCulture));
    }
}
