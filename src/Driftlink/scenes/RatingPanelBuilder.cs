using Driftlink.Content;
using Driftlink.Platform;
using Driftlink.Results;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>The rating prompt over the results: a dimmed screen, a short ask, and the rate and later controls.</summary>
public static class RatingPanelBuilder
{
    const float CentreX = 540f, CentreY = 960f;

    /// <summary>Makes the panel on a canvas of its own, hidden; show it by activating the returned object.</summary>
    public static GameObject Build(int canvasOrder = 30)
    {
        var root = Object("RatingPanel");
        root.AddComponent<Canvas>().sortingOrder = canvasOrder;
        // The dimmer takes every touch, and the panel every key, so nothing behind the prompt reacts while it is up.
        root.AddComponent<ModalPanel>();
        Image(root.transform, "Dimmer", CentreX, CentreY, 1080, 1920, Color.black.WithAlpha(0.65f));
        var panel = Image(root.transform, "Panel", CentreX, CentreY, 860, 700, Panel.WithAlpha(0.98f), null, 48);
        var p = panel.transform;
        var heart = Image(p, "Heart", 0, 230, 130, 130, ResultsTemplates.HeartColour, ResultsArt.Heart());
        heart.raycastTarget = false;
        Text(p, "Title", 0, 105, "ENJOYING DRIFTLINK?", 64, Ink, 800);
        var ask = Text(p, "Ask", 0, 10, "A rating helps other pilots find their way out here.", 44, Dim, 740);
        ask.size = new System.Numerics.Vector2(740, 130);
        // Side by side with room between them and to the panel's edges; RATE is the lit one.
        var later = Button(p, "Later", -205, -225, 340, 120, "LATER", null, 48);
        var rate = LitButton(p, "Rate", 205, -225, 340, 120, "RATE", 56);
        var rating = root.AddComponent<RatingPanel>();
        // On a canvas of its own, so the thanks stay up once the panel is hidden; where the panel was, under the
        // scores.
        var noticeCanvas = Object("Rating Notice");
        noticeCanvas.AddComponent<Canvas>().sortingOrder = canvasOrder + 1;
        rating.notice = SharingControlsBuilder.BuildNotice(noticeCanvas.transform, CentreY);
        rate.AddListener(rating.RateGame);
        later.AddListener(rating.ClosePanel);
        root.SetActive(false);
        return root;
    }
}
