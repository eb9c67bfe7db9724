using System.Runtime.InteropServices;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// What the X server itself says of the game's window. SDL reports the size it asked for, and with no window
/// manager to grant full screen the real window keeps its old size while SDL believes otherwise.
/// </summary>
internal static unsafe class X11Window
{
    const int SysWmX11 = 2;

    /// <summary>The window's size as the X server has it, or null off X11 (Wayland, Windows, macOS) or when it cannot be asked.</summary>
    public static (int W, int H)? Size(IntPtr sdlWindow)
    {
        if (sdlWindow == IntPtr.Zero || SdlEvents.VideoDriver() != "x11") return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)
            || !NativeLibrary.TryGetExport(x11, "XGetGeometry", out var getGeometry)) return null;
        var sdl = SdlEvents.LibraryHandle;
        if (sdl == IntPtr.Zero || !NativeLibrary.TryGetExport(sdl, "SDL_GetWindowWMInfo", out var wmInfo)) return null;
        // SDL_SysWMinfo: the version asked for (major, minor, patch), the subsystem, then for X11 the display and the window.
        var info = stackalloc byte[128];
        new Span<byte>(info, 128).Clear();
        info[0] = 2;
        if (((delegate* unmanaged<IntPtr, byte*, int>)wmInfo)(sdlWindow, info) == 0 || *(int*)(info + 4) != SysWmX11) return null;
        IntPtr display = *(IntPtr*)(info + 8);
        nuint window = *(nuint*)(info + 16);
        nuint root;
        int x, y;
        uint w, h, border, depth;
        int ok = ((delegate* unmanaged<IntPtr, nuint, nuint*, int*, int*, uint*, uint*, uint*, uint*, int>)getGeometry)(
            display, window, &root, &x, &y, &w, &h, &border, &depth);
        return ok == 0 ? null : ((int)w, (int)h);
    }
}
