using System.Globalization;
using System.Text;
using Driftlink.Core;
using Driftlink.Ship;

namespace Driftlink.Daily;

/// <summary>
/// The day's challenge: one field and one ship for each day (UTC), the same for every player, worked out from
/// the date alone, so any machine and the online board agree on them.
/// </summary>
public static class DailyChallenge
{
    /// <summary>The daily boards' names: "daily-" and the day as yyyy-MM-dd.</summary>
    public const string BoardPrefix = "daily-";
    const string DayFormat = "yyyy-MM-dd";

    /// <summary>The day (UTC) a moment falls on.</summary>
    public static DateOnly DayOf(DateTime utc) => DateOnly.FromDateTime(utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);

    /// <summary>The seed of the day's field.</summary>
    public static int SeedOf(DateOnly day) => BitConverter.ToInt32(DigestOf(day), 0);

    /// <summary>The ship every player flies that day, among all of them, unlocked or not.</summary>
    public static int ShipOf(DateOnly day) => (int)(BitConverter.ToUInt32(DigestOf(day), 4) % ShipSelector.ShipSlots);

    /// <summary>The day's board, "daily-yyyy-MM-dd".</summary>
    public static string BoardOf(DateOnly day) => BoardPrefix + DayText(day);

    /// <summary>The day a daily board's name stands for; false for any other name.</summary>
    public static bool TryParseBoard(string board, out DateOnly day)
    {
        day = default;
        return board.StartsWith(BoardPrefix, StringComparison.Ordinal)
            && board.Length == BoardPrefix.Length + DayFormat.Length
            && DateOnly.TryParseExact(board.AsSpan(BoardPrefix.Length), DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);
    }

    /// <summary>The day as written in files and board names.</summary>
    public static string DayText(DateOnly day) => day.ToString(DayFormat, CultureInfo.InvariantCulture);

    /// <summary>The day a text written by <see cref="DayText"/> names; false for anything else.</summary>
    public static bool TryParseDay(string? text, out DateOnly day) =>
        DateOnly.TryParseExact(text, DayFormat, CultureInfo.InvariantCulture, DateTimeStyles.None, out day);

    /// <summary>How long until the next day starts (UTC midnight).</summary>
    public static TimeSpan TimeLeft(DateTime utc)
    {
        var next = DayOf(utc).AddDays(1).ToDateTime(TimeOnly.MinValue, DateTimeKind.Utc);
        return next - (utc.Kind == DateTimeKind.Local ? utc.ToUniversalTime() : utc);
    }

    // SHA-256 of the date: the same bits on every platform, and no day's field tells another's.
    static byte[] DigestOf(DateOnly day) => Sha256.Hash(Encoding.ASCII.GetBytes("Driftlink daily " + DayText(day)));
}
