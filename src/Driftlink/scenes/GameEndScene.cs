using System.Numerics;
using Driftlink.Content;
using Driftlink.Core;
using Driftlink.Platform;
using Driftlink.Results;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// "GameEnd": the run's score counting down beside the best, the total counting up along the level bar with
/// an unlock for each level passed, the message the run found, the rate and leaderboard controls, PLAY AGAIN
/// (the lit control), the ship shop and the way back to the menu.
/// </summary>
public static class GameEndScene
{
    public const string Name = SceneNames.GameEnd;

    const float CentreX = 540f;
    const float TopBarY = 1820f, DailyY = 1730f;
    const float ScoreLabelY = 1640f, ScoreY = 1530f;
    const float LevelY = 1330f, BarY = 1245f, ValueY = 1170f;
    /// <summary>The online board's line, between the level's progress and the signal log, clear of the title and the daily line.</summary>
    const float OnlinePlaceY = 1092f;
    const float MessageY = 800f, MessageHeight = 480f;
    const float PlayAgainY = 445f;
    const float BottomY = 260f;

    public static void Build()
    {
        ScreenStage.Build();
        BuildPool();

        var canvas = Canvas("Results UI", 10).transform;
        var end = Object("EndGame").AddComponent<EndGame>();
        end.allMessages = MessageLog.Text;

        BuildTopBar(canvas, end);
        BuildCounters(canvas, end);
        BuildProgress(canvas, end);
        BuildMessage(canvas, end);
        OnlinePlaceLine(canvas, OnlinePlaceY);

        // One press to fly again; the bottom row leaves its middle to a third control.
        var again = LitButton(canvas, "Play Again", CentreX, PlayAgainY, 640, 150, "PLAY AGAIN", 64);
        again.AddListener(end.PlayAgainNow);
        end.shop = ShopBuilder.Build(canvas, 190, BottomY, 320);
        // The middle of the row: the last run again, and the best.
        // Small enough that REPLAY keeps room at the sides of its narrow control.
        ReplayControlsBuilder.Build(canvas, "Replay", 462, BottomY, 150, 150, "REPLAY", best: false, Name, 30);
        ReplayControlsBuilder.Build(canvas, "Replay Best", 618, BottomY, 150, 150, "BEST", best: true, Name, 30);
        var menu = Button(canvas, "Menu", 890, BottomY, 320, 150, "MENU", null, 56);
        menu.AddListener(end.BackToMenu);
        end.ratingPanel = RatingPanelBuilder.Build();

        Scene.Instantiate(EffectTemplates.Transition(PoolTags.TransitionSceneOpen, opening: true), Vector3.Zero);
    }

    /// <summary>The online board's line at this height, hidden until there is something to say.</summary>
    public static void OnlinePlaceLine(Transform canvas, float y)
    {
        var place = Object("OnlinePlace").AddComponent<OnlinePlace>();
        place.line = Text(canvas, "Online Place", CentreX, y, "", 40, Accent, 1000);
        place.line.richText = false;
        place.line.gameObject.SetActive(false);
    }

    static void BuildPool()
    {
        var pool = Object("ObjectPool").AddComponent<ObjectPool>();
        pool.offScreen = Object("Pool Off Screen", position: new Vector3(0f, -100f, 0f)).transform;
        pool.poolItems.Add(new ObjectPoolItem(ResultsTemplates.Wall(), 2, true));
        pool.poolItems.Add(new ObjectPoolItem(ResultsTemplates.HeartAnimation(), 2, true));
    }

