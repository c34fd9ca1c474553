using Driftlink.Platform;

namespace Driftlink.Daily;

/// <summary>
/// Whether the run under way (or the last one, on the screens after it) is a daily run, and of which day: the
/// day it started on, even when it ends after midnight. Outlives the scene loads between a run and its results.
/// </summary>
public static class DailyRun
{
    sealed class Values
    {
        public DateOnly? day;
    }

    /// <summary>The day of the current or last run when it is a daily run; null for an ordinary run.</summary>
    public static DateOnly? Day => EngineState.Of<Values>().day;

    public static bool IsDaily => Day != null;

    /// <summary>The run starting now is the daily run of <paramref name="day"/>, or an ordinary one (null).</summary>
    public static void Begin(DateOnly? day) => EngineState.Of<Values>().day = day;
}
