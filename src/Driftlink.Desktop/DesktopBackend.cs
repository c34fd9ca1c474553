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
    int targetWidth, targetHeight;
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

    /// <summary>Frames drawn since the window opened.</summary>
    public long PresentedFrames { get; private set; }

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
        bool alt = Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt);
        bool altEnter = alt && Raylib.IsKeyPressed(KeyboardKey.Enter);
        // Fullscreen is the window's business: neither key reaches the game.
        if (Raylib.IsKeyPressed(KeyboardKey.F11) || altEnter) Raylib.ToggleBorderlessWindowed();
        for (int i = 0; i < keys.Length; i++)
        {
            var (code, key) = keys[i];
            if (code == KeyCode.Return && alt)
            {
                input.SetKeyHeld(code, false);
                continue;
            }
            // Backspace repeats while held, as it does in any text field.
            if (Raylib.IsKeyPressed(key) || (code == KeyCode.Backspace && Raylib.IsKeyPressedRepeat(key))) input.PressKey(code);
            else input.SetKeyHeld(code, Raylib.IsKeyDown(key));
        }
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed()) input.TypeCharacter(c);
        PollGamepad(input);
        for (int b = 0; b < 3; b++)
        {
            var button = (MouseButton)b;
            if (Raylib.IsMouseButtonPressed(button)) input.PressMouseButton(b);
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
    static void PollGamepad(InputState input)
    {
        const int pad = 0;
        if (!Raylib.IsGamepadAvailable(pad))
        {
            input.SetLeftStick(Vector2.Zero);
            return;
        }
        for (int i = 0; i < PadButtons.Length; i++)
        {
            var (button, raylib) = PadButtons[i];
            if (Raylib.IsGamepadButtonPressed(pad, raylib)) input.PressPadButton(button);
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
        // A scene built at the end of this frame would follow the library's wait for the frame's time, and
        // make the frame late by the whole build; the frame goes out at once instead, and the next waits less.
        bool buildFollows = frameRate > 0 && engine.Scenes.LoadDue;
        if (buildFollows) Raylib.SetTargetFPS(0);
        Raylib.EndDrawing();
        if (buildFollows) Raylib.SetTargetFPS(frameRate);
        PresentedFrames++;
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
        int left = (int)MathF.Round(letterbox.offsetX * dpi.X), top = (int)MathF.Round(letterbox.offsetY * dpi.Y);
        int windowWidth = Raylib.GetRenderWidth(), windowHeight = Raylib.GetRenderHeight();

        Raylib.ClearBackground(LetterboxBars);
        // The library's viewport and scissor count from the bottom of the window.
        int bottom = windowHeight - top - targetHeight;
        Rlgl.EnableScissorTest();
        Rlgl.Scissor(left, bottom, targetWidth, targetHeight);
        Project(left, bottom, targetWidth, targetHeight);
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        renderer.Draw(engine, targetWidth, targetHeight);
        Raylib.EndBlendMode();
        Rlgl.DisableScissorTest();

        var shot = services.TakeScreenshotRequest();
        if (shot != null) SaveScreenshot(shot, left, top);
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

    /// <summary>Reads the drawn picture back and writes it as a PNG (through a temporary file, so readers never see half a file).</summary>
    void SaveScreenshot(string path, int left, int top)
    {
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageCrop(ref image, new Rectangle(left, top, targetWidth, targetHeight));
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            var temp = Path.Combine(string.IsNullOrEmpty(folder) ? "." : folder, ".shot-" + Environment.ProcessId + ".png");
            bool ok = Raylib.ExportImage(image, temp);
            Raylib.UnloadImage(image);
            if (!ok)
            {
                GameLog.Log("Screenshot could not be written: " + path);
                return;
            }
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            GameLog.Log("Screenshot could not be written: " + path);
        }
    }

    public void Dispose()
    {
        renderer.Dispose();
        gfx.Dispose();
        sound.Dispose();
    }
}
