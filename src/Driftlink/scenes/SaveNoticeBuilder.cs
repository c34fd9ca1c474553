using Driftlink.Frontend;
using Driftlink.Platform;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The surviving "this game does not save" (or "not saved, will retry") line: a pill at the bottom edge over every
/// scene's UI, see-through enough that play beneath it stays visible.
/// </summary>
public static class SaveNoticeBuilder
{
    static readonly Color Warning = Color.FromHex(0xFFC857);
    static readonly Color Backing = Color.FromHex(0x0E1428, 0.6f);

    public static void Build()
    {
        var canvas = Canvas("SaveNotice", 1000);
        var notice = canvas.gameObject.AddComponent<SaveNotice>();
        var pill = Image(canvas.transform, "Pill", 540, 52, 1000, 72, Backing, null, 36);
        pill.raycastTarget = false;
        notice.panel = pill.gameObject;
        notice.message = Text(pill.transform, "Message", 0, 0, "", 40, Warning, 980);
    }
}
