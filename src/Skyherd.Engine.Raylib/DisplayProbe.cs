using System.Runtime.InteropServices;

namespace Skyherd.Engine.Raylib;

/// <summary>
/// Finds out, before any native window is made, whether one can be: raylib's own start on a machine without a
/// usable display does not fail cleanly, it crashes the process. On Linux the window needs an X display (XWayland
/// serves under Wayland) and OpenGL 3.3 core: the probe connects to the display and creates (and at once destroys)
/// a 3.3 core context through GLX, with X errors caught rather than fatal. Elsewhere the window is left to report
/// for itself.
/// </summary>
public static unsafe class DisplayProbe
{
    private const int GlxXRenderable = 0x8012;
    private const int GlxDrawableType = 0x8010;
    private const int GlxWindowBit = 0x1;
    private const int GlxRenderType = 0x8011;
    private const int GlxRgbaBit = 0x1;
    private const int GlxDoubleBuffer = 5;
    private const int GlxContextMajorVersion = 0x2091;
    private const int GlxContextMinorVersion = 0x2092;
    private const int GlxContextProfileMask = 0x9126;
    private const int GlxContextCoreProfileBit = 0x1;

    private static int _xErrors;
    private static IntPtr _connection;

    /// <summary>Null when a window can be opened here, otherwise why not, in one sentence.</summary>
    public static string? FindProblem()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            return "No window can be opened: there is no display (DISPLAY is not set).";
        }

        try
        {
            return ProbeX11(display);
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return $"No window can be opened: the X11 and OpenGL libraries could not be loaded ({exception.Message}).";
        }
    }

    private static string? ProbeX11(string name)
    {
        var display = X11.XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return $"No window can be opened: the display '{name}' cannot be reached.";
        }

        var previous = X11.XSetErrorHandler(&OnXError);
        string? result = null;
        try
        {
            if (!Glx.glXQueryVersion(display, out var major, out var minor) || major < 1 || (major == 1 && minor < 3))
            {
                result = $"No window can be opened: the display '{name}' has no usable OpenGL (GLX 1.3 or later is needed).";
            }
            else if (!CanCreateCoreContext(display))
            {
                result = $"No window can be opened: the display '{name}' lacks OpenGL 3.3.";
            }

            return result;
        }
        finally
        {
            X11.XSync(display, 0);
            X11.XSetErrorHandler(previous);

            // The connection stays open for the life of the process: closing it tears down the GL driver's state for
            // the display, and the window's own start, right after, then now and then finds no GL functions and
            // crashes (one start in a few dozen under load, on Mesa). A display that cannot be used is closed.
            if (_connection == IntPtr.Zero && result is null)
            {
                _connection = display;
            }
            else
            {
                _ = X11.XCloseDisplay(display);
            }
        }
    }

    private static bool CanCreateCoreContext(IntPtr display)
    {
        var screen = X11.XDefaultScreen(display);
        int* configAttributes = stackalloc int[]
        {
            GlxXRenderable, 1, GlxDrawableType, GlxWindowBit, GlxRenderType, GlxRgbaBit, GlxDoubleBuffer, 1, 0,
        };
        var configs = Glx.glXChooseFBConfig(display, screen, configAttributes, out var count);
        if (configs == IntPtr.Zero || count == 0)
        {
            return false;
        }

        try
        {
            var create = (delegate* unmanaged<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)Glx.glXGetProcAddressARB("glXCreateContextAttribsARB\0"u8.ToArray());
            if (create == null)
            {
                return false;
            }

            int* contextAttributes = stackalloc int[]
            {
                GlxContextMajorVersion, 3, GlxContextMinorVersion, 3, GlxContextProfileMask, GlxContextCoreProfileBit, 0,
            };
            _xErrors = 0;
            var context = create(display, *(IntPtr*)configs, IntPtr.Zero, 1, contextAttributes);
            X11.XSync(display, 0);
            if (context == IntPtr.Zero)
            {
                return false;
            }

            Glx.glXDestroyContext(display, context);
            return _xErrors == 0;
        }
        finally
        {
            _ = X11.XFree(configs);
        }
    }

    // A refused context arrives as an X error; the default handler would end the process.
    [UnmanagedCallersOnly]
    private static int OnXError(IntPtr display, IntPtr errorEvent)
    {
        _xErrors++;
        return 0;
    }

    private static class X11
    {
        private const string Library = "libX11.so.6";

        [DllImport(Library)]
        public static extern IntPtr XOpenDisplay(IntPtr name);

        [DllImport(Library)]
        public static extern int XCloseDisplay(IntPtr display);

        [DllImport(Library)]
        public static extern int XDefaultScreen(IntPtr display);

        [DllImport(Library)]
        public static extern int XSync(IntPtr display, int discard);

        [DllImport(Library)]
        public static extern int XFree(IntPtr data);

        [DllImport(Library)]
        public static extern delegate* unmanaged<IntPtr, IntPtr, int> XSetErrorHandler(delegate* unmanaged<IntPtr, IntPtr, int> handler);
    }

    private static class Glx
    {
        private const string Library = "libGL.so.1";

        [DllImport(Library)]
        [return: MarshalAs(UnmanagedType.Bool)]
        public static extern bool glXQueryVersion(IntPtr display, out int major, out int minor);

        [DllImport(Library)]
        public static extern IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, out int count);

        [DllImport(Library)]
        public static extern IntPtr glXGetProcAddressARB(byte[] name);

        [DllImport(Library)]
        public static extern void glXDestroyContext(IntPtr display, IntPtr context);
    }
}
