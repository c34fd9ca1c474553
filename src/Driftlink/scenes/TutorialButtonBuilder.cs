using Driftlink.Platform;
using Driftlink.Session;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's way back into the tutorial: a control under the start control, made its child so it goes away
/// with it when a run starts or the settings open.
/// </summary>
public static class TutorialButtonBuilder
{
    /// <summary>
    /// The menu's bottom row, under the start control: SHIPS, TUTORIAL and LEADERBOARD side by side, clear of the
    /// line along the screen's bottom edge that says when the game does not save.
    /// </summary>
    public const float MenuRowY = -525f, MenuRowWidth = 320f, MenuRowStep = 350f, MenuRowFont = 40f;

    /// <summary>
    /// Keeps a bottom-row label at about its own size at every text size: LEADERBOARD has no room to grow, and
    /// one row in two sizes reads worse than a row that stays as it is.
    /// </summary>
    public static void KeepRowSize(UIText label) => label.size = new System.Numerics.Vector2(label.size.X, MenuRowFont * 1.25f);

    /// <summary>A bottom-row control's label.</summary>
    public static UIText RowLabel(Button button) => button.transform.GetChild(0).gameObject.GetComponent<UIText>()!;

    public static Button Build(Button startButton, GameManager game)
    {
        var button = Button(startButton.transform, "Tutorial", 0f, MenuRowY, MenuRowWidth, 100f, "TUTORIAL", null, MenuRowFont);
        KeepRowSize(RowLabel(button));
        button.AddListener(game.PlayTutorial);
        return button;
    }
}
