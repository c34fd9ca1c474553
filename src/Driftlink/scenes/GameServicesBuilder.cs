/*
 * Assembles the sign-in panel, the leaderboard screen and the components behind them entirely in
 * code. Build puts the local client, the online client and the controller on one root object, and
 * the two screens on a canvas below it. SignIn and Leaderboard each start from Panel for the
 * dimmer, frame and title, then create the controls and store them in the fields of their screen
 * component. The methods only create and connect: what happens on a press, and what fills the
 * lists, is left to those components. Order matters in Build, since the screens need the local
 * client and the online client reuses a screen already built.
 */
using System.Numerics;
using Driftlink.Frontend;
using Driftlink.Platform;
using Driftlink.Services.GameServices;
using Driftlink.Services.GameServices.Online;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The game-services controller with the desktop client, and the client's sign-in panel and leaderboard screen
/// on a canvas that is a child of the controller: it lives across scene loads with it, and a later scene's
/// duplicate takes its own canvas away with it.
/// </summary>
public static class GameServicesBuilder
{
    /// <summary>Above every scene's own UI, under the advert overlay and scene transitions.</summary>
    public const int CanvasOrder = 900;

    /// <summary>
    /// Where both panels stand on the canvas. Controls inside a panel are placed from its middle
    /// instead, with y upward, so a 1460 high panel runs from -730 to 730.
    /// </summary>
    const float CentreX = 540f, CentreY = 960f;
    const float ButtonHeight = 130f, ButtonFont = 56f;
    static readonly Color Dimmer = new(0f, 0f, 0f, 0.72f);
    static readonly Color FieldFace = Color.FromHex(0x070B1E);
    static readonly Color RowFace = Color.FromHex(0x16213D);

    public static GameServicesController Build()
    {
        var root = Object("GameServicesController");
        var client = root.AddComponent<LocalGameServicesClient>();
        var canvas = Object("Game Services Canvas", root.transform).AddComponent<Canvas>();
        canvas.sortingOrder = CanvasOrder;
        // Client and screen refer to each other: the screen gets the client as an argument, and
        // the client gets the finished screen back.
        client.signInPanel = SignIn(canvas.transform, client);
        client.leaderboardScreen = Leaderboard(canvas.transform, client);
        var online = root.AddComponent<OnlineGameServicesClient>();
        online.local = client;
        // Both clients share one leaderboard screen, so this has to come after the local client's
        // screen is built.
        online.leaderboardScreen = client.leaderboardScreen;
        var controller = root.AddComponent<GameServicesController>();
        // The controller is given the online client, which in turn holds the local one; the local
        // client is not handed to the controller directly.
        controller.client = online;
        return controller;
    }

    static SignInPanel SignIn(Transform canvas, LocalGameServicesClient client)
    {
        var panel = Panel(canvas, "Sign In Panel", 920f, 1460f, "SIGN IN");
        var signIn = panel.gameObject.AddComponent<SignInPanel>();
        signIn.client = client;
        signIn.panel = panel.gameObject;
        signIn.messageText = Text(panel, "Message", 0f, 520f, "", 44f, Dim, 840f);
        signIn.chooseMessage = "Choose your player, or make a new one";
        signIn.firstPlayerMessage = "Make your player to keep your best scores";
        signIn.emptyNameMessage = "Type a name first";
        signIn.createFailedMessage = "Could not make that player: try again";
        // Begins with a space because it is the tail of a sentence that opens with the player's
        // name.
        signIn.knownNameMessage = " is on this machine already: Create signs in as them";

        // Centred at 190 and 520 high, the list covers -70 to 450, between the message at 520 and
        // the "New player" label at -150.
        var listFace = Image(panel, "Profiles", 0f, 190f, 800f, 520f, FieldFace, null, 28f);
        listFace.raycastTarget = true;
        signIn.profileList = ScrollListOn(listFace);
        signIn.emptyListNote = Text(listFace.transform, "Empty", 0f, 0f, "No players on this machine yet", 46f, Dim.WithAlpha(0.8f), 760f).gameObject;
        // The pitch from row to row. The row face below is 100 high, so 16 units stay free between
        // neighbours; change the two together.
        signIn.rowHeight = 116f;
        signIn.profileRowTemplate = new Template("Profile Row", "Untagged", () =>
        {
            var row = new GameObject("Profile Row");
            var face = row.AddComponent<UIImage>();
            face.size = new Vector2(760f, 100f);
            face.color = RowFace;
            face.cornerRadius = 24f;
            // The button takes the face's size so that the area that can be pressed matches the
            // row that is drawn.
            row.AddComponent<Button>().size = face.size;
            var name = Text(row.transform, "Name", 0f, 0f, "", 52f, Ink, 700f);
            // Keeps the name from taking the touch meant for the row's button.
            name.raycastTarget = false;
            return row;
        });

        Text(panel, "New Player", -150f, -150f, "New player", 44f, Dim, 500f, TextAlign.Left);
        var fieldFace = Image(panel, "Name Field", 0f, -250f, 800f, 120f, FieldFace, null, 28f);
        Image(fieldFace.transform, "Underline", 0f, -52f, 740f, 4f, Accent.WithAlpha(0.8f));
        var field = fieldFace.gameObject.AddComponent<NameField>();
        field.label = Text(fieldFace.transform, "Text", 0f, 0f, "", 56f, Ink, 740f, TextAlign.Left);
        field.placeholder = "your name";
        field.textColour = Ink;
        field.placeholderColour = Dim.WithAlpha(0.7f);
        signIn.nameField = field;

        // The pair is 370 wide at -210 and 210, which leaves a 50 unit gap in the middle.
        signIn.createButton = Button(panel, "Create", -210f, -430f, 370f, ButtonHeight, "Create", null, ButtonFont);
        signIn.declineButton = Button(panel, "Not Now", 210f, -430f, 370f, ButtonHeight, "Not now", null, ButtonFont);
        // Enter creates the typed name unless the arrows have walked elsewhere.
        signIn.createButton.firstChoice = true;
        var keys = Text(panel, "Keys", 0f, -620f, "Enter creates  ·  Esc for not now", 36f, Dim.WithAlpha(0.8f), 840f);
        var back = keys.gameObject.AddComponent<BoundKeyHint>();
        back.text = keys;
        // The lead and the rest stand either side of the key's name. With "Esc" between them they
        // give the starting text above, so a change of wording belongs in both places.
        back.lead = "Enter creates  ·  ";
        back.rest = " for not now";
        return signIn;
    }

