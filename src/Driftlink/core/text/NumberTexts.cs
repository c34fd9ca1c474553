using System.Globalization;

namespace Driftlink.Core;

/// <summary>
/// Texts of a number between a prefix and a suffix ("+8", "LINK  +40", "75%"), made once for 0 up to a count,
/// so showing one allocates nothing; a number outside the table is formatted when asked for.
/// </summary>
public sealed class NumberTexts
{
    readonly string prefix, suffix;
    readonly string[] texts;

    public NumberTexts(string prefix, int count, string suffix = "")
    {
        this.prefix = prefix;
        this.suffix = suffix;
        texts = new string[count];
        for (int i = 0; i < count; i++) texts[i] = Format(i);
    }

    public int Count => texts.Length;

    public string Of(int value) => value >= 0 && value < texts.Length ? texts[value] : Format(value);

    string Format(int value) => prefix + value.ToString(CultureInfo.InvariantCulture) + suffix;
}
