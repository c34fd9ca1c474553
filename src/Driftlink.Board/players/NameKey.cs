using System.Text;
using Driftlink.Services.GameServices;

namespace Driftlink.Board.Players;

/// <summary>
/// The form two names are compared in on the board: full Unicode case folding (ß and ss, ﬁ and fi, final and
/// plain sigma are one) over the game's canonical decomposition. Names whose keys are equal are the same name.
/// It folds further than the game's own <see cref="PlayerNames.Key"/>, which this machine's profiles keep.
/// </summary>
public static class NameKey
{
    public static string Of(string name)
    {
        var folded = new StringBuilder(name.Length + 8);
        foreach (var rune in CanonicalText.Decompose(name).EnumerateRunes())
        {
            if (FullFoldings.TryGetValue(rune.Value, out var expansion)) folded.Append(expansion);
            // Upper then lower takes the variants that fold without being a plain capital (ς, ϐ) to one form.
            else folded.Append(Rune.ToLowerInvariant(Rune.ToUpperInvariant(rune)).ToString());
        }
        return CanonicalText.Decompose(folded.ToString());
    }

    /// <summary>
    /// The foldings of one character into several (Unicode's full case folding, status F), and the few simple
    /// ones into plain Latin letters that the runtime's invariant casing leaves alone (long s, Kelvin sign).
    /// </summary>
    static readonly Dictionary<int, string> FullFoldings = BuildFullFoldings();

    static Dictionary<int, string> BuildFullFoldings()
    {
        var map = new Dictionary<int, string>
        {
            [0x017F] = "s",
            [0x212A] = "k",
            [0x212B] = "\u00E5",
            [0x00DF] = "ss",
            [0x1E9E] = "ss",
            [0x0130] = "i\u0307",
            [0x0149] = "\u02BCn",
            [0x01F0] = "j\u030C",
            [0x0390] = "\u03B9\u0308\u0301",
            [0x03B0] = "\u03C5\u0308\u0301",
            [0x0587] = "\u0565\u0582",
            [0x1E96] = "h\u0331",
            [0x1E97] = "t\u0308",
            [0x1E98] = "w\u030A",
            [0x1E99] = "y\u030A",
            [0x1E9A] = "a\u02BE",
            [0x1F50] = "\u03C5\u0313",
            [0x1F52] = "\u03C5\u0313\u0300",
            [0x1F54] = "\u03C5\u0313\u0301",
            [0x1F56] = "\u03C5\u0313\u0342",
            [0x1FB2] = "\u1F70\u03B9",
            [0x1FB3] = "\u03B1\u03B9",
            [0x1FB4] = "\u03AC\u03B9",
            [0x1FB6] = "\u03B1\u0342",
            [0x1FB7] = "\u03B1\u0342\u03B9",
            [0x1FBC] = "\u03B1\u03B9",
            [0x1FC2] = "\u1F74\u03B9",
            [0x1FC3] = "\u03B7\u03B9",
            [0x1FC4] = "\u03AE\u03B9",
            [0x1FC6] = "\u03B7\u0342",
            [0x1FC7] = "\u03B7\u0342\u03B9",
            [0x1FCC] = "\u03B7\u03B9",
            [0x1FD2] = "\u03B9\u0308\u0300",
            [0x1FD3] = "\u03B9\u0308\u0301",
            [0x1FD6] = "\u03B9\u0342",
            [0x1FD7] = "\u03B9\u0308\u0342",
            [0x1FE2] = "\u03C5\u0308\u0300",
            [0x1FE3] = "\u03C5\u0308\u0301",
            [0x1FE4] = "\u03C1\u0313",
            [0x1FE6] = "\u03C5\u0342",
            [0x1FE7] = "\u03C5\u0308\u0342",
            [0x1FF2] = "\u1F7C\u03B9",
            [0x1FF3] = "\u03C9\u03B9",
            [0x1FF4] = "\u03CE\u03B9",
            [0x1FF6] = "\u03C9\u0342",
            [0x1FF7] = "\u03C9\u0342\u03B9",
            [0x1FFC] = "\u03C9\u03B9",
            [0xFB00] = "ff",
            [0xFB01] = "fi",
            [0xFB02] = "fl",
            [0xFB03] = "ffi",
            [0xFB04] = "ffl",
            [0xFB05] = "st",
            [0xFB06] = "st",
            [0xFB13] = "\u0574\u0576",
            [0xFB14] = "\u0574\u0565",
            [0xFB15] = "\u0574\u056B",
            [0xFB16] = "\u057E\u0576",
            [0xFB17] = "\u0574\u056D",
        };
        // Greek letters with a subscript iota: each folds to its plain letter and an iota.
        for (int i = 0; i < 8; i++)
        {
            foreach (var (first, baseLetter) in ((int, int)[])[(0x1F80, 0x1F00), (0x1F88, 0x1F00), (0x1F90, 0x1F20), (0x1F98, 0x1F20), (0x1FA0, 0x1F60), (0x1FA8, 0x1F60)])
                map[first + i] = char.ConvertFromUtf32(baseLetter + i) + "\u03B9";
        }
        return map;
    }
}
