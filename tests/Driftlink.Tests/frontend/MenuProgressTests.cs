/*
 * Plays the real main scene through MainRun, from a chosen save record or a fresh one, and checks
 * what the menu makes of the player's progress. The tests tap at fixed places on the screen or
 * press keys, then read the level label and bar, the ship shop, the sign-in panel and the
 * leaderboard. Two of them go on to start a run, to see the menu's texts give way and the chosen
 * ship fly.
 */
using System.Numerics;
using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using Driftlink.Session;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Frontend;

/// <summary>The menu shows the player's progress: the level and its bar under the best, the ship shop and the leaderboard.</summary>
public sealed class MenuProgressTests
{
    static readonly Vector2 ShipsAt = new(190, 115), LeaderboardAt = new(890, 115), DailyAt = new(540, 372);

    /// <summary>The saved total; then the level label, the value text, and the bar's fill (negative: hidden).</summary>
    [Theory]
    [InlineData(0, "LEVEL 0", "0 / 80 to the next ship", 0f)]
    [InlineData(103, "LEVEL 1", "23 / 80 to the next ship", 23f / 80f)]
    [InlineData(160, "LEVEL 1", "80 / 80 to the next ship", 1f)]
    [InlineData(300, "LEVEL 3", "60 / 160 to the next ship", 60f / 160f)]
    [InlineData(20000, "LEVEL 12", "every ship unlocked", -1f)]
    public void TheLevelAndItsBarSayTheSameUnderTheBest(int total, string level, string value, float fill)
    {
        // A total of 103 is 23 past the 80 where level 1 begins. A total of 160 still counts as
        // level 1 with a full bar, so a level ends only when its last point is passed. At 300,
        // level 3 began at 240 and needs 160 more.
        using var run = new MainRun(save: ResultsRig.Record(total: total, best: 7));
        var progress = run.host.Find<MenuProgress>()!;
        Assert.Equal(level, progress.levelText!.text);
        Assert.Equal(value, progress.valueText!.text);
        Assert.Equal(fill >= 0f, progress.bar!.gameObject.activeSelf);
        if (fill >= 0f) Assert.Equal(fill, progress.bar.value, 4);
        // Before a run the score text shows the saved best.
        Assert.Equal("7", run.Score);
        // No stray multiplier before a run; it shows, captioned, once the run starts.
        Assert.False(run.Shown(run.game.gemMultiplierText));
        run.StartRun();
        Assert.False(progress.levelText.gameObject.activeInHierarchy);
        Assert.True(run.Shown(run.game.gemMultiplierText));
        Assert.StartsWith("gems \u00D7", run.game.gemMultiplierText!.text);
    }

    [Fact]
    public void TheMenusShopChoosesTheShipThatFliesAndTheBackKeyClosesItFirst()
    {
        using var run = new MainRun(save: ResultsRig.Record(total: 200, best: 7));
        var shop = run.host.Find<MenuProgress>()!.shop!;
        // A total of 200 unlocks the first three ships, so index 2, chosen below, is the last one
        // allowed.
        Assert.Equal(new[] { false, false, false, true }, shop.shipCards.Take(4).Select(c => c.GetComponent<ShipCard>()!.Locked));

        run.Tap(ShipsAt);
        Assert.Equal(ShopContoller.State.Open, shop.currentState);
        run.host.RunSeconds(0.6f);
        // Open, it takes every touch and key: PLAY under it and Enter start nothing.
        run.Tap(MainRun.StartAt);
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        run.host.PressKey(KeyCode.Return);
        run.host.Flush();
        run.host.Step();
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
        Assert.Equal(ShopContoller.State.Open, shop.currentState);

        // The ship is set directly on the shop, inside MakeCurrentAnd so that the call works on
        // this host's engine.
        run.host.Engine.MakeCurrentAnd(() => shop.SetCurrentShip(2));
        run.host.PressKey(KeyCode.Escape);
        run.host.Flush();
        run.host.Step();
        Assert.Equal(ShopContoller.State.Closed, shop.currentState);
        // Neither message may appear: the shop uses up the Escape, so the same press must not also
        // reach the menu's own exit.
        Assert.False(run.host.LogContains("Tried to exit"));
        Assert.False(run.host.LogContains("Cannot Trigger Event!"));

        // A touch off the panel closes it, DAILY's included, and starts nothing.
        run.host.RunSeconds(0.6f);
        run.Tap(ShipsAt);
        run.host.RunSeconds(0.6f);
        run.Tap(DailyAt);
        Assert.Equal(ShopContoller.State.Closed, shop.currentState);
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);

        run.host.RunSeconds(0.6f);
        run.StartRun();
        // The choice has survived two closings of the shop, and the run takes its gem multiplier
        // from ship 2.
        Assert.Equal(ShipTemplates.Ships[2].gemMultiplier, run.game.playerStats!.GetGemMultiplier());
        Assert.True(run.game.playerStats.gameObject.activeSelf);
        Assert.Equal(2, ShipSelector.instance!.SelectedShipIndex);
    }

    [Fact]
    public void TheMenusLeaderboardControlOffersTheSignInToAPlayerSignedOut()
    {
        using var run = new MainRun();
        var client = ((OnlineGameServicesClient)GameServicesController.instance!.client!).local!;
        run.Tap(LeaderboardAt);
        Assert.Equal(1, run.host.LogCount("User not authenticated, Cannot Show LeaderBoard"));
        Assert.True(client.signInPanel!.isOpen);
        // Giving a name and pressing Enter signs the player in and goes straight on to the
        // leaderboard, without a second tap.
        run.host.Type("Ada").PressKey(KeyCode.Return).Flush();
        Assert.True(client.leaderboardScreen!.isOpen);
    }
}
