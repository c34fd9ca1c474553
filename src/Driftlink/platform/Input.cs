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

/// <summary>The input of one frame, written by the backend before the frame runs.</summary>
public sealed class InputState
{
    internal const int KeyCount = (int)KeyCode.Alpha9 + 1;
    internal readonly bool[] keysDown = new bool[KeyCount];
    internal readonly bool[] keysHeld = new bool[KeyCount];
    internal readonly bool[] mouseDown = new bool[3];
    internal readonly bool[] mouseHeld = new bool[3];
    internal readonly int[] typed = new int[MaxTypedPerFrame];
    internal int typedCount;
    internal Touch firstTouch;
    internal int touchCount;
    internal Vector2 mousePosition;

    /// <summary>Characters kept per frame; more in one frame than anyone types are dropped.</summary>
    public const int MaxTypedPerFrame = 32;

    /// <summary>Clears the one-frame flags; held state and touches are replaced by the backend.</summary>
    public void BeginFrame()
    {
        Array.Clear(keysDown);
        Array.Clear(mouseDown);
        typedCount = 0;
    }

    /// <summary>A character typed this frame (a Unicode code point), in typing order.</summary>
    public void TypeCharacter(int codePoint)
    {
        if (typedCount < typed.Length) typed[typedCount++] = codePoint;
    }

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

/// <summary>Touches, keys and pointer buttons as game code reads them.</summary>
public static class Input
{
    static InputState state => Engine.Current!.Input;

    public static int touchCount => state.touchCount;

    public static Touch GetTouch(int index)
    {
        if (index != 0 || state.touchCount == 0) throw new ArgumentOutOfRangeException(nameof(index));
        return state.firstTouch;
    }

    public static bool GetKeyDown(KeyCode key) => state.keysDown[(int)key];

    /// <summary>Marks this frame's press of the key as handled: whoever reads it later in the frame sees none.</summary>
    public static void UseKeyDown(KeyCode key) => state.keysDown[(int)key] = false;

    /// <summary>How many characters were typed this frame.</summary>
    public static int typedCharacterCount => state.typedCount;

    /// <summary>A character typed this frame as a Unicode code point, in typing order.</summary>
    public static int GetTypedCharacter(int index) =>
        index >= 0 && index < state.typedCount ? state.typed[index] : throw new ArgumentOutOfRangeException(nameof(index));
    public static bool GetKey(KeyCode key) => state.keysHeld[(int)key];
    public static bool GetMouseButtonDown(int button) => button >= 0 && button < 3 && state.mouseDown[button];
    public static bool GetMouseButton(int button) => button >= 0 && button < 3 && state.mouseHeld[button];
    public static Vector2 mousePosition => state.mousePosition;
}

/// <summary>The size of the reference screen that touches and the canvas are measured in.</summary>
public static class Screen
{
    public const int width = 1080;
    public const int height = 1920;
}
