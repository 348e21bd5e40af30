using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Switchback.Desktop;

/// <summary>
/// The left button's presses and releases, read as XInput2 raw events on the display check's own
/// X connection. Raylib samples the buttons once a frame and loses a press and release that both
/// land between two samples (a quick click, a touchpad tap); raw events see every one. Raw events
/// on the root window, because any other selection takes the press away from the window's own
/// toolkit (X delivers a press to one kind of listener per window, and its grab follows). They
/// carry no window, so a press counts only while the pointer is over our window, on top.
/// </summary>
sealed unsafe partial class XInputClicks
{
    const int GenericEvent = 35;
    const int XIAllDevices = 0;
    const int XIRawButtonPress = 15;
    const int XIRawButtonRelease = 16;
    const int LeftButton = 1;

    readonly nint display;
    readonly int opcode;
    readonly nuint root;
    readonly nuint window;
    readonly nuint topLevel;
    bool pressSeen;
    bool releaseSeen;

    XInputClicks(nint display, int opcode, nuint root, nuint window, nuint topLevel)
    {
        this.display = display;
        this.opcode = opcode;
        this.root = root;
        this.window = window;
        this.topLevel = topLevel;
    }

    /// <summary>Where the last press came down, in window pixels.</summary>
    public Vector2 PressPosition { get; private set; }

