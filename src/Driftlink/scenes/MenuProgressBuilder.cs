using Driftlink.Core;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's view of the player's progress: the level and its bar in the band under the best, and in the
/// bottom row beside TUTORIAL the ship shop (SHIPS) and the leaderboard. All are children of the start control,
/// so they go with it when a run starts or a panel covers the menu.
/// </summary>
public static class MenuProgressBuilder
{
    // The start control sits at (540, 640) of the canvas; these are offsets from it.
    const float LevelY = 1705f - 640f, BarY = 1650f - 640f, ValueY = 1600f - 640f;

    public static MenuProgress Build(Button startButton)
    {
        var start = startButton.transform;
        var progress = Object("Menu Progress", start).AddComponent<MenuProgress>();
        progress.levelText = Text(start, "Level", 0f, LevelY, "LEVEL 0", 40, Ink, 600);
        progress.levelText.alsoShows = ["LEVEL " + Digits];
        progress.bar = Bar(start, "Level Bar", 0f, BarY, 560, 22);
        progress.valueText = Text(start, "Level Value", 0f, ValueY, "", 34, Dim, 800);

        float row = TutorialButtonBuilder.MenuRowY, width = TutorialButtonBuilder.MenuRowWidth, step = TutorialButtonBuilder.MenuRowStep;
        var shop = ShopBuilder.Build(start, -step, row, width, buttonHeight: 100f, onMenu: true);
        progress.shop = shop;
        var board = Button(start, "Leaderboard", step, row, width, 100f, "LEADERBOARD", null, TutorialButtonBuilder.MenuRowFont);
        TutorialButtonBuilder.KeepRowSize(TutorialButtonBuilder.RowLabel(board));
        board.AddListener(() =>
        {
            MenuSound.Click();
            GameServicesController.ShowLeaderBoardOfAny();
        });
        return progress;
    }
}
