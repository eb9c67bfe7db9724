using System.Runtime.InteropServices;

namespace BibleQuiz.Engine.Desktop;

/// <summary>
/// How many frames old the back buffer's pixels are when a frame starts, where the GL can say: through
/// GLX_EXT_buffer_age; because the window's framebuffer configuration swaps by copying (GLX_OML_swap_method
/// "copy"); or because the renderer is Mesa's software one on X, whose swap always copies the back buffer to the
/// window and leaves it as it was, whatever configuration it reports. Knowing it, a frame draws only what changed
/// since, straight into the back buffer; otherwise the host keeps the window in a texture of its own and copies it
/// to the back buffer each frame, which a software renderer pays for at every pixel.
/// </summary>
internal sealed unsafe class BufferAge
{
    const int BackBufferAge = 0x20F4; // GLX_BACK_BUFFER_AGE_EXT
    const int FbConfigId = 0x8013, SwapMethod = 0x8060, SwapCopy = 0x8062; // GLX_FBCONFIG_ID, GLX_SWAP_METHOD_OML, GLX_SWAP_COPY_OML
    readonly delegate* unmanaged<IntPtr, IntPtr, int, uint*, void> query;
    readonly delegate* unmanaged<IntPtr> currentDisplay;
    readonly delegate* unmanaged<IntPtr> currentDrawable;
    readonly bool copies;

    BufferAge(IntPtr query, IntPtr display, IntPtr drawable, bool copies)
    {
        this.query = (delegate* unmanaged<IntPtr, IntPtr, int, uint*, void>)query;
        currentDisplay = (delegate* unmanaged<IntPtr>)display;
        currentDrawable = (delegate* unmanaged<IntPtr>)drawable;
        this.copies = copies;
    }

    /// <summary>Set to "texture" to keep the window in a texture even where the buffer's age is known.</summary>
    public const string Variable = "BIBLEQUIZ_PRESENT";

    /// <summary>How the age is known, for the log.</summary>
    public string Way => copies ? "copy swap" : "buffer age";

    /// <summary>The age query for the GL context current on this thread, or null where the age is not known.</summary>
    public static BufferAge? ForCurrentContext(string? videoDriver)
    {
        if (videoDriver != "x11" || Environment.GetEnvironmentVariable(Variable) == "texture") return null;
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return null;
        IntPtr Export(string name) => NativeLibrary.TryGetExport(gl, name, out var f) ? f : IntPtr.Zero;
        IntPtr display = Export("glXGetCurrentDisplay"), drawable = Export("glXGetCurrentDrawable"), context = Export("glXGetCurrentContext"),
            extensionsOf = Export("glXQueryExtensionsString"), query = Export("glXQueryDrawable"), queryContext = Export("glXQueryContext"),
            choose = Export("glXChooseFBConfig"), attribute = Export("glXGetFBConfigAttrib"), free = Export("XFree");
        if (display == 0 || drawable == 0 || context == 0 || extensionsOf == 0 || query == 0 || queryContext == 0 || choose == 0 || attribute == 0) return null;
        var dpy = ((delegate* unmanaged<IntPtr>)display)();
        var ctx = ((delegate* unmanaged<IntPtr>)context)();
        // No GLX context current (SDL chose EGL): nothing to ask.
        if (dpy == 0 || ctx == 0 || ((delegate* unmanaged<IntPtr>)drawable)() == 0) return null;
        var extensions = (Marshal.PtrToStringAnsi(((delegate* unmanaged<IntPtr, int, IntPtr>)extensionsOf)(dpy, 0)) ?? "").Split(' ');
        if (extensions.Contains("GLX_EXT_buffer_age")) return new BufferAge(query, display, drawable, copies: false);
        if (IsMesaSoftware(gl)) return new BufferAge(query, display, drawable, copies: true);
        if (!extensions.Contains("GLX_OML_swap_method")) return null;
        // The configuration the context was made with: does a swap copy the back buffer, keeping it?
        int id = 0;
        if (((delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)queryContext)(dpy, ctx, FbConfigId, &id) != 0 || id == 0) return null;
        int* wanted = stackalloc int[] { FbConfigId, id, 0 };
        int count = 0;
        var configs = ((delegate* unmanaged<IntPtr, int, int*, int*, IntPtr*>)choose)(dpy, 0, wanted, &count);
        if (configs == null) return null;
        int method = 0;
        if (count > 0) ((delegate* unmanaged<IntPtr, IntPtr, int, int*, int>)attribute)(dpy, configs[0], SwapMethod, &method);
        if (free != 0) ((delegate* unmanaged<IntPtr, int>)free)((IntPtr)configs);
        return method == SwapCopy ? new BufferAge(query, display, drawable, copies: true) : null;
    }

    static bool IsMesaSoftware(IntPtr gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glGetString", out var getString)) return false;
        const int Renderer = 0x1F01; // GL_RENDERER
        var name = Marshal.PtrToStringAnsi(((delegate* unmanaged<int, IntPtr>)getString)(Renderer)) ?? "";
        return name.StartsWith("llvmpipe", StringComparison.Ordinal) || name.StartsWith("softpipe", StringComparison.Ordinal);
    }

    /// <summary>Frames since the back buffer's pixels were drawn: 1 for the last frame, 0 when they are not known.</summary>
    public int Age()
    {
        var dpy = currentDisplay();
        var drawable = currentDrawable();
        if (dpy == 0 || drawable == 0) return 0;
        if (copies)
        {
            // The renderer makes a new, empty back buffer when the window's size changes, as it does once or twice
            // while the window first appears: then nothing in it is known.
            uint w = 0, h = 0;
            query(dpy, drawable, GlxWidth, &w);
            query(dpy, drawable, GlxHeight, &h);
            bool same = w == width && h == height;
            (width, height) = (w, h);
            return same ? 1 : 0;
        }
        uint age = 0;
        query(dpy, drawable, BackBufferAge, &age);
        return (int)age;
    }

    const int GlxWidth = 0x801D, GlxHeight = 0x801E;
    uint width, height;
}