    /// <summary>
    /// Starts listening for this process's window; null where there is no X connection, no
    /// XInput2, no libXi or no window of ours, and the caller keeps to raylib's sampling alone.
    /// </summary>
    public static XInputClicks? TryOpen()
    {
        var display = Display.Connection;
        if (display == 0)
        {
            return null;
        }

        try
        {
            if (XQueryExtension(display, "XInputExtension", out var opcode, out _, out _) == 0)
            {
                return null;
            }

            // Raw events reach every listener, grabs or not, from version 2.1 on.
            int major = 2, minor = 2;
            if (XIQueryVersion(display, ref major, ref minor) != 0)
            {
                return null;
            }

            // Raylib hands out its toolkit's window record, not the X window: find ours by the
            // process id the toolkit puts on it.
            var root = XDefaultRootWindow(display);
            var (window, topLevel) = FindWindow(display, root, XInternAtom(display, "_NET_WM_PID", 1), Environment.ProcessId);
            if (window == 0)
            {
                return null;
            }

            var bits = stackalloc byte[3];
            bits[0] = 0;
            bits[1] = 1 << (XIRawButtonPress - 8);
            bits[2] = 1 << (XIRawButtonRelease - 16);
            var mask = new XIEventMask { DeviceId = XIAllDevices, MaskLength = 3, Mask = bits };
            // Any error the request draws is taken here, on a handler that notes it: Xlib's own
            // would end the process.
            failed = false;
            var previous = XSetErrorHandler((nint)(delegate* unmanaged[Cdecl]<nint, nint, int>)&NoteError);
            var status = XISelectEvents(display, root, &mask, 1);
            XSync(display, 0);
            XSetErrorHandler(previous);
            return status != 0 || failed ? null : new XInputClicks(display, opcode, root, window, topLevel);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    static bool failed;

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int NoteError(nint display, nint error)
    {
        failed = true;
        return 0;
    }

    /// <summary>
    /// The window carrying <paramref name="pid"/> among the root's children or, below a window
    /// manager's frame, their children; and the root's child it lies in. Searched from the top
    /// of the stacking order, where the newest window is.
    /// </summary>
    static (nuint Window, nuint TopLevel) FindWindow(nint display, nuint root, nuint pidAtom, int pid)
    {
        if (pidAtom == 0)
        {
            return (0, 0);
        }

        foreach (var top in Children(display, root))
        {
            if (WindowPid(display, top, pidAtom) == pid)
            {
                return (top, top);
            }

            foreach (var inner in Children(display, top))
            {
                if (WindowPid(display, inner, pidAtom) == pid)
                {
                    return (inner, top);
                }
            }
        }

        return (0, 0);
    }

    /// <summary>A window's children, topmost first.</summary>
    static nuint[] Children(nint display, nuint parent)
    {
        if (XQueryTree(display, parent, out _, out _, out var children, out var count) == 0 || children == null)
        {
            return [];
        }

        var list = new nuint[count];
        for (var i = 0; i < count; i++)
        {
            list[i] = children[count - 1 - i];
        }

        XFree(children);
        return list;
    }

    static long WindowPid(nint display, nuint window, nuint pidAtom)
    {
        const nuint Cardinal = 6;
        if (XGetWindowProperty(display, window, pidAtom, 0, 1, 0, Cardinal, out _, out var format, out var items, out _, out var data) != 0 || data == null)
        {
            return -1;
        }

        var pid = format == 32 && items == 1 ? *(long*)data : -1;
        XFree(data);
        return pid;
    }

    /// <summary>
    /// Reads the events that came since the last call and says whether a whole click (a press
    /// and then its release) is among what raylib missed. <paramref name="raylibHeld"/> and
    /// <paramref name="raylibHeldBefore"/> are raylib's button state now and at the last frame:
    /// any press raylib saw itself is left to raylib, so no click counts twice.
    /// </summary>
    public bool TakeQuickClick(bool raylibHeld, bool raylibHeldBefore)
    {
        Drain();
        if (raylibHeld)
        {
            pressSeen = false;
            releaseSeen = false;
            return false;
        }

        if (!pressSeen || !releaseSeen)
        {
            return false;
        }

        pressSeen = false;
        releaseSeen = false;
        return !raylibHeldBefore;
    }

    void Drain()
    {
        XEvent e;
        while (XPending(display) > 0)
        {
            XNextEvent(display, &e);
            var cookie = (XGenericEventCookie*)&e;
            if (cookie->Head.Type != GenericEvent || cookie->Head.Extension != opcode || XGetEventData(display, cookie) == 0)
            {
                continue;
            }

            var raw = (XIRawEvent*)cookie->Data;
            if (raw->Detail == LeftButton)
            {
                if (cookie->Head.EvType == XIRawButtonPress)
                {
                    // A press on another window is not ours.
                    pressSeen = PointerOverWindow(out var at);
                    releaseSeen = false;
                    PressPosition = at;
                }
                else if (cookie->Head.EvType == XIRawButtonRelease && pressSeen)
                {
                    releaseSeen = true;
                }
            }

            XFreeEventData(display, cookie);
        }
    }

    /// <summary>Whether the pointer is over our window with nothing on top of it, and where in it.</summary>
    bool PointerOverWindow(out Vector2 at)
    {
        at = default;
        if (XQueryPointer(display, root, out _, out var under, out _, out _, out _, out _, out _) == 0 || under != topLevel)
        {
            return false;
        }

        if (XQueryPointer(display, window, out _, out _, out _, out _, out var x, out var y, out _) == 0
            || XGetGeometry(display, window, out _, out _, out _, out var width, out var height, out _, out _) == 0)
        {
            return false;
        }

        at = new Vector2(x, y);
        return x >= 0 && y >= 0 && x < width && y < height;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }

    [StructLayout(LayoutKind.Explicit, Size = 192)]
    struct XEvent
    {
        [FieldOffset(0)] public int Type;
    }

    /// <summary>The head every extension event starts with, the cookie and the raw event alike.</summary>
    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XGenericEventCookie
    {
        public XGenericEvent Head;
        public uint Cookie;
        public void* Data;
    }

    [StructLayout(LayoutKind.Sequential)]
    struct XIRawEvent
    {
        public XGenericEvent Head;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryPointer(nint display, nuint window, out nuint root, out nuint child,
        out int rootX, out int rootY, out int windowX, out int windowY, out uint buttons);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetGeometry(nint display, nuint drawable, out nuint root, out int x, out int y,
        out uint width, out uint height, out uint border, out uint depth);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, out int opcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nuint XInternAtom(nint display, string name, int onlyIfExists);

    [LibraryImport("libX11.so.6")]
    private static partial int XQueryTree(nint display, nuint window, out nuint root, out nuint parent, out nuint* children, out int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetWindowProperty(nint display, nuint window, nuint property, nint offset, nint length, int delete,
        nuint type, out nuint actualType, out int actualFormat, out nuint items, out nuint bytesAfter, out byte* data);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(void* data);

    [LibraryImport("libX11.so.6")]
    private static partial nint XSetErrorHandler(nint handler);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(nint display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XPending(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial int XNextEvent(nint display, XEvent* e);

    [LibraryImport("libX11.so.6")]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport("libX11.so.6")]
    private static partial int XFlush(nint display);

    [LibraryImport("libXi.so.6")]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport("libXi.so.6")]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);
}
