using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;
using Driftlink.Services.GameServices;

namespace Driftlink.Results;

/// <summary>
/// On the results of a daily run: the day, the player's place on the day's board once the game services say it
/// (the online board's when there is one, this machine's otherwise) and the streak. Hidden after an ordinary run.
/// </summary>
public sealed class DailyResults : Behaviour
{
    public UIText? line;

    DateOnly day;
    Action<PlayerStanding>? answered;

    protected internal override void Start()
    {
        if (line == null) return;
        if (DailyRun.Day is not { } runDay)
        {
            line.gameObject.SetActive(false);
            return;
        }
        day = runDay;
        Show(default);
        answered ??= Show;
        GameServicesController.instance?.RequestStanding(DailyChallenge.BoardOf(day), answered);
    }

    void Show(PlayerStanding standing)
    {
        if (line == null || !IsAlive) return;
        int streak = DailyRecord.Current.StreakOn(day);
        line.text = "DAILY " + DailyChallenge.DayText(day)
            + (standing.HasScore ? "  \u00B7  TODAY #" + NumberText.Of(standing.rank) : "")
            + "  \u00B7  STREAK " + NumberText.Of(streak);
        if (standing.HasScore) GameLog.Log("Daily " + DailyChallenge.DayText(day) + " : place " + standing.rank + ", streak " + streak);
    }
}
