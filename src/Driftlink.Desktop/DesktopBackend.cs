using System.Numerics;
using Driftlink.Desktop.Drawing;
using Driftlink.Drawing;
using Driftlink.Platform;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Driftlink.Desktop;

/// <summary>
/// The window backend: reads the mouse and keyboard into the engine's input and draws the frame into the
/// portrait letterbox centred in the window.
/// </summary>
internal sealed class DesktopBackend : IBackend, IDisposable
{
    // Built with the backend, on the worker that readies the game, not on the first frame that reads them.
    readonly (KeyCode code, KeyboardKey key)[] keys = BuildKeys();
    // Not the library's named colour: its table of them is built on first use, which was the first frame.
    static Color LetterboxBars => new(0, 0, 0, 255);

    readonly DesktopServices services;
    readonly DesktopAudio audio;
    readonly SoundThread sound;
    readonly PointerTouch pointer = new();
    readonly Gfx gfx = new();
    readonly Renderer renderer;
    readonly ScreenshotWriter screenshots = new();
    readonly PresentPacer pacer = new();
    // Whether the last frame went out at once for work to follow it, which then fell in this frame's slot.
    bool workFollowedLast;
    // The picture's size and its top left in the window's pixels, as the last frame drew it.
    int targetWidth, targetHeight, pictureLeft, pictureTop;
    Letterbox letterbox;
    bool renderFailed;

    public DesktopBackend(DesktopServices services)
    {
        this.services = services;
        audio = new DesktopAudio();
        sound = new SoundThread(audio);
        renderer = MakeRenderer(gfx, new TexturePages());
    }

    /// <summary>The game's renderer with its two faces, drawing into this sink and these pages.</summary>
    internal static Renderer MakeRenderer(IQuadSink sink, ITexturePages pages) =>
        new(sink, pages, FontFile.Load("DejaVuSans.ttf"), FontFile.Load("DejaVuSans-Bold.ttf"));

    public IAudioDevice Audio => sound;
    public IAppServices Services => services;
    public DesktopServices DesktopServices => services;
    internal Gfx Gfx => gfx;
    internal Renderer Renderer => renderer;
    internal DesktopAudio AudioDevice => audio;

    int frameRate;

    /// <summary>Frames a second the library paces the window to; 0 (as after opening without vsync) paces nothing.</summary>
    public int FrameRate
    {
        get => frameRate;
        set
        {
            frameRate = value;
            Raylib.SetTargetFPS(value);
        }
    }

    /// <summary>
    /// Set when the game has work to do as soon as the next frame is shown (see <see cref="Render"/>); it holds
    /// for that frame only.
    /// </summary>
    public bool WorkFollowsFrame { get; set; }

    /// <summary>When the last frame was shown, in <see cref="System.Diagnostics.Stopwatch"/> ticks.</summary>
    public long LastPresentTicks { get; private set; }

    /// <summary>How long showing the last frame took (the swap, and the wait for its turn), in the same ticks.</summary>
    public long PresentDuration { get; private set; }

    /// <summary>Frames drawn since the window opened.</summary>
    public long PresentedFrames { get; private set; }

    long presentedAtPoll = -1;

