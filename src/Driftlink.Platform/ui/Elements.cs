using System.Numerics;

namespace Driftlink.Platform;

/// <summary>The root of a screen-space UI on the 1080×1920 reference canvas; children draw in hierarchy order.</summary>
public sealed class Canvas : Behaviour
{
    public int sortingOrder;
    /// <summary>False: nothing on it is drawn, though it still takes touches as it would (a replay's advert).</summary>
    public bool drawn = true;

    internal override void EngineEnable()
    {
        var list = gameObject.engine.Rendering.canvases;
        int i = 0;
        while (i < list.Count && list[i].sortingOrder <= sortingOrder) i++;
        list.Insert(i, this);
    }

    internal override void EngineDisable() => gameObject.engine.Rendering.canvases.Remove(this);
}

/// <summary>A rectangle on the canvas centred on its object's position, in reference pixels.</summary>
public abstract class UIElement : Behaviour
{
    public Vector2 size = new(200f, 100f);
    public Color color = Color.white;
    /// <summary>Whether a touch here lands on this element (and stops at it).</summary>
    public bool raycastTarget;
    /// <summary>Set by a button on its graphic while pressed or disabled.</summary>
    internal Color tint = Color.white;

    public Vector2 center
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.X, p.Y);
        }
    }

    public Vector2 scaledSize
    {
        get
        {
            var s = transform.lossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }

    public Color drawColor => new(color.r * tint.r, color.g * tint.g, color.b * tint.b, color.a * tint.a);

    public bool Contains(Vector2 point)
    {
        var half = scaledSize * 0.5f;
        var d = point - center;
        return MathF.Abs(d.X) <= half.X && MathF.Abs(d.Y) <= half.Y;
    }
}

/// <summary>A sprite or a plain (optionally rounded) rectangle; <see cref="fillAmount"/> crops it from the left.</summary>
public sealed class UIImage : UIElement
{
    public UIImage() => raycastTarget = true;

    public Sprite? sprite;
    /// <summary>
    /// The sprites this image is switched to later (the pictures of a run of steps): the renderer makes them
    /// ahead at the image's size with the scene's other pictures, so switching to one does not stall a frame.
    /// </summary>
    public Sprite[] alsoShows = [];
    /// <summary>
    /// Made ahead at its size with the scene's other pictures while hidden, however large: a hidden image is
    /// otherwise made ahead only when small. For a large picture on a panel that opens all at once.
    /// </summary>
    public bool makeAhead;
    public float fillAmount = 1f;
    public float cornerRadius;
    public bool additive;
    /// <summary>Keeps the sprite's aspect inside the rectangle.</summary>
    public bool preserveAspect = true;
}

/// <summary>Text on the canvas; with <see cref="richText"/>, &lt;color=#rrggbb&gt;, &lt;b&gt; and &lt;size=n&gt; tags apply.</summary>
public sealed class UIText : UIElement
{
    public string text = "";
    /// <summary>
    /// The texts play writes into it later, or just the characters they are made of (a count's digits): the
    /// renderer makes their glyphs ahead at its size with the scene's other pictures, so the first of them
    /// to show does not stall a frame.
    /// </summary>
    public string[] alsoShows = [];
    public float fontSize = 48f;
    public TextAlign alignment = TextAlign.Center;
    public bool richText;
    /// <summary>Wraps lines to the element's width.</summary>
    public bool wrap = true;
}

/// <summary>Anything the pointer can press.</summary>
public abstract class Selectable : UIElement
{
    protected Selectable() => raycastTarget = true;

    public bool interactable = true;
    /// <summary>Focused first when the keys start walking the controls.</summary>
    public bool firstChoice;
    /// <summary>A first choice drawn as chosen before any key is pressed: the first arrow moves on from it.</summary>
    public bool shownChosen;
    /// <summary>Whether the arrow keys walk to it; off for a control that a key of its own already stands for.</summary>
    public bool keyFocusable = true;
    public bool isPressed { get; internal set; }
    /// <summary>The control the arrow keys have walked to; Enter presses it.</summary>
    public bool isFocused { get; internal set; }
    internal virtual void PointerDown(Vector2 at) { }
    internal virtual void PointerDrag(Vector2 at) { }
    internal virtual void PointerClick() { }
}

public sealed class Button : Selectable
{
    readonly List<Action> onClick = new(2);

    /// <summary>The graphic tinted while pressed; the image on the same object by default.</summary>
    public UIElement? targetGraphic;
    public Color pressedTint = new(0.75f, 0.75f, 0.8f);
    public Color focusedTint = new(2.2f, 2.2f, 2.4f);
    public Color disabledTint = new(0.45f, 0.45f, 0.5f, 0.8f);

