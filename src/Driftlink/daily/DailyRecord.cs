using System.Globalization;
using Driftlink.Core;
using Driftlink.Platform;

namespace Driftlink.Daily;

/// <summary>
/// The player's daily streak (days in a row with at least one daily run) and best of the day, kept in
/// "daily.cfg" in the data folder beside the save and written by the save layer's rules. A day earlier than the
/// last one played (a clock set back) changes nothing; a day after a gap starts the streak again. A file that is
/// not one is ignored with one log line and left as it is (moved aside before it is first written over); only the
/// copy that owns the data folder writes it.
/// </summary>
public sealed class DailyRecord
{
    public const string FileName = "daily.cfg";
    const int Version = 1;
    const string LastDayEntry = "lastDay", StreakEntry = "streak", BestDayEntry = "bestDay", BestEntry = "best";

    SettingsDocument document = new(Version);
    string path = "";
    bool writable, setAsideFirst;

    /// <summary>The last day a daily run was booked for, and the streak that day ended.</summary>
    public DateOnly? LastDay { get; private set; }
    public int Streak { get; private set; }
    /// <summary>The day <see cref="Best"/> belongs to.</summary>
    public DateOnly? BestDay { get; private set; }
    public int Best { get; private set; }

    /// <summary>The running engine's record, read from the data folder the first time it is asked for.</summary>
    public static DailyRecord Current
    {
        get
        {
            var holder = EngineState.Of<Holder>();
            if (holder.record == null)
            {
                holder.record = new DailyRecord();
                holder.record.Load(App.persistentDataPath, App.canSave);
            }
            return holder.record;
        }
    }

    sealed class Holder
    {
        public DailyRecord? record;
    }

    /// <summary>The streak as it stands on <paramref name="today"/>: 0 once a whole day has gone by without a daily run.</summary>
    public int StreakOn(DateOnly today) => LastDay is { } last && last.AddDays(1) >= today ? Streak : 0;

    /// <summary>The best daily score of <paramref name="today"/>; null before a run that day (a run of 0 is a run).</summary>
    public int? BestOn(DateOnly today) => BestDay == today ? Best : null;

    /// <summary>Counts a booked daily run of <paramref name="day"/> with this score, and writes the file.</summary>
    public void Played(DateOnly day, int score)
    {
        if (LastDay is not { } last || day > last)
        {
            Streak = LastDay is { } previous && previous.AddDays(1) == day ? Streak + 1 : 1;
            LastDay = day;
        }
        if (BestDay is not { } bestDay || day > bestDay)
        {
            BestDay = day;
            Best = Math.Max(0, score);
        }
        else if (day == bestDay)
        {
            Best = Math.Max(Best, score);
        }
        Save();
    }

    /// <summary>Reads the record in <paramref name="folder"/> ("" for none); <paramref name="owner"/>: this copy may write it.</summary>
    public void Load(string folder, bool owner)
    {
        path = folder.Length == 0 ? "" : Path.Combine(folder, FileName);
        writable = owner && path.Length > 0;
        if (path.Length == 0) return;
        switch (SettingsFile.Read(path, out var read, out string why))
        {
            case SettingsFileFound.LeftAlone:
                writable = false;
                GameLog.Log("Daily record is " + why + ", left alone; the streak starts afresh and is not saved: " + path);
                break;
            case SettingsFileFound.NotEntries:
                setAsideFirst = true;
                GameLog.Log("Daily record ignored, " + why + "; the streak starts afresh: " + path);
                break;
            case SettingsFileFound.Read:
                document = read!;
                TakeValues();
                break;
        }
    }

    void TakeValues()
    {
        LastDay = DailyChallenge.TryParseDay(document.Get(LastDayEntry), out var last) ? last : null;
        Streak = LastDay != null ? Count(StreakEntry) : 0;
        if (LastDay != null && Streak == 0) Streak = 1;
        BestDay = DailyChallenge.TryParseDay(document.Get(BestDayEntry), out var bestDay) ? bestDay : null;
        Best = BestDay != null ? Count(BestEntry) : 0;
    }

    // A count the file holds; 0 for anything that is not a whole number from 0 up.
    int Count(string entry) =>
        int.TryParse(document.Get(entry), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : 0;

    void Save()
    {
        if (!writable) return;
        if (LastDay is { } last)
        {
            document.Set(LastDayEntry, DailyChallenge.DayText(last));
            document.Set(StreakEntry, Streak.ToString(CultureInfo.InvariantCulture));
        }
        if (BestDay is { } bestDay)
        {
            document.Set(BestDayEntry, DailyChallenge.DayText(bestDay));
            document.Set(BestEntry, Best.ToString(CultureInfo.InvariantCulture));
        }
        SettingsFile.Write(path, document, ref setAsideFirst);
    }
}