    static (KeyCode, KeyboardKey)[] BuildKeys()
    {
        var list = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Escape, KeyboardKey.Escape), (KeyCode.Space, KeyboardKey.Space), (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Backspace, KeyboardKey.Backspace), (KeyCode.Tab, KeyboardKey.Tab), (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (KeyCode.RightAlt, KeyboardKey.RightAlt), (KeyCode.LeftShift, KeyboardKey.LeftShift), (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.UpArrow, KeyboardKey.Up), (KeyCode.DownArrow, KeyboardKey.Down), (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.RightArrow, KeyboardKey.Right),
        };
        for (int i = 0; i < 26; i++) list.Add((KeyCode.A + i, KeyboardKey.A + i));
        for (int i = 0; i < 10; i++) list.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
        return list.ToArray();
    }

    public void PollInput(InputState input)
    {
        // The library reads the device's events as a frame goes out. Polled again before one has (a replay left by
        // the back key, then the screen it returns to), a press is not a new one: what is down reads as held.
        bool fresh = PresentedFrames != presentedAtPoll;
        presentedAtPoll = PresentedFrames;
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = fresh && alt && Raylib.IsKeyPressed(KeyboardKey.Enter);
        // Fullscreen is the window's business: neither key reaches the game.
        if ((fresh && Raylib.IsKeyPressed(KeyboardKey.F11)) || altEnter) Raylib.ToggleBorderlessWindowed();
        input.ReleaseKeys();
        for (int i = 0; i < keys.Length; i++)
        {
            var (code, key) = keys[i];
            if (code == KeyCode.Return && alt) continue;
            // Backspace repeats while held, as it does in any text field.
            bool pressed = fresh && (Raylib.IsKeyPressed(key) || (code == KeyCode.Backspace && Raylib.IsKeyPressedRepeat(key)));
            input.FeedKey(code, pressed, pressed || Raylib.IsKeyDown(key));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.TypeCharacter(c);
        PollGamepad(input, fresh);
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (fresh && Raylib.IsMouseButtonPressed(button)) input.PressMouseButton(b);
            else input.SetMouseButtonHeld(b, Raylib.IsMouseButtonDown(button));
        }

        letterbox = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var mouse = Raylib.GetMousePosition();
        var reference = letterbox.ToReference(mouse);
        input.SetMousePosition(reference);
        input.SetScrollWheel(Raylib.GetMouseWheelMove());
        bool inWindow = Raylib.IsCursorOnScreen() && Raylib.IsWindowFocused()
            && mouse.X >= 0 && mouse.Y >= 0 && mouse.X < Raylib.GetScreenWidth() && mouse.Y < Raylib.GetScreenHeight();
        if (pointer.Next(Raylib.IsMouseButtonDown(MouseButton.Left), reference, inWindow, inWindow && letterbox.Contains(mouse), out var touch))
            input.SetTouch(touch);
        else
            input.ClearTouches();
    }

    static readonly (PadButton pad, GamepadButton raylib)[] PadButtons =
    [
        (PadButton.South, GamepadButton.RightFaceDown), (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft), (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.Start, GamepadButton.MiddleRight), (PadButton.Select, GamepadButton.MiddleLeft),
        (PadButton.DpadUp, GamepadButton.LeftFaceUp), (PadButton.DpadDown, GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, GamepadButton.LeftFaceLeft), (PadButton.DpadRight, GamepadButton.LeftFaceRight),
    ];

    /// <summary>The first connected gamepad: its buttons and its left stick (the library's y points down).</summary>
    static void PollGamepad(InputState input, bool fresh)
    {
        const int pad = 0;
        input.padConnected = Raylib.IsGamepadAvailable(pad);
        if (!input.padConnected)
        {
            input.SetLeftStick(Vector2.Zero);
            return;
        }
        for (int i = 0; i < PadButtons.Length; i++)
        {
            var (button, raylib) = PadButtons[i];
            if (fresh && Raylib.IsGamepadButtonPressed(pad, raylib)) input.PressPadButton(button);
            else input.SetPadButtonHeld(button, Raylib.IsGamepadButtonDown(pad, raylib));
        }
        input.SetLeftStick(new Vector2(Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(pad, GamepadAxis.LeftY)));
    }

    public void Render(Engine engine)
    {
        Raylib.BeginDrawing();
        if (!Raylib.IsWindowMinimized())
        {
            try
            {
                DrawFrame(engine);
            }
            catch (Exception ex)
            {
                if (!renderFailed) GameLog.Log("Drawing failed: " + ex);
                renderFailed = true;
            }
        }
        // Work done after the library's wait for the frame's turn makes the next frame late by all of it; done
        // as soon as the frame is shown, it takes the time of that wait, and the next frame waits less. So a
        // frame goes out at once when work follows: the scene built at its end, the GPU's priming or the game's.
        bool primeFollows = renderer.PrimeDue;
        bool workFollows = frameRate > 0 && (engine.Scenes.LoadDue || primeFollows || WorkFollowsFrame);
        WorkFollowsFrame = false;
        if (workFollows) Raylib.SetTargetFPS(0);
        else if (frameRate > 0 && LastPresentTicks != 0 && !Raylib.IsWindowMinimized()) pacer.Hold(LastPresentTicks, frameRate, workFollowedLast);
        workFollowedLast = workFollows;
        long presentStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Raylib.EndDrawing();
        LastPresentTicks = System.Diagnostics.Stopwatch.GetTimestamp();
        PresentDuration = LastPresentTicks - presentStart;
        if (workFollows) Raylib.SetTargetFPS(frameRate);
        PresentedFrames++;
        if (primeFollows) PrimeGpu();
    }

    /// <summary>The renderer's priming quad, drawn as the frames draw, into the frame to come (which clears it).</summary>
    void PrimeGpu()
    {
        BeginPicture(Raylib.GetRenderHeight());
        renderer.Prime();
        EndPicture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
    }

    /// <summary>
    /// Draws straight into the window: black bars, and the picture in the letterbox, whose viewport cuts the
    /// quads to it and whose scissor keeps the picture's clear inside it.
    /// </summary>
    void DrawFrame(Engine engine)
    {
        letterbox = Letterbox.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        var dpi = Raylib.GetWindowScaleDPI();
        targetWidth = Math.Max(1, (int)MathF.Round(letterbox.width * dpi.X));
        targetHeight = Math.Max(1, (int)MathF.Round(letterbox.height * dpi.Y));
        pictureLeft = (int)MathF.Round(letterbox.offsetX * dpi.X);
        pictureTop = (int)MathF.Round(letterbox.offsetY * dpi.Y);
        Raylib.ClearBackground(LetterboxBars);
        BeginPicture(Raylib.GetRenderHeight());
        renderer.Draw(engine, targetWidth, targetHeight);
        EndPicture(Raylib.GetRenderWidth(), Raylib.GetRenderHeight());
        var shot = services.TakeScreenshotRequest();
        if (shot != null) screenshots.Capture(shot, pictureLeft, pictureTop, targetWidth, targetHeight);
    }

    /// <summary>Draws into the letterbox, under premultiplied blending.</summary>
    void BeginPicture(int windowHeight)
    {
        // The library's viewport and scissor count from the bottom of the window.
        int bottom = windowHeight - pictureTop - targetHeight;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(pictureLeft, bottom, targetWidth, targetHeight);
        Project(pictureLeft, bottom, targetWidth, targetHeight);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
    }

    void EndPicture(int windowWidth, int windowHeight)
    {
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();
        Project(0, 0, windowWidth, windowHeight);
    }

    /// <summary>Pixels of this part of the window, y down from its top left, as the library's own frames use.</summary>
    internal static void Project(int x, int bottom, int width, int height)
    {
        Rlgl.Viewport(x, bottom, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    public void Dispose()
    {
        screenshots.Dispose();
        renderer.Dispose();
        gfx.Dispose();
        sound.Dispose();
    }
}
