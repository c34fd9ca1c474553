using System.Numerics;

namespace Driftlink.Platform;

/// <summary>
/// Routes the first touch to the topmost element under it. A button clicks when the touch is released
/// over the same button; a press dragged off it does not click. Dragging inside a scroll list scrolls it.
/// The arrow keys (or the pad) walk a focus over the controls that can be reached, and Enter presses it.
/// </summary>
public sealed class UiSystem
{
    const float ScrollSlop = 24f;
    /// <summary>Reference pixels a wheel notch scrolls: a line or so of a list.</summary>
    const float WheelStep = 100f;
    readonly Engine engine;
    readonly List<Selectable> reachable = new(16);
    Selectable? focus;
    Selectable? pressed;
    ScrollList? scrollHost;
    bool scrolling;
    Vector2 pressAt;
    readonly List<ModalPanel> openModals = new(4);
    long modalsOpened;
    // The modal panel on top when the frame began, and whether the touch now down was ever under one.
    ModalPanel? frameModal;
    bool touchTaken;

    internal UiSystem(Engine engine) => this.engine = engine;

    /// <summary>Whether this frame's touch landed on an element.</summary>
    public bool pointerOverUI { get; internal set; }

    /// <summary>
    /// Whether the arrow keys and Enter walk and press the controls; the game turns it off while the arrows
    /// and Enter play (then no control is focused).
    /// </summary>
    public bool keyNavigation { get; set; } = true;

    /// <summary>
    /// While set, the arrow keys and Enter walk and press nothing and the focus stays where it is (a key is
    /// being chosen for an action).
    /// </summary>
    public bool keysPaused { get; set; }

    /// <summary>The control Enter presses, if any.</summary>
    public Selectable? focused => focus;

    /// <summary>Whether Enter (or the pad's South button) pressed a control this frame.</summary>
    public bool submitUsed { get; private set; }

    /// <summary>The modal panel that takes the input now: on the highest canvas, the latest opened among equals.</summary>
    public ModalPanel? topModal
    {
        get
        {
            ModalPanel? top = null;
            for (int i = 0; i < openModals.Count; i++)
            {
                var m = openModals[i];
                if (top == null || m.canvasOrder > top.canvasOrder || (m.canvasOrder == top.canvasOrder && m.openedAt > top.openedAt)) top = m;
            }
            return top;
        }
    }

    internal void Opened(ModalPanel modal)
    {
        modal.openedAt = ++modalsOpened;
        modal.canvasOrder = 0;
        for (var t = modal.transform; t != null; t = t.parent)
        {
            var canvas = t.gameObject.GetComponent<Canvas>();
            if (canvas == null) continue;
            modal.canvasOrder = canvas.sortingOrder;
            break;
        }
        openModals.Add(modal);
    }

    internal void Closed(ModalPanel modal) => openModals.Remove(modal);

    /// <summary>Notes, before anything reads this frame's input, which modal panel it belongs to.</summary>
    internal void BeginFrame()
    {
        frameModal = topModal;
        var input = engine.Input;
        if (input.touchCount == 0) touchTaken = false;
        else if (frameModal != null) touchTaken = true;
        else if (input.firstTouch.phase == TouchPhase.Began) touchTaken = false;
    }

    /// <summary>
    /// Whether a modal panel keeps this frame's input from <paramref name="reader"/> (null: the engine itself,
    /// which this system's own hit tests already keep to the panel). A touch taken by a panel stays hidden from
    /// everyone until it is lifted.
    /// </summary>
    internal bool HidesInputFrom(Behaviour? reader, bool touch)
    {
        if (reader == null) return false;
        var holder = openModals.Count > 0 ? topModal : frameModal;
        if (holder == null) return touch && touchTaken;
        return !holder.IsAnsweredBy(reader);
    }

    internal void ProcessKeys()
    {
        submitUsed = false;
        if (keysPaused) return;
        if (focus != null && (!keyNavigation || !IsReachable(focus))) Focus(null);
        if (!keyNavigation) return;
        var direction = engine.Input.directionDown;
        bool submit = Input.submitDown;
        if (direction == Direction.None && !submit) return;
        if (focus == null)
        {
            var first = FirstChoice();
            Focus(first);
            if (direction != Direction.None)
            {
                // One that already looks chosen is where the walk starts, so the first arrow moves.
                if (first is { shownChosen: true }) Focus(Nearest(first, direction) ?? first);
                return;
            }
        }
        else if (focus is Slider bar && direction is Direction.Left or Direction.Right)
        {
            bar.StepBy(direction == Direction.Left ? -1 : 1);
            return;
        }
        else if (direction != Direction.None)
        {
            Focus(Nearest(focus, direction) ?? focus);
            return;
        }
        if (submit && focus != null)
        {
            submitUsed = true;
            focus.PointerClick();
        }
    }

