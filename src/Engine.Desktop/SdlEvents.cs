using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Xna.Framework;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// Mouse button presses and releases as SDL reports them, one by one. Polling the mouse once a
/// frame misses a click whose press and release fall between two frames (a quick tap on a touchpad).
/// </summary>
internal static unsafe class SdlEvents
{
    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402, WindowMinimized = 0x40;
    const uint WindowEvent = 0x200;
    // SDL_WindowEventID: shown, exposed, size changed, restored: what was on screen may be gone.
    const byte Shown = 1, Exposed = 3, SizeChanged = 6, Restored = 9;
    static int exposed;

    /// <summary>True once after the window system said the window's pixels must be drawn again.</summary>
    public static bool TakeExposed() => Interlocked.Exchange(ref exposed, 0) != 0;
    const uint TouchMouseId = uint.MaxValue;

    static readonly ConcurrentQueue<(bool down, int x, int y)> buttons = new();
    static delegate* unmanaged<IntPtr, uint> getWindowFlags;
    static bool looked, watching;

    /// <summary>True once presses are being watched; otherwise the host polls the mouse.</summary>
    public static bool Watching => watching;

    public static void Start()
    {
        var lib = Library();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out var add)) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)add)(&OnEvent, IntPtr.Zero);
        watching = true;
    }

    public static bool TryTake(out (bool down, int x, int y) e) => buttons.TryDequeue(out e);

    public static bool IsMinimised(IntPtr window)
    {
        Library();
        return getWindowFlags != null && window != IntPtr.Zero && (getWindowFlags(window) & WindowMinimized) != 0;
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static int OnEvent(IntPtr userData, IntPtr ev)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (4 bytes each), button, state, clicks, pad, x, y.
        uint type = *(uint*)ev;
        // SDL_WindowEvent: type, timestamp, windowID, then the event's number.
        if (type == WindowEvent && *(byte*)(ev + 12) is Shown or Exposed or SizeChanged or Restored) Interlocked.Exchange(ref exposed, 1);
        if (type is MouseButtonDown or MouseButtonUp)
        {
            uint which = *(uint*)(ev + 12);
            byte button = *(byte*)(ev + 16);
            // Touches arrive through the touch panel; SDL's mouse copies of them are dropped here.
            if (button == 1 && which != TouchMouseId)
                buttons.Enqueue((type == MouseButtonDown, *(int*)(ev + 20), *(int*)(ev + 24)));
        }
        return 1;
    }

    /// <summary>Sets the window's icon from straight-alpha RGBA pixels; false when SDL cannot.</summary>
    public static bool SetIcon(IntPtr window, byte[] rgba, int w, int h)
    {
        var l = Library();
        if (l == IntPtr.Zero || window == IntPtr.Zero || rgba.Length < w * h * 4) return false;
        if (!NativeLibrary.TryGetExport(l, "SDL_CreateRGBSurfaceWithFormatFrom", out var create)
            || !NativeLibrary.TryGetExport(l, "SDL_SetWindowIcon", out var set)
            || !NativeLibrary.TryGetExport(l, "SDL_FreeSurface", out var free)) return false;
        const uint Rgba32 = 0x16762004; // SDL_PIXELFORMAT_ABGR8888: bytes R, G, B, A in memory on little-endian machines
        fixed (byte* pixels = rgba)
        {
            var surface = ((delegate* unmanaged<byte*, int, int, int, int, uint, IntPtr>)create)(pixels, w, h, 32, w * 4, Rgba32);
            if (surface == IntPtr.Zero) return false;
            // SDL copies the pixels into the window's icon.
            ((delegate* unmanaged<IntPtr, IntPtr, void>)set)(window, surface);
            ((delegate* unmanaged<IntPtr, void>)free)(surface);
        }
        return true;
    }

    /// <summary>
    /// Moves and sizes the window itself. Full screen on X11 asks the window manager to fill the screen; with none
    /// running, nobody does, so the window is placed over the screen by hand.
    /// </summary>
    public static bool PlaceWindow(IntPtr window, int x, int y, int w, int h)
    {
        var l = Library();
        if (l == IntPtr.Zero || window == IntPtr.Zero
            || !NativeLibrary.TryGetExport(l, "SDL_SetWindowPosition", out var position)
            || !NativeLibrary.TryGetExport(l, "SDL_SetWindowSize", out var size)) return false;
        ((delegate* unmanaged<IntPtr, int, int, void>)position)(window, x, y);
        ((delegate* unmanaged<IntPtr, int, int, void>)size)(window, w, h);
        return true;
    }

    static delegate* unmanaged<IntPtr, int, int> waitEventTimeout;
    static delegate* unmanaged<byte*, int> pushEvent;
    const uint UserEvent = 0x8000;

    /// <summary>
    /// Sleeps until an event arrives or the time is up, leaving the event for the framework to take; true when one
    /// arrived. False at once when SDL cannot wait (the caller then does not sleep).
    /// </summary>
    public static bool WaitForEvent(int milliseconds)
    {
        var l = Library();
        if (waitEventTimeout == null)
        {
            if (l == IntPtr.Zero || !NativeLibrary.TryGetExport(l, "SDL_WaitEventTimeout", out var wait)) return false;
            waitEventTimeout = (delegate* unmanaged<IntPtr, int, int>)wait;
        }
        return waitEventTimeout(IntPtr.Zero, Math.Max(0, milliseconds)) == 1;
    }

    /// <summary>Any thread: wakes a <see cref="WaitForEvent"/> with an event of no meaning to the framework.</summary>
    public static void Wake()
    {
        var l = Library();
        if (pushEvent == null)
        {
            if (l == IntPtr.Zero || !NativeLibrary.TryGetExport(l, "SDL_PushEvent", out var push)) return;
            pushEvent = (delegate* unmanaged<byte*, int>)push;
        }
        // SDL_Event is a 56-byte union; a user event needs only its type.
        var ev = stackalloc byte[64];
        new Span<byte>(ev, 64).Clear();
        *(uint*)ev = UserEvent;
        pushEvent(ev);
    }

    /// <summary>The video driver SDL chose ("x11", "wayland", "windows", … or "offscreen" when it found no display), or null.</summary>
    public static string? VideoDriver()
    {
        var l = Library();
        if (l == IntPtr.Zero || !NativeLibrary.TryGetExport(l, "SDL_GetCurrentVideoDriver", out var get)) return null;
        var name = ((delegate* unmanaged<IntPtr>)get)();
        return name == IntPtr.Zero ? null : Marshal.PtrToStringUTF8(name);
    }

    static IntPtr lib;

    /// <summary>The SDL library the framework loaded, or zero.</summary>
    public static IntPtr LibraryHandle => Library();

    static IntPtr Library()
    {
        if (looked) return lib;
        looked = true;
        foreach (var name in new[] { "SDL2", "libSDL2-2.0.so.0", "libSDL2-2.0.0.dylib", "SDL2.dll" })
        {
            if (NativeLibrary.TryLoad(name, typeof(Game).Assembly, DllImportSearchPath.AssemblyDirectory | DllImportSearchPath.SafeDirectories, out lib))
            {
                if (NativeLibrary.TryGetExport(lib, "SDL_GetWindowFlags", out var fn)) getWindowFlags = (delegate* unmanaged<IntPtr, uint>)fn;
                return lib;
            }
        }
        lib = IntPtr.Zero;
        return lib;
    }
}
