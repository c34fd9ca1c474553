using Driftlink.Core;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The surviving "this game does not save" (or "not saved, will retry") line: a pill at the bottom edge over every
/// scene's UI, see-through enough that play beneath it stays visible. Low enough to pass under the menu's bottom
/// row, and one line at every text size.
/// </summary>
public static class SaveNoticeBuilder
{
    static readonly Color Warning = Color.FromHex(0xFFC857);
    static readonly Color Backing = Color.FromHex(0x0E1428, 0.6f);

    public static void Build()
    {
        var canvas = Canvas("SaveNotice", 1000);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        var pill = Image(canvas.transform, "Pill", 540, 33, 1000, 54, Backing, null, 27);
        pill.raycastTarget = false;
        notice.panel = pill.gameObject;
        notice.message = Text(pill.transform, "Message", 0, 0, "", 34, Warning, 980);
        notice.message.size = new System.Numerics.Vector2(980, 54);
        notice.message.wrap = false;
    }
}
