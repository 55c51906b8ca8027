using Eradication.Engine;
using Raylib_cs;

namespace Eradication.Desktop.Window;

internal sealed record WindowSettings
{
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public bool VSync { get; init; } = true;
    /// <summary>Frames per second at most; 0 for no cap.</summary>
    public int FrameCap { get; init; } = 144;
    public bool Msaa { get; init; } = true;
    public bool Resizable { get; init; } = true;
    public string Title { get; init; } = "Eradication";
}

/// <summary>The game's native window: opening it safely, fullscreen, screenshots.</summary>
internal sealed class GameWindow : IDisposable
{
    bool open;

    /// <summary>Why no window can be opened here, or null when a display is there to open one on.</summary>
    /// <param name="environment">Reads an environment variable (tests pass their own).</param>
    /// <param name="probe">Tries the display named by "DISPLAY" or "WAYLAND_DISPLAY" and says what is wrong with it,
    /// or null when a window can open there (tests pass their own); null tries for real.</param>
    public static string? DisplayProblem(Func<string, string?>? environment = null, Func<string, string, string?>? probe = null)
    {
        // Only X11 and Wayland need telling where the screen is; elsewhere the system always has one.
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        environment ??= Environment.GetEnvironmentVariable;
        probe ??= DisplayProbe.Problem;
        const string advice = "run with --headless, or under a virtual display such as xvfb-run";
        var x11 = environment("DISPLAY");
        var wayland = environment("WAYLAND_DISPLAY");
        if (string.IsNullOrEmpty(x11) && string.IsNullOrEmpty(wayland))
            return $"no display to open a window on (neither DISPLAY nor WAYLAND_DISPLAY is set); {advice}";
        // The window library crashes outright on a display it cannot use, so knock first.
        string? first = null;
        foreach (var (variable, name) in new[] { ("DISPLAY", x11), ("WAYLAND_DISPLAY", wayland) })
        {
            if (string.IsNullOrEmpty(name)) continue;
            var problem = probe(variable, name!);
            if (problem == null) return null;
            first ??= $"{variable}={name}: {problem}";
        }
        return $"cannot open a window ({first}); {advice}";
    }

    /// <summary>Opens the window; throws <see cref="WindowException"/> when the system refuses.</summary>
    /// <param name="saved">Where the window was last time; it opens there if that still fits.</param>
    /// <param name="asked">A size asked for on the command line, over the saved one.</param>
    public static GameWindow Open(WindowSettings settings, WindowPlacement? saved = null, (int Width, int Height)? asked = null)
    {
        var window = OpenHidden(settings);
        window.Show(saved, asked, settings.FrameCap);
        return window;
    }

