using System.Runtime.InteropServices;

namespace Engine.Raylib;

/// <summary>Makes and drops the OpenGL context the native library will ask for, to learn beforehand whether it can.</summary>
/// <remarks>
/// When the window system refuses the context (no GLX on the display, or a driver without OpenGL 3.3 core), the
/// native library logs the refusal and then reads the position of the window it failed to make, which kills the
/// process inside its start call, before any error reaches us. So the same request is made here first, and a refusal
/// becomes one error that names it. X errors arrive through the connection's error handler, which by default ends the
/// process, so a handler of our own catches them for the length of the probe.
/// </remarks>
internal static unsafe partial class GlxProbe
{
    private const string Gl = "libGL.so.1", X11 = "libX11.so.6";
    private const int GlxRgbaBit = 1, GlxWindowBit = 1, GlxDoubleBuffer = 5, GlxDrawableType = 0x8010, GlxRenderType = 0x8011;
    private const int ContextMajor = 0x2091, ContextMinor = 0x2092, ContextProfileMask = 0x9126, CoreProfileBit = 1;

    private static int _lastError;

    /// <summary>Null when an OpenGL 3.3 core context can be made on <paramref name="display"/> (an open X connection), else why not.</summary>
    public static string? WhyNoContext(nint display, string name)
    {
        try
        {
            return Probe(display, name);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return $"no OpenGL library ({e.Message})";
        }
    }

    private static string? Probe(nint display, string name)
    {
        if (glXQueryExtension(display, out int errorBase, out _) == 0)
            return $"the X display \"{name}\" has no GLX extension, so OpenGL cannot run on it";
        int screen = XDefaultScreen(display);
        int* wanted = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
        nint* configs = glXChooseFBConfig(display, screen, wanted, out int count);
        if (configs == null || count == 0)
            return $"the X display \"{name}\" offers no double-buffered OpenGL framebuffer";
        nint config = configs[0];
        XFree(configs);

        delegate* unmanaged<nint, nint, nint, int, int*, nint> create;
        fixed (byte* entry = "glXCreateContextAttribsARB\0"u8)
            create = (delegate* unmanaged<nint, nint, nint, int, int*, nint>)glXGetProcAddressARB(entry);
        if (create == null) return "the OpenGL driver cannot make versioned contexts (no glXCreateContextAttribsARB)";
        int* attributes = stackalloc int[] { ContextMajor, 3, ContextMinor, 3, ContextProfileMask, CoreProfileBit, 0 };
        _lastError = 0;
        var previous = XSetErrorHandler(&OnError);
        nint context;
        try
        {
            context = create(display, config, 0, 1, attributes);
            XSync(display, 0);
        }
        finally
        {
            XSetErrorHandler(previous);
        }
        if (context != 0) glXDestroyContext(display, context);
        if (context != 0 && _lastError == 0) return null;
        return "the OpenGL driver refused an OpenGL 3.3 core context" + (_lastError == 0 ? "" : $" ({ErrorText(display, _lastError, errorBase)})");
    }

    [UnmanagedCallersOnly]
    private static int OnError(nint display, XErrorEvent* error)
    {
        _lastError = error->ErrorCode;
        return 0;
    }

    // GLX's own error numbers, counted from the extension's first error code.
    private static readonly string[] GlxErrors =
    [
        "GLXBadContext", "GLXBadContextState", "GLXBadDrawable", "GLXBadPixmap", "GLXBadContextTag", "GLXBadCurrentWindow",
        "GLXBadRenderRequest", "GLXBadLargeRequest", "GLXUnsupportedPrivateRequest", "GLXBadFBConfig", "GLXBadPbuffer",
        "GLXBadCurrentDrawable", "GLXBadWindow", "GLXBadProfileARB",
    ];

    private static string ErrorText(nint display, int code, int glxBase)
    {
        int glx = code - glxBase;
        if (glx >= 0 && glx < GlxErrors.Length) return GlxErrors[glx];
        byte* text = stackalloc byte[128];
        XGetErrorText(display, code, text, 128);
        return Marshal.PtrToStringUTF8((nint)text) is { Length: > 0 } s ? s : $"X error {code}";
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XErrorEvent
    {
        public int Type;
        public nint Display;
        public nuint ResourceId;
        public nuint Serial;
        public byte ErrorCode;
        public byte RequestCode;
        public byte MinorCode;
    }

    [LibraryImport(Gl)] private static partial int glXQueryExtension(nint display, out int errorBase, out int eventBase);
    [LibraryImport(Gl)] private static partial nint* glXChooseFBConfig(nint display, int screen, int* attributes, out int count);
    [LibraryImport(Gl)] private static partial nint glXGetProcAddressARB(byte* name);
    [LibraryImport(Gl)] private static partial void glXDestroyContext(nint display, nint context);
    [LibraryImport(X11)] private static partial int XDefaultScreen(nint display);
    [LibraryImport(X11)] private static partial int XFree(void* data);
    [LibraryImport(X11)] private static partial int XSync(nint display, int discard);
    [LibraryImport(X11)] private static partial int XGetErrorText(nint display, int code, byte* buffer, int length);
    [LibraryImport(X11)] private static partial delegate* unmanaged<nint, XErrorEvent*, int> XSetErrorHandler(delegate* unmanaged<nint, XErrorEvent*, int> handler);
}
