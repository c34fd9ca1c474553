/*
 * Carries one frame of player input between the engine's InputState and a compact byte form.
 * Capture and AddFocus fill an object from live input, Write encodes it against the previous
 * frame, Read decodes the next frame in place, and Apply feeds the result back to the engine.
 * Because frames are stored as differences, they must be read in order, from the same starting
 * frame the writer used. Write and Read mirror each other field by field, so a change to the flags
 * or the order in one has to be made in the other. Read rejects out-of-range data with a
 * BadRecordingException.
 */
using System.Numerics;
using Driftlink.Platform;

namespace Driftlink.Replays;

/// <summary>
/// One frame's input as the engine's <see cref="InputState"/> holds it after the backend wrote it, with the frame's
/// time and the focus changes that came before it; written as the changes from the frame before.
/// </summary>
internal sealed class FrameInput
{
    const int KeyBits = InputState.KeyCount;
    const int PadBits = InputState.PadButtonCount;
    /// <summary>Focus changes kept between two frames; more than this in one gap are not something a window does.</summary>
    public const int MaxFocusChanges = 8;

    // What changed, in the first flags byte.
    const byte TimeChanged = 1, KeysDownChanged = 2, KeysHeldChanged = 4, ButtonsChanged = 8, TouchChanged = 16,
        MouseAtTouch = 32, Typed = 64, More = 128;
    // ... and in the second.
    const byte StickChanged = 1, WheelTurned = 2, FocusChanges = 4, MouseMoved = 8, TimeBits = 16;
    // In a touch's byte: its move is not the step from the touch before, so it is written out.
    const byte ExplicitDelta = 0x40;

    public float frameTime;
    public ulong keysDown, keysHeld;
    /// <summary>Mouse buttons down (bits 0-2) and held (3-5), pad buttons down (6-15) and held (16-25).</summary>
    public ulong buttons;
    public int touchCount;
    public Touch touch;
    public Vector2 mouse, stick;
    public float wheel;
    /// <summary>
    /// The arrays are allocated once and reused; only the first typedCount or focusCount entries
    /// are meaningful, the rest may be left from earlier frames.
    /// </summary>
    public readonly int[] typed = new int[InputState.MaxTypedPerFrame];
    public int typedCount;
    public readonly bool[] focus = new bool[MaxFocusChanges];
    public int focusCount;

    /// <summary>
    /// Snapshots the engine's input. The focus changes are left as they are, since AddFocus
    /// collects them separately.
    /// </summary>
    public void Capture(float time, InputState input)
    {
        frameTime = time;
        keysDown = Mask(input.keysDown);
        keysHeld = Mask(input.keysHeld);
        // Four groups packed side by side, each shifted past the ones before it; Apply, and the
        // bit limit in Read, rely on this same layout.
        buttons = Mask(input.mouseDown) | Mask(input.mouseHeld) << 3 | Mask(input.padDown) << 6 | Mask(input.padHeld) << (6 + PadBits);
        touchCount = input.touchCount;
        // Cleared when there is no touch, so no stale position is carried along.
        touch = input.touchCount > 0 ? input.firstTouch : default;
        mouse = input.mousePosition;
        stick = input.leftStick;
        wheel = input.scrollWheel;
        typedCount = input.typedCount;
        Array.Copy(input.typed, typed, typedCount);
    }

    /// <summary>Writes this frame into the engine's input, as a backend would.</summary>
    public void Apply(InputState input)
    {
        Unmask(keysDown, input.keysDown);
        Unmask(keysHeld, input.keysHeld);
        // Unmask looks at no more bits than the target array has flags, so the higher groups need
        // no masking off.
        Unmask(buttons, input.mouseDown);
        Unmask(buttons >> 3, input.mouseHeld);
        Unmask(buttons >> 6, input.padDown);
        Unmask(buttons >> (6 + PadBits), input.padHeld);
        if (touchCount > 0) input.SetTouch(touch);
        else input.ClearTouches();
        input.SetMousePosition(mouse);
        input.SetLeftStick(stick);
        input.SetScrollWheel(wheel);
        // The frame time and the focus changes are not applied here; whoever drives the frame has
        // to use them.
        for (int i = 0; i < typedCount; i++) input.TypeCharacter(typed[i]);
    }