    /// <summary>
    /// Opens the window hidden (with its GL context, so drawing can be prepared) until <see cref="Show"/>; a start
    /// that fails meanwhile closes it unseen. Throws <see cref="WindowException"/> when the system refuses.
    /// </summary>
    public static GameWindow OpenHidden(WindowSettings settings)
    {
        var problem = DisplayProblem();
        if (problem != null) throw new WindowException(problem);
        var flags = (ConfigFlags)0;
        if (settings.Resizable) flags |= ConfigFlags.ResizableWindow;
        if (settings.VSync) flags |= ConfigFlags.VSyncHint;
        if (settings.Msaa) flags |= ConfigFlags.Msaa4xHint;
        // Hidden until it has its size and place, so it never shows cut off by a small screen first.
        flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        // The window library's own complaints are several lines each; a failure is told once, below.
        Raylib.SetTraceLogLevel(TraceLogLevel.None);
        Raylib.InitWindow(settings.Width, settings.Height, settings.Title);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        DisplayProbe.Release();
        if (!Raylib.IsWindowReady())
            throw new WindowException($"could not open a window on display '{Environment.GetEnvironmentVariable("DISPLAY") ?? Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")}'; run with --headless, or under a virtual display such as xvfb-run");
        // Escape belongs to the game (pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        return new GameWindow { open = true };
    }

    /// <summary>Closes a hidden window and opens another with other settings (a flag fixed at opening).</summary>
    public static GameWindow Reopen(GameWindow old, WindowSettings settings)
    {
        // Knocked first, and held: an X server whose last client leaves resets, and would turn the new window away.
        DisplayProblem();
        old.Dispose();
        return OpenHidden(settings);
    }

    /// <summary>Gives the hidden window its size and place and shows it.</summary>
    /// <param name="saved">Where the window was last time; it opens there if that still fits.</param>
    /// <param name="asked">A size asked for on the command line, over the saved one.</param>
    public void Show(WindowPlacement? saved, (int Width, int Height)? asked, int frameCap)
    {
        var place = WindowPlacer.Choose(saved, Monitors(), Raylib.GetCurrentMonitor(), asked);
        Raylib.SetWindowMinSize(Math.Min(640, place.Width), Math.Min(360, place.Height));
        if (place.Monitor != Raylib.GetCurrentMonitor()) Raylib.SetWindowMonitor(place.Monitor);
        Raylib.SetWindowSize(place.Width, place.Height);
        Raylib.SetWindowPosition(place.X, place.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        Raylib.SetTargetFPS(frameCap);
    }

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        int n = Raylib.GetMonitorCount();
        for (int i = 0; i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(new MonitorArea((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    /// <summary>Where the window is now, to open there next time; null while full screen or minimised.</summary>
    public static WindowPlacement? Placement()
    {
        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode) || Raylib.IsWindowFullscreen() || Raylib.IsWindowMinimized()) return null;
        var at = Raylib.GetWindowPosition();
        return new WindowPlacement((int)at.X, (int)at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Raylib.GetCurrentMonitor());
    }

    /// <summary>Runs just before the window closes (the program saves where it was).</summary>
    public Action? Closing { get; set; }

    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();

    public bool CloseRequested => Raylib.WindowShouldClose();

    /// <summary>Seconds the last frame took, kept sane across stalls (a dragged window, a breakpoint).</summary>
    public static double FrameSeconds => Math.Clamp(Raylib.GetFrameTime(), 0.0, 0.25);

    public static void SetVSync(bool on)
    {
        if (on) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
    }

    public static void SetFrameCap(int fps) => Raylib.SetTargetFPS(Math.Max(0, fps));

    /// <summary>Switches between a window and borderless full screen (F11, Alt+Enter, the setting).</summary>
    public static void ToggleFullscreen() => Raylib.ToggleBorderlessWindowed();

    /// <summary>Saves what has been drawn so far this frame as a PNG; call before the frame ends. Null when it worked.</summary>
    public static string? SaveScreenshot(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            // Flush queued 2D drawing so the picture holds everything painted this frame.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            try
            {
                // ExportImage takes the path as given, unlike TakeScreenshot.
                return Raylib.ExportImage(image, full) ? null : $"could not write the screenshot to {full}";
            }
            finally { Raylib.UnloadImage(image); }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return $"could not write the screenshot to {path}: {e.Message}";
        }
    }

    public void Dispose()
    {
        if (!open) return;
        open = false;
        Closing?.Invoke();
        Raylib.CloseWindow();
    }
}

internal sealed class WindowException(string message) : Exception(message);

/// <summary>Connects to an X11 or Wayland display and lets go again, to learn whether a window can open there.</summary>
internal static unsafe partial class DisplayProbe
{
    static nint held;

    /// <summary>Lets go of the connection the probe kept (once the window has its own).</summary>
    public static void Release()
    {
        if (held == 0) return;
        XCloseDisplay(held);
        held = 0;
    }

    /// <summary>What is wrong with the display, or null when it is there (with OpenGL, for X11).</summary>
    public static string? Problem(string variable, string name)
    {
        try
        {
            if (variable != "DISPLAY")
            {
                var wl = WaylandConnect(name);
                if (wl == 0) return "nothing answers there";
                WaylandDisconnect(wl);
                return null;
            }
            if (held != 0) return null;
            var display = XOpenDisplay(name);
            if (display == 0) return "nothing answers there";
            // Asked of the X server itself: loading the OpenGL library here, before the window library does,
            // can bring the process down later, so GLX is looked for as a plain server extension.
            int opcode, eventBase, errorBase;
            if (XQueryExtension(display, "GLX", &opcode, &eventBase, &errorBase) == 0)
            {
                XCloseDisplay(display);
                return "it has no OpenGL (GLX)";
            }
            // Kept open until the window is up: an X server whose last client leaves resets, and a window library
            // that knocks during the reset is turned away and takes the process down.
            held = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // Without the client library the window library cannot connect either.
            return $"its client library is not installed ({e.Message.Split('\n')[0]})";
        }
    }

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint XOpenDisplay(string name);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [System.Runtime.InteropServices.LibraryImport("libX11.so.6", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial int XQueryExtension(nint display, string name, int* majorOpcode, int* firstEvent, int* firstError);

    [System.Runtime.InteropServices.LibraryImport("libwayland-client.so.0", EntryPoint = "wl_display_connect", StringMarshalling = System.Runtime.InteropServices.StringMarshalling.Utf8)]
    private static partial nint WaylandConnect(string name);

    [System.Runtime.InteropServices.LibraryImport("libwayland-client.so.0", EntryPoint = "wl_display_disconnect")]
    private static partial void WaylandDisconnect(nint display);
}
