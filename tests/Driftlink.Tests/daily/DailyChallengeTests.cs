/*
 * Checks that the daily challenge follows from the date alone and that a daily run counts for the
 * day it began. The first tests call DailyChallenge directly with dates and board names. The
 * others fly a MainRun whose clock, Services.Now, is set before the tap on DailyAt, because that
 * start fixes the day. DailyField plays one such run and returns what it launched, so runs with
 * different saves or dates can be compared.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;
using Driftlink.Session;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Daily;

/// <summary>The day's field and ship, worked out from the date alone, and the daily run that flies them.</summary>
public sealed class DailyChallengeTests
{
    static readonly DateOnly Day = new(2027, 1, 5);
    /// <summary>
    /// Given relative to the start control, so a change to the menu's layout has to be matched here
    /// or the tap misses the daily.
    /// </summary>
    static readonly Vector2 DailyAt = MainRun.StartAt + new Vector2(0, -270);

    [Fact]
    public void EachDayHasItsOwnSeedAndOneOfEveryShipInTurn()
    {
        // Pinned: every copy of the game and every board must agree on a day's field for as long as it is played.
        Assert.Equal(DailyChallenge.SeedOf(Day), DailyChallenge.SeedOf(new DateOnly(2027, 1, 5)));
        // A literal on purpose: comparing two calls shows only that they agree with each other,
        // while this fails as soon as the formula changes.
        Assert.Equal(1457543368, DailyChallenge.SeedOf(Day));
        Assert.Equal(5, DailyChallenge.ShipOf(Day));

        var seeds = new HashSet<int>();
        var ships = new HashSet<int>();
        for (int d = 0; d < 366; d++)
        {
            var day = Day.AddDays(d);
            seeds.Add(DailyChallenge.SeedOf(day));
            int ship = DailyChallenge.ShipOf(day);
            Assert.InRange(ship, 0, ShipSelector.ShipSlots - 1);
            ships.Add(ship);
        }
        Assert.Equal(366, seeds.Count);
        // The range check and this count together prove that every ship slot comes up at least
        // once within the 366 days.
        Assert.Equal(ShipSelector.ShipSlots, ships.Count);
    }

    [Theory]
    [InlineData("daily-2027-01-05", true)]
    [InlineData("daily-2027-1-5", false)]
    [InlineData("daily-2027-02-30", false)]
    [InlineData("all-time", false)]
    [InlineData("daily-2027-01-05x", false)]
    [InlineData("Daily-2027-01-05", false)]
    public void ADailyBoardNamesItsDay(string board, bool daily)
    {
        // Only the exact form is accepted: lower case, zero-padded, a date that exists and nothing
        // after it. So 2027-1-5 fails for its missing zeros and 2027-02-30 because there is no
        // such day.
        Assert.Equal(daily, DailyChallenge.TryParseBoard(board, out var day));
        // The day means something only when parsing succeeded, so the way back to the board name
        // is checked for those rows alone.
        if (daily) Assert.Equal(board, DailyChallenge.BoardOf(day));
    }

    [Fact]
    public void TheDayTurnsAtMidnightUtc()
    {
        var late = new DateTime(2027, 1, 5, 23, 59, 30, DateTimeKind.Utc);
        Assert.Equal(Day, DailyChallenge.DayOf(late));
        Assert.Equal(TimeSpan.FromSeconds(30), DailyChallenge.TimeLeft(late));
        // Adding the 30 seconds lands on 00:00:00 exactly, which already belongs to the new day.
        Assert.Equal(Day.AddDays(1), DailyChallenge.DayOf(late.AddSeconds(30)));
    }

    [Fact]
    public void TwoSavesOnTheSameDayFlyTheSameFieldAndTheNextDayAnother()
    {
        var newcomer = new SaveData { tutorialsPlayed = 1 };
        // Differs from the newcomer in progress, ship, gems, assist and more, so any of these
        // leaking into the field or the day's ship would make the two runs differ.
        var veteran = new SaveData
        {
            tutorialsPlayed = 3,
            selectedShipIndex = 9,
            totalGems = 9000,
            progressLevel = 9,
            highscore = 700,
            gameSessions = 80,
            useGameAssist = false,
            messageIndex = 20,
        };

        var (first, firstShip, firstChoice) = DailyField(newcomer, Day);
        var (second, secondShip, secondChoice) = DailyField(veteran, Day);
        // Uses the newcomer's save again, leaving the date as the only difference.
        var (nextDay, _, _) = DailyField(newcomer, Day.AddDays(1));

        // Two empty lists would be equal too, so the comparison below needs proof that asteroids
        // were launched at all.
        Assert.True(first.Count >= 6, "the field launched " + first.Count + " asteroids");
        Assert.Equal(first, second);
        Assert.NotEqual(first, nextDay);
        // Both flew the day's ship, and each kept the ship it had chosen for its own runs.
        Assert.Equal("Ship " + ShipTemplatesName(DailyChallenge.ShipOf(Day)), firstShip);
        Assert.Equal(firstShip, secondShip);
        Assert.Equal((0, 9), (firstChoice, secondChoice));
    }

    [Fact]
    public void ADailyRunIsBookedOnTheDaysBoardAndItsResultsShowThePlaceAndTheStreak()
    {
        using var run = new MainRun(save: new SaveData { tutorialsPlayed = 1, selectedShipIndex = 0 });
        run.host.Services.Now = Day.ToDateTime(new TimeOnly(23, 59, 50), DateTimeKind.Utc);
        // The sign-in, completed by typing a name, comes before the run, so the score can take the
        // place on the day's board that the result line shows.
        run.host.Engine.MakeCurrentAnd(() => Driftlink.Services.GameServices.GameServicesController.instance!.LogInGameServices());
        run.host.Type("Ada").PressKey(KeyCode.Return).Flush();
        run.Tap(DailyAt);
        Assert.True(run.host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 3));
        // With the deployer off and the ship in the safe spot, the run goes on until the test ends
        // it with the target placed on the ship below.
        run.deployer.isActive = false;
        run.ShipAt(MainRun.SafeSpot);
        run.CollectGems(4);
        // The run started before midnight: it belongs to that day, however late it ends.
        run.host.Services.Now = Day.ToDateTime(new TimeOnly(0, 5), DateTimeKind.Utc).AddDays(1);
        run.Place(Driftlink.Core.TargetType.Light, run.ShipPosition);
        Assert.True(run.host.RunUntil(() => GameManager.CurrentGameState == GameState.End, 200));
        run.Tap(MainRun.NoThanksAt);
        Assert.True(run.host.RunUntil(() => run.Loaded != null, 600));
        // The high score scene may come up first; loading the end scene directly brings both paths
        // to the results.
        if (run.Loaded == Driftlink.Scenes.HighScoreScene.Name) run.host.Load(Driftlink.Scenes.GameEndScene.Name);
        run.host.Step(2);

        // Uses the multiplier of the day's ship, not of the chosen ship 0, so flying the wrong
        // ship would show up in the score wherever their multipliers differ.
        int score = 4 * Driftlink.Scenes.ShipTemplates.Ships[DailyChallenge.ShipOf(Day)].gemMultiplier;
        var record = new DailyRecord();
        // Loaded as a non-owner, because the running game still holds this data folder.
        record.Load(run.host.DataFolder, owner: false);
        Assert.Equal(((int?)score, 1), (record.BestOn(Day), record.StreakOn(Day)));
        var line = run.host.Find<Driftlink.Results.DailyResults>()!.line!;
        Assert.Equal("DAILY 2027-01-05  \u00B7  TODAY #1  \u00B7  STREAK 1", line.text);
        // The player's own ship stays chosen for the next ordinary run.
        Assert.Equal(0, SaveTestData.FromDisk(Driftlink.Core.SaveFileStore.BuildPath(run.host.DataFolder, Driftlink.Scenes.Survivors.SaveFileName)).selectedShipIndex);

        // PLAY AGAIN plays the daily again: today's, now that the day has turned.
        run.host.Tap(new Vector2(540, 445)).Flush();
        Assert.True(run.host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 300));
        var game = run.host.Find<GameManager>()!;
        // The clock now stands at 00:05 on the following day, so the replay must bring that day's
        // ship and not repeat the first run's.
        Assert.Equal("Ship " + ShipTemplatesName(DailyChallenge.ShipOf(Day.AddDays(1))), game.playerStats!.gameObject.name);
        Assert.Equal(Day.AddDays(1), DailyRun.Day);
    }

    static string ShipTemplatesName(int index) => Driftlink.Scenes.ShipTemplates.Ships[index].name;

    /// <summary>The asteroids a daily run launches in its first 20 seconds (kind and where they start), untouched by the player.</summary>
    static (List<string> field, string ship, int choice) DailyField(SaveData save, DateOnly day)
    {
        using var run = new MainRun(save: save);
        // Noon keeps the 20 seconds of play far from the change of day.
        run.host.Services.Now = day.ToDateTime(new TimeOnly(12, 0), DateTimeKind.Utc);
        run.Tap(DailyAt);
        Assert.True(run.host.RunUntil(() => GameManager.CurrentGameState == GameState.Playing, 3));
        // Out of the way of every lane, so the field plays out the same in both.
        run.ShipAt(MainRun.SafeSpot);
        var launched = new List<string>();
        var seen = new HashSet<GameObject>();
        // 20 × 60 = 1200 steps, at 60 frames to the second.
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            run.host.Step();
            foreach (var asteroid in run.field.Enemies)
            {
                // Add returns false for an asteroid already listed, so each is recorded in the
                // frame it is first seen, close to where it started.
                if (!seen.Add(asteroid)) continue;
                var a = asteroid.GetComponent<Driftlink.Hazards.Asteriod>()!;
                var at = asteroid.transform.position;
                // The frame number is part of the entry, so the lists match only if the timing
                // agrees as well as kind and position.
                launched.Add($"{frame} {a.Type} {a.SubType} {at.X:F3} {at.Y:F3}");
            }
            // Asteroids still in play after a clear are listed again. Identical fields clear in
            // the same frame, so their lists still match.
            if (seen.Count > 200) seen.Clear();
        }
        // The chosen ship is read after the run, which is how the caller sees that the daily left
        // it unchanged.
        return (launched, run.Ship.name, run.Save.GetSelectedShipIndex());
    }
}
