using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;

namespace Driftlink.Frontend;

/// <summary>
/// The menu's daily challenge beside its DAILY control: the day's ship, the player's best today and streak, and
/// the time left until the next day's field, kept up to date while the menu shows (a day that turns while it
/// shows brings the new day's ship).
/// </summary>
public sealed class DailyMenu : Behaviour
{
    const int MinutesInADay = 24 * 60;

    public Sprite[] shipSprites = [];
    public string[] shipNames = [];
    public Color[] shipColours = [];
    public UIImage shipImage = null!;
    /// <summary>The day's ship, best today and streak.</summary>
    public UIText standing = null!;
    public UIText timeLeft = null!;

    // "next field in 23h 59m" for every minute of a day, made once: the countdown allocates nothing as it runs.
    static readonly string[] TimeLeftTexts = MakeTimeLeftTexts();

    DateOnly shownDay;
    int shownMinutes = -1;

    protected internal override void Start() => Show(DailyChallenge.DayOf(App.utcNow));

    protected internal override void Update()
    {
        var now = App.utcNow;
        var day = DailyChallenge.DayOf(now);
        if (day != shownDay) Show(day);
        int minutes = Math.Clamp((int)Math.Ceiling(DailyChallenge.TimeLeft(now).TotalMinutes), 1, MinutesInADay);
        if (minutes == shownMinutes) return;
        shownMinutes = minutes;
        timeLeft.text = TimeLeftTexts[minutes - 1];
    }

    void Show(DateOnly day)
    {
        shownDay = day;
        int ship = DailyChallenge.ShipOf(day);
        if (ship < shipSprites.Length) shipImage.sprite = shipSprites[ship];
        if (ship < shipColours.Length) shipImage.color = shipColours[ship];
        var record = DailyRecord.Current;
        int? best = record.BestOn(day);
        int streak = record.StreakOn(day);
        string name = ship < shipNames.Length ? shipNames[ship] : "";
        standing.text = name + (best is int b ? "  \u00B7  best today " + NumberText.Of(b) : "  \u00B7  no run yet today")
            + (streak > 0 ? "  \u00B7  streak " + NumberText.Of(streak) : "");
    }

    static string[] MakeTimeLeftTexts()
    {
        var texts = new string[MinutesInADay];
        for (int m = 1; m <= MinutesInADay; m++)
            texts[m - 1] = "next field in " + NumberText.Of(m / 60) + "h " + NumberText.Of(m % 60) + "m";
        return texts;
    }
}
