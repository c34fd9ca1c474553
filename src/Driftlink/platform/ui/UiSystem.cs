/*
 * Turns the phases of the frame's first touch into presses, drags and clicks on UI elements. On
 * Began, ProcessPointer hit-tests the canvases and remembers the selectable and the scroll list
 * found at or above the hit; later phases act on those two until Release forgets them. It reads
 * engine.Input, which must already hold the frame's touch.
 */
using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Routes the first touch to the topmost element under it. A button clicks when the touch is released
/// over the same button; a press dragged off it does not click. Dragging inside a scroll list scrolls it.
/// </summary>
public sealed class UiSystem
{
    /// <summary>
    /// Vertical travel, in reference-screen pixels, that a touch must exceed before its list
    /// scrolls: from y 500, 524 is still a press and 525 scrolls.
    /// </summary>
    const float ScrollSlop = 24f;
    readonly Engine engine;
    Selectable? pressed;
    ScrollList? scrollHost;
    bool scrolling;
    Vector2 pressAt;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Whether this frame's touch landed on an element.</summary>
    public bool pointerOverUI { get; private set; }

    internal void ProcessPointer()
    {
        var input = engine.Input;
        if (input.touchCount == 0)
        {
            // Cleared only once no touch is left, so the answer found at Began holds through the
            // drag and the Ended frame.
            pointerOverUI = false;
            return;
        }
        var touch = input.firstTouch;
        switch (touch.phase)
        {
            case TouchPhase.Began:
                // Drops a press whose Ended or Canceled never arrived, so its element does not
                // stay drawn as pressed.
                Release();
                var hit = TopmostAt(touch.position);
                pointerOverUI = hit != null;
                pressed = SelectableOf(hit);
                scrollHost = ScrollHostOf(hit);
                pressAt = touch.position;
                scrolling = false;
                if (scrollHost != null) scrollHost.PointerDown(touch.position);
                if (pressed != null && pressed != scrollHost)
                {
                    pressed.isPressed = true;
                    pressed.PointerDown(touch.position);
                }
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (scrollHost != null && (scrolling || MathF.Abs(touch.position.Y - pressAt.Y) > ScrollSlop))
                {
                    // Stays set until Release, so a finger that returns within the slop keeps
                    // scrolling. Clearing isPressed below is what stops the click at Ended, since
                    // pressed itself is kept.
                    scrolling = true;
                    if (pressed != null && pressed != scrollHost) pressed.isPressed = false;
                    scrollHost.PointerDrag(touch.position);
                }
                else if (pressed is Slider slider && slider.isActiveAndEnabled) slider.PointerDrag(touch.position);
                break;
            case TouchPhase.Ended:
                // The hit test runs again at release: the finger may have left, or another element
                // may now cover the button.
                if (pressed != null && pressed.isPressed && pressed.isActiveAndEnabled && pressed.interactable
                    && SelectableOf(TopmostAt(touch.position)) == pressed)
                    pressed.PointerClick();
                Release();
                break;
            case TouchPhase.Canceled:
                Release();
                break;
        }
    }

    void Release()
    {
        if (pressed != null) pressed.isPressed = false;
        pressed = null;
        scrollHost = null;
        scrolling = false;
    }

    /// <summary>
    /// Climbs from the hit element, so a touch on a button's label finds the button. A
    /// non-interactable selectable ends the climb with null, keeping the press from reaching one
    /// further up.
    /// </summary>
    static Selectable? SelectableOf(UIElement? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Selectable s && s is not ScrollList && s.isActiveAndEnabled)
                    return s.interactable ? s : null;
        }
        return null;
    }

    static ScrollList? ScrollHostOf(UIElement? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.GetComponent<ScrollList>();
            if (list != null && list.isActiveAndEnabled && list.interactable) return list;
        }
        return null;
    }

    /// <summary>The element drawn last under the point, over every canvas.</summary>
    public UIElement? TopmostAt(Vector2 point)
    {
        var canvases = engine.Rendering.canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            UIElement? found = null;
            Search(canvases[i].transform, point, ref found);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>
    /// Walks depth first and overwrites found, so children beat their parent and later siblings
    /// beat earlier ones.
    /// </summary>
    static void Search(Transform t, Vector2 point, ref UIElement? found)
    {
        var obj = t.gameObject;
        if (!obj.activeInHierarchy) return;
        var list = obj.components;
        ScrollList? clip = null;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not UIElement e || !e.isActiveAndEnabled) continue;
            if (e is ScrollList s) clip = s;
            if (e.raycastTarget && e.Contains(point)) found = e;
        }
        // Outside a scroll list's bounds its children cannot be hit, even where their own
        // rectangles contain the point.
        if (clip != null && !clip.Contains(point)) return;
        for (int i = 0; i < t.childCount; i++) Search(t.GetChild(i), point, ref found);
    }
}