    static LeaderboardScreen Leaderboard(Transform canvas, LocalGameServicesClient client)
    {
        var panel = Panel(canvas, "Leaderboard Panel", 980f, 1640f, "LEADERBOARD");
        var screen = panel.gameObject.AddComponent<LeaderboardScreen>();
        screen.client = client;
        screen.panel = panel.gameObject;

        var listFace = Image(panel, "Scores", 0f, 30f, 900f, 1060f, FieldFace, null, 28f);
        listFace.raycastTarget = true;
        screen.list = ScrollListOn(listFace);
        screen.rowHeight = 96f;
        // Fully transparent, so ordinary rows show the list's own face and only the player's row
        // gets a tint.
        screen.rowColour = RowFace.WithAlpha(0f);
        screen.playerRowColour = Accent.WithAlpha(0.22f);
        screen.textColour = Ink;
        screen.playerTextColour = Color.FromHex(0xFFFFFF);
        screen.rowTemplate = new Template("Leaderboard Row", "Untagged", () =>
        {
            var row = new GameObject("Leaderboard Row");
            var line = row.AddComponent<LeaderboardRow>();
            line.back = Image(row.transform, "Back", 0f, 0f, 860f, 84f, Color.clear, null, 20f);
            line.back.raycastTarget = false;
            line.rank = RowText(row.transform, "Rank", -400f, 140f, TextAlign.Left);
            line.playerName = RowText(row.transform, "Name", -250f, 420f, TextAlign.Left);
            line.score = RowText(row.transform, "Score", 400f, 260f, TextAlign.Right);
            return row;
        });
        screen.emptyNote = Text(panel, "Empty", 0f, 30f, "No scores yet: finish a run to set one", 48f, Dim, 820f).gameObject;
        screen.standingText = Text(panel, "Standing", 0f, -560f, "", 50f, Accent, 900f);
        screen.signOutButton = Button(panel, "Sign Out", -230f, -700f, 400f, ButtonHeight, "Sign out", null, ButtonFont);
        screen.closeButton = Button(panel, "Close", 230f, -700f, 400f, ButtonHeight, "Close", null, ButtonFont);
        // Close is the first choice rather than Sign Out, so confirming straight away does not
        // sign the player out.
        screen.closeButton.firstChoice = true;

        // Shown when an online board is set: everybody there, or this machine's players.
        var tabs = Object("Tabs", panel);
        // Both tabs hang under one object, so the screen can show or hide them together.
        screen.tabs = tabs;
        // Low enough for the title at large text, above the list.
        screen.onlineTab = Button(tabs.transform, "Online Tab", -225f, 630f, 430f, 76f, "Online", null, 44f);
        screen.localTab = Button(tabs.transform, "This Machine Tab", 225f, 630f, 430f, 76f, "This machine", null, 44f);
        screen.tabColour = RowFace;
        screen.chosenTabColour = Accent.WithAlpha(0.45f);
        return screen;
    }

    /// <summary>A text of the row whose aligned edge stands at <paramref name="edge"/>.</summary>
    static UIText RowText(Transform row, string name, float edge, float width, TextAlign align)
    {
        // Text is placed by its centre, so the edge is moved half a width inward. Rank, left at
        // -400 and 140 wide, is centred at -330; Score, right at 400 and 260 wide, at 270. Any
        // alignment but Right counts the edge as the left one.
        float centre = align == TextAlign.Right ? edge - width * 0.5f : edge + width * 0.5f;
        var text = Text(row, name, centre, 0f, "", 48f, Ink, width, align);
        text.raycastTarget = false;
        return text;
    }

    static ScrollList ScrollListOn(UIImage face)
    {
        var list = face.gameObject.AddComponent<ScrollList>();
        // Read once here, so the face must have its final size before this call.
        list.size = face.size;
        list.content = Object("Content", face.transform).transform;
        return list;
    }

    /// <summary>A screen-wide dimmer that takes every touch, a rounded panel and its title; hidden by its component.</summary>
    static Transform Panel(Transform canvas, string name, float width, float height, string title)
    {
        // Opaque, so the scene behind does not show through the lists.
        var root = DimmedPanel(canvas, name, CentreX, CentreY, width, height, Dimmer, SceneKit.Panel.WithAlpha(1f));
        // A thin accent line just inside the top edge: on the 1460 high panel it is centred at
        // 726. Being 96 narrower than the panel, it stops 48 short of each side, away from the
        // rounded corners.
        Image(root, "Edge", 0f, height * 0.5f - 4f, width - 96f, 4f, Accent.WithAlpha(0.6f));
        Text(root, "Title", 0f, height * 0.5f - 100f, title, 80f, Ink, width - 80f);
        return root;
    }
}
