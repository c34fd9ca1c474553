using Driftlink.Daily;
using Driftlink.Services.GameServices.Online;

namespace Driftlink.Board.Runs;

/// <summary>The boards a run can be ranked on: the all-time board, and one board per day (daily-YYYY-MM-DD).</summary>
public static class Boards
{
    public static bool IsKnown(string board) => board == BoardRoutes.AllTime || DailyChallenge.TryParseBoard(board, out _);

    /// <summary>The boards a verified run counts on: the all-time board, and a daily run's day's board too.</summary>
    public static IReadOnlyList<string> ForRun(DateOnly? day = null) =>
        day is { } d ? [BoardRoutes.AllTime, DailyChallenge.BoardOf(d)] : [BoardRoutes.AllTime];
}
