using Driftlink.Collectibles;
using Driftlink.Hazards;
using Driftlink.Nodes;
using Driftlink.Platform;
using Driftlink.Services;
using Driftlink.Session;
using Driftlink.Ship;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>The controls and texts of the HUD that the session controller shows, hides and writes.</summary>
public sealed class SessionHud
{
    public Button start = null!, pause = null!, settings = null!;
    /// <summary>The pause screen's controls; a HUD may go without.</summary>
    public Button? resume, pauseSettings, quitToMenu;
    public UIText score = null!, multiplier = null!, tapToStart = null!, paused = null!, offerGems = null!;
    /// <summary>The menu's "BEST" beside the score; a HUD may go without.</summary>
    public UIText? bestLabel;
    /// <summary>The gem beside the score, where collected gems fly; a HUD may go without.</summary>
    public UIImage? scoreIcon;
    public HealthSlider health = null!;
    public AdPanelController offer = null!;
}

/// <summary>The session controller and the offer's controller, wired to what they drive.</summary>
public static class SessionBuilder
{
    /// <summary>
    /// Makes the offer's controller on the HUD's offer panel and the session controller over the field, the node
    /// row and its scoring, the shots, the gems, the assistance and the HUD; the start and pause controls call the
    /// session controller.
    /// Everything it drives must exist already.
    /// </summary>
    public static GameManager Build(AsteriodManager asteroids, DeployAsteriod deployer, ScreenNodesManager row, Scoring scoring,
        ShotManager shots, GemManager gems, GamePlayAssistance assistance, SessionHud hud)
    {
        var ads = Object("AdsController").AddComponent<AdsController>();
        ads.adPanel = hud.offer;

        var game = Object("GameManager").AddComponent<GameManager>();
        game.asteroidManager = asteroids;
        game.deployEnemies = deployer;
        game.screenNodes = row;
        game.scoring = scoring;
        game.gems = gems;
        game.enemyHealth = hud.health;
        game.shotManager = shots;
        game.adsController = ads;
        game.gameplayAssistance = assistance;
        game.startButton = hud.start;
        game.pauseButton = hud.pause;
        game.settingsButton = hud.settings;
        game.scoreText = hud.score;
        game.bestLabel = hud.bestLabel;
        game.scoreIcon = hud.scoreIcon;
        game.gemMultiplierText = hud.multiplier;
        game.tapToStartText = hud.tapToStart;
        game.pausedText = hud.paused;
        game.adGemsValue = hud.offerGems;
        hud.start.AddListener(game.StartGame);
        hud.pause.AddListener(game.Pause);
        hud.resume?.AddListener(game.Pause);
        hud.quitToMenu?.AddListener(game.QuitToMenu);
        return game;
    }
}
