using System.Globalization;
using System.Text;

namespace Driftlink.Services.GameServices;

/// <summary>Why a name is refused.</summary>
public enum NameProblem
{
    None,
    /// <summary>Nothing that can be shown is left once cleaned.</summary>
    Empty,
    /// <summary>More than <see cref="PlayerNames.MaxLength"/> characters as a reader counts them.</summary>
    TooLong,
    /// <summary>More than <see cref="PlayerNames.MaxCodeUnits"/> UTF-16 code units.</summary>
    TooBig,
    /// <summary>A character carrying more than <see cref="PlayerNames.MaxMarks"/> marks.</summary>
    TooManyMarks,
}

/// <summary>A name as cleaned, and why it is refused (<see cref="NameProblem.None"/> when it is not).</summary>
public readonly record struct NameCheck(string name, NameProblem problem)
{
    public bool IsValid => problem == NameProblem.None;

    /// <summary>The reason in a few words, for a log line or an answer; empty for a valid name.</summary>
    public string Reason => problem switch
    {
        NameProblem.Empty => "the name is empty",
        NameProblem.TooLong => "the name is longer than " + PlayerNames.MaxLength + " characters",
        NameProblem.TooBig => "the name is longer than " + PlayerNames.MaxCodeUnits + " code units",
        NameProblem.TooManyMarks => "a character of the name carries more than " + PlayerNames.MaxMarks + " marks",
        _ => "",
    };
}

/// <summary>
/// The one gate every player name passes, typed here or sent to a board. Cleaning drops control and formatting
/// characters (direction overrides, zero-width marks), makes any run of white space (line breaks among it) one
/// space, trims the ends and composes the text canonically (NFC). A name holds at most <see cref="MaxLength"/>
/// characters as a reader counts them, <see cref="MaxCodeUnits"/> UTF-16 code units, and <see cref="MaxMarks"/>
/// marks on any one character. Two names are the same name when their <see cref="Key"/>s are equal: canonically
/// equal once case is folded ("Zoë", "Zoe" with a combining diaeresis and "ZOË" are one name).
/// </summary>
public static class PlayerNames
{
    public const int MaxLength = 16;
    public const int MaxCodeUnits = 64;
    /// <summary>Code points a character may carry beyond its first (accents, a skin tone, a variation selector).</summary>
    public const int MaxMarks = 4;
    /// <summary>Shown for a stored name that has nothing left once cleaned.</summary>
    public const string Unnamed = "?";

    // Past this much cleaned text a name is refused whatever follows: a pasted novel is not read to its end.
    const int ReadLimit = MaxCodeUnits * 2;

    /// <summary>Cleans a name and says whether it may be used as it is, without cutting it.</summary>
    public static NameCheck Check(string? raw)
    {
        string name = Cleaned(raw, out bool overRead);
        return new NameCheck(name, overRead ? NameProblem.TooBig : ProblemOf(name));
    }

    /// <summary>The cleaned name cut to what a name may hold; empty when nothing usable was given.</summary>
    public static string Clean(string? raw) => Cut(Cleaned(raw, out _));

    /// <summary>A name read back from storage as it may be shown: cleaned and cut, never empty.</summary>
    public static string ForDisplay(string? stored)
    {
        string name = Clean(stored);
        return name.Length == 0 ? Unnamed : name;
    }

    /// <summary>
    /// The name's key for uniqueness: its cleaned text canonically decomposed with case folded, so canonically
    /// equal names that differ only in case have one key. Keep it beside the name and make it unique.
    /// </summary>
    public static string Key(string? name)
    {
        string decomposed = CanonicalText.Decompose(Clean(name));
        // Simple case folding: lower case of upper case, so that ß, ſ and ς meet their kin as far as one-to-one mapping goes.
        return CanonicalText.Decompose(decomposed.ToUpperInvariant().ToLowerInvariant());
    }

    public static bool SameName(string? a, string? b) => string.Equals(Key(a), Key(b), StringComparison.Ordinal);

    /// <summary>
    /// The name being typed with one more character: a space only between words, the text composed canonically
    /// (an accent typed after its letter joins it). False, and the name as it was, when the character cannot be
    /// part of a name or the name would go over a limit.
    /// </summary>
    public static bool TryAppend(string name, Rune typed, out string longer)
    {
        longer = name;
        bool space = Rune.IsWhiteSpace(typed);
        if (space ? name.Length == 0 || name[^1] == ' ' : !IsShown(typed)) return false;
        string next = space ? name + " " : CanonicalText.Compose(name + typed.ToString());
        if (!Fits(next)) return false;
        longer = next;
        return true;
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

    /// <summary>Whether a cleaned name is within every limit.</summary>
    public static bool Fits(string name) => ProblemOf(name) == NameProblem.None;

    static NameProblem ProblemOf(string name)
    {
        if (name.Length == 0) return NameProblem.Empty;
        if (name.Length > MaxCodeUnits) return NameProblem.TooBig;
        int characters = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext())
        {
            if (++characters > MaxLength) return NameProblem.TooLong;
            if (MarksOf(elements.GetTextElement()) > MaxMarks) return NameProblem.TooManyMarks;
        }
        return NameProblem.None;
    }

    static int MarksOf(string element)
    {
        int points = 0;
        foreach (var _ in element.EnumerateRunes()) points++;
        return points - 1;
    }

    static string Cleaned(string? raw, out bool overRead)
    {
        overRead = false;
        if (string.IsNullOrEmpty(raw)) return "";
        var kept = new StringBuilder(Math.Min(raw.Length, ReadLimit + 2));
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
            if (kept.Length <= ReadLimit) continue;
            overRead = true;
            break;
        }
        return CanonicalText.Compose(kept.ToString());
    }

    /// <summary>The longest start of the name, whole characters each with at most <see cref="MaxMarks"/> marks, within the limits.</summary>
    static string Cut(string name)
    {
        if (Fits(name)) return name;
        var cut = new StringBuilder(Math.Min(name.Length, MaxCodeUnits));
        int characters = 0;
        var elements = StringInfo.GetTextElementEnumerator(name);
        while (elements.MoveNext() && characters < MaxLength)
        {
            string element = elements.GetTextElement();
            if (MarksOf(element) > MaxMarks) element = FirstPoints(element, MaxMarks + 1);
            if (cut.Length + element.Length > MaxCodeUnits) break;
            cut.Append(element);
            characters++;
        }
        return cut.ToString().TrimEnd();
    }

    static string FirstPoints(string element, int count)
    {
        var kept = new StringBuilder(count * 2);
        foreach (var rune in element.EnumerateRunes())
        {
            if (count-- == 0) break;
            kept.Append(rune.ToString());
        }
        return kept.ToString();
    }
}
