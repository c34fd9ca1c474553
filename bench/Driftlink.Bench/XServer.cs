using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Driftlink.Bench;

/// <summary>
/// A connection of its own to the X server the window is on: finds the window, gives it the focus and sends it
/// presses through the XTest extension, as xdotool does, so they reach the window library as a player's do.
/// One thread uses a connection.
/// </summary>
sealed partial class XServer : IDisposable
{
    public const ulong LeftKey = 0xff51, RightKey = 0xff53, EscapeKey = 0xff1b;

    readonly nint display;

    XServer(nint display) => this.display = display;

    public static XServer? Open()
    {
        nint d = XOpenDisplay(0);
        return d == 0 ? null : new XServer(d);
    }

    /// <summary>The top-level window of this title, or 0 while there is none.</summary>
    public ulong FindWindow(string title)
    {
        ulong root = XDefaultRootWindow(display);
        if (XQueryTree(display, root, out _, out _, out nint children, out uint count) == 0) return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, w, out nint name) == 0 || name == 0) continue;
                string? found = Marshal.PtrToStringUTF8(name);
                XFree(name);
                if (found == title) return w;
            }
        }
        finally
        {
            if (children != 0) XFree(children);
        }
        return 0;
    }

    /// <summary>Where the window's top left is on the screen.</summary>
    public (int x, int y) Origin(ulong window)
    {
        XTranslateCoordinates(display, window, XDefaultRootWindow(display), 0, 0, out int x, out int y, out _);
        return (x, y);
    }

    public void Focus(ulong window)
    {
        XSetInputFocus(display, window, 1, 0);
        XSync(display, 0);
    }

    public void MovePointer(int screenX, int screenY)
    {
        XTestFakeMotionEvent(display, -1, screenX, screenY, 0);
        XSync(display, 0);
    }

    /// <summary>Sends a key's press or release; back once the server has taken it, in Stopwatch ticks.</summary>
    public long Key(ulong keysym, bool down)
    {
        XTestFakeKeyEvent(display, XKeysymToKeycode(display, keysym), down ? 1 : 0, 0);
        XSync(display, 0);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>Sends the left button's press or release, as <see cref="Key"/> does.</summary>
    public long Button(bool down)
    {
        XTestFakeButtonEvent(display, 1, down ? 1 : 0, 0);
        XSync(display, 0);
        return Stopwatch.GetTimestamp();
    }

    /// <summary>
    /// Stamps, on a thread of its own with a connection of its own, each change the server makes to the
    /// window's picture (the X Damage extension): when a presented frame reached the screen. Null without it.
    /// </summary>
    public static PictureChanges? WatchPicture(ulong window) => PictureChanges.Start(window);

    public void Dispose() => XCloseDisplay(display);

    /// <summary>The moments the window's picture changed on the server, in Stopwatch ticks, in order.</summary>
    public sealed class PictureChanges
    {
        readonly long[] stamps = new long[1 << 18];
        int count;

        public int Count => Volatile.Read(ref count);

        public long this[int i] => stamps[i];

        public static PictureChanges? Start(ulong window)
        {
            nint d = XOpenDisplay(0);
            if (d == 0) return null;
            if (XDamageQueryExtension(d, out int eventBase, out _) == 0)
            {
                XCloseDisplay(d);
                return null;
            }
            // Raw rectangles: one report for every drawing into the window, none held back.
            XDamageCreate(d, window, 0);
            XSync(d, 0);
            var changes = new PictureChanges();
            var thread = new Thread(() => changes.Listen(d, eventBase)) { IsBackground = true, Name = "picture changes" };
            thread.Start();
            return changes;
        }

        void Listen(nint d, int damageNotify)
        {
            nint ev = Marshal.AllocHGlobal(192);
            while (true)
            {
                XNextEvent(d, ev);
                long now = Stopwatch.GetTimestamp();
                if (Marshal.ReadInt32(ev) != damageNotify || count == stamps.Length) continue;
                stamps[count] = now;
                Volatile.Write(ref count, count + 1);
            }
        }

        /// <summary>The first change after <paramref name="from"/>, at or before <paramref name="until"/>; 0 when none.</summary>
        public long FirstBetween(long from, long until)
        {
            int lo = 0, hi = Count;
            while (lo < hi)
            {
                int mid = (lo + hi) / 2;
                if (stamps[mid] <= from) lo = mid + 1;
                else hi = mid;
            }
            return lo < Count && stamps[lo] <= until ? stamps[lo] : 0;
        }
    }

    const string X11 = "libX11.so.6", Xtst = "libXtst.so.6", Xdamage = "libXdamage.so.1";

    [LibraryImport(X11)] private static partial nint XOpenDisplay(nint name);
    [LibraryImport(X11)] private static partial int XCloseDisplay(nint display);
    [LibraryImport(X11)] private static partial ulong XDefaultRootWindow(nint display);
    [LibraryImport(X11)] private static partial int XQueryTree(nint display, ulong window, out ulong root, out ulong parent, out nint children, out uint count);
    [LibraryImport(X11)] private static partial int XFetchName(nint display, ulong window, out nint name);
    [LibraryImport(X11)] private static partial int XFree(nint data);
    [LibraryImport(X11)] private static partial int XTranslateCoordinates(nint display, ulong from, ulong to, int x, int y, out int toX, out int toY, out ulong child);
    [LibraryImport(X11)] private static partial int XSetInputFocus(nint display, ulong window, int revertTo, ulong time);
    [LibraryImport(X11)] private static partial byte XKeysymToKeycode(nint display, ulong keysym);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XNextEvent(nint display, nint ev);
    [LibraryImport(Xtst)] private static partial int XTestFakeKeyEvent(nint display, uint keycode, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeButtonEvent(nint display, uint button, int isPress, ulong delay);
    [LibraryImport(Xtst)] private static partial int XTestFakeMotionEvent(nint display, int screen, int x, int y, ulong delay);
    [LibraryImport(Xdamage)] private static partial int XDamageQueryExtension(nint display, out int eventBase, out int errorBase);
    [LibraryImport(Xdamage)] private static partial ulong XDamageCreate(nint display, ulong drawable, int level);
}
