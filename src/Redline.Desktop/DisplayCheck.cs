using System.Runtime.InteropServices;

namespace Redline.Desktop;

/// <summary>
/// raylib crashes when its window system fails to start, so the display and the OpenGL library are
/// tried here first. The test connection stays open until the window is up: a bare X server (Xvfb)
/// resets when its last client leaves, and the window would race that reset.
/// </summary>
internal sealed unsafe class DisplayCheck : IDisposable
{
    private nint _x11, _display, _close;

    public string? Problem { get; }
    /// <summary>The X screen's size in pixels, when the display told it.</summary>
    public (int W, int H)? ScreenSize { get; }

    public DisplayCheck()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out _x11)) { Problem = "the X11 client library (libX11.so.6) is not installed."; return; }
        if (!NativeLibrary.TryGetExport(_x11, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(_x11, "XCloseDisplay", out _close)) return;
        _display = ((delegate* unmanaged<nint, nint>)open)(0);
        if (_display == 0) { Problem = $"the display {Environment.GetEnvironmentVariable("DISPLAY")} could not be opened."; return; }
        if (NativeLibrary.TryGetExport(_x11, "XDefaultScreen", out var defScreen) &&
            NativeLibrary.TryGetExport(_x11, "XDisplayWidth", out var width) &&
            NativeLibrary.TryGetExport(_x11, "XDisplayHeight", out var height))
        {
            int screen = ((delegate* unmanaged<nint, int>)defScreen)(_display);
            ScreenSize = (((delegate* unmanaged<nint, int, int>)width)(_display, screen), ((delegate* unmanaged<nint, int, int>)height)(_display, screen));
        }
        Problem = ProbeGl();
        StartupMarks.Mark("display check (worker)");
    }

    /// <summary>
    /// Asks GLX for an OpenGL 3.3 core context, as the window will; a driver that cannot give one
    /// makes raylib crash instead of failing.
    /// </summary>
    private string? ProbeGl()
    {
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "no OpenGL driver (libGL.so.1) is installed.";
        // libGL stays loaded: Mesa does not survive being unloaded once it made a context.
        if (!NativeLibrary.TryGetExport(gl, "glXChooseFBConfig", out var choose) ||
            !NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProc) ||
            !NativeLibrary.TryGetExport(gl, "glXDestroyContext", out var destroy) ||
            !NativeLibrary.TryGetExport(_x11, "XSetErrorHandler", out var setHandler) ||
            !NativeLibrary.TryGetExport(_x11, "XSync", out var sync) ||
            !NativeLibrary.TryGetExport(_x11, "XFree", out var xfree) ||
            !NativeLibrary.TryGetExport(_x11, "XDefaultScreen", out var defScreen))
            return null; // an unusual GL library: let the window try
        var name = "glXCreateContextAttribsARB\0"u8;
        nint create;
        fixed (byte* n = name) create = ((delegate* unmanaged<byte*, nint>)getProc)(n);
        if (create == 0) return "the OpenGL driver cannot make an OpenGL 3.3 context.";

        int screen = ((delegate* unmanaged<nint, int>)defScreen)(_display);
        int* fbAttribs = stackalloc int[] { 0x8012, 1, 0x8010, 1, 0x8011, 1, 5, 1, 0 }; // renderable, window, RGBA, double-buffered
        int count = 0;
        nint* configs = ((delegate* unmanaged<nint, int, int*, int*, nint*>)choose)(_display, screen, fbAttribs, &count);
        if (configs == null || count == 0) return "the OpenGL driver offers no usable framebuffer on this display.";
        try
        {
            // Mesa tells its core version without a context; a trial context and its teardown make
            // the window's own context slower to come up (~30 ms under software rendering).
            if (CoreVersion(gl, getProc, screen) is { } version) return version >= new Version(3, 3) ? null : NoCoreContext;
            // An X error here would end the process through Xlib's default handler; ignore it instead.
            var old = ((delegate* unmanaged<delegate* unmanaged<nint, nint, int>, nint>)setHandler)(&IgnoreXError);
            int* ctxAttribs = stackalloc int[] { 0x2091, 3, 0x2092, 3, 0x9126, 1, 0 }; // 3.3 core
            nint ctx = ((delegate* unmanaged<nint, nint, nint, int, int*, nint>)create)(_display, configs[0], 0, 1, ctxAttribs);
            ((delegate* unmanaged<nint, int, int>)sync)(_display, 0);
            if (ctx != 0) ((delegate* unmanaged<nint, nint, void>)destroy)(_display, ctx);
            ((delegate* unmanaged<nint, int, int>)sync)(_display, 0);
            ((delegate* unmanaged<nint, nint>)setHandler)(old);
            return ctx == 0 ? NoCoreContext : null;
        }
        finally { ((delegate* unmanaged<void*, int>)xfree)(configs); }
    }

    private const string NoCoreContext = "the OpenGL driver cannot make an OpenGL 3.3 context (a GPU driver or Mesa is needed).";

    /// <summary>
    /// The highest core profile the screen's renderer gives, from GLX_MESA_query_renderer (Mesa's
    /// drivers; it follows MESA_GL_VERSION_OVERRIDE as a context would); null where it is not offered.
    /// </summary>
    private Version? CoreVersion(nint gl, nint getProc, int screen)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var queryExtensions)) return null;
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged<nint, int, nint>)queryExtensions)(_display, screen));
        if (extensions == null || !extensions.Split(' ').Contains("GLX_MESA_query_renderer")) return null;
        var name = "glXQueryRendererIntegerMESA\0"u8;
        nint query;
        fixed (byte* n = name) query = ((delegate* unmanaged<byte*, nint>)getProc)(n);
        if (query == 0) return null;
        uint* value = stackalloc uint[3];
        const int coreProfileVersion = 0x818A; // GLX_RENDERER_OPENGL_CORE_PROFILE_VERSION_MESA: major, minor
        if (((delegate* unmanaged<nint, int, int, int, uint*, int>)query)(_display, screen, 0, coreProfileVersion, value) == 0) return null;
        return new Version((int)value[0], (int)value[1]);
    }

    [UnmanagedCallersOnly]
    private static int IgnoreXError(nint display, nint errorEvent) => 0;

    public void Dispose()
    {
        if (_display != 0) ((delegate* unmanaged<nint, int>)_close)(_display);
        _display = 0; // libX11 stays loaded, like libGL, which needs it
    }
}

/// <summary>The display's check on a worker thread (Linux with a DISPLAY only); disposing it closes the check's connection.</summary>
internal sealed class DisplayProbe : IDisposable
{
    private readonly Task<DisplayCheck>? _task;
    private DisplayProbe(Task<DisplayCheck>? task) { _task = task; }

    public static DisplayProbe Start() =>
        new(OperatingSystem.IsLinux() && !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            ? Task.Factory.StartNew(() => new DisplayCheck(), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default)
            : null);

    /// <summary>The check's outcome, waiting for it; null where there is nothing to check.</summary>
    public DisplayCheck? Check => _task?.GetAwaiter().GetResult();

    public void Dispose() => Check?.Dispose();
}
