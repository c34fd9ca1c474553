using System.Numerics;

namespace Driftlink.Platform;

public enum TouchPhase : byte { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen; positions are pixels of the 1080×1920 reference screen, origin bottom left.</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase);

public enum KeyCode
{
    None, Escape, Space, Return, Backspace, Tab, LeftAlt, RightAlt, LeftShift, LeftControl,
    UpArrow, DownArrow, LeftArrow, RightArrow, F11,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Alpha0, Alpha1, Alpha2, Alpha3, Alpha4, Alpha5, Alpha6, Alpha7, Alpha8, Alpha9,
}

/// <summary>Gamepad buttons by place, as the common pads lay them out (South is A on most pads).</summary>
public enum PadButton
{
    South, East, West, North, Start, Select, DpadUp, DpadDown, DpadLeft, DpadRight,
}

/// <summary>A direction of the arrow keys, the pad's cross or its left stick.</summary>
public enum Direction : byte { None, Left, Right, Up, Down }

/// <summary>
/// Which key the game reads for each key of the keyboard: itself unless the player rebound it. A key routed to
/// <see cref="KeyCode.None"/> is not read at all.
/// </summary>
public sealed class KeyMap
{
    readonly KeyCode[] toGame = new KeyCode[InputState.KeyCount];

    public KeyMap() => Reset();

    /// <summary>Every key reads as itself.</summary>
    public void Reset()
    {
        for (int i = 0; i < toGame.Length; i++) toGame[i] = (KeyCode)i;
    }

    public void Route(KeyCode key, KeyCode readAs) => toGame[(int)key] = readAs;

    public KeyCode GameKey(KeyCode key) => toGame[(int)key];
}

/// <summary>The input of one frame, written by the backend before the frame runs.</summary>
public sealed class InputState
{
    /// <summary>The player's key bindings, applied by <see cref="FeedKey"/>.</summary>
    public readonly KeyMap keyMap = new();

    internal const int PadButtonCount = (int)PadButton.DpadRight + 1;
    // The stick counts as pushed past this and as let go below the lower mark, so a wobble is one push.
    const float StickPush = 0.6f, StickRelease = 0.35f;
    internal readonly bool[] padDown = new bool[PadButtonCount];
    internal readonly bool[] padHeld = new bool[PadButtonCount];
    internal Vector2 leftStick;
    internal Direction stickHeld;
    internal Direction directionDown;
    internal const int KeyCount = (int)KeyCode.Alpha9 + 1;
    internal readonly bool[] keysDown = new bool[KeyCount];
    internal readonly bool[] keysHeld = new bool[KeyCount];
    internal readonly bool[] mouseDown = new bool[3];
    internal readonly bool[] mouseHeld = new bool[3];
    internal readonly int[] typed = new int[MaxTypedPerFrame];
    internal int typedCount;
    internal int textEntries;
    internal int keyCaptures;
    internal Touch firstTouch;
    internal int touchCount;
    internal Vector2 mousePosition;
    internal float scrollWheel;

    /// <summary>Characters kept per frame; more in one frame than anyone types are dropped.</summary>
    public const int MaxTypedPerFrame = 32;

    /// <summary>Clears the one-frame flags; held state and touches are replaced by the backend.</summary>
    public void BeginFrame()
    {
        Array.Clear(keysDown);
        Array.Clear(mouseDown);
        Array.Clear(padDown);
        typedCount = 0;
        scrollWheel = 0f;
    }

    /// <summary>The wheel's turn this frame in notches, up positive.</summary>
    public void SetScrollWheel(float notches) => scrollWheel = notches;

    /// <summary>A character typed this frame (a Unicode code point), in typing order.</summary>
    public void TypeCharacter(int codePoint)
    {
        if (typedCount < typed.Length) typed[typedCount++] = codePoint;
    }

