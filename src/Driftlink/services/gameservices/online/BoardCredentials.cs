using System.Globalization;
using System.Text;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Services.GameServices.Online;

/// <summary>A player of this machine as the board knows them.</summary>
public sealed record BoardPlayer(string board, long profileId, long playerId, string token);

/// <summary>
/// The board tokens of this machine's players, one per board address and profile, in a file of the data folder
/// that only the user can read (mode 0600). Written by the copy that owns the folder; a token is never logged.
/// </summary>
public sealed class BoardCredentials
{
    public const string FileName = "Driftlink.board-tokens";
    const string Header = "driftlink board tokens 1";
    const int MaxFileBytes = 256 * 1024;

    readonly string path;
    readonly List<BoardPlayer> players = new();

    BoardCredentials(string path) => this.path = path;

    /// <summary>The folder's tokens; none (with one log line) when the file is not one of ours.</summary>
    public static BoardCredentials Load(string folder)
    {
        var credentials = new BoardCredentials(Path.Combine(folder, FileName));
        var kind = NativeFiles.KindOf(credentials.path);
        if (kind == EntryKind.Missing) return credentials;
        try
        {
            var bytes = kind == EntryKind.RegularFile ? SaveFileStore.ReadBounded(credentials.path, MaxFileBytes) : null;
            if (bytes == null || !credentials.Parse(Encoding.UTF8.GetString(bytes)))
                GameLog.Log("Board tokens file is not one the game wrote, signing in to the board anew: " + credentials.path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Log("Board tokens file cannot be read, signing in to the board anew: " + FileWriter.Describe(e));
        }
        return credentials;
    }

    bool Parse(string text)
    {
        var lines = text.Split('\n');
        if (lines.Length == 0 || lines[0] != Header) return false;
        for (int i = 1; i < lines.Length; i++)
        {
            if (lines[i].Length == 0) continue;
            var fields = lines[i].Split('\t');
            if (fields.Length != 4 || !long.TryParse(fields[1], NumberStyles.None, CultureInfo.InvariantCulture, out long profile)
                || !long.TryParse(fields[2], NumberStyles.None, CultureInfo.InvariantCulture, out long player) || fields[3].Length == 0)
            {
                players.Clear();
                return false;
            }
            players.Add(new BoardPlayer(fields[0], profile, player, fields[3]));
        }
        return true;
    }

    public BoardPlayer? Find(string board, long profileId) =>
        players.Find(p => p.profileId == profileId && p.board == board);

    /// <summary>Keeps the player's token (replacing one for the same board and profile); false, logged, when it could not be written.</summary>
    public bool Keep(BoardPlayer player)
    {
        players.RemoveAll(p => p.profileId == player.profileId && p.board == player.board);
        players.Add(player);
        var text = new StringBuilder(Header).Append('\n');
        foreach (var p in players)
        {
            text.Append(p.board).Append('\t').Append(p.profileId.ToString(CultureInfo.InvariantCulture)).Append('\t')
                .Append(p.playerId.ToString(CultureInfo.InvariantCulture)).Append('\t').Append(p.token).Append('\n');
        }
        if (FileWriter.Replace(path, Encoding.UTF8.GetBytes(text.ToString()), out string failure, privateToOwner: true)) return true;
        GameLog.Log("Board tokens could not be written: " + path + " (" + failure + ")");
        return false;
    }
}
