using System.Globalization;
using System.Text;

namespace Driftlink.Services.GameServices;

/// <summary>
/// The one gate every typed profile name passes: control and formatting characters (direction overrides,
/// zero-width marks) are dropped, any run of white space becomes one space, the ends are trimmed and the name
/// is cut to <see cref="MaxLength"/> characters as a reader counts them. What is left is plain text.
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;

    /// <summary>The cleaned name; empty when nothing usable was typed.</summary>
    public static string Clean(string? raw)
    {
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(Math.Min(raw.Length, MaxLength * 4));
        bool pendingSpace = false;
        foreach (var rune in raw.EnumerateRunes())
        {
            if (Rune.IsWhiteSpace(rune))
            {
                pendingSpace = kept.Length > 0;
                continue;
            }
            if (!IsShown(rune)) continue;
            if (pendingSpace) kept.Append(' ');
            pendingSpace = false;
            kept.Append(rune.ToString());
            // Far more than any name: stop reading a pasted novel early.
            if (kept.Length > MaxLength * 8) break;
        }
        return Cut(kept.ToString().Normalize(NormalizationForm.FormC)).TrimEnd();
    }

    /// <summary>Whether a typed character can be part of a name.</summary>
    public static bool IsShown(Rune rune)
    {
        if (rune.Value == 0xFFFD) return false; // what a broken surrogate pair reads as
        var category = Rune.GetUnicodeCategory(rune);
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.Surrogate
            or UnicodeCategory.PrivateUse or UnicodeCategory.OtherNotAssigned or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator);
    }

    /// <summary>Characters as a reader counts them (a letter with its accents is one).</summary>
    public static int LengthOf(string name) => new StringInfo(name).LengthInTextElements;

    static string Cut(string name)
    {
        var info = new StringInfo(name);
        return info.LengthInTextElements <= MaxLength ? name : info.SubstringByTextElements(0, MaxLength);
    }
}
