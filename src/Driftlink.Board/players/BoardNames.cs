using Driftlink.Services.GameServices;

namespace Driftlink.Board.Players;

/// <summary>The board's rule for a new player's name: the game's own name gate (nothing blank, nothing over its limits), and no reserved name.</summary>
public static class BoardNames
{
    /// <summary>Names that would pass for the board's own voice; compared by their keys.</summary>
    static readonly HashSet<string> Reserved = new(
        ((string[])["admin", "administrator", "moderator", "mod", "root", "system", "server", "board", "driftlink",
            "support", "staff", "official", "owner", "null", "undefined", "anonymous", "nobody", "you"])
        .Select(NameKey.Of), StringComparer.Ordinal);

    /// <summary>The name as the board keeps it (cleaned, never cut) and its key; a refusal when it cannot be a name.</summary>
    public static (string name, string key, string? refusal) Check(string? raw)
    {
        var check = PlayerNames.Check(raw);
        if (!check.IsValid) return (check.name, "", check.Reason);
        string name = check.name;
        string key = NameKey.Of(name);
        if (Reserved.Contains(key)) return (name, key, "the name is reserved");
        return (name, key, null);
    }
}
