using System;
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Devices;
using Raylib_cs;

namespace Engine.RaylibHost;

/// <summary>
/// Counts mouse button presses on an X display through XInput2's raw events, on a connection of its own beside GLFW's.
/// GLFW takes a press and its release that arrive together within one poll and leaves raylib's button state up before
/// and after, so raylib never reports that click; the raw events still show its press. They are selected on the root
/// window, where they take nothing from the events GLFW's window gets, and they come for every window: which presses
/// belong to ours is for the reader to decide from the focus and <see cref="IsPointerOverWindow"/>.
/// </summary>
internal sealed unsafe partial class X11RawButtons : IRawButtonSource, IDisposable
{
    private const string LIB_X11 = "libX11.so.6";
    private const string LIB_XI = "libXi.so.6";
    private const int GENERIC_EVENT = 35;
    private const int XI_RAW_BUTTON_PRESS = 15;
    private const int XI_ALL_MASTER_DEVICES = 1;
    private const int X_SUCCESS = 0;

    private readonly int _opcode;
    private nint _display;

    private X11RawButtons(nint display, int opcode)
    {
        _display = display;
        _opcode = opcode;
    }

    /// <summary>Connects to the X display GLFW opened its window on; null where there is none or it has no XInput2 (Wayland, Windows, macOS).</summary>
    public static X11RawButtons? TryOpen()
    {
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            nint display = XOpenDisplay(null);
            if (display == 0)
            {
                return null;
            }

            if (SelectRawPresses(display, out int opcode))
            {
                return new X11RawButtons(display, opcode);
            }

            XCloseDisplay(display);
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Over the window as GLFW last saw the pointer: it reports no position once the pointer has left.</summary>
    public bool IsPointerOverWindow
    {
        get
        {
            if (!Raylib.IsCursorOnScreen())
            {
                return false;
            }

            Vector2 position = Raylib.GetMousePosition();
            return position.X >= 0 && position.Y >= 0 && position.X < Raylib.GetScreenWidth() && position.Y < Raylib.GetScreenHeight();
        }
    }

    public void TakePresses(Span<int> presses)
    {
        presses.Clear();
        if (_display == 0)
        {
            return;
        }

        XEvent xEvent;
        while (XPending(_display) > 0)
        {
            XNextEvent(_display, &xEvent);
            XGenericEventCookie* cookie = &xEvent.Cookie;
            if (cookie->Type != GENERIC_EVENT || cookie->Extension != _opcode || XGetEventData(_display, cookie) == 0)
            {
                continue;
            }

            if (cookie->EvType == XI_RAW_BUTTON_PRESS)
            {
                int button = ((XIRawEvent*)cookie->Data)->Detail switch
                {
                    1 => 0,
                    3 => 1,
                    2 => 2,

                    // 4 to 7 are the wheel's notches, and higher ones buttons the game does not read.
                    _ => -1,
                };
                if ((uint)button < (uint)presses.Length)
                {
                    presses[button]++;
                }
            }

            XFreeEventData(_display, cookie);
        }
    }

    public void Dispose()
    {
        if (_display != 0)
        {
            XCloseDisplay(_display);
            _display = 0;
        }
    }

    private static bool SelectRawPresses(nint display, out int opcode)
    {
        opcode = 0;
        int major = 2;
        int minor = 2;
        fixed (byte* name = "XInputExtension\0"u8)
        {
            if (XQueryExtension(display, name, out opcode, out _, out _) == 0 || XIQueryVersion(display, ref major, ref minor) != X_SUCCESS || major < 2)
            {
                return false;
            }
        }

        // Master devices only: a press also comes from the slave device behind the master, and would count twice.
        byte* mask = stackalloc byte[4];
        new Span<byte>(mask, 4).Clear();
        mask[XI_RAW_BUTTON_PRESS >> 3] |= (byte)(1 << (XI_RAW_BUTTON_PRESS & 7));
        var eventMask = new XIEventMask { DeviceId = XI_ALL_MASTER_DEVICES, MaskLength = 4, Mask = mask };
        if (XISelectEvents(display, XDefaultRootWindow(display), &eventMask, 1) != X_SUCCESS)
        {
            return false;
        }

        XSync(display, 0);
        return true;
    }

    [LibraryImport(LIB_X11)]
    private static partial nint XOpenDisplay(byte* name);

    [LibraryImport(LIB_X11)]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport(LIB_X11)]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport(LIB_X11)]
    private static partial int XQueryExtension(nint display, byte* name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(LIB_X11)]
    private static partial int XSync(nint display, int discard);

    [LibraryImport(LIB_X11)]
    private static partial int XPending(nint display);

    [LibraryImport(LIB_X11)]
    private static partial int XNextEvent(nint display, XEvent* xEvent);

    [LibraryImport(LIB_X11)]
    private static partial int XGetEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_X11)]
    private static partial void XFreeEventData(nint display, XGenericEventCookie* cookie);

    [LibraryImport(LIB_XI)]
    private static partial int XIQueryVersion(nint display, ref int major, ref int minor);

    [LibraryImport(LIB_XI)]
    private static partial int XISelectEvents(nint display, nuint window, XIEventMask* masks, int count);

    /// <summary>Xlib's XEvent union, 24 longs; only its generic-event cookie is read.</summary>
    [StructLayout(LayoutKind.Explicit, Size = 192)]
    private struct XEvent
    {
        [FieldOffset(0)]
        public XGenericEventCookie Cookie;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XGenericEventCookie
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public uint Cookie;
        public void* Data;
    }

    /// <summary>The head of XIRawEvent, up to the button number; what follows is not read.</summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XIRawEvent
    {
        public int Type;
        public nuint Serial;
        public int SendEvent;
        public nint Display;
        public int Extension;
        public int EvType;
        public nuint Time;
        public int DeviceId;
        public int SourceId;
        public int Detail;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public byte* Mask;
    }
}
