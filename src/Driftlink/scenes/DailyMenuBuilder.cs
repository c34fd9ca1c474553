using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Session;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The menu's daily challenge: a DAILY control under the start control, with the day's ship on it and, under it,
/// the player's standing today and the time left; a child of the start control, so it goes with it.
/// </summary>
public static class DailyMenuBuilder
{
    public static Button Build(Button startButton, GameManager game)
    {
        var button = Button(startButton.transform, "Daily", 0f, -270f, 460f, 120f, "DAILY", null, 54f);
        button.AddListener(game.StartDaily);
        var menu = button.gameObject.AddComponent<DailyMenu>();
        menu.shipSprites = ShipTemplates.ShipSprites();
        menu.shipNames = new string[ShipTemplates.Ships.Length];
        menu.shipColours = new Color[ShipTemplates.Ships.Length];
        for (int i = 0; i < menu.shipNames.Length; i++)
        {
            menu.shipNames[i] = ShipTemplates.Ships[i].name.ToUpperInvariant();
            menu.shipColours[i] = ShipTemplates.ColourOf(i);
        }
        var ship = Image(button.transform, "Ship", -170f, 0f, 64f, 64f, Ink, menu.shipSprites[0]);
        ship.raycastTarget = false;
        ship.alsoShows = menu.shipSprites;
        menu.shipImage = ship;
        menu.standing = Text(button.transform, "Standing", 0f, -100f, "", 40f, Dim, 1000f);
        menu.standing.alsoShows = ["ABCDEFGHIJKLMNOPQRSTUVWXYZ best today no run yet streak 0123456789\u00B7"];
        menu.timeLeft = Text(button.transform, "Time Left", 0f, -165f, "", 36f, Dim, 1000f);
        menu.timeLeft.alsoShows = ["next field in 0123456789hm"];
        return button;
    }
}
