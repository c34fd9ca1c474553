using Driftlink.Frontend;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>The surviving "this game does not save" line: a dim pill at the bottom edge, over every scene's UI.</summary>
public static class SaveNoticeBuilder
{
    static readonly Color Warning = Color.FromHex(0xFFC857);

    public static void Build()
    {
        var canvas = Canvas("SaveNotice", 1000);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        var pill = Image(canvas.transform, "Pill", 540, 44, 1000, 58, Panel, null, 29);
        pill.raycastTarget = false;
        notice.message = Text(pill.transform, "Message", 0, 0, "", 32, Warning, 980);
    }
}