    public void AddListener(Action handler) => onClick.Add(handler);
    public void RemoveAllListeners() => onClick.Clear();

    protected internal override void Update()
    {
        var graphic = targetGraphic ?? gameObject.GetComponent<UIImage>();
        if (graphic != null) graphic.tint = !interactable ? disabledTint : isPressed ? pressedTint : isFocused ? focusedTint : Color.white;
    }

    internal override void PointerClick()
    {
        for (int i = 0; i < onClick.Count; i++) Run(onClick[i]);
    }

    /// <summary>Clicks the button as a pointer would (for keyboard shortcuts and tests).</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) PointerClick();
    }

    static void Run(Action handler)
    {
        try
        {
            handler();
        }
        catch (Exception ex)
        {
            GameLog.Log(ex.ToString());
        }
    }
}

public sealed class Slider : Selectable
{
    readonly List<Action<float>> onValueChanged = new(1);
    float value_;

    public float minValue, maxValue = 1f;
    public bool wholeNumbers;
    /// <summary>Values are kept to multiples of this above <see cref="minValue"/> (0: any); the arrow keys move by it.</summary>
    public float step;
    public Color fillColor = Color.FromHex(0x39D5FF);
    public Color backgroundColor = Color.FromHex(0x1B2238);
    /// <summary>The knob's size as a share of the bar's height (a bar taller than it looks, for touch).</summary>
    public float knobScale = 1f;

    public float value
    {
        get => value_;
        set
        {
            float v = Kept(value);
            if (v == value_) return;
            value_ = v;
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](v);
        }
    }

    /// <summary>Shows a value without telling the listeners (for a setting changed elsewhere).</summary>
    public void SetValueWithoutNotify(float value) => value_ = Kept(value);

    float Kept(float value)
    {
        float v = Math.Clamp(value, minValue, maxValue);
        if (step > 0f) v = Math.Min(maxValue, minValue + MathF.Round((v - minValue) / step) * step);
        if (wholeNumbers) v = MathF.Round(v);
        return v;
    }

    /// <summary>The arrow keys on a focused bar: one step (a tenth of the track without one) down or up.</summary>
    internal void StepBy(int steps) => value += steps * (step > 0f ? step : (maxValue - minValue) * 0.1f);

    /// <summary>Only a bar the player can drag shows the round knob; a gauge or a progress bar shows its fill alone.</summary>
    public bool showsKnob => interactable;

    /// <summary>Value between 0 and 1 along the track.</summary>
    public float normalizedValue => maxValue == minValue ? 0f : (value_ - minValue) / (maxValue - minValue);

    public void AddListener(Action<float> handler) => onValueChanged.Add(handler);

    internal override void PointerDown(Vector2 at) => PointerDrag(at);

    internal override void PointerDrag(Vector2 at)
    {
        float width = scaledSize.X;
        if (width <= 0f) return;
        float t = Mathf.Clamp01((at.X - (center.X - width * 0.5f)) / width);
        value = minValue + (maxValue - minValue) * t;
    }
}

public sealed class Toggle : Selectable
{
    readonly List<Action<bool>> onValueChanged = new(1);
    bool isOn_;

    public Color onColor = Color.FromHex(0x39D5FF);
    public Color offColor = Color.FromHex(0x3A4160);

    public bool isOn
    {
        get => isOn_;
        set
        {
            if (isOn_ == value) return;
            isOn_ = value;
            for (int i = 0; i < onValueChanged.Count; i++) onValueChanged[i](value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for restoring saved settings).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn_ = value;

    public void AddListener(Action<bool> handler) => onValueChanged.Add(handler);

    internal override void PointerClick() => isOn = !isOn;
}

/// <summary>A vertical list clipped to its rectangle; dragging scrolls <see cref="content"/>.</summary>
public sealed class ScrollList : Selectable
{
    public Transform? content;
    /// <summary>Total height of the content in reference pixels.</summary>
    public float contentHeight;
    public float scrollOffset { get; private set; }
    internal Vector2 dragStart;
    internal float offsetAtDragStart;

    public float maxScroll => MathF.Max(0f, contentHeight - scaledSize.Y);

    public void ScrollTo(float offset)
    {
        scrollOffset = Math.Clamp(offset, 0f, maxScroll);
        if (content != null)
        {
            var p = content.localPosition;
            content.localPosition = new Vector3(p.X, scrollOffset, p.Z);
        }
    }

    internal override void PointerDown(Vector2 at)
    {
        dragStart = at;
        offsetAtDragStart = scrollOffset;
    }

    internal override void PointerDrag(Vector2 at) => ScrollTo(offsetAtDragStart + (at.Y - dragStart.Y));
}
