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
    public static Button Build(Button startButton, GameManager game)
    {
        var button = Button(startButton.transform, "Tutorial", 0f, -560f, 420f, 100f, "TUTORIAL", null, 46f);
        button.AddListener(game.PlayTutorial);
        return button;
    }
}
