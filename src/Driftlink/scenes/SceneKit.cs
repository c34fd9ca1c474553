using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Scenes;

/// <summary>Short ways to make the objects scene builders are made of.</summary>
public static class SceneKit
{
    public static readonly Color Ink = Color.FromHex(0xE8F1FF);
    public static readonly Color Dim = Color.FromHex(0x8A97B8);
    public static readonly Color Accent = Color.FromHex(0x39D5FF);
    public static readonly Color Panel = Color.FromHex(0x0E1428, 0.92f);
    public static readonly Color ButtonFace = Color.FromHex(0x1C2A4A);
    /// <summary>The label on a lit control's accent face.</summary>
    public static readonly Color LitInk = Color.FromHex(0x06101E);

    public static GameObject Object(string name, Transform? parent = null, Vector3 position = default)
    {
        var obj = new GameObject(name);
        if (parent != null) obj.transform.SetParent(parent, false);
        obj.transform.localPosition = position;
        return obj;
    }

    /// <summary>Gives an object its look: a sprite renderer with this sprite, tint and draw order.</summary>
    public static SpriteRenderer Look(GameObject obj, Sprite? sprite, Color color, int order, bool additive = false)
    {
        var r = obj.AddComponent<SpriteRenderer>();
        r.sprite = sprite;
        r.color = color;
        r.sortingOrder = order;
        r.additive = additive;
        return r;
    }

    public static SpriteRenderer SpriteObject(string name, Sprite sprite, Color color, Vector3 position = default, int order = 0, Transform? parent = null, float scale = 1f)
    {
        var obj = Object(name, parent, position);
        obj.transform.localScale = new Vector3(scale, scale, 1f);
        return Look(obj, sprite, color, order);
    }

    public static Canvas Canvas(string name, int order = 0)
    {
        var canvas = Object(name).AddComponent<Canvas>();
        canvas.sortingOrder = order;
        return canvas;
    }

    /// <summary>A UI object centred at a point of the 1080×1920 canvas (origin bottom left).</summary>
    public static GameObject UiObject(string name, Transform parent, float x, float y)
    {
        var obj = Object(name, parent);
        obj.transform.localPosition = new Vector3(x, y, 0f);
        return obj;
    }

    /// <summary>What a count is written in: a text that counts up says so (its alsoShows), so its digits are made ahead.</summary>
    public const string Digits = "0123456789";

    /// <summary>The room a control's label keeps free at each side when it grows, in the control's heights.</summary>
    const float LabelInset = 0.2f;

    /// <summary>A text's box height in font sizes: one line at 150 % (1.18 lines at 100 % grown by half).</summary>
    public const float TextBoxLines = 1.8f;

    public static UIText Text(Transform parent, string name, float x, float y, string text, float fontSize, Color color, float width = 900f, TextAlign align = TextAlign.Center)
    {
        var t = UiObject(name, parent, x, y).AddComponent<UIText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        // Tall enough for a line at the largest text size the player may choose.
        t.size = new Vector2(width, fontSize * TextBoxLines);
        t.alignment = align;
        return t;
    }

    public static UIImage Image(Transform parent, string name, float x, float y, float width, float height, Color color, Sprite? sprite = null, float corner = 0f)
    {
        var img = UiObject(name, parent, x, y).AddComponent<UIImage>();
        img.size = new Vector2(width, height);
        img.color = color;
        img.sprite = sprite;
        img.cornerRadius = corner;
        return img;
    }

    /// <summary>
    /// A modal panel centred at a point of the canvas: a screen-wide dimmer that takes every touch and a rounded
    /// panel face over it, both children of the returned root. While shown it takes every key as well: a
    /// component off the panel reads input only if it is named to answer it (<see cref="ModalPanel.Answer"/>).
    /// </summary>
    public static Transform DimmedPanel(Transform parent, string name, float x, float y, float width, float height, Color dimmer, Color face, float corner = 48f)
    {
        var root = UiObject(name, parent, x, y).transform;
        root.gameObject.AddComponent<ModalPanel>();
        Image(root, "Dimmer", 0f, 0f, Screen.width, Screen.height, dimmer);
        Image(root, "Panel", 0f, 0f, width, height, face, null, corner);
        return root;
    }

    /// <summary>A rounded button with a label or an icon.</summary>
    public static Button Button(Transform parent, string name, float x, float y, float width, float height, string label, Sprite? icon = null, float fontSize = 56f)
    {
        var face = Image(parent, name, x, y, width, height, ButtonFace, null, MathF.Min(width, height) * 0.28f);
        var button = face.gameObject.AddComponent<Button>();
        button.size = face.size;
        if (icon != null)
        {
            var glyph = Image(face.transform, "Icon", 0, 0, height * 0.5f, height * 0.5f, Ink, icon);
            glyph.raycastTarget = false;
        }
        if (label.Length > 0)
        {
            // One line that grows with the text size only as far as leaves room at the control's sides.
            var text = Text(face.transform, "Label", 0, 0, label, fontSize, Ink, width - height * LabelInset * 2f);
            text.wrap = false;
        }
        return button;
    }

    /// <summary>
    /// The control Enter and the pad's A press on its screen: the first choice of the keys, drawn lit on an
    /// accent face while it is the choice.
    /// </summary>
    public static Button LitButton(Transform parent, string name, float x, float y, float width, float height, string label, float fontSize = 56f)
    {
        var button = Button(parent, name, x, y, width, height, label, null, fontSize);
        var face = button.GetComponent<UIImage>()!;
        var text = button.transform.GetChild(0).gameObject.GetComponent<UIText>()!;
        face.color = Accent;
        text.color = LitInk;
        button.firstChoice = true;
        button.shownChosen = true;
        var lit = button.gameObject.AddComponent<LitWhileChosen>();
        lit.control = button;
        lit.face = face;
        lit.label = text;
        lit.litFace = Accent;
        lit.plainFace = ButtonFace;
        lit.litLabel = LitInk;
        lit.plainLabel = Ink;
        return button;
    }

    /// <summary>A bar that shows a part filled in the accent colour and takes no touches.</summary>
    public static Slider Bar(Transform parent, string name, float x, float y, float width, float height)
    {
        var slider = UiObject(name, parent, x, y).AddComponent<Slider>();
        slider.size = new Vector2(width, height);
        slider.interactable = false;
        slider.raycastTarget = false;
        slider.fillColor = Accent;
        return slider;
    }
}