    static void BuildTopBar(Transform canvas, EndGame end)
    {
        var home = Button(canvas, "Home", 90, TopBarY, 120, 120, "", ResultsArt.HomeIcon());
        home.AddListener(end.BackToMenu);
        var board = Button(canvas, "Leaderboard", 860, TopBarY, 120, 120, "", ResultsArt.LeaderboardIcon());
        board.AddListener(end.ShowLeaderBoards);
        var rate = Button(canvas, "Rate", 990, TopBarY, 120, 120, "", ResultsArt.Star());
        rate.AddListener(end.OpenRatingPanel);
        end.rateButtonPos = rate.GetComponent<UIImage>()!;
        end.rateButtonImage = rate.transform.GetChild(0).gameObject.GetComponent<UIImage>()!;
        end.starImage = ResultsArt.Star();
        end.heartImage = ResultsArt.Heart();
        end.starColour = ResultsTemplates.StarColour;
        end.heartColour = ResultsTemplates.HeartColour;
        Text(canvas, "Title", CentreX, TopBarY, "RESULTS", 64, Ink, 500);
        var daily = Object("DailyResults").AddComponent<DailyResults>();
        daily.line = Text(canvas, "Daily", CentreX, DailyY, "", 42, Accent, 1000);
    }

    static void BuildCounters(Transform canvas, EndGame end)
    {
        Text(canvas, "Run Label", 300, ScoreLabelY, "THIS RUN", 44, Dim, 440);
        Text(canvas, "Best Label", 780, ScoreLabelY, "BEST", 44, Dim, 440);
        end.sessionScore = Text(canvas, "SessionScore", 300, ScoreY, "0", 150, Ink, 480);
        // Already large, it grows little with the text size, leaving room for the banked line under it.
        end.sessionScore.size = new Vector2(480, 150 * 1.25f);
        end.highScore = Text(canvas, "HighScore", 780, ScoreY, "0", 110, Accent, 480);
        var gem = Image(canvas, "Gem", 134, ScoreLabelY, 36, 42, Color.FromHex(0x7DF9FF), Art.GemIcon());
        gem.raycastTarget = false;
        end.bankedText = Text(canvas, "Banked", 300, ScoreY - 108, "", 44, Accent, 440);
        end.bankedText.alsoShows = ["+ banked" + Digits];
    }

    static void BuildProgress(Transform canvas, EndGame end)
    {
        var panel = UiObject("Progress", canvas, 0, 0);
        end.progressPanel = panel;
        end.progressLevel = Text(panel.transform, "ProgressLevel", CentreX, LevelY, "LEVEL 0", 64, Ink, 600);
        var star = Image(panel.transform, "UnlockStar", CentreX + 230, LevelY, 80, 80, ResultsTemplates.StarColour, ResultsArt.Star());
        star.raycastTarget = false;
        end.unlockStar = star.gameObject;

        end.progressSlider = Bar(panel.transform, "ProgressSlider", CentreX, BarY, 820, 40);
        end.progressValue = Text(panel.transform, "ProgressValue", CentreX, ValueY, "0 / 80", 52, Dim, 700);

        var complete = Image(canvas, "ProgressComplete", CentreX, LevelY - 30, 230, 230, ResultsTemplates.StarColour, ResultsArt.CompletionBadge());
        complete.raycastTarget = false;
        Text(complete.transform, "Caption", 0, -160, "EVERY SHIP UNLOCKED", 52, Ink, 900);
        end.progressCompleteImage = complete;
    }

    static void BuildMessage(Transform canvas, EndGame end)
    {
        var panel = Image(canvas, "Message Panel", CentreX, MessageY, 940, MessageHeight, Panel, null, 40);
        panel.raycastTarget = false;
        var p = panel.transform;
        Text(p, "Heading", 0, 185, "SIGNAL LOG", 40, Dim, 860);
        end.logIDText = Text(p, "LogID", 0, 128, "Message ID : Unknown", 44, Accent, 860);
        var message = Text(p, "Message", 0, -15, "", 44, Color.white, 840);
        message.size = new Vector2(840, 220);
        end.messageText = message;
        var notFound = Image(p, "MessageNotFound", 0, 10, 130, 130, Dim, ResultsArt.NoSignal());
        notFound.raycastTarget = false;
        Text(notFound.transform, "Caption", 0, -110, "no signal picked up this run", 42, Dim, 840);
        end.messageNotFoundText = notFound;
        end.messagesCollected = Text(p, "Collected", 0, -190, "Collected: 0/0", 38, Dim, 860);
    }
}
