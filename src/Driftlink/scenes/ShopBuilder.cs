using System.Numerics;
using Driftlink.Content;
using Driftlink.Platform;
using Driftlink.Results;
using static Driftlink.Scenes.SceneKit;

namespace Driftlink.Scenes;

/// <summary>
/// The ship shop of the results screen: a panel of twelve ship cards in a scrolling grid on a canvas of its own,
/// sliding up from below the screen, and the button that opens and closes it.
/// </summary>
public static class ShopBuilder
{
    const float CentreX = 540f;
    const float PanelWidth = 1000f, PanelHeight = 1320f;
    const float ShownY = 1070f, HiddenY = -760f;
    // On the menu the open panel's foot stays clear of the controls under PLAY.
    const float MenuShownY = 1160f;
    const float ListHeight = 1100f;
    /// <summary>
    /// Each step is the card's size plus a gap of 16. Three columns take 2 * 312 + 296 = 920, which
    /// fits the list's width of 960.
    /// </summary>
    const float CardWidth = 296f, CardHeight = 318f, ColumnStep = 312f, RowStep = 334f;
    const int Columns = 3;

    /// <summary>Makes the panel and its controller, and the shop button on <paramref name="buttonCanvas"/> at the point given.</summary>
    /// <param name="onMenu">
    /// On the menu the panel stands higher, clear of the controls under PLAY, and tells no results screen it
    /// opened. On either screen the open shop dims it and takes every touch and key: a touch off the panel or the
    /// back key closes it.
    /// </param>
    public static ShopContoller Build(Transform buttonCanvas, float buttonX, float buttonY, float buttonWidth = 420f, float buttonHeight = 150f, bool onMenu = false)
    {
        var canvas = Canvas("Shop", 20).transform;
        var dimmer = Image(canvas, "Shop Dimmer", CentreX, 960, Screen.width, Screen.height, Color.black.WithAlpha(0.6f)).gameObject;
        dimmer.AddComponent<ModalPanel>();
        float shownY = onMenu ? MenuShownY : ShownY;
        var panel = Image(canvas, "ShopPanel", CentreX, HiddenY, PanelWidth, PanelHeight, Panel.WithAlpha(1f), null, 48);
        var root = panel.gameObject;
        var animator = root.AddComponent<Animator>();
        var slide = root.AddComponent<ShopPanelSlide>();
        slide.animator = animator;
        slide.hiddenPosition = new Vector3(CentreX, HiddenY, 0f);
        slide.shownPosition = new Vector3(CentreX, shownY, 0f);
        var shop = root.AddComponent<ShopContoller>();
        shop.animator = animator;
        shop.announceOpening = !onMenu;
        shop.dimmer = dimmer;
        ModalPanel.Answer(dimmer, shop);
        // A touch off the panel closes it; the keys walk the panel's cards, not the dimmer.
        var closer = dimmer.AddComponent<Button>();
        closer.size = new Vector2(Screen.width, Screen.height);
        closer.keyFocusable = false;
        closer.AddListener(shop.Activation);
        dimmer.SetActive(false);

        Text(panel.transform, "Title", 0, PanelHeight / 2f - 70f, "SHIPS", 72, Ink);
        Text(panel.transform, "Hint", 0, PanelHeight / 2f - 135f, "every level unlocks the next ship", 40, Dim);

        var listObject = UiObject("ShipList", panel.transform, 0, -80f);
        var list = listObject.AddComponent<ScrollList>();
        list.size = new Vector2(PanelWidth - 40f, ListHeight);
        var content = Object("Content", listObject.transform).transform;
        list.content = content;
        int count = ShipTemplates.Ships.Length;
        int rows = (count + Columns - 1) / Columns;
        list.contentHeight = rows * RowStep;
        shop.scrollRect = list;

        shop.shipCards = new GameObject[count];
        for (int k = 0; k < count; k++)
        {
            float x = (k % Columns - (Columns - 1) / 2f) * ColumnStep;
            float y = ListHeight / 2f - RowStep / 2f - k / Columns * RowStep;
            shop.shipCards[k] = Card(content, k, x, y, shop);
        }
        var marker = Image(content, "Selected", shop.shipCards[0].transform.localPosition.X, shop.shipCards[0].transform.localPosition.Y, CardWidth + 14f, CardHeight + 14f, Accent, ResultsArt.CardFrame());
        marker.preserveAspect = false;
        marker.raycastTarget = false;
        shop.selectedImage = marker.gameObject;

        shop.shopButton = BuildButton(buttonCanvas, buttonX, buttonY, buttonWidth, buttonHeight, shop);
        return shop;
    }

    static GameObject Card(Transform content, int k, float x, float y, ShopContoller shop)
    {
        var tuning = ShipTemplates.Ships[k];
        var colour = ShipTemplates.ColourOf(k);
        var face = Image(content, "Card " + k, x, y, CardWidth, CardHeight, ButtonFace, null, 28);
        var button = face.gameObject.AddComponent<Button>();
        // The button takes the face's size, so the whole card can be pressed.
        button.size = face.size;
        int index = k;
        button.AddListener(() => shop.SetCurrentShip(index));

        var picture = Image(face.transform, "Picture", 0, 42, 170, 170, colour, Art.Ship(k));
        picture.raycastTarget = false;
        var name = Text(face.transform, "Name", 0, -82, tuning.name.ToUpperInvariant(), 40, Ink, CardWidth);
        name.raycastTarget = false;
        var gems = Text(face.transform, "Gems", 0, -128, "x" + tuning.gemMultiplier + " GEMS", 32, colour, CardWidth);
        // Shares its spot with the gem text, so the two overlap if both are active; the card
        // receives them as separate objects to switch between. The number is the ship's index: the
        // second card reads LEVEL 1.
        var locked = Text(face.transform, "Locked", 0, -128, "LEVEL " + k, 32, Dim, CardWidth);

        var card = face.gameObject.AddComponent<ShipCard>();
        card.image = picture;
        card.cardSprite = Art.Ship(k);
        card.lockedSprite = ResultsArt.Lock();
        card.cardColour = colour;
        card.lockedColour = Dim;
        card.cardLabel = gems.gameObject;
        card.lockedLabel = locked.gameObject;
        return face.gameObject;
    }

    static ShopButton BuildButton(Transform canvas, float x, float y, float width, float height, ShopContoller shop)
    {
        var face = Button(canvas, "ShopButton", x, y, width, height, "");
        // The icon and the word share the face: the icon on the left, the word centred in what is left.
        float iconSize = height * 0.56f;
        var icon = Image(face.transform, "Icon", -width / 2f + iconSize / 2f + 30f, 0, iconSize, iconSize, Ink, ResultsArt.HangarIcon());
        icon.raycastTarget = false;
        var label = Text(face.transform, "Label", iconSize / 2f + 15f, 0, "SHIPS", height < 150f ? TutorialButtonBuilder.MenuRowFont : width < 400f ? 52 : 60, Ink, width - iconSize - 60f);
        if (height < 150f) TutorialButtonBuilder.KeepRowSize(label);
        var shopButton = face.gameObject.AddComponent<ShopButton>();
        shopButton.buttonImage = icon;
        shopButton.openSprite = ResultsArt.HangarIcon();
        shopButton.closedSprite = ResultsArt.CloseIcon();
        face.AddListener(shop.Activation);
        return shopButton;
    }
}
