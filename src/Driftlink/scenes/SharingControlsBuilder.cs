using Driftlink.Content;
using Driftlink.Platform;
using Driftlink.Services.Sharing;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The new-best screen's sharing: a row with the picture and challenge controls, the game's logo that only a
/// shared picture shows, the notice and the desktop's share sheet. The controls wait hidden for the celebration.
/// </summary>
public static class SharingControlsBuilder
{
    const float CentreX = 540f;
    const float ButtonWidth = 430f, ButtonHeight = 130f, ButtonGap = 40f, ButtonFont = 50f;
    // The notice sits high, over the top of the screen, clear of the new best's ship and its ring.
    const float LogoY = 470f, NoticeY = 1745f, NoticeHeight = 190f;

    /// <summary>
    /// Puts the sharing on the screen's canvas with the share row at <paramref name="rowY"/>;
    /// <paramref name="closeControl"/> is the screen's own control for going on, hidden while a picture is taken.
    /// </summary>
    public static Sharing Build(Transform canvas, float rowY, GameObject closeControl)
    {
        var sharing = Object("Sharing", canvas).AddComponent<Sharing>();
        sharing.closeButton = closeControl;
        sharing.controlsFallbackTime = 2.5f;

        var row = UiObject("Share Controls", canvas, CentreX, rowY);
        float offset = (ButtonWidth + ButtonGap) * 0.5f;
        var picture = Button(row.transform, "Share Picture", -offset, 0f, ButtonWidth, ButtonHeight, "SHARE PICTURE", null, ButtonFont);
        picture.AddListener(sharing.ShareScreenShot);
        var challenge = Button(row.transform, "Share Challenge", offset, 0f, ButtonWidth, ButtonHeight, "CHALLENGE", null, ButtonFont);
        challenge.AddListener(sharing.ShareText);
        picture.gameObject.SetActive(false);
        challenge.gameObject.SetActive(false);
        sharing.shareButton = picture.gameObject;
        sharing.challengeButton = challenge.gameObject;

        sharing.gameLogo = Logo(canvas);
        sharing.notice = BuildNotice(canvas);
        var sheet = sharing.gameObject.AddComponent<DesktopShareSheet>();
        sheet.notice = sharing.notice;
        sharing.shareSheet = sheet;
        return sharing;
    }

    /// <summary>The wordmark with a ship and the game's line, where the controls stand; only a shared picture shows it.</summary>
    static GameObject Logo(Transform canvas)
    {
        var logo = UiObject("Game Logo", canvas, CentreX, LogoY);
        var ship = Image(logo.transform, "Ship", -330f, 20f, 150f, 150f, Accent, Art.Ship(0));
        ship.raycastTarget = false;
        Text(logo.transform, "Wordmark", 70f, 40f, "DRIFTLINK", 120f, Ink, 700f).raycastTarget = false;
        Text(logo.transform, "Line", 70f, -60f, "link three, in order", 44f, Accent, 700f).raycastTarget = false;
        logo.SetActive(false);
        return logo;
    }

    /// <summary>A notice panel, high on the screen unless placed at <paramref name="y"/>, hidden until it is shown.</summary>
    public static Notice BuildNotice(Transform canvas, float y = NoticeY)
    {
        var panel = UiObject("Notice", canvas, CentreX, y);
        var face = Image(panel.transform, "Face", 0f, 0f, 980f, NoticeHeight, Color.FromHex(0x0A1024), null, 36f);
        face.raycastTarget = false;
        var edge = Image(panel.transform, "Edge", 0f, -NoticeHeight / 2f + 2f, 900f, 4f, Accent.WithAlpha(0.8f));
        edge.raycastTarget = false;
        var label = Text(panel.transform, "Text", 0f, 0f, "", 40f, Ink, 920f);
        label.size = new System.Numerics.Vector2(920f, NoticeHeight - 20f);
        label.raycastTarget = false;
        var notice = panel.AddComponent<Notice>();
        notice.panel = panel;
        notice.label = label;
        notice.background = face;
        return notice;
    }
}