    /// <summary>
    /// Copies array contents rather than references, so the two frames can change independently
    /// afterwards.
    /// </summary>
    public void CopyFrom(FrameInput other)
    {
        frameTime = other.frameTime;
        keysDown = other.keysDown;
        keysHeld = other.keysHeld;
        buttons = other.buttons;
        touchCount = other.touchCount;
        touch = other.touch;
        mouse = other.mouse;
        stick = other.stick;
        wheel = other.wheel;
        typedCount = other.typedCount;
        Array.Copy(other.typed, typed, typedCount);
        focusCount = other.focusCount;
        Array.Copy(other.focus, focus, focusCount);
    }

    public void AddFocus(bool hasFocus)
    {
        // Changes past the limit are dropped, which keeps the count within what Read accepts.
        if (focusCount < focus.Length) focus[focusCount++] = hasFocus;
    }

    /// <summary>
    /// Flag i becomes bit i, so the array may hold at most 64 flags; beyond that the shift would
    /// wrap round.
    /// </summary>
    static ulong Mask(bool[] flags)
    {
        ulong mask = 0;
        for (int i = 0; i < flags.Length; i++)
            if (flags[i]) mask |= 1UL << i;
        return mask;
    }

    static void Unmask(ulong mask, bool[] flags)
    {
        for (int i = 0; i < flags.Length; i++) flags[i] = (mask & (1UL << i)) != 0;
    }

    /// <summary>A touch's move as the step from the touch of the frame before (none: no move).</summary>
    static Vector2 StepFrom(FrameInput before, Vector2 at) => before.touchCount > 0 ? at - before.touch.position : Vector2.Zero;

    /// <summary>
    /// True when quantizing leaves the exact bits unchanged, so the time can be stored as a
    /// microsecond count. NaN and negative times fail and take the raw-bits route.
    /// </summary>
    static bool InMicros(float seconds) => Same(Clock.Quantize(seconds), seconds) && seconds >= 0f;

    static long Micros(float seconds) => (long)Math.Round(seconds * 1e6);

    /// <summary>
    /// Compares bits, not values: 0 and -0 count as different and a NaN equals itself, so a change
    /// that == would miss is still recorded.
    /// </summary>
    static bool Same(float a, float b) => BitConverter.SingleToUInt32Bits(a) == BitConverter.SingleToUInt32Bits(b);

    static bool Same(Vector2 a, Vector2 b) => Same(a.X, b.X) && Same(a.Y, b.Y);

    /// <summary>
    /// With no touch on either side the leftover touch values don't matter. Otherwise the move
    /// counts too, because Read keeps the old one when no touch is written.
    /// </summary>
    static bool SameTouch(FrameInput a, FrameInput b) =>
        a.touchCount == b.touchCount && (a.touchCount == 0
            || (a.touch.fingerId == b.touch.fingerId && a.touch.phase == b.touch.phase
                && Same(a.touch.position, b.touch.position) && Same(a.touch.deltaPosition, b.touch.deltaPosition)));