    /// <summary>Works out this frame's direction press from the keys, the pad's cross and the stick.</summary>
    internal void EndPoll()
    {
        var stick = StickDirection();
        var stickPushed = stick != Direction.None && stick != stickHeld ? stick : Direction.None;
        stickHeld = stick;
        directionDown =
            keysDown[(int)KeyCode.LeftArrow] || padDown[(int)PadButton.DpadLeft] ? Direction.Left
            : keysDown[(int)KeyCode.RightArrow] || padDown[(int)PadButton.DpadRight] ? Direction.Right
            : keysDown[(int)KeyCode.UpArrow] || padDown[(int)PadButton.DpadUp] ? Direction.Up
            : keysDown[(int)KeyCode.DownArrow] || padDown[(int)PadButton.DpadDown] ? Direction.Down
            : stickPushed;
    }

    Direction StickDirection()
    {
        float x = leftStick.X, y = leftStick.Y;
        float limit = stickHeld == Direction.None ? StickPush : StickRelease;
        if (MathF.Abs(x) < limit && MathF.Abs(y) < limit) return Direction.None;
        if (MathF.Abs(x) >= MathF.Abs(y)) return x < 0f ? Direction.Left : Direction.Right;
        return y > 0f ? Direction.Up : Direction.Down;
    }

    public void PressPadButton(PadButton button)
    {
        padDown[(int)button] = true;
        padHeld[(int)button] = true;
    }

    public void SetPadButtonHeld(PadButton button, bool held) => padHeld[(int)button] = held;

    /// <summary>The left stick, x right and y up, each from −1 to 1.</summary>
    public void SetLeftStick(Vector2 stick) => leftStick = stick;

    /// <summary>Whether a gamepad is plugged in; says only which hints to show, never how play goes.</summary>
    public bool padConnected;

    public void SetTouch(Touch touch)
    {
        firstTouch = touch;
        touchCount = 1;
    }

    public void ClearTouches() => touchCount = 0;

    public void PressKey(KeyCode key)
    {
        keysDown[(int)key] = true;
        keysHeld[(int)key] = true;
    }

    public void SetKeyHeld(KeyCode key, bool held) => keysHeld[(int)key] = held;

    /// <summary>No key held (for a backend that reports keys through <see cref="FeedKey"/>).</summary>
    public void ReleaseKeys() => Array.Clear(keysHeld);

    /// <summary>
    /// A key of the keyboard as the player pressed it, read as the key it is bound to: backends report the
    /// keyboard through this, so the frame's input, and a recording of it, already holds the bindings. While a
    /// text field takes the keyboard every key is itself, so letters type and Escape leaves the field.
    /// </summary>
    public void FeedKey(KeyCode key, bool pressed, bool held)
    {
        var game = textEntries > 0 || keyCaptures > 0 ? key : keyMap.GameKey(key);
        if (game == KeyCode.None) return;
        if (pressed) PressKey(game);
        else if (held) keysHeld[(int)game] = true;
    }

    public void PressMouseButton(int button)
    {
        if (button < 0 || button >= mouseDown.Length) return;
        mouseDown[button] = true;
        mouseHeld[button] = true;
    }

    public void SetMouseButtonHeld(int button, bool held)
    {
        if (button >= 0 && button < mouseHeld.Length) mouseHeld[button] = held;
    }

    public void SetMousePosition(Vector2 position) => mousePosition = position;
}

/// <summary>
/// Touches, keys and pointer buttons as game code reads them. While a modal panel is open, only the components
/// that answer it read anything: for every other component no touch is down and no key, button or character
/// was pressed (see <see cref="ModalPanel"/>).
/// </summary>
public static class Input
{
    static InputState state => Engine.Current!.Input;

    static bool Hidden(bool touch = false)
    {
        var engine = Engine.Current!;
        return engine.Ui.HidesInputFrom(engine.running, touch);
    }

