using System.Globalization;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Runs;

/// <summary>The boards a run can be ranked on: the all-time board, and one board per day (daily-YYYY-MM-DD).</summary>
public static class Boards
{
    public const string DailyPrefix = "daily-";

    public static bool IsKnown(string board) =>
        board == BoardRoutes.AllTime
        || (board.StartsWith(DailyPrefix, StringComparison.Ordinal)
            && DateOnly.TryParseExact(board.AsSpan(DailyPrefix.Length), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out _));

    /// <summary>The boards a verified run counts on.</summary>
    public static IReadOnlyList<string> ForRun() => [BoardRoutes.AllTime];
}