    /// <summary>Writes this frame as its changes from <paramref name="before"/>.</summary>
    public void Write(ByteWriter w, FrameInput before)
    {
        // The flags are settled first because they lead the frame and tell the reader which fields
        // follow. A frame with no changes is a single zero byte.
        byte flags = 0, more = 0;
        if (!Same(frameTime, before.frameTime))
        {
            flags |= TimeChanged;
            // A window's frame times are whole microseconds, written as the change from the frame before; others as their bits.
            if (!InMicros(frameTime) || !InMicros(before.frameTime)) more |= TimeBits;
        }
        if (keysDown != before.keysDown) flags |= KeysDownChanged;
        if (keysHeld != before.keysHeld) flags |= KeysHeldChanged;
        if (buttons != before.buttons) flags |= ButtonsChanged;
        if (!SameTouch(this, before)) flags |= TouchChanged;
        if (!Same(mouse, before.mouse))
        {
            // A pointer sitting on the touch costs only a flag, as the reader already has the
            // position.
            if (touchCount > 0 && Same(mouse, touch.position)) flags |= MouseAtTouch;
            else more |= MouseMoved;
        }
        // Typed characters, wheel and focus changes belong to one frame only, so they are written
        // whenever present rather than compared with the frame before.
        if (typedCount > 0) flags |= Typed;
        if (!Same(stick, before.stick)) more |= StickChanged;
        if (wheel != 0f) more |= WheelTurned;
        if (focusCount > 0) more |= FocusChanges;
        if (more != 0) flags |= More;

        w.Byte(flags);
        if (more != 0) w.Byte(more);
        if ((flags & TimeChanged) != 0)
        {
            // Close floats share their upper bits, so the XOR is small and its varint short. In
            // the other branch, going from 16666 to 16667 microseconds writes a step of 1, a
            // single byte.
            if ((more & TimeBits) != 0) w.Varint(BitConverter.SingleToUInt32Bits(frameTime) ^ BitConverter.SingleToUInt32Bits(before.frameTime));
            else w.Signed(Micros(frameTime) - Micros(before.frameTime));
        }
        if ((flags & KeysDownChanged) != 0) w.Varint(keysDown);
        if ((flags & KeysHeldChanged) != 0) w.Varint(keysHeld);
        if ((flags & ButtonsChanged) != 0) w.Varint(buttons);
        if ((flags & TouchChanged) != 0)
        {
            // Read computes the same step from the same two positions, so the move can be left out
            // only when it matches bit for bit.
            bool explicitDelta = touchCount > 0 && !Same(touch.deltaPosition, StepFrom(before, touch.position));
            // 0 means no touch, otherwise the phase plus one: a phase of value 1 with an explicit
            // move gives 2 | 0x40 = 0x42.
            w.Byte((byte)((touchCount > 0 ? 1 + (int)touch.phase : 0) | (explicitDelta ? ExplicitDelta : 0)));
            if (touchCount > 0)
            {
                w.Signed(touch.fingerId);
                w.Float(touch.position.X);
                w.Float(touch.position.Y);
                if (explicitDelta)
                {
                    w.Float(touch.deltaPosition.X);
                    w.Float(touch.deltaPosition.Y);
                }
            }
        }
        if ((more & MouseMoved) != 0)
        {
            w.Float(mouse.X);
            w.Float(mouse.Y);
        }
        if ((flags & Typed) != 0)
        {
            w.Varint((ulong)typedCount);
            for (int i = 0; i < typedCount; i++) w.Varint((uint)typed[i]);
        }
        if ((more & StickChanged) != 0)
        {
            w.Float(stick.X);
            w.Float(stick.Y);
        }
        if ((more & WheelTurned) != 0) w.Float(wheel);
        if ((more & FocusChanges) != 0)
        {
            w.Varint((ulong)focusCount);
            for (int i = 0; i < focusCount; i++) w.Byte(focus[i] ? (byte)1 : (byte)0);
        }
    }

