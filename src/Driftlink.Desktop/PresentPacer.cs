using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Driftlink.Desktop;

/// <summary>
/// Hands each frame to the display at the same point of its slot. The window library shows a frame as soon as
/// it is drawn and then waits out the slot, so a frame that took longer to draw (at 1080x1920 the software
/// renderer's share varies most) went out later in its slot than the one before, and the pictures came unevenly
/// although every frame kept time. Here the frame is finished first, then held until the slot's usual drawing
/// time has passed (the longest of the last second's, and a little), then shown; the library's wait keeps the
/// slot as before. A press still shows in the frame after the one that read it, later in it by the hold.
/// </summary>
internal sealed unsafe class PresentPacer
{
    const int Remembered = 60;
    const double MarginMs = 0.75, MostOfTheSlot = 0.75, SpinBelowMs = 1.2;

    static readonly delegate* unmanaged<void> Finish = FindFinish();

    readonly double[] ready = new double[Remembered];
    int next;

    /// <summary>
    /// Finishes the frame drawn since <paramref name="slotStart"/> (Stopwatch ticks, when the slot began: the
    /// last frame shown and the input read) and waits until the frames' drawing time of late has passed. A slot
    /// that began with other work (a scene built, a collection) is not counted among them.
    /// </summary>
    public void Hold(long slotStart, int frameRate, bool afterWork)
    {
        Rlgl.DrawRenderBatchActive();
        if (Finish != null) Finish();
        if (!afterWork)
        {
            ready[next] = Stopwatch.GetElapsedTime(slotStart).TotalMilliseconds;
            next = (next + 1) % Remembered;
        }
        double longest = 0;
        for (int i = 0; i < Remembered; i++) longest = Math.Max(longest, ready[i]);
        double holdMs = Math.Min(longest + MarginMs, MostOfTheSlot * 1000.0 / frameRate);
        long until = slotStart + (long)(holdMs * Stopwatch.Frequency / 1000.0);
        while (Stopwatch.GetElapsedTime(Stopwatch.GetTimestamp(), until).TotalMilliseconds > SpinBelowMs) Thread.Sleep(1);
        while (Stopwatch.GetTimestamp() < until) Thread.SpinWait(20);
    }

    /// <summary>OpenGL's glFinish, which waits for the frame's rasterizing; null where the library is not found.</summary>
    static delegate* unmanaged<void> FindFinish()
    {
        string library = OperatingSystem.IsWindows() ? "opengl32.dll" : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL" : "libGL.so.1";
        return NativeLibrary.TryLoad(library, out nint handle) && NativeLibrary.TryGetExport(handle, "glFinish", out nint finish)
            ? (delegate* unmanaged<void>)finish
            : null;
    }
}