    public static int touchCount => Hidden(touch: true) ? 0 : state.touchCount;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return state.firstTouch;
    }

    /// <summary>
    /// A key the whole game takes on every screen, whatever panel is open (M mutes): pressed this frame, unless a
    /// text field takes it as typing or a key is being chosen for an action.
    /// </summary>
    public static bool GetKeyDownOnEveryScreen(KeyCode key) => state.keysDown[(int)key] && !TakenByTextEntry(key) && state.keyCaptures == 0;

    public static bool GetKeyDown(KeyCode key) => state.keysDown[(int)key] && !TakenByTextEntry(key) && !Hidden();

    /// <summary>
    /// While a text field takes the keyboard, the keys that type letters, digits and spaces are text only:
    /// they read as not pressed, so typing a name fires no shot and runs no key command.
    /// </summary>
    public static void BeginTextEntry() => state.textEntries++;

    public static void EndTextEntry() => state.textEntries = Math.Max(0, state.textEntries - 1);

    /// <summary>
    /// While a key is being chosen for an action, the keyboard's keys read as themselves, not as what they are
    /// bound to (from the next frame on), so the key the player presses is the one chosen.
    /// </summary>
    public static void BeginKeyCapture() => state.keyCaptures++;

    public static void EndKeyCapture() => state.keyCaptures = Math.Max(0, state.keyCaptures - 1);

    static bool TakenByTextEntry(KeyCode key) =>
        state.textEntries > 0 && (key == KeyCode.Space || key is >= KeyCode.A and <= KeyCode.Z || key is >= KeyCode.Alpha0 and <= KeyCode.Alpha9);

    /// <summary>Marks this frame's back press as handled: whoever reads it later in the frame sees none.</summary>
    public static void UseBack()
    {
        state.keysDown[(int)KeyCode.Escape] = false;
        state.padDown[(int)PadButton.East] = false;
        state.padDown[(int)PadButton.Start] = false;
    }

    /// <summary>How many characters were typed this frame.</summary>
    public static int typedCharacterCount => Hidden() ? 0 : state.typedCount;

    /// <summary>A character typed this frame as a Unicode code point, in typing order.</summary>
    public static int GetTypedCharacter(int index) =>
        index >= 0 && index < typedCharacterCount ? state.typed[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static bool GetKey(KeyCode key) => state.keysHeld[(int)key] && !TakenByTextEntry(key) && !Hidden();
    public static bool GetMouseButtonDown(int button) => button >= 0 && button < 3 && state.mouseDown[button] && !Hidden(touch: true);
    public static bool GetMouseButton(int button) => button >= 0 && button < 3 && state.mouseHeld[button] && !Hidden(touch: true);
    public static Vector2 mousePosition => state.mousePosition;

    /// <summary>The mouse wheel's turn this frame in notches, up positive.</summary>
    public static float mouseScrollDelta => Hidden() ? 0f : state.scrollWheel;
    public static bool GetPadButtonDown(PadButton button) => state.padDown[(int)button] && !Hidden();
    /// <summary>Whether a gamepad is plugged in (for hints only).</summary>
    public static bool padConnected => state.padConnected;
    public static bool GetPadButton(PadButton button) => state.padHeld[(int)button] && !Hidden();

    /// <summary>The direction pressed this frame on the arrow keys, the pad's cross, or the stick pushed over.</summary>
    public static Direction directionDown => Hidden() ? Direction.None : state.directionDown;

    /// <summary>Enter, or the pad's South button, went down this frame.</summary>
    public static bool submitDown => (state.keysDown[(int)KeyCode.Return] || state.padDown[(int)PadButton.South]) && !Hidden();

    /// <summary>
    /// The back key this frame: Escape (the device's back key), or the pad's East or Start button. Every screen
    /// reads its back key here.
    /// </summary>
    public static bool backDown =>
        (state.keysDown[(int)KeyCode.Escape] || state.padDown[(int)PadButton.East] || state.padDown[(int)PadButton.Start]) && !Hidden();
}

/// <summary>The size of the reference screen that touches and the canvas are measured in.</summary>
public static class Screen
{
    public const int width = 1080;
    public const int height = 1920;
}

/// <summary>The development keys, which act only in a development build or with the development switch.</summary>
public static class DevKeys
{
    /// <summary>Control and Space: wipe the save. Space alone fires, so it never wipes anything.</summary>
    public static bool ResetPressed => App.isDevelopment && Input.GetKey(KeyCode.LeftControl) && Input.GetKeyDown(KeyCode.Space);
}
