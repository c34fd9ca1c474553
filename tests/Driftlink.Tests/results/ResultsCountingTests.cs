using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Results;

/// <summary>The results screen after a run: what it books and saves, and how its counters and unlocks play out.</summary>
public sealed class ResultsCountingTests
{
    /// <summary>
    /// The total before the run and the run's score; then the wait per tick, the ship each unlock shows, the level
    /// label and value text at the end (the gems into the level and its size), the saved level, whether the completion picture shows, and the bar's first fill
    /// (negative: not checked). A total equal to a threshold has not passed it, as the saved level counts; one at the
    /// last threshold has completed the game, as the saved completion counts.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.1f, "", "LEVEL 0", "0 / 80", 0, false, 1f / 80f)]
    [InlineData(0, 30, 0.1f, "", "LEVEL 0", "30 / 80", 0, false, -1f)]
    [InlineData(0, 31, 3f / 31f, "", "LEVEL 0", "31 / 80", 0, false, -1f)]
    [InlineData(100, 100, 0.03f, "2", "LEVEL 2", "40 / 80", 2, false, 21f / 80f)]
    [InlineData(100, 60, 0.05f, "", "LEVEL 1", "80 / 80", 1, false, -1f)]
    [InlineData(100, 200, 0.015f, "2,3", "LEVEL 3", "60 / 160", 3, false, -1f)]
    [InlineData(0, 1000, 0.003f, "1,2,3,4,5", "LEVEL 5", "360 / 400", 5, false, -1f)]
    [InlineData(0, 12000, 0.00025f, "1,2,3,4,5,6,7,8,9,10,11", "LEVEL 11", "480 / 7120", 11, false, -1f)]
    [InlineData(20000, 10, 0.1f, "", "LEVEL 12", null, 12, true, -1f)]
    [InlineData(18600, 100, 0.03f, "", "LEVEL 11", "7120 / 7120", 12, true, -1f)]
    // Reaching the last threshold completes the progression, as the save counts it complete.
    [InlineData(18600, 40, 0.075f, "", "LEVEL 11", "7120 / 7120", 11, true, -1f)]
    [InlineData(18640, 0, 0.1f, "", "LEVEL 11", null, 11, true, -1f)]
    public void TheRunIsBookedAndCountedUpLevelByLevel(int before, int score, float wait, string ships, string label, string? value, int level, bool complete, float firstBar)
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: before, best: 1_000_000));
        rig.EndRun(score);
        var end = rig.End;

        Assert.Equal(wait, EndGame.GetWaitTime(EndGame.CountingTime, score), 5);
        if (firstBar >= 0f) Assert.Equal(firstBar, end.progressSlider!.value, 4);
        // Booked and saved on the first frame, before any counting.
        var saved = rig.ReadFile();
        Assert.Equal(before + score, saved.totalGems);
        Assert.Equal(level, saved.progressLevel);
        Assert.Equal(score, saved.lastScore);

        float opened = rig.Now;
        float settled = -1f;
        while (rig.Now - opened < 6f)
        {
            rig.Step();
            if (settled < 0f && end.sessionScore!.text == "0" && (value == null || end.progressValue!.text == value)) settled = rig.Now - opened;
        }

        Assert.True(settled >= 0f, "the counters never settled");
        // Every score takes about 3 s, however short the wait; one that completes the game stops at the last threshold.
        Assert.True(settled <= 3.2f, "settled after " + settled + " s");
        if (score >= 30 && !complete) Assert.True(settled >= 2.8f, "settled after " + settled + " s");
        Assert.Equal(ships, string.Join(",", rig.unlockedShips.ConvertAll(s => s.Replace("ship-", ""))));
        Assert.Equal(rig.unlockedShips.Count, rig.host.LogCount("Playing Sound : ShipUnlock"));
        Assert.Equal(rig.unlockedShips.Count, rig.host.LogCount("Playing Sound : UnlockRise"));
        Assert.Equal(label, end.progressLevel!.text);
        if (value != null) Assert.Equal(value, end.progressValue!.text);
        Assert.Equal(complete, end.progressCompleteImage!.gameObject.activeSelf);
        Assert.Equal(!complete, end.progressPanel!.activeSelf);
        Assert.Equal(complete, rig.host.LogContains("You Completed The Game!"));
        Assert.Equal(ships.Length > 0, end.unlockStar!.activeSelf);
        // The shop follows the saved level: the level's own card is the last one available.
        var cards = end.shop!.shipCards;
        for (int k = 0; k < cards.Length; k++) Assert.Equal(k > level, cards[k].GetComponent<ShipCard>()!.Locked);
    }

    /// <summary>However long a frame, the same ticks happen: the same unlocks, texts and end, in about the same time.</summary>
    [Theory]
    [InlineData(1f / 20f)]
    [InlineData(1f / 60f)]
    [InlineData(1f / 500f)]
    public void TheCountUpIsTheSameAtAnyFrameRate(float frameTime)
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 100, best: 1_000_000));
        rig.host.FrameTime = frameTime;
        rig.EndRun(700);
        var end = rig.End;
        float opened = rig.Now;
        while (end.progressValue!.text != "160 / 400" && rig.Now - opened < 5f) rig.Step();

        Assert.InRange(rig.Now - opened, 2.9f, 3.1f);
        Assert.Equal("LEVEL 5", end.progressLevel!.text);
        Assert.Equal(["ship-2", "ship-3", "ship-4", "ship-5"], rig.unlockedShips);
        rig.RunSeconds(0.2f);
        Assert.Equal("0", end.sessionScore!.text);
        Assert.Equal((800f - 640f) / 400f, end.progressSlider!.value, 3);
    }

    /// <summary>
    /// Throughout the count the label says the part of the level the bar shows (to within the tick the bar runs
    /// ahead); the run's score, drained into the bar, stays readable as what it banked; and the unlock's banner
    /// covers none of the counters or the bar.
    /// </summary>
    [Fact]
    public void TheBarAndItsLabelAgreeAndTheRunStaysReadableAsBanked()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 100, best: 1_000_000));
        rig.EndRun(100);
        var end = rig.End;
        bool bannerSeen = false;
        float opened = rig.Now;
        while (rig.Now - opened < 4f)
        {
            rig.Step();
            var parts = end.progressValue!.text.Split(" / ");
            float into = int.Parse(parts[0]), size = int.Parse(parts[1]);
            Assert.InRange(end.progressSlider!.value - into / size, -1e-4f, 1f / size + 1e-4f);
            var banner = rig.host.Engine.MakeCurrentAnd(() => ObjectPool.instance!.pooledObjects.Find(o => o.tag == PoolTags.Wall && o.activeInHierarchy));
            if (banner == null) continue;
            bannerSeen = true;
            var band = banner.transform.GetChild(0).gameObject.GetComponent<UIImage>()!;
            foreach (var moving in new UIElement[] { end.progressSlider, end.progressValue, end.progressLevel!, end.sessionScore!, end.bankedText! })
                Assert.False(Overlap(band, moving), moving.gameObject.name + " is under the unlock's banner");
        }
        Assert.True(bannerSeen);
        Assert.Equal("0", end.sessionScore!.text);
        Assert.True(end.bankedText!.gameObject.activeSelf);
        Assert.Equal("+100 banked", end.bankedText.text);
    }

    static bool Overlap(UIElement a, UIElement b)
    {
        var pa = a.transform.position;
        var pb = b.transform.position;
        return MathF.Abs(pa.X - pb.X) * 2f < a.size.X + b.size.X && MathF.Abs(pa.Y - pb.Y) * 2f < a.size.Y + b.size.Y;
    }

    [Fact]
    public void ARunThatBeatsTheBestShowsItOnTheResults()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 50, best: 40));
        rig.EndRun(45);
        Assert.Equal(SceneNames.HighScore, rig.Scene);
        rig.Tap(ResultsRig.ContinueAt);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        Assert.Equal("45", rig.End.highScore!.text);
        Assert.Equal(45, rig.ReadFile().highscore);
    }

    /// <summary>Whether a signal was collected and the saved message count; then the id text, the line shown and the counts.</summary>
    [Theory]
    [InlineData(false, 4, false, 4)]
    [InlineData(true, 0, true, 1)]
    [InlineData(true, 4, true, 5)]
    [InlineData(true, 54, false, 54)]
    [InlineData(true, 60, false, 60)]
    public void AFoundSignalRevealsTheNextLineOfTheLog(bool found, int index, bool revealed, int savedIndex)
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 10, best: 1000, messageIndex: index));
        rig.EndRun(5, messageFound: found);
        var end = rig.End;

        // A saved index past the text is brought back to its end when the save is read.
        Assert.Equal(Math.Min(savedIndex, ResultsRig.MessageLines), rig.ReadFile().messageIndex);
        Assert.Equal(revealed, end.messageText!.gameObject.activeSelf);
        Assert.Equal(!revealed, end.messageNotFoundText!.gameObject.activeSelf);
        Assert.Equal("Collected: " + Math.Min(savedIndex, ResultsRig.MessageLines) + "/" + ResultsRig.MessageLines, end.messagesCollected!.text);
        if (!revealed)
        {
            Assert.Equal("Message ID : Unknown", end.logIDText!.text);
            return;
        }
        int id = int.Parse(end.logIDText!.text["Message ID : ".Length..]);
        Assert.InRange(id, 100, 799);
        // The line fades in once the counting is done: six ticks of 0.1 s.
        rig.RunSeconds(0.5f);
        Assert.Equal(0f, end.messageText.color.a);
        rig.RunSeconds(1.7f);
        Assert.InRange(end.messageText.color.a, 0.4f, 0.6f);
        rig.RunSeconds(1.6f);
        Assert.Equal(1f, end.messageText.color.a);
        Assert.Equal(Driftlink.Content.MessageLog.Text.Split('\n')[index], end.messageText.text);
    }

    [Fact]
    public void ShowingTheResultsAgainBooksNothingAndRevealsNoSecondMessage()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 100, best: 1000, messageIndex: 3));
        rig.EndRun(100, messageFound: true);
        rig.RunSeconds(4f);
        Assert.Equal(["ship-2"], rig.unlockedShips);
        var first = rig.ReadFile();
        Assert.Equal((200, 2, 4), (first.totalGems, first.progressLevel, first.messageIndex));

        rig.Open(SceneNames.GameEnd);
        rig.RunSeconds(4f);
        var again = rig.ReadFile();
        Assert.Equal((200, 2, 4), (again.totalGems, again.progressLevel, again.messageIndex));
        Assert.Equal(1, rig.host.LogCount("Collected Message"));
        Assert.Equal(["ship-2"], rig.unlockedShips);
        Assert.Equal("Message ID : Unknown", rig.End.logIDText!.text);
        Assert.Equal("40 / 80", rig.End.progressValue!.text);
        Assert.Equal("0", rig.End.sessionScore!.text);
    }

    [Fact]
    public void TheNewBestShownIsOnDiskAndClosingTheAppThereBooksNothingMore()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 70, best: 20, messageIndex: 2));
        rig.EndRun(30, messageFound: true);
        Assert.Equal(SceneNames.HighScore, rig.Scene);
        var shown = rig.ReadFile();
        Assert.Equal((30, 100, 1, 3, 30), (shown.highscore, shown.totalGems, shown.progressLevel, shown.messageIndex, shown.lastScore));

        rig.host.Engine.Shutdown();
        var saved = rig.ReadFile();
        Assert.Equal((30, 100, 1, 3, 30), (saved.highscore, saved.totalGems, saved.progressLevel, saved.messageIndex, saved.lastScore));
    }

    [Fact]
    public void ClosingTheAppOnTheResultsKeepsTheRunBookedOnce()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 70, best: 500));
        rig.EndRun(30);
        rig.RunSeconds(1f);
        rig.host.Engine.Shutdown();
        Assert.Equal(100, rig.ReadFile().totalGems);
    }

    [Fact]
    public void AResultsScreenOpenedFirstShowsTheSavedRecordAndKeepsIt()
    {
        using var host = new GameHost(Driftlink.Scenes.SceneRegistry.RegisterAll);
        string path = SaveFileStore.BuildPath(host.DataFolder, Driftlink.Scenes.Survivors.SaveFileName);
        SaveFileStore.Write(path, ResultsRig.Record(total: 300, best: 120, ship: 3));
        host.Load(SceneNames.GameEnd);
        host.RunSeconds(1f);

        Assert.Equal(SaveReadResult.Loaded, SaveFileStore.Read(path, out SaveData? saved));
        Assert.Equal((300, 120, 3, 3), (saved!.totalGems, saved.highscore, saved.progressLevel, saved.selectedShipIndex));
        Assert.Equal("120", host.Find<EndGame>()!.highScore!.text);
    }
}
