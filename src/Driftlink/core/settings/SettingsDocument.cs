using System.Text;

namespace Driftlink.Core;

/// <summary>
/// The settings file's text: one "name = value" entry a line, blank lines and "#" comments between them, and a
/// "version" entry. Entries the game does not know, and the comments, are kept as they stand when the file is
/// written again; an entry the game changes is rewritten in its own place, a new one goes at the end.
/// </summary>
public sealed class SettingsDocument
{
    /// <summary>Larger than any settings file the game writes by far; a bigger one is not read.</summary>
    public const int MaxBytes = 64 * 1024;

    /// <summary>The longest value kept (a web address fits with room to spare).</summary>
    public const int MaxValueLength = 2048;

    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Each line: an entry's name and value, or a comment or blank line (name null) kept as it is.</summary>
    readonly List<(string? name, string text)> lines = new();

    /// <summary>A document with only the version entry.</summary>
    public SettingsDocument(int version) => Set(PlayerSettings.VersionEntry, version.ToString(System.Globalization.CultureInfo.InvariantCulture));

    SettingsDocument() { }

    /// <summary>
    /// Reads the file's bytes; null with <paramref name="why"/> when they are not a settings file: too large, not
    /// UTF-8 text, a control character, a line that is neither an entry nor a comment, or no version entry.
    /// </summary>
    public static SettingsDocument? Parse(ReadOnlySpan<byte> bytes, out string why)
    {
        why = "";
        if (bytes.Length > MaxBytes)
        {
            why = "larger than " + MaxBytes + " bytes";
            return null;
        }
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            why = "not UTF-8 text";
            return null;
        }
        if (text.Length > 0 && text[0] == '\uFEFF') text = text[1..];
        var document = new SettingsDocument();
        int number = 0;
        foreach (var raw in text.Split('\n'))
        {
            number++;
            var line = raw.EndsWith('\r') ? raw[..^1] : raw;
            foreach (char c in line)
            {
                if (c < ' ' && c != '\t' || c == '\u007F')
                {
                    why = "a control character on line " + number;
                    return null;
                }
            }
            var trimmed = line.Trim();
            if (trimmed.Length == 0 || trimmed[0] == '#')
            {
                document.lines.Add((null, line));
                continue;
            }
            int eq = trimmed.IndexOf('=');
            var name = eq > 0 ? trimmed[..eq].Trim() : "";
            if (!IsName(name))
            {
                why = "line " + number + " is not an entry";
                return null;
            }
            var value = trimmed[(eq + 1)..].Trim();
            if (value.Length > MaxValueLength)
            {
                why = "the value of " + name + " is too long";
                return null;
            }
            document.Set(name, value);
        }
        if (document.Version <= 0)
        {
            why = "no version";
            return null;
        }
        return document;
    }

    /// <summary>The file's version; 0 when it has none that is a whole number above 0.</summary>
    public int Version =>
        int.TryParse(Get(PlayerSettings.VersionEntry), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out int v) ? v : 0;

    /// <summary>The entry's value as written (trimmed), or null when the file has no such entry.</summary>
    public string? Get(string name)
    {
        for (int i = 0; i < lines.Count; i++)
            if (lines[i].name == name) return ValueOf(lines[i].text);
        return null;
    }

    /// <summary>
    /// Sets an entry, in its own line if it has one (a second line of the same name is dropped), else at the end.
    /// False for a name or value the file cannot hold (a value with a line break, or too long); nothing changes then.
    /// </summary>
    public bool Set(string name, string value)
    {
        value = value.Trim();
        if (!IsName(name) || value.Length > MaxValueLength) return false;
        foreach (char c in value)
            if (c < ' ' && c != '\t' || c == '\u007F') return false;
        var line = (name, name + " = " + value);
        int at = -1;
        for (int i = lines.Count - 1; i >= 0; i--)
        {
            if (lines[i].name != name) continue;
            if (at >= 0) lines.RemoveAt(at);
            at = i;
        }
        if (at >= 0) lines[at] = line;
        else lines.Add(line);
        return true;
    }

    /// <summary>The file's text, every line ending in a line feed.</summary>
    public byte[] ToBytes()
    {
        var text = new StringBuilder();
        // A file read in ends in a line feed, which splits off one empty line: not written twice.
        int count = lines.Count;
        if (count > 0 && lines[count - 1] is (null, "")) count--;
        for (int i = 0; i < count; i++) text.Append(lines[i].text).Append('\n');
        return StrictUtf8.GetBytes(text.ToString());
    }

    static string ValueOf(string line) => line[(line.IndexOf('=') + 1)..].Trim();

    static bool IsName(string name)
    {
        if (name.Length == 0 || name.Length > 64) return false;
        foreach (char c in name)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '.' or '_' or '-')) return false;
        return true;
    }
}
