/*
 * Walks the screens that follow a run by taps, keys and the back key, and checks where each leads
 * and what is on disk afterwards. A test seeds a ResultsRig with a saved record, calls EndRun with
 * a score, and lands on the new-best screen when the score beats the saved best, or else on the
 * results. From there it works the shop, leaderboard, rating and play-again controls through the
 * rig. Calls straight into engine objects go through MakeCurrentAnd, and the save is read back
 * from its file, so a check sees what was really written.
 */
using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Daily;
using Driftlink.Platform;
using Driftlink.Results;
using Driftlink.Scenes;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using Driftlink.Session;
using Driftlink.Ship;
using Driftlink.Tests.Rigs;

namespace Driftlink.Tests.Results;

/// <summary>Moving between the screens after a run, the new-best screen, the ship shop and the rate control.</summary>
public sealed class ResultsScreensTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheNewBestGoesOnToTheResultsAndTheResultsBackToTheMenu(bool byBackKey)
    {
        // A score of 25 beats the best of 10, so the new-best screen comes first, and the total
        // becomes 40 + 25 = 65. The same 65 is expected after each later screen, which shows that
        // none of them books the run again.
        using var rig = new ResultsRig(ResultsRig.Record(total: 40, best: 10));
        rig.EndRun(25);
        Assert.Equal(SceneNames.HighScore, rig.Scene);
        // Booked before the new best shows; the results then add nothing.
        Assert.Equal((65, 25), (rig.ReadFile().totalGems, rig.ReadFile().highscore));

        if (byBackKey) rig.PressBack();
        else rig.Tap(ResultsRig.ContinueAt);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        rig.Step();
        var booked = rig.ReadFile();
        Assert.Equal((65, 25, 25), (booked.totalGems, booked.highscore, booked.lastScore));

        if (byBackKey) rig.PressBack();
        else rig.Tap(ResultsRig.MenuAt);
        Assert.Equal(SceneNames.Main, rig.Scene);
        var after = rig.ReadFile();
        Assert.Equal((65, 25), (after.totalGems, after.highscore));
    }

    [Theory]
    [InlineData("rating", SoundNames.ButtonClick)] // as its "later" control
    [InlineData("shop", SoundNames.ShipMenu)]      // as its button
    [InlineData("leaderboard", null)]
    public void TheBackKeyFirstClosesWhatIsOpenOverTheResultsThenLeaves(string open, string? sound)
    {
        // A score of 0 against a best of 1000 skips the new-best screen, so the run ends straight
        // on the results.
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000));
        rig.EndRun(0);
        var end = rig.End;
        var board = ((OnlineGameServicesClient)GameServicesController.instance!.client!).local!.leaderboardScreen!;
        // A function and not a value, because the same question is asked before and after the back
        // key.
        Func<bool> isOpen = open switch
        {
            "rating" => () => end.ratingPanel!.activeSelf,
            "shop" => () => end.shop!.currentState == ShopContoller.State.Open,
            _ => () => board.isOpen,
        };
        if (open == "rating") rig.Tap(ResultsRig.RateAt);
        else if (open == "shop") rig.Tap(ResultsRig.ShopAt);
        else rig.host.Engine.MakeCurrentAnd(() => board.Show([], null, default));
        Assert.True(isOpen());
        // The tap that opened the panel made this sound too. Silencing it first means that a sound
        // heard later comes from the closing.
        if (sound != null) rig.Silence(sound);

        rig.PressBack();
        Assert.False(isOpen());
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        if (sound != null) Assert.True(rig.Playing(sound));
        // With nothing left open, the same key now leaves the results.
        rig.PressBack();
        Assert.Equal(SceneNames.Main, rig.Scene);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLeaderboardControlOffersTheSignInToAPlayerWhoIsSignedOutAndShowsTheBoardOnceSignedIn(bool signsIn)
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000));
        rig.EndRun(5);
        var client = ((OnlineGameServicesClient)GameServicesController.instance!.client!).local!;
        Assert.False(client.IsAuthenticated); // declined as the menu showed

        rig.Tap(ResultsRig.LeaderboardAt);
        Assert.Equal(1, rig.host.LogCount("User not authenticated, Cannot Show LeaderBoard"));
        Assert.True(client.signInPanel!.isOpen);
        Assert.False(client.leaderboardScreen!.isOpen);

        // The typed name and Enter complete the sign-in, which goes on to the board without a
        // second press of the control. The back key declines, and the board stays shut.
        if (signsIn) rig.host.Type("Ada").PressKey(KeyCode.Return).Flush();
        else rig.PressBack();
        Assert.False(client.signInPanel.isOpen);
        Assert.Equal(signsIn, client.leaderboardScreen.isOpen);
        Assert.Equal(signsIn ? "Ada" : null, client.Player?.name);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        // The run on the results, made signed out, counts for the player who signs in there.
        if (signsIn) Assert.Equal("Ada  ·  #1  ·  best 5", client.leaderboardScreen.standingText!.text);

        if (signsIn) return;
        // Declined, it is offered again at the next press.
        rig.Tap(ResultsRig.LeaderboardAt);
        Assert.True(client.signInPanel.isOpen);
    }

    [Fact]
    public void TheOpenShopTakesTheTouchesAndKeysOfTheResultsUnderIt()
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000));
        rig.EndRun(5);
        rig.Tap(ResultsRig.ShopAt);
        // Gives the panel time to slide in before the controls under it are tried.
        rig.RunSeconds(0.6f);
        var shop = rig.End.shop!;
        // Without the shop over them, this tap and the Enter after it would each start a new run
        // and leave for Main. Staying on the results with the shop open shows that neither got
        // through.
        rig.Tap(ResultsRig.PlayAgainAt);
        rig.host.PressKey(KeyCode.Return);
        rig.Step(2);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        Assert.Equal(ShopContoller.State.Open, shop.currentState);
        rig.PressBack();
        Assert.Equal(ShopContoller.State.Closed, shop.currentState);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
    }

    [Fact]
    public void EnterOnTheNewBestPressesContinue()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 40, best: 10));
        rig.EndRun(25);
        Assert.Equal(SceneNames.HighScore, rig.Scene);
        // Enter stands in for a tap on the continue control, and the two frames let the scene
        // change happen.
        rig.host.PressKey(KeyCode.Return);
        rig.Step(2);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
    }

    /// <summary>PLAY AGAIN, tapped or pressed as the lit control with Enter or the pad's A, flies the ship chosen on the results at once.</summary>
    [Theory]
    [InlineData("tap")]
    [InlineData("enter")]
    [InlineData("pad")]
    public void PlayAgainStartsARunStraightFromTheResults(string press)
    {
        // The save starts with ship 1 and the shop then chooses 2, so finding ship 2 in the run
        // shows that the later choice is the one flown. The total of 200 is level 2, which has
        // that ship unlocked.
        using var rig = new ResultsRig(ResultsRig.Record(total: 200, best: 1000, ship: 1));
        rig.EndRun(5);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        rig.host.Engine.MakeCurrentAnd(() => rig.End.shop!.SetCurrentShip(2));

        switch (press)
        {
            case "tap": rig.Tap(ResultsRig.PlayAgainAt); break;
            case "enter": rig.host.PressKey(KeyCode.Return); rig.Step(2); break;
            default: rig.host.PressPadButton(PadButton.South); rig.Step(2); break;
        }
        Assert.Equal(SceneNames.Main, rig.Scene);
        rig.Step(2);
        var game = rig.host.Find<GameManager>()!;
        // The run is already on, with the ship active and the start button hidden, though nothing
        // was pressed in the Main scene.
        Assert.Equal(GameState.Playing, GameManager.CurrentGameState);
        Assert.True(game.playerStats!.gameObject.activeSelf);
        Assert.False(game.startButton!.gameObject.activeInHierarchy);
        Assert.Equal(2, ShipSelector.instance!.SelectedShipIndex);

        // The ask is spent: the menu reached after this run waits for PLAY again.
        rig.host.Load(SceneNames.Main);
        rig.Step(2);
        Assert.Equal(GameState.Start, GameManager.CurrentGameState);
    }

    [Fact]
    public void TheHomeControlAlsoGoesBackToTheMenu()
    {
        // A score of 5 stays under the best of 100, so no new-best screen comes between the run
        // and the results.
        using var rig = new ResultsRig(ResultsRig.Record(total: 40, best: 100));
        rig.EndRun(5);
        Assert.Equal(SceneNames.GameEnd, rig.Scene);
        rig.Tap(ResultsRig.HomeAt);
        Assert.Equal(SceneNames.Main, rig.Scene);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a daily run flies the day's ship, not the one chosen
    public void TheNewBestShowsTheShipFlownAndTheScoreInItsColour(bool daily)
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000, ship: 2));
        var day = new DateOnly(2027, 1, 5);
        while (DailyChallenge.ShipOf(day) == 2) day = day.AddDays(1);
        int flown = daily ? DailyChallenge.ShipOf(day) : 2;
        // The daily run has to begin before EndRun, so that the run being ended is the daily one.
        if (daily) rig.host.Engine.MakeCurrentAnd(() => DailyRun.Begin(day));
        rig.EndRun(1234);
        var screen = rig.host.Find<HighScoreManager>()!;

        Assert.Equal("1234", screen.highScoreValue!.text);
        Assert.Equal(ShipTemplates.ColourOf(flown), screen.highScoreText!.color);
        Assert.Equal(daily ? "DAILY RUN COMPLETE" : "RUN COMPLETE", screen.runTitle.text);
        // One ship picture is active, the one at the flown index, and the others are off.
        for (int k = 0; k < screen.playerShips.Length; k++) Assert.Equal(k == flown, screen.playerShips[k].activeSelf);
        Assert.True(rig.host.LogContains("HighScore : 1234"));
        // The celebration stands over the score.
        var score = rig.host.Engine.MakeCurrentAnd(() => Camera.main!.ScreenToWorldPoint(screen.highScoreValue.transform.position));
        // The score's place is turned from screen to world coordinates. X and Y are kept from it,
        // while the depth is fixed at -1.
        Assert.Equal(new Vector3(score.X, score.Y, -1f), screen.scoreAnimation!.transform.position);
    }

    /// <summary>
    /// Ends a scoreless run and returns the results' shop with its panel still closed. The total
    /// must be the one the rig's record was made with: a score of 0 adds nothing, so the saved
    /// level has to match the level worked out from it.
    /// </summary>
    static ShopContoller OpenShopAtLevel(ResultsRig rig, int total)
    {
        rig.EndRun(0);
        var shop = rig.End.shop!;
        Assert.Equal(EndGame.GetProgressLevel(total), rig.Save.GetProgressLevel());
        return shop;
    }

    /// <summary>
    /// A control's position on the results already is its screen point, so X and Y go to Tap
    /// without conversion.
    /// </summary>
    static Vector2 ScreenPoint(GameObject obj)
    {
        var p = obj.transform.position;
        return new Vector2(p.X, p.Y);
    }

    [Fact]
    public void ShopCardsUpToTheLevelChooseTheShipAndLockedOnesDoNothing()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 200, best: 1000, ship: 1));
        var shop = OpenShopAtLevel(rig, 200);
        var cards = shop.shipCards;
        // A total of 200 is level 2, so cards 0, 1 and 2 are open and those from 3 on are locked.
        for (int k = 0; k < cards.Length; k++) Assert.Equal(k > 2, cards[k].GetComponent<ShipCard>()!.Locked);
        // The marker is compared with the card's present position, not with fixed numbers, so the
        // check holds with the panel closed or slid open.
        Assert.Equal(cards[1].transform.position, shop.selectedImage!.transform.position);

        rig.Tap(ResultsRig.ShopAt);
        rig.RunSeconds(0.6f);
        rig.Silence(SoundNames.ButtonClick);

        // Card 3 is one past the level: no click is heard, the marker stays on card 1 and the file
        // keeps ship 1.
        rig.Tap(ScreenPoint(cards[3]));
        Assert.False(rig.Playing(SoundNames.ButtonClick));
        Assert.Equal(cards[1].transform.position, shop.selectedImage.transform.position);
        Assert.Equal(1, rig.ReadFile().selectedShipIndex);

        // An open card takes effect at once in three places: the marker, the saved index and the
        // ship selector.
        rig.Tap(ScreenPoint(cards[2]));
        Assert.True(rig.Playing(SoundNames.ButtonClick));
        Assert.Equal(cards[2].transform.position, shop.selectedImage.transform.position);
        Assert.Equal(2, rig.ReadFile().selectedShipIndex);
        Assert.Equal(2, Driftlink.Ship.ShipSelector.instance!.SelectedShipIndex);
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(12, 12)]
    public void CardsAreLockedBeyondTheLevel(int level, int lastOpen)
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000));
        rig.EndRun(0);
        var shop = rig.End.shop!;
        // Sets the level directly, over the level 0 that the empty record gave. The card at the
        // level itself is open: with 3, cards 0 to 3 are open and card 4 is the first locked one.
        shop.SetShipUnlocking(level);
        for (int k = 0; k < shop.shipCards.Length; k++) Assert.Equal(k > lastOpen, shop.shipCards[k].GetComponent<ShipCard>()!.Locked);
    }

    [Fact]
    public void TheShopButtonOpensAndClosesThePanelAndOnlyOpeningIsAnnounced()
    {
        using var rig = new ResultsRig(ResultsRig.Record(total: 100, best: 1000));
        rig.EndRun(100);
        // The count-up takes about 3 s. Going from 100 to 200 it passes the threshold at 160 and
        // unlocks ship 2, which lights the star that opening the shop must put out.
        rig.RunSeconds(3.5f);
        var end = rig.End;
        var shop = end.shop!;
        Assert.True(end.unlockStar!.activeSelf);
        // Where the closed panel rests, taken before the first tap so that both the slide in and
        // the return can be measured from it.
        float hiddenY = shop.transform.position.Y;
        int opened = 0;
        // Counts the announcements. It must be 1 after opening and still 1 after closing.
        rig.host.Engine.MakeCurrentAnd(() => EventManager.StartListening(EventNames.ShopButtonPressed, () => opened++));

        rig.Silence(SoundNames.ShipMenu);
        rig.Tap(ResultsRig.ShopAt);
        Assert.Equal(ShopContoller.State.Open, shop.currentState);
        Assert.Equal(1, opened);
        Assert.True(rig.Playing(SoundNames.ShipMenu));
        Assert.False(end.unlockStar.activeSelf);
        Assert.Equal(ResultsArt.CloseIcon().name, shop.shopButton!.buttonImage!.sprite!.name);
        rig.RunSeconds(0.6f);
        Assert.True(shop.transform.position.Y > hiddenY + 1000f);

        rig.Silence(SoundNames.ShipMenu);
        rig.Tap(ResultsRig.ShopAt);
        Assert.Equal(ShopContoller.State.Closed, shop.currentState);
        Assert.Equal(1, opened);
        Assert.True(rig.Playing(SoundNames.ShipMenu));
        Assert.Equal(ResultsArt.HangarIcon().name, shop.shopButton.buttonImage.sprite!.name);
        rig.RunSeconds(0.6f);
        Assert.Equal(hiddenY, shop.transform.position.Y, 1);
    }

    [Fact]
    public void SetShipIndexDressesOnlyTheShipAndItsShot()
    {
        using var rig = new ResultsRig();
        rig.EndRun(0);
        // Takes an unlock banner from the pool by hand, so its pictures can be set without a level
        // having been passed.
        var wall = rig.host.Engine.MakeCurrentAnd(() => ObjectPool.Take(PoolTags.Wall))!;
        var dressing = wall.GetComponent<ShipUnlockAnimation>()!;
        dressing.SetShipIndex(4);
        var pictures = Pictures(wall);
        Assert.Equal("ship-4", pictures["Player:Ship"]);
        Assert.Equal(Art.Bullet(ShipTemplates.Ships[4].bulletStyle).name, pictures["Bullet:Bullet"]);
        // The band has no sprite, so the dressing left it alone. The lookup would throw if there
        // were no such child.
        Assert.Null(pictures["Untagged:Band"]);

        // No ship past the last: the picture stays as it was.
        dressing.SetShipIndex(ShipTemplates.Ships.Length);
        Assert.Equal(pictures, Pictures(wall));
    }

    /// <summary>
    /// Maps each direct child, as "tag:name", to the name of its sprite. The value is null both for
    /// a child without a UIImage and for one whose image has no sprite. Children that share a tag
    /// and a name would share one entry, the last one winning.
    /// </summary>
    static Dictionary<string, string?> Pictures(GameObject wall)
    {
        var pictures = new Dictionary<string, string?>();
        for (int i = 0; i < wall.transform.childCount; i++)
        {
            var child = wall.transform.GetChild(i).gameObject;
            pictures[child.tag + ":" + child.name] = child.GetComponent<UIImage>()?.sprite?.name;
        }
        return pictures;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheRateControlAsksOnceAndThenShowsHearts(bool ratedBefore)
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000, rated: ratedBefore));
        rig.EndRun(0);
        var end = rig.End;
        // The button shows the star until the game is rated and the heart from then on, and a
        // rating in the save counts from the moment the screen opens.
        Assert.Equal(ratedBefore ? end.heartImage : end.starImage, end.rateButtonImage!.sprite);

        rig.Tap(ResultsRig.RateAt);
        // The same tap has two outcomes: an unrated game opens the panel and sends no hearts, a
        // rated one sends hearts and opens no panel.
        Assert.Equal(!ratedBefore, end.ratingPanel!.activeSelf);
        var hearts = rig.host.Engine.MakeCurrentAnd(() => ObjectPool.instance!.IsActiveInHierarchy(PoolTags.HeartAnimation));
        Assert.Equal(ratedBefore, hearts);
        if (ratedBefore) return;

        // Rating from the panel keeps the choice and turns the star into a heart.
        rig.Tap(ResultsRig.RatingRateAt);
        Assert.False(end.ratingPanel.activeSelf);
        // Read from the file, so the rating is saved by the tap itself and not when the screen is
        // left.
        Assert.True(rig.ReadFile().ratedGame);
        Assert.Equal(end.heartImage, end.rateButtonImage.sprite);
        Assert.Equal(end.heartColour, end.rateButtonImage.color);
    }

    /// <summary>
    /// A constant, because the test data below uses it in attributes, also joined to the panel's
    /// text.
    /// </summary>
    const string Page = "https://driftlink.example/game";

    [Theory]
    [InlineData("", false, RatingPanel.ThanksText)]
    [InlineData(Page, false, null)]
    [InlineData(Page, true, RatingPanel.NoOpenerText + Page)]
    public void RatingOpensTheGamesPageOnlyWhenOneIsSetAndSaysWhereItIsWhenNothingCanOpenIt(string page, bool noOpener, string? notice)
    {
        using var rig = new ResultsRig(ResultsRig.Record(best: 1000));
        rig.host.Services.NoOpener = noOpener;
        // Both the page address and the missing opener are set before the run ends, so they are in
        // place when the results open. The setter's answer is checked, as a refused address would
        // make the cases below meaningless.
        Assert.True(rig.host.Engine.MakeCurrentAnd(() => PlayerSettings.Current.SetPageAddress(page)));
        rig.EndRun(0);
        rig.Tap(ResultsRig.RateAt);
        var rating = rig.End.ratingPanel!.GetComponent<RatingPanel>()!;

        rig.Tap(ResultsRig.RatingRateAt);

        // The page is asked for only when an address is set and something can open it. With no
        // address the panel gives thanks, with no opener it shows the address, and after a
        // successful opening it shows no notice.
        Assert.Equal(page.Length > 0 && !noOpener ? [page] : Array.Empty<string>(), rig.host.Services.OpenedUrls);
        Assert.Equal(notice != null, rating.notice!.isShowing);
        if (notice != null) Assert.Equal(notice, rating.notice.label!.text);
        // The rating is kept in all three cases, whether or not a page could be opened.
        Assert.True(rig.ReadFile().ratedGame);
    }
}