    void Focus(Selectable? next)
    {
        if (focus != null) focus.isFocused = false;
        focus = next;
        if (focus != null) focus.isFocused = true;
    }

    /// <summary>
    /// Shown, switched on, on the screen (a panel waiting off it, such as a shop below the screen, is out of
    /// reach) and not covered by anything drawn above it.
    /// </summary>
    bool IsReachable(Selectable s) =>
        s.IsAlive && s.isActiveAndEnabled && s.interactable && s is not ScrollList && OnScreen(s.center) && SelectableOf(TopmostAt(s.center)) == s;

    static bool OnScreen(Vector2 at) => at.X >= 0f && at.X <= Screen.width && at.Y >= 0f && at.Y <= Screen.height;

    /// <summary>The reachable controls the arrow keys may walk to.</summary>
    void CollectReachable()
    {
        ReachableControls(reachable);
        for (int i = reachable.Count - 1; i >= 0; i--)
            if (!reachable[i].keyFocusable) reachable.RemoveAt(i);
    }

    /// <summary>Fills the list with the controls a touch or the keys can reach now (shown, on, not covered).</summary>
    public void ReachableControls(List<Selectable> into)
    {
        into.Clear();
        var canvases = engine.Rendering.canvases;
        for (int i = 0; i < canvases.Count; i++) Collect(canvases[i].transform, into);
    }

    void Collect(Transform t, List<Selectable> into)
    {
        if (!t.gameObject.activeInHierarchy) return;
        var list = t.gameObject.components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Selectable s && IsReachable(s)) into.Add(s);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), into);
    }

    /// <summary>The control marked as the first choice, else the one nearest the top of the screen.</summary>
    Selectable? FirstChoice()
    {
        CollectReachable();
        Selectable? best = null;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (s.firstChoice) return s;
            if (best == null || s.center.Y > best.center.Y) best = s;
        }
        return best;
    }

    /// <summary>
    /// The reachable control nearest in that direction, counting sideways distance double; sideways is measured to
    /// the control's edge, so a wide bar right below counts as straight below.
    /// </summary>
    Selectable? Nearest(Selectable from, Direction direction)
    {
        CollectReachable();
        var at = from.center;
        Selectable? best = null;
        float bestCost = float.MaxValue;
        for (int i = 0; i < reachable.Count; i++)
        {
            var s = reachable[i];
            if (s == from) continue;
            var d = s.center - at;
            float along = direction switch
            {
                Direction.Left => -d.X,
                Direction.Right => d.X,
                Direction.Up => d.Y,
                _ => -d.Y,
            };
            if (along <= 1f) continue;
            var half = s.scaledSize * 0.5f;
            float across = direction is Direction.Left or Direction.Right ? MathF.Max(0f, MathF.Abs(d.Y) - half.Y) : MathF.Max(0f, MathF.Abs(d.X) - half.X);
            float cost = along + 2f * across;
            if (cost < bestCost)
            {
                bestCost = cost;
                best = s;
            }
        }
        return best;
    }

    internal void ProcessPointer()
    {
        var input = engine.Input;
        ScrollByWheel(input);
        if (input.touchCount == 0)
        {
            pointerOverUI = false;
            return;
        }
        var touch = input.firstTouch;
        switch (touch.phase)
        {
            case TouchPhase.Began:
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
                    scrolling = true;
                    if (pressed != null && pressed != scrollHost) pressed.isPressed = false;
                    scrollHost.PointerDrag(touch.position);
                }
                else if (pressed is Slider slider && slider.isActiveAndEnabled)
                {
                    slider.PointerDrag(touch.position);
                }

                break;
            case TouchPhase.Ended:
                if (pressed != null && pressed.isPressed && pressed.isActiveAndEnabled && pressed.interactable
                    && SelectableOf(TopmostAt(touch.position)) == pressed)
                {
                    pressed.PointerClick();
                }

                Release();
                break;
            case TouchPhase.Canceled:
                Release();
                break;
        }
    }

    /// <summary>The wheel scrolls the list under the pointer; a notch up shows what is above.</summary>
    void ScrollByWheel(InputState input)
    {
        if (input.scrollWheel == 0f) return;
        var list = ScrollHostOf(TopmostAt(input.mousePosition));
        list?.ScrollTo(list.scrollOffset - input.scrollWheel * WheelStep);
    }

    void Release()
    {
        if (pressed != null) pressed.isPressed = false;
        pressed = null;
        scrollHost = null;
        scrolling = false;
    }

    static Selectable? SelectableOf(UIElement? hit)
    {
        for (var t = hit?.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Selectable s && s is not ScrollList && s.isActiveAndEnabled)
                    return s.interactable ? s : null;
            }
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
        if (clip != null && !clip.Contains(point)) return;
        for (int i = 0; i < t.childCount; i++) Search(t.GetChild(i), point, ref found);
    }
}