    /// <summary>Reads a frame written by <see cref="Write"/> over the frame before it (this object holds that frame).</summary>
    public void Read(ref ByteReader r)
    {
        // Fields without a flag keep the previous frame's values. If this throws, the object may
        // be half updated and no longer fits as a base for the next frame.
        byte flags = r.Byte();
        byte more = (flags & More) != 0 ? r.Byte() : (byte)0;
        if ((more & ~(StickChanged | WheelTurned | FocusChanges | MouseMoved | TimeBits)) != 0) throw new BadRecordingException("a frame has unknown flags");
        if ((flags & TimeChanged) != 0)
        {
            float value;
            if ((more & TimeBits) != 0)
            {
                ulong bits = r.Varint() ^ BitConverter.SingleToUInt32Bits(frameTime);
                // Anything over 32 bits can't be a float; NaN sends it to the range check below.
                value = bits > uint.MaxValue ? float.NaN : BitConverter.UInt32BitsToSingle((uint)bits);
            }
            else
            {
                // Write uses the microsecond step only when both times are whole microseconds, so
                // a step from any other time is refused.
                if (!InMicros(frameTime)) throw new BadRecordingException("a frame time follows one that is not in microseconds");
                long micros = Micros(frameTime) + r.Signed();
                value = micros < 0 || micros > Clock.MaxRecordedFrame * 1e6 ? float.NaN : (float)(micros / 1e6);
            }
            // Phrased as a negated range so that NaN, which fails both comparisons, is rejected
            // too.
            if (!(value >= 0f && value <= Clock.MaxRecordedFrame)) throw new BadRecordingException("a frame time is out of range");
            frameTime = value;
        }
        if ((flags & KeysDownChanged) != 0) keysDown = Bits(r.Varint(), KeyBits);
        if ((flags & KeysHeldChanged) != 0) keysHeld = Bits(r.Varint(), KeyBits);
        if ((flags & ButtonsChanged) != 0) buttons = Bits(r.Varint(), 6 + 2 * PadBits);
        if ((flags & TouchChanged) != 0)
        {
            int read = r.Byte();
            int kind = read & ~ExplicitDelta;
            // Bit 0x80 survives the mask and makes the kind too large, and a lone 0x40 would be a
            // move without a touch; both are refused.
            if (kind > 1 + (int)TouchPhase.Canceled || (kind == 0 && read != 0)) throw new BadRecordingException("a touch has an unknown phase");
            // Saved before the touch is overwritten, since the implied move is measured from it.
            var before = touchCount > 0 ? touch.position : (Vector2?)null;
            touchCount = kind == 0 ? 0 : 1;
            touch = default;
            if (kind > 0)
            {
                int finger = r.Int("a finger");
                // Arguments are evaluated left to right, so X is read before Y, as written.
                var at = new Vector2(Finite(r.Float()), Finite(r.Float()));
                var delta = (read & ExplicitDelta) != 0 ? new Vector2(Finite(r.Float()), Finite(r.Float())) : before is { } from ? at - from : Vector2.Zero;
                touch = new Touch(finger, at, delta, (TouchPhase)(kind - 1));
            }
        }
        if ((flags & MouseAtTouch) != 0)
        {
            // The touch has been read by now, so this is the current frame's touch, not the
            // previous one's.
            if (touchCount == 0) throw new BadRecordingException("the pointer follows a touch that is not there");
            mouse = touch.position;
        }
        if ((more & MouseMoved) != 0) mouse = new Vector2(Finite(r.Float()), Finite(r.Float()));
        // Cleared even when no flag is set, or the last frame's characters would be typed again;
        // the wheel and focus changes below are treated alike.
        typedCount = 0;
        if ((flags & Typed) != 0)
        {
            typedCount = r.Count(typed.Length, "the characters typed in a frame");
            // 0x10FFFF is the highest Unicode code point.
            for (int i = 0; i < typedCount; i++) typed[i] = r.Count(0x10FFFF, "a typed character");
        }
        if ((more & StickChanged) != 0) stick = new Vector2(Finite(r.Float()), Finite(r.Float()));
        wheel = (more & WheelTurned) != 0 ? Finite(r.Float()) : 0f;
        focusCount = 0;
        if ((more & FocusChanges) != 0)
        {
            focusCount = r.Count(focus.Length, "the focus changes before a frame");
            for (int i = 0; i < focusCount; i++) focus[i] = r.Byte() != 0;
        }
    }

    static ulong Bits(ulong value, int count)
    {
        // Shifting a ulong by 64 shifts by 0 in C#, so a full 64-bit mask has to skip the test.
        // With a count of 3, the value 8 is refused and 7 passes.
        if (count < 64 && value >> count != 0) throw new BadRecordingException("a frame names keys or buttons that do not exist");
        return value;
    }

    /// <summary>
    /// Keeps NaN and infinities out of the positions, stick and wheel that Apply hands to the
    /// engine.
    /// </summary>
    static float Finite(float value) => float.IsFinite(value) ? value : throw new BadRecordingException("a frame holds a number that is not finite");

    /// <summary>
    /// Returns to the state of a new object, the base against which a first frame is decoded. Zero
    /// counts are enough to empty the arrays.
    /// </summary>
    public void Reset()
    {
        frameTime = 0f;
        keysDown = keysHeld = buttons = 0;
        touchCount = 0;
        touch = default;
        mouse = stick = Vector2.Zero;
        wheel = 0f;
        typedCount = 0;
        focusCount = 0;
    }
}
